using Brickfront.Advertising;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Tests.Ads;

/// <summary>
/// Small stand-in scenes around the two ad controllers, by the game's build indices: the menu (0), both intros (2, 6)
/// and both game-over screens (3, 5) carry an <see cref="IntAd"/>; the intros and game-over screens raise the
/// interstitial flag when they open; the game-over screens carry a <see cref="RewAd"/> with its message label. The
/// battles (1, 4) are empty. With <see cref="Offer"/> the screens show their watch button as the game does. <see cref="WithoutIntAd"/> leaves the interstitial controller out of one scene.
/// </summary>
internal sealed class AdFixture
{
    /// <summary>Raises the interstitial flag when its scene opens, as the breaks of play do.</summary>
    private sealed class BreakOpens : Component
    {
        protected internal override void Start() => SV.intAd = true;
    }

    public AdFixture(int scene = SceneIndex.MainMenu, int? withoutIntAd = null, float loadSeconds = 0, bool offer = false, MakerSettings? maker = null)
    {
        WithoutIntAd = withoutIntAd;
        Offer = offer;
        Ads = new HouseAdProvider(() => App.NetworkReachable) { LoadSeconds = loadSeconds };
        var services = new EngineServices { Audio = Audio, Prefs = Prefs, App = App, Ads = Ads, Maker = maker ?? MakerSettings.Defaults };
        SV.InitialiseAll();
        Engine = new Engine(services, Builder, seed: 1);
        Engine.LoadSceneNow(scene);
    }

    public int? WithoutIntAd { get; }

    /// <summary>The game-over screens show their watch button only while a video is loaded, and say why otherwise.</summary>
    public bool Offer { get; }

    public string? Reason => Engine.FindObjectOfType<WatchAdOffer>()?.reasonText?.text;
    public Engine Engine { get; }
    public HouseAdProvider Ads { get; }
    public RecordingAudio Audio { get; } = new();
    public MemoryPrefs Prefs { get; } = new();
    public RecordingApp App { get; } = new();

    public RewAd? RewAd => Engine.FindObjectOfType<RewAd>();
    public string? StateText => RewAd?.stateText?.text;

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Engine.Tick(GameBoot.FrameTime);
    }

    public void Seconds(double s) => Frames((int)Math.Ceiling(s * 60 - 1e-9));

    /// <summary>Opens <paramref name="scene"/> the way the game does (a load at the end of a frame) and runs its first frame.</summary>
    public void Visit(int scene)
    {
        Engine.LoadScene(scene);
        Frames(2);
    }

    private Action<Engine>? Builder(int index) => index switch
    {
        SceneIndex.MainMenu => e => Scene(e, index, opensBreak: false, gameOver: false),
        SceneIndex.UnlimitedBattle or SceneIndex.StageBattle => static _ => { },
        SceneIndex.UnlimitedIntro or SceneIndex.NextStageIntro => e => Scene(e, index, opensBreak: true, gameOver: false),
        SceneIndex.UnlimitedGameOver or SceneIndex.StageGameOver => e => Scene(e, index, opensBreak: true, gameOver: true),
        _ => null,
    };

    private void Scene(Engine e, int index, bool opensBreak, bool gameOver)
    {
        if (opensBreak) e.CreateEntity("Screen").Add(new BreakOpens());
        if (index != WithoutIntAd) e.CreateEntity("IntAd").Add(new IntAd());
        if (!gameOver) return;
        var label = e.CreateEntity("stateText").Add(new Label());
        var rew = e.CreateEntity("RewAd").Add(new RewAd { stateText = label });
        var watch = e.CreateEntity("WatchAd");
        watch.Add(new UiButton()).OnPress(rew.WatchAd);
        if (Offer) e.CreateEntity("Offer").Add(new WatchAdOffer { watchButton = watch, reasonText = e.CreateEntity("reason").Add(new Label()) });
    }
}
