using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Advertising;

/// <summary>
/// Keeps one interstitial loaded and shows it as soon as a break raises <see cref="SV.intAd"/>; then clears the flag
/// and loads the next one. A raised flag is answered by the first of these components, in whatever scene, that has
/// an ad loaded, so one raise yields at most one ad. A load that fails is not retried here: the flag stays raised and
/// the next scene's component asks afresh. An ad is shown at the end of a frame, never in one that leaves the scene:
/// it then stays due for the next break.
/// </summary>
public sealed class IntAd : Component
{
    /// <summary>The component's interstitial ad object; a new request releases the old one first.</summary>
    public IInterstitialAd? adObj;

    // The engines whose end of frame shows a due ad (one hook each, however many scenes with this component come).
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, object> Hooked = new();

    protected internal override void Start()
    {
        Engine.Ads.Initialize(static () => { });
        RequestInterstitial();
        // A due ad is shown at the end of the frame, once everything in the frame has run: the screen may be left in it
        // (a button, the rewarded continue, an intro's timed load), and an ad put up then would cover the scene that
        // comes, a battle perhaps.
        var engine = Engine;
        if (Hooked.TryGetValue(engine, out _)) return;
        Hooked.Add(engine, engine);
        engine.OnEndOfFrame(() => EndOfFrame(engine));
    }

    /// <summary>
    /// The end of a frame: while an ad is due and the scene stays, the first component on screen with one loaded shows
    /// it. In a frame that leaves the scene the ad stays due for the next break.
    /// </summary>
    private static void EndOfFrame(Engine engine)
    {
        if (!SV.intAd || engine.SceneChangeRequested) return;
        var all = engine.AllOfType<IntAd>();
        for (var i = 0; i < all.Count && SV.intAd; i++)
        {
            var ad = (IntAd)all[i];
            if (ad.Started && !ad.Entity.IsDestroyed && ad.Entity.ActiveInHierarchy) ad.ShowAd();
        }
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
        adObj.Show();
        // Cleared in the same frame, so the next frame does not show another.
        SV.intAd = false;
        RequestInterstitial();
    }
}
