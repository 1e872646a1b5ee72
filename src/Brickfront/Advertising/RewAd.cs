using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Advertising;

/// <summary>
/// The rewarded continue of a game-over screen. It keeps a video requested on the application's one rewarded-video
/// service, shows it when the watch button calls <see cref="WatchAd"/>, and when the reward is earned goes on with the
/// game just lost: the endless battle with its score and level as they stood, or the stage after the one lost. While
/// no network is reachable <see cref="stateText"/> says so; the message stays until the screen is entered again.
/// </summary>
public sealed class RewAd : Component
{
    public const string NoNetworkMessage = "Please check your internet connection.";

    /// <summary>Shows <see cref="NoNetworkMessage"/> while no network is reachable; empty when the screen opens.</summary>
    public Label? stateText;

    /// <summary>Entities of the screen's layout; the component's code does not use them.</summary>
    public Entity? yes, no;

    /// <summary>The amount of the last reward, truncated toward zero.</summary>
    public int r;

    /// <summary>How many times this component has advanced <see cref="SV.selectedLevel"/> (at most once).</summary>
    public int a;

    private EventHandler? _closed;
    private EventHandler<double>? _rewarded;
    private IRewardedVideoService? _service;

    protected internal override void Start()
    {
        r = 0;
        if (stateText != null) stateText.text = "";
        Engine.Ads.Initialize(static () => { });
        GetNewAd(null, EventArgs.Empty);

        // Each handler subscribed exactly once, for as long as this component lives.
        _service = Engine.Ads.Rewarded;
        _closed ??= GetNewAd;
        _rewarded ??= RewardPlayer;
        _service.OnAdClosed -= _closed;
        _service.OnAdClosed += _closed;
        _service.OnAdRewarded -= _rewarded;
        _service.OnAdRewarded += _rewarded;
    }

    protected internal override void Update()
    {
        if (!Engine.App.NetworkReachable && stateText != null) stateText.text = NoNetworkMessage;
    }

    /// <summary>The screen ends: only the handlers of the screen on show ever run.</summary>
    protected internal override void OnDestroy()
    {
        if (_service == null) return;
        _service.OnAdClosed -= _closed;
        _service.OnAdRewarded -= _rewarded;
        _service = null;
    }

    /// <summary>The watch button: shows the video. Nothing happens when none is loaded.</summary>
    public void WatchAd() => Engine.Ads.Rewarded.Show();

    /// <summary>Requests the next video (when the screen opens, and whenever a video was closed).</summary>
    public void GetNewAd(object? sender, EventArgs args) =>
        Engine.Ads.Rewarded.LoadAd(AdRequests.WithPlayersChoice(Engine.Prefs), Engine.Services.Maker.RewardedAdUnitId);

    /// <summary>The reward was earned: time and sound run again and the lost game goes on.</summary>
    public void RewardPlayer(object? sender, double amount)
    {
        r = double.IsFinite(amount) ? (int)Math.Clamp(Math.Truncate(amount), int.MinValue, int.MaxValue) : 0;
        Time.TimeScale = 1f;
        Engine.Audio.Paused = false;
        SV.paused = false;
        // The mode flags in the lives manager's order: with both set, the game just lost was the endless one.
        if (SV.unlimited)
        {
            Engine.LoadScene(SceneIndex.UnlimitedBattle);
        }
        else if (SV.stage)
        {
            SV.enemyNum = 0;
            while (a < 1)
            {
                SV.selectedLevel++;
                a++;
            }
            Engine.LoadScene(SceneIndex.StageBattle);
        }
    }
}
