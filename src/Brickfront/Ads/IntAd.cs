using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Advertising;

/// <summary>
/// Keeps one interstitial loaded and shows it as soon as a break raises <see cref="SV.intAd"/>; then clears the flag
/// and loads the next one. A raised flag is answered by the first of these components, in whatever scene, that has
/// an ad loaded, so one raise yields at most one ad. A load that fails is not retried here: the flag stays raised and
/// the next scene's component asks afresh. An ad is never put up in a frame that leaves the scene: it stays due.
/// </summary>
public sealed class IntAd : Component
{
    /// <summary>The component's interstitial ad object; a new request releases the old one first.</summary>
    public IInterstitialAd? adObj;

    protected internal override void Start()
    {
        Engine.Ads.Initialize(static () => { });
        RequestInterstitial();
    }

    protected internal override void Update()
    {
        if (SV.intAd) ShowAd();
    }

    /// <summary>The scene ends: the object goes with it (an ad it already showed stays on screen until closed).</summary>
    protected internal override void OnDestroy()
    {
        adObj?.Destroy();
        adObj = null;
    }

    private void RequestInterstitial()
    {
        adObj?.Destroy();
        adObj = Engine.Ads.CreateInterstitial(Engine.Services.Maker.InterstitialAdUnitId);
        adObj.LoadAd(AdRequests.WithPlayersChoice(Engine.Prefs));
    }

    private void ShowAd()
    {
        if (adObj == null || !adObj.IsLoaded()) return;
        // This screen is being left in this frame (a rewarded continue, a restart, a stage chosen): an ad shown now
        // would cover the scene that comes, a battle perhaps. It stays due for the next break instead.
        if (Engine.SceneChangeRequested) return;
        adObj.Show();
        // Cleared in the same frame, so the next frame does not show another.
        SV.intAd = false;
        RequestInterstitial();
    }
}
