using System.Numerics;

namespace Brickfront.Host.Input;

/// <summary>Where key presses go by name: the keyboard mapping itself, or the game's input road that records them.</summary>
public interface IKeySink
{
    void KeyDown(string keyName);
    void KeyUp(string keyName);
}

/// <summary>Where pointer presses go, in canvas pixels: the pointer input itself, or the game's input road.</summary>
public interface IPointerSink
{
    void Down(int id, Vector2 canvasPoint);
    void Move(int id, Vector2 canvasPoint);
    void Up(int id);
}
