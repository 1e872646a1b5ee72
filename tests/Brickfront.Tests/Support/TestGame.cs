using System.Numerics;
using Brickfront.Runtime;

[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]

namespace Brickfront.Tests.Support;

/// <summary>
/// A headless game for tests: real scenes through the real engine, with a seeded random source, a fixed 1/60 s
/// frame and recording services. The shared state is reset for every instance (tests run one at a time).
/// </summary>
public sealed class TestGame
{
    public TestGame(int scene = State.SceneIndex.MainMenu, ulong seed = 1, IStageFolder? stageFolder = null, IOnlinePlay? online = null, MemoryPrefs? prefs = null)
    {
        if (prefs != null) Prefs = prefs;
        Services = new EngineServices { Audio = Audio, Prefs = Prefs, App = App, Ads = Ads, Joystick = Joystick, StageFolder = stageFolder ?? new MemoryStageFolder(), Online = online };
        Engine = GameBoot.Create(Services, seed, scene);
    }

    /// <summary>An engine with no game scenes at all: an empty scene 0 that a test fills by hand.</summary>
    public static TestGame Bare(ulong seed = 1) => new(seed, bare: true);

    private TestGame(ulong seed, bool bare)
    {
        _ = bare;
        Services = new EngineServices { Audio = Audio, Prefs = Prefs, App = App, Ads = Ads, Joystick = Joystick };
        State.SV.InitialiseAll();
        Engine = new Engine(Services, i => i is >= 0 and < 7 ? _ => { } : null, seed);
        Engine.LoadSceneNow(0);
    }

    public Engine Engine { get; }
    public EngineServices Services { get; }
    public RecordingAudio Audio { get; } = new();
    public MemoryPrefs Prefs { get; } = new();
    public RecordingApp App { get; } = new();
    public HouseAdProvider Ads { get; } = new();
    public VirtualJoystick Joystick { get; } = new();

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Engine.Tick(GameBoot.FrameTime);
    }

    /// <summary>Runs ceil(seconds × 60) frames.</summary>
    public void Seconds(double seconds) => Frames((int)Math.Ceiling(seconds * 60 - 1e-9));

    /// <summary>Runs frames until <paramref name="condition"/> holds, at most <paramref name="maxSeconds"/>; returns whether it did.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 30)
    {
        var frames = (int)Math.Ceiling(maxSeconds * 60);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Engine.Tick(GameBoot.FrameTime);
        }
        return condition();
    }

    public Entity Spawn(string name, string tag = State.Tags.Untagged, float x = 0, float y = 0) =>
        At(Engine.CreateEntity(name, tag), x, y);

    public static Entity At(Entity e, float x, float y)
    {
        e.Position = new Vector3(x, y, 0);
        return e;
    }

    /// <summary>Presses and releases a shown, pressable button by operation name; false if there is none.</summary>
    public bool Click(string operation)
    {
        var b = Canvas.FindPressable(Engine, operation);
        if (b == null) return false;
        Canvas.Press(b);
        Canvas.Release(b);
        return true;
    }

    public bool Press(string operation)
    {
        var b = Canvas.FindPressable(Engine, operation);
        if (b == null) return false;
        Canvas.Press(b);
        return true;
    }

    public bool Release(string operation)
    {
        var b = Canvas.FindPressable(Engine, operation);
        if (b == null) return false;
        Canvas.Release(b);
        return true;
    }

    public int Count(string tag) => Engine.CountWithTag(tag);
}
