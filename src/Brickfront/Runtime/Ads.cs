namespace Brickfront.Runtime;

/// <summary>An ad request with extra key/value texts (the game sends exactly one: "npa").</summary>
public sealed class AdRequest
{
    private readonly List<KeyValuePair<string, string>> _extras = new();

    public AdRequest AddExtra(string key, string value)
    {
        _extras.Add(new(key, value));
        return this;
    }

    public IReadOnlyList<KeyValuePair<string, string>> Extras => _extras;

    public string? Extra(string key) => _extras.LastOrDefault(kv => kv.Key == key).Value;
}

/// <summary>One interstitial ad object.</summary>
public interface IInterstitialAd
{
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    /// <summary>Releases the object; it does nothing afterwards. An ad it already put on screen stays there.</summary>
    void Destroy();
}

/// <summary>Where the last load of an ad stands.</summary>
public enum AdLoadStatus
{
    /// <summary>Nothing requested since the last video was shown.</summary>
    None,
    Loading,
    Loaded,
    /// <summary>The network had no ad to give.</summary>
    NoFill,
    /// <summary>No network was reachable.</summary>
    NoNetwork,
}

/// <summary>The one rewarded-video service of the application; it outlives scenes.</summary>
public interface IRewardedVideoService
{
    void LoadAd(AdRequest request, string adUnitId);
    bool IsLoaded();
    void Show();

    /// <summary>How the last load went, so a screen can tell the player why no video is offered.</summary>
    AdLoadStatus Status { get; }

    /// <summary>The video was closed.</summary>
    event EventHandler? OnAdClosed;

    /// <summary>The player earned the reward; the argument is the reward's amount.</summary>
    event EventHandler<double>? OnAdRewarded;
}

/// <summary>The advertising SDK operations the game uses.</summary>
public interface IAdSdk
{
    void Initialize(Action onComplete);
    IInterstitialAd CreateInterstitial(string adUnitId);
    IRewardedVideoService Rewarded { get; }
}

public enum AdKind { Interstitial, Rewarded }

/// <summary>The full-screen ad a provider has on screen, as its drawing needs it.</summary>
public sealed class AdCard
{
    internal AdCard(AdKind kind, int number)
    {
        Kind = kind;
        Number = number;
    }

    public AdKind Kind { get; }

    /// <summary>1 for the first ad shown in this run, 2 for the next, …; lets the drawing vary what the card says.</summary>
    public int Number { get; }

    /// <summary>Real seconds the card has been on screen.</summary>
    public double Seconds { get; internal set; }

    /// <summary>Whether the player can close it now (its close button is shown).</summary>
    public bool CanClose => Kind == AdKind.Rewarded || HouseAdProvider.Reached(Seconds, HouseAdProvider.CloseAfterSeconds);

    /// <summary>A video's progress towards its reward, 0 to 1 (always 0 for an interstitial).</summary>
    public float Progress => Kind == AdKind.Rewarded ? (float)Math.Clamp(Seconds / HouseAdProvider.RewardedSeconds, 0, 1) : 0f;

    /// <summary>Whole seconds left until a video's reward (5, 4, … 1, then 0).</summary>
    public int SecondsLeft => Kind == AdKind.Rewarded ? (int)Math.Ceiling(Math.Max(0, HouseAdProvider.RewardedSeconds - Seconds) - HouseAdProvider.TimeSlack) : 0;
}

/// <summary>
/// An ad provider that draws its own full-screen ads over the game, as a phone's ad SDK does. The engine pumps it at
/// the start of every frame; while <see cref="Covering"/> holds, the game gets no input and its clock stands still.
/// </summary>
public interface IAdOverlay
{
    /// <summary>Advances the provider by real time: loads are answered, the ad on screen runs and its events are raised.</summary>
    void Pump(float realSeconds);

    /// <summary>True while a full-screen ad covers the game.</summary>
    bool Covering { get; }

    /// <summary>The ad on screen, or null.</summary>
    AdCard? OnScreen { get; }

    /// <summary>The player closes the ad on screen (its close button, Esc, the gamepad's B). Returns whether it closed.</summary>
    bool Dismiss();
}

/// <summary>One ad request as the provider received it.</summary>
public sealed record AdRequestRecord(AdKind Kind, string AdUnitId, IReadOnlyList<KeyValuePair<string, string>> Extras)
{
    /// <summary>The "npa" extra, or null when the request carried none.</summary>
    public string? Npa
    {
        get
        {
            foreach (var kv in Extras)
                if (kv.Key == "npa") return kv.Value;
            return null;
        }
    }
}

