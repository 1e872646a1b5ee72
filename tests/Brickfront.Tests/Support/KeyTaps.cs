using Brickfront.Host.Input;
using Brickfront.Runtime;

namespace Brickfront.Tests.Support;

/// <summary>Keys typed into the keyboard mapping of a headless game, a frame at a time, as a player types them.</summary>
internal static class KeyTaps
{
    /// <summary>Runs one frame: the mapping hands on what it heard, then the engine ticks.</summary>
    public static void Frame(this KeyboardMapper keys, Engine engine)
    {
        keys.Update();
        engine.Tick(GameBoot.FrameTime);
    }

    /// <summary>Presses and lets go of a key, then runs one frame.</summary>
    public static void Tap(this KeyboardMapper keys, Engine engine, string key)
    {
        keys.KeyDown(key);
        keys.KeyUp(key);
        keys.Frame(engine);
    }

    /// <summary>Tabs, at most <paramref name="tries"/> times, until the focus is on the shown button of that name; it must get there.</summary>
    public static void TabTo(this KeyboardMapper keys, Engine engine, string name, int tries)
    {
        for (var i = 0; i < tries && keys.Focused?.Entity.Name != name; i++) keys.Tap(engine, "Tab");
        Assert.Equal(name, keys.Focused?.Entity.Name);
    }
}
