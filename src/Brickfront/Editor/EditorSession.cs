namespace Brickfront.Editor;

/// <summary>
/// What the editor is working on, kept across scene loads (like the shared game state) so that a test play returns
/// to the very same field, name and history: the draft and its edits, the typed name, and the custom stage file it
/// was opened from (null for a stage not saved yet).
/// </summary>
public static class EditorSession
{
    public static StageEditing Editing { get; private set; } = new();

    /// <summary>The name the stage will be saved under; empty until typed or saved.</summary>
    public static string Name { get; set; } = "";

    /// <summary>The custom stage file the draft was opened from or last saved to, or null.</summary>
    public static string? FileName { get; set; }

    /// <summary>True while a test play of the draft runs: the battle then comes back to the editor.</summary>
    public static bool TestPlaying { get; set; }

    /// <summary>A fresh, empty stage.</summary>
    public static void StartNew() => Open(new StageDraft(), "", null);

    /// <summary>Opens a field: a custom stage (with its file) or the copy of a built-in one (no file: it becomes a new stage).</summary>
    public static void Open(StageDraft draft, string name, string? fileName)
    {
        Editing = new StageEditing(draft);
        Name = name;
        FileName = fileName;
        TestPlaying = false;
        // How an earlier play ended (one started from the custom page) is not news for a field opened afresh.
        CustomPlay.TakeOutcome();
    }

    /// <summary>Back to nothing at all (a new run).</summary>
    public static void Reset() => StartNew();
}