/// <summary>
/// The game's own ad provider: "house ads" about the game itself, drawn by the front end as full-screen cards, with
/// no network behind them. An interstitial can be closed after <see cref="CloseAfterSeconds"/>; a rewarded video runs
/// for <see cref="RewardedSeconds"/>: closed before the end it sends only the closed event, watched to the end it sends
/// the rewarded event (amount 1) and then the closed event. Every request is recorded (<see cref="Requests"/>).
/// </summary>
/// <remarks>
/// A load is answered <see cref="LoadSeconds"/> of real time after its request, by the outcome set for its kind: an ad
/// (<see cref="Outcome.Ready"/>), no fill (<see cref="Outcome.Fail"/>), or no answer yet (<see cref="Outcome.Pending"/>,
/// which waits until the outcome is set). With no network reachable, or <see cref="NoNetwork"/> set, every load fails
/// for want of a network. Changing an outcome also answers the loads already due. The window sets both outcomes to
/// Ready; tests and headless scripts start from Pending and settle loads themselves.
/// </remarks>
public sealed class HouseAdProvider : IAdSdk, IAdOverlay
{
    public enum Outcome { Pending, Ready, Fail }

    /// <summary>Real seconds before an interstitial's close button appears.</summary>
    public const float CloseAfterSeconds = 2f;

    /// <summary>Real seconds a rewarded video runs before its reward is earned.</summary>
    public const float RewardedSeconds = 5f;

    /// <summary>The amount of every reward.</summary>
    public const double RewardAmount = 1;

    /// <summary>Real time is summed from frame times; a moment this close to a due time counts as reached.</summary>
    internal const double TimeSlack = 1e-4;

    internal static bool Reached(double now, double due) => now >= due - TimeSlack;

    /// <summary>How many recent requests <see cref="Requests"/> keeps (a long session must not grow without end).</summary>
    public const int RequestsKept = 256;

    private readonly List<Interstitial> _interstitials = new();
    private readonly List<AdRequestRecord> _requests = new();
    private readonly Func<bool> _networkReachable;
    private double _clock;

    /// <param name="networkReachable">Whether the machine can reach a network (the operating system's answer); always yes by default.</param>
    public HouseAdProvider(Func<bool>? networkReachable = null)
    {
        _networkReachable = networkReachable ?? (static () => true);
        RewardedService = new RewardedVideo(this);
    }

    /// <summary>What a load of an interstitial comes to (also applied to loads already due).</summary>
    public Outcome InterstitialOutcome { get; private set; } = Outcome.Pending;

    public Outcome RewardedOutcome { get; private set; } = Outcome.Pending;

    /// <summary>Real seconds from a request to its answer; 0 answers at once.</summary>
    public float LoadSeconds { get; set; }

    /// <summary>While true every load fails as if no network were reachable.</summary>
    public bool NoNetwork { get; set; }

    public int Initialised { get; private set; }
    public int InterstitialsShown { get; private set; }
    public int RewardedShown { get; private set; }

    /// <summary>The amounts of the rewards sent, in order.</summary>
    public List<double> Rewards { get; } = new();

    /// <summary>The requests received, oldest first (at most the last <see cref="RequestsKept"/>).</summary>
    public IReadOnlyList<AdRequestRecord> Requests => _requests;

    /// <summary>Requests received since start, including those no longer kept.</summary>
    public int RequestCount { get; private set; }

    /// <summary>The "npa" extra of the last request of either kind, or null before any.</summary>
    public string? LastNpa { get; private set; }

    public bool AnyInterstitialLoaded => _interstitials.Any(i => i.Loaded);

    public IRewardedVideoService Rewarded => RewardedService;
    internal RewardedVideo RewardedService { get; }

    public AdCard? OnScreen { get; private set; }
    public bool Covering => OnScreen != null;

    public void Initialize(Action onComplete)
    {
        Initialised++;
        onComplete();
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new Interstitial(this, adUnitId);
        _interstitials.Add(ad);
        return ad;
    }

    public void SetInterstitialOutcome(Outcome o)
    {
        InterstitialOutcome = o;
        SettleAll();
    }

    public void SetRewardedOutcome(Outcome o)
    {
        RewardedOutcome = o;
        SettleAll();
    }

    public void Pump(float realSeconds)
    {
        if (!(realSeconds > 0)) realSeconds = 0;
        _clock += realSeconds;
        SettleAll();
        var card = OnScreen;
        if (card == null) return;
        card.Seconds += realSeconds;
        if (card.Kind == AdKind.Rewarded && Reached(card.Seconds, RewardedSeconds))
        {
            // Watched to the end: the reward, then the close.
            OnScreen = null;
            GrantReward(RewardAmount);
            RewardedService.Closed();
        }
    }

