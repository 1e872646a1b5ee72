using Brickfront.Runtime;

namespace Brickfront.Screens;

/// <summary>A panel that buttons open and close, such as the question asked before the progress is erased.</summary>
public sealed class Popup : Component
{
    public Entity? panel;

    public void Open() => panel?.SetActive(true);

    public void Close() => panel?.SetActive(false);
}
