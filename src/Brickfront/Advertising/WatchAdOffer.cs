using Brickfront.Runtime;

namespace Brickfront.Advertising;

/// <summary>
/// The rewarded continue as a game-over screen offers it: the watch button is shown only while a video is loaded,
/// and while none is, a line says why (still loading, none to be had, no network).
/// </summary>
public sealed class WatchAdOffer : Component
{
    public const string WatchCaption = "WATCH A VIDEO TO CONTINUE";
    public const string LoadingText = "Loading a video to continue...";
    public const string NoFillText = "No video to watch right now.";
    public const string NoNetworkText = "No video can load without a network.";

    /// <summary>The button that calls <see cref="RewAd.WatchAd"/>.</summary>
    public Entity? watchButton;

    /// <summary>Says why no video is offered; empty while one is.</summary>
    public Label? reasonText;

    protected internal override void Update()
    {
        var service = Engine.Ads.Rewarded;
        var loaded = service.IsLoaded();
        watchButton?.SetActive(loaded);
        if (reasonText != null) reasonText.text = loaded ? "" : Reason(service.Status);
    }

    public static string Reason(AdLoadStatus status) => status switch
    {
        AdLoadStatus.Loaded => "",
        AdLoadStatus.NoFill => NoFillText,
        AdLoadStatus.NoNetwork => NoNetworkText,
        _ => LoadingText,
    };
}
