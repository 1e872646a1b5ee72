using Brickfront.Runtime;

namespace Brickfront.Screens;

/// <summary>Shows the "New high score" label while the screen's <see cref="Records"/> has raised the record, hides it otherwise.</summary>
public sealed class HighScoreBadge : Component
{
    public Records? records;

    /// <summary>The label (or group) that announces the new record.</summary>
    public Entity? badge;

    protected internal override void Update() => badge?.SetActive(records is { Raised: true });
}
