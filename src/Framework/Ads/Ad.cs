namespace TallyTrail.Framework.Ads;

/// <summary>An ad network adapter as the facade drives it. "Dialog" means the interstitial.</summary>
public interface Ad
{
    /// <summary>Shows the banner of a position, hiding any other banner or native view.</summary>
    void ShowBanner(AdAlign align);

    /// <summary>Hides the banner shown last.</summary>
    void HideBanner();

    /// <summary>Shows the native view of a position, hiding any other native view or banner.</summary>
    void ShowNativeExpressAdView(AdAlign align);

    /// <summary>Hides the native view shown last.</summary>
    void HideNativeExpressAdView();

    /// <summary>Shows the interstitial if one is loaded.</summary>
    void ShowDialog();

    /// <summary>Whether an interstitial is loaded (a negative answer may ask the network for a new one).</summary>
    bool IsLoadedDialog();

    /// <summary>Frees every view and the interstitial.</summary>
    void Dispose();

    /// <summary>Shows the network's video without a reward action.</summary>
    void ShowVideo();
}
