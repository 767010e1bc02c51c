/*
 * Registers the advertisement templates with the host and routes the interstitial seam to the ad
 * controller, looked up at each call rather than at registration.
 */
using PitMerge.Engine;

namespace PitMerge.Game;

public static partial class GameBoot
{
    /// <summary>The advertisement overlay and banner templates, and the race-leave interstitial.</summary>
    static partial void RegisterServices(Host host)
    {
        host.Templates.Register(AdLayer.kOverlayPath, AdOverlayUi.Build);
        host.Templates.Register(AdLayer.kBannerPath, AdBannerUi.Build);
        StateSeams.ShowInterstitial = onClosed =>
        {
            // Without a game manager or ad controller, onClosed runs at once, so the caller still
            // continues.
            var ads = GameMgr.HasInstance ? GameMgr.Instance!.adsCtrl : null;
            if (ads == null) onClosed();
            else ads.ShowInterstitial(_ => onClosed());
        };
    }
}
