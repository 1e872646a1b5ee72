using Brickfront.Battlefield;
using Brickfront.Content;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Editor;

/// <summary>How a custom stage's battle ended.</summary>
public enum CustomPlayOutcome { None, Cleared, Defeated, Left }

/// <summary>
/// A custom stage played as a stage battle: the stage battle scene plays this layout instead of a built-in one, with
/// the usual clear rule (15 enemy tanks) and the pickups, but a rule of its own at the end: a clear, a defeat or
/// leaving goes back to where the play started (the editor for a test play), stores no stage unlock and shows no
/// game-over screen, so neither the stage progress nor the high score can change. It is kept across scene loads
/// like the shared game state.
/// </summary>
public static class CustomPlay
{
    /// <summary>The name of the battle's button that ends the play, and of the map template.</summary>
    public const string LeaveButton = "LeaveStage", MapName = "customMap";

    /// <summary>Seconds between a lost battle and the way back (the game-over panel slides up meanwhile).</summary>
    public const float DefeatPause = 3f;

    /// <summary>The layout being played, or null when no custom play runs.</summary>
    public static StageLayout? Layout { get; private set; }

    /// <summary>What the stage label shows.</summary>
    public static string Title { get; private set; } = "";

    /// <summary>The scene a finished play goes back to.</summary>
    public static int ReturnScene { get; private set; } = SceneIndex.Editor;

    /// <summary>How the last play ended (shown by the scene it went back to).</summary>
    public static CustomPlayOutcome LastOutcome { get; private set; }

    /// <summary>How the last play ended, once: the next call gives <see cref="CustomPlayOutcome.None"/>.</summary>
    public static CustomPlayOutcome TakeOutcome()
    {
        var o = LastOutcome;
        LastOutcome = CustomPlayOutcome.None;
        return o;
    }

    public static bool Active => Layout != null;

    /// <summary>A test play from the editor (it goes back there), as against a saved stage played from the custom page.</summary>
    public static bool TestPlay => Active && ReturnScene == SceneIndex.Editor;

    /// <summary>
    /// Starts the battle of a draft, if it passes the stage rules: a fresh battle's state (the game reset), no mode's
    /// own game-over flow. Returns false, changing nothing, for a draft that breaks a rule.
    /// </summary>
    public static bool Start(Engine engine, StageDraft draft, string title, int returnScene)
    {
        var result = StageMapReader.Read("", StageText.Write(title, draft));
        if (!result.Ok) return false;
        Layout = result.Layout;
        Title = title.Length > 0 ? title.ToUpperInvariant() : "TEST";
        ReturnScene = returnScene;
        LastOutcome = CustomPlayOutcome.None;
        SV.ReturnToMainMenu();
        engine.Time.TimeScale = 1f;
        engine.LoadScene(SceneIndex.StageBattle);
        return true;
    }

    /// <summary>Ends the play and goes back; the shared state is set back as a return to the menu does.</summary>
    public static void Finish(Engine engine, CustomPlayOutcome outcome)
    {
        if (!Active) return;
        Layout = null;
        LastOutcome = outcome;
        SV.ReturnToMainMenu();
        engine.Time.TimeScale = 1f;
        engine.Audio.Paused = false;
        engine.LoadScene(ReturnScene);
    }

    /// <summary>
    /// Forgets a play that was left some other way (the pause menu's MAIN MENU): the next stage battle is a built-in
    /// stage again. How the last play ended is kept.
    /// </summary>
    public static void Abandon() => Layout = null;

    /// <summary>Forgets any play (a new run).</summary>
    public static void Reset()
    {
        Layout = null;
        LastOutcome = CustomPlayOutcome.None;
    }
}

/// <summary>
/// The end of a custom stage's battle, carried by its map: 15 destroyed enemy tanks clear it, a lost battle ends it
/// <see cref="CustomPlay.DefeatPause"/> seconds later; either way the play goes back, storing nothing.
/// </summary>
public sealed class CustomStageRule : Component
{
    private int a;

    protected internal override void Update()
    {
        if (SV.enemyNum >= Modes.StageClearRule.KillsToClear)
        {
            CustomPlay.Finish(Engine, CustomPlayOutcome.Cleared);
            return;
        }
        if (a == 0 && PlayerManager.Instance is { isDefeat: true })
        {
            a = 1;
            StartSequence(DefeatDelay());
        }
    }

    private IEnumerator<float> DefeatDelay()
    {
        yield return CustomPlay.DefeatPause;
        CustomPlay.Finish(Engine, CustomPlayOutcome.Defeated);
    }
}