    public bool Dismiss()
    {
        var card = OnScreen;
        if (card == null || !card.CanClose) return false;
        OnScreen = null;
        if (card.Kind == AdKind.Rewarded) RewardedService.Closed();
        return true;
    }

    /// <summary>Sends the rewarded event with <paramref name="amount"/> (a finished video does; scripts may at any time).</summary>
    public void GrantReward(double amount)
    {
        Rewards.Add(amount);
        RewardedService.Rewarded(amount);
    }

    private void SettleAll()
    {
        for (var i = 0; i < _interstitials.Count; i++) _interstitials[i].Settle();
        RewardedService.Settle();
    }

    private void Record(AdKind kind, string adUnitId, AdRequest request)
    {
        RequestCount++;
        if (_requests.Count == RequestsKept) _requests.RemoveAt(0);
        _requests.Add(new AdRequestRecord(kind, adUnitId, request.Extras.ToArray()));
        LastNpa = request.Extra("npa");
    }

    private bool PutOnScreen(AdKind kind)
    {
        if (OnScreen != null) return false;
        OnScreen = new AdCard(kind, InterstitialsShown + RewardedShown + 1);
        if (kind == AdKind.Interstitial) InterstitialsShown++;
        else RewardedShown++;
        return true;
    }

    /// <summary>One load on its way: when it is due and what it came to.</summary>
    private struct Load
    {
        public bool Pending;
        public double DueAt;
        public AdLoadStatus Status;

        public void Start(HouseAdProvider owner)
        {
            Pending = true;
            Status = AdLoadStatus.Loading;
            DueAt = owner._clock + Math.Max(0f, owner.LoadSeconds);
        }

        /// <summary>Answers the load if it is due and its outcome is known.</summary>
        public void Settle(HouseAdProvider owner, Outcome outcome)
        {
            if (!Pending || !Reached(owner._clock, DueAt)) return;
            if (owner.NoNetwork || !owner._networkReachable())
            {
                Pending = false;
                Status = AdLoadStatus.NoNetwork;
            }
            else if (outcome == Outcome.Ready)
            {
                Pending = false;
                Status = AdLoadStatus.Loaded;
            }
            else if (outcome == Outcome.Fail)
            {
                Pending = false;
                Status = AdLoadStatus.NoFill;
            }
        }
    }

    private sealed class Interstitial : IInterstitialAd
    {
        private readonly HouseAdProvider _owner;
        private readonly string _adUnitId;
        private Load _load;
        private bool _released;

        public Interstitial(HouseAdProvider owner, string adUnitId)
        {
            _owner = owner;
            _adUnitId = adUnitId;
        }

        public bool Loaded => _load.Status == AdLoadStatus.Loaded && !_released;

        public void LoadAd(AdRequest request)
        {
            if (_released) return;
            _owner.Record(AdKind.Interstitial, _adUnitId, request);
            _load.Start(_owner);
            Settle();
        }

        internal void Settle()
        {
            if (!_released) _load.Settle(_owner, _owner.InterstitialOutcome);
        }

        public bool IsLoaded() => Loaded;

        public void Show()
        {
            if (!IsLoaded() || !_owner.PutOnScreen(AdKind.Interstitial)) return;
            _load.Status = AdLoadStatus.None;
        }

        public void Destroy()
        {
            _released = true;
            _load = default;
            _owner._interstitials.Remove(this);
        }
    }

    internal sealed class RewardedVideo : IRewardedVideoService
    {
        private readonly HouseAdProvider _owner;
        private Load _load;

        public RewardedVideo(HouseAdProvider owner) => _owner = owner;

        public event EventHandler? OnAdClosed;
        public event EventHandler<double>? OnAdRewarded;

        public AdLoadStatus Status => _load.Status;

        public void LoadAd(AdRequest request, string adUnitId)
        {
            _owner.Record(AdKind.Rewarded, adUnitId, request);
            // A video already loaded stays ready: asking again does not throw it away.
            if (_load.Status == AdLoadStatus.Loaded) return;
            _load.Start(_owner);
            Settle();
        }

        internal void Settle() => _load.Settle(_owner, _owner.RewardedOutcome);

        public bool IsLoaded() => _load.Status == AdLoadStatus.Loaded;

        public void Show()
        {
            if (!IsLoaded() || !_owner.PutOnScreen(AdKind.Rewarded)) return;
            _load.Status = AdLoadStatus.None;
        }

        internal void Closed() => OnAdClosed?.Invoke(this, EventArgs.Empty);

        internal void Rewarded(double amount) => OnAdRewarded?.Invoke(this, amount);
    }
}
