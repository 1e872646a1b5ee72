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
    /// <summary>Releases the object; it does nothing afterwards.</summary>
    void Destroy();
}

/// <summary>The one rewarded-video service of the application; it outlives scenes.</summary>
public interface IRewardedVideoService
{
    void LoadAd(AdRequest request, string adUnitId);
    bool IsLoaded();
    void Show();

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

/// <summary>
/// An ad provider that never touches the network. Loads stay pending until told to succeed or fail
/// (<see cref="InterstitialOutcome"/>, <see cref="RewardedOutcome"/>), which makes ad flows testable and keeps a
/// desktop build free of any ad network.
/// </summary>
public sealed class OfflineAds : IAdSdk
{
    public enum Outcome { Pending, Ready, Fail }

    private readonly List<Interstitial> _interstitials = new();

    public OfflineAds() => RewardedService = new RewardedVideo(this);

    /// <summary>What a load of an interstitial comes to (also applied to loads already pending).</summary>
    public Outcome InterstitialOutcome { get; private set; } = Outcome.Pending;

    public Outcome RewardedOutcome { get; private set; } = Outcome.Pending;

    public int Initialised { get; private set; }
    public int InterstitialsShown { get; private set; }
    public int RewardedShown { get; private set; }
    public List<double> Rewards { get; } = new();

    /// <summary>The "npa" extra of the last request of either kind, or null before any.</summary>
    public string? LastNpa { get; private set; }

    public bool AnyInterstitialLoaded => _interstitials.Any(i => i.Loaded);

    public IRewardedVideoService Rewarded => RewardedService;
    internal RewardedVideo RewardedService { get; }

    public void Initialize(Action onComplete)
    {
        Initialised++;
        onComplete();
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new Interstitial(this);
        _interstitials.Add(ad);
        return ad;
    }

    public void SetInterstitialOutcome(Outcome o)
    {
        InterstitialOutcome = o;
        foreach (var ad in _interstitials) ad.Settle();
    }

    public void SetRewardedOutcome(Outcome o)
    {
        RewardedOutcome = o;
        RewardedService.Settle();
    }

    /// <summary>Closes the rewarded video on screen, if any.</summary>
    public void CloseRewarded() => RewardedService.Close();

    /// <summary>Grants the reward of the rewarded video.</summary>
    public void GrantReward(double amount)
    {
        Rewards.Add(amount);
        RewardedService.Reward(amount);
    }

    private sealed class Interstitial : IInterstitialAd
    {
        private readonly OfflineAds _owner;
        private bool _pending, _released;

        public Interstitial(OfflineAds owner) => _owner = owner;

        public bool Loaded { get; private set; }

        public void LoadAd(AdRequest request)
        {
            if (_released) return;
            _owner.LastNpa = request.Extra("npa");
            _pending = true;
            Settle();
        }

        internal void Settle()
        {
            if (!_pending || _released) return;
            if (_owner.InterstitialOutcome == Outcome.Ready) { Loaded = true; _pending = false; }
            else if (_owner.InterstitialOutcome == Outcome.Fail) _pending = false;
        }

        public bool IsLoaded() => Loaded && !_released;

        public void Show()
        {
            if (!IsLoaded()) return;
            Loaded = false;
            _owner.InterstitialsShown++;
        }

        public void Destroy()
        {
            _released = true;
            Loaded = false;
            _owner._interstitials.Remove(this);
        }
    }

    internal sealed class RewardedVideo : IRewardedVideoService
    {
        private readonly OfflineAds _owner;
        private bool _pending, _loaded, _showing;

        public RewardedVideo(OfflineAds owner) => _owner = owner;

        public event EventHandler? OnAdClosed;
        public event EventHandler<double>? OnAdRewarded;

        public void LoadAd(AdRequest request, string adUnitId)
        {
            _owner.LastNpa = request.Extra("npa");
            _pending = true;
            Settle();
        }

        internal void Settle()
        {
            if (!_pending) return;
            if (_owner.RewardedOutcome == Outcome.Ready) { _loaded = true; _pending = false; }
            else if (_owner.RewardedOutcome == Outcome.Fail) _pending = false;
        }

        public bool IsLoaded() => _loaded;

        public void Show()
        {
            if (!_loaded) return;
            _loaded = false;
            _showing = true;
            _owner.RewardedShown++;
        }

        internal void Close()
        {
            if (!_showing) return;
            _showing = false;
            OnAdClosed?.Invoke(this, EventArgs.Empty);
        }

        internal void Reward(double amount) => OnAdRewarded?.Invoke(this, amount);
    }
}
