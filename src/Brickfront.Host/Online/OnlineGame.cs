using Brickfront.Online;
using Brickfront.Runtime;
using Brickfront.Screens;
using Brickfront.State;

namespace Brickfront.Host.Online;

/// <summary>
/// An online battle on this computer, from the start the host sent to the return to the main menu, the same in the
/// window and headless. It runs on an engine of its own, built afresh from the session's seed (an engine that has
/// played before holds clones and clocks the other computer's does not). Each frame <see cref="Advance"/> runs the
/// frames that are due in lockstep; once the session ends (this player left by MAIN MENU, the other left, went
/// silent for 5 seconds, or the two games went out of step) the game is <see cref="Over"/>: the team's score counts
/// toward this computer's high score, the engine is back at the main menu and <see cref="Message"/> (also left in
/// <see cref="OnlinePlay.EndNotice"/> for the menu) says why. From then on the engine is an ordinary one again.
/// </summary>
public sealed class OnlineGame
{
    private readonly string? _replayFolder;
    private readonly string _version;

    private OnlineGame(Engine engine, LockstepSession session, OnlineSettings settings, EngineLockstep sim, string version, string? replayFolder)
    {
        Engine = engine;
        Session = session;
        Settings = settings;
        Simulation = sim;
        _version = version;
        _replayFolder = replayFolder;
    }

    public Engine Engine { get; }
    public LockstepSession Session { get; }
    public OnlineSettings Settings { get; }
    public EngineLockstep Simulation { get; }

    /// <summary>The online game has ended on this computer; the engine is at (or on its way to) the main menu.</summary>
    public bool Over { get; private set; }

    /// <summary>Why the session ended (<see cref="EndReason.None"/> while it goes on).</summary>
    public EndReason End => Session.End;

    /// <summary>One line for the player on why the game ended (null while it goes on).</summary>
    public string? Message { get; private set; }

    /// <summary>The replay of both players' inputs written at a desync (null: none).</summary>
    public string? ReplayPath { get; private set; }

    /// <summary>
    /// Starts the battle of a session the host has started (<see cref="SessionState.Running"/>): a fresh engine over
    /// <paramref name="services"/>, the shared state prepared from the host's <paramref name="settings"/> (this
    /// computer's own stored choices change nothing of it), the battle scene built.
    /// </summary>
    /// <param name="version">The game's version, written into a desync's replay.</param>
    /// <param name="replayFolder">Where a desync's replay is written (null: not written).</param>
    /// <param name="audio">Headless: the recorded sounds, cleared after every frame.</param>
    /// <param name="desyncAt">Test only: the frame at which this side's state is changed on purpose (-1: never).</param>
    /// <param name="said">Where the shared turns (pause, resume, restart) are told; null: nowhere.</param>
    public static OnlineGame Start(EngineServices services, LockstepSession session, OnlineSettings settings, string version,
        string? replayFolder, RecordingAudio? audio = null, int desyncAt = -1, Action<string>? said = null)
    {
        var engine = GameBoot.Create(services, session.Seed);
        EngineLockstep.Prepare(settings, session.LocalPlayer - 1);
        engine.LoadSceneNow(settings.Scene);
        var sim = new EngineLockstep(engine, audio, desyncAt) { Said = said };
        return new OnlineGame(engine, session, settings, sim, version, replayFolder);
    }

    /// <summary>
    /// Runs the frames that are due and whose inputs are both here (at most <paramref name="maxFrames"/>);
    /// <paramref name="local"/> gives this player's input of a frame to come (see <see cref="OnlineInput.Local"/>).
    /// Returns the frames run. Ends the game when the session ended or this player left.
    /// </summary>
    public int Advance(Func<ushort> local, int maxFrames = 4)
    {
        if (Over) return 0;
        int ran = 0;
        // One frame at a time: a MAIN MENU pressed in one (the window's clicks reach the game in its frame) is the last.
        while (ran < maxFrames && !OnlinePlay.LeaveAsked && Session.Advance(Simulation, local, 1) == 1) ran++;
        if (OnlinePlay.LeaveAsked) Session.Leave();
        if (Session.State == SessionState.Ended) Finish();
        return ran;
    }

    /// <summary>Runs the next frame if both its inputs are here, whatever the clock says (headless runs as fast as the link allows).</summary>
    public bool StepNow(Func<ushort> local)
    {
        if (Over) return false;
        bool ran = !OnlinePlay.LeaveAsked && Session.TryStepNow(Simulation, local);
        if (OnlinePlay.LeaveAsked) Session.Leave();
        if (Session.State == SessionState.Ended) Finish();
        return ran;
    }

    private void Finish()
    {
        Over = true;
        Message = Session.EndMessage ?? "The online game is over.";
        if (Session.End == EndReason.Desync && _replayFolder != null)
        {
            var text = OnlineReplay.Write(_version, Session.Seed, Settings, Session.LocalPlayer, Session.DesyncFrame,
                Session.DesyncHashes, Session.Player1Inputs, Session.Player2Inputs);
            ReplayPath = OnlineReplay.Save(_replayFolder, text, Session.LocalPlayer);
        }
        bool left = OnlinePlay.LeaveAsked;
        OnlinePlay.End(left ? null : Message);
        // An online game earns no ad break afterwards.
        SV.intAd = false;
        if (left) return; // MAIN MENU did the rest.
        // What the two reached together stays on this computer: the team's score toward its high score (the stages
        // opened are stored as they open).
        Engine.Time.TimeScale = 1f;
        Engine.Audio.Paused = false;
        Records.Keep(Engine.Prefs);
        SV.ReturnToMainMenu();
        Engine.LoadScene(SceneIndex.MainMenu);
    }
}
