using TallyTrail.Framework.Engine;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Platform.UI;

namespace TallyTrail.Game.Screens;

/// <summary>What the screens ask of the advertising: rewarded videos and the interstitial draws.</summary>
public interface IAdService
{
    /// <summary>Whether a rewarded video is ready to play now.</summary>
    bool IsLoadedRewardedVideo();

    /// <summary>Plays a rewarded video; the action runs only when the video was watched to the end.</summary>
    void ShowRewardedVideo(Action handleFinishAction);

    /// <summary>The interstitial draw of a placement; the fall-back runs when no interstitial is shown. Returns the draw's result.</summary>
    bool ShowDialog(string paramKey, Action? showFailBack);
}

/// <summary>What the screens ask of the cross-promotion dialog.</summary>
public interface IPromotionService
{
    /// <summary>The promotion draw of a placement; the fall-back runs when nothing is promoted. Returns the draw's result.</summary>
    bool ShowOwnerAdDialog(string paramKey, Action? showFailBack);

    /// <summary>Drops a promotion dialog that is waiting to open.</summary>
    void CancelShowOwnerAdDialog();

    /// <summary>The promotion dialog while it shows and is not closing, else null.</summary>
    GComponent? openDialog { get; }

    /// <summary>Closes the promotion dialog as its "no" button does; true when one was open.</summary>
    bool CloseDialog();
}

/// <summary>What the screens ask of the app's store presence: rating, the maker's other apps, the rate prompt.</summary>
public interface IAppLinks
{
    /// <summary>Opens this app's page, for rating it.</summary>
    void Ding();

    /// <summary>Whether this app has a page to rate it on here (the rate button shows only then).</summary>
    bool canRate { get; }

    /// <summary>Opens the store page of the maker's apps.</summary>
    void ShowAllApp();

    /// <summary>The rate-prompt hook the screens call at fixed moments.</summary>
    void ShowRateDialog();
}

/// <summary>
/// The services the screens call beyond the game itself. Until the advertising and store services are installed
/// here, the honest answers hold: no video is ever ready, no interstitial is shown (so every draw's fall-back
/// runs), nothing is promoted, and the store links go to the configured store page.
/// </summary>
public static class ScreenServices
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public IAdService ads = NoAds.instance;
        public IPromotionService promotion = NoPromotion.instance;
        public IAppLinks app = StoreLinks.instance;
        public Func<string, string> getParam = NoParam;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>Rewarded videos and interstitials.</summary>
    public static IAdService ads { get => S.ads; set => S.ads = value; }

    /// <summary>The cross-promotion dialog.</summary>
    public static IPromotionService promotion { get => S.promotion; set => S.promotion = value; }

    /// <summary>Store links and the rate prompt.</summary>
    public static IAppLinks app { get => S.app; set => S.app = value; }

    /// <summary>The text of a remote parameter; empty until the remote parameters are installed here, so callers use their defaults.</summary>
    public static Func<string, string> getParam { get => S.getParam; set => S.getParam = value; }

    private static string NoParam(string key) => "";
}

/// <summary>Advertising without any network: nothing is ever ready or shown.</summary>
public sealed class NoAds : IAdService
{
    /// <summary>The shared instance.</summary>
    public static readonly NoAds instance = new();

    /// <inheritdoc/>
    public bool IsLoadedRewardedVideo() => false;

    /// <inheritdoc/>
    public void ShowRewardedVideo(Action handleFinishAction) => LG.i("No rewarded video is ready");

    /// <inheritdoc/>
    public bool ShowDialog(string paramKey, Action? showFailBack)
    {
        showFailBack?.Invoke();
        return false;
    }
}

/// <summary>Cross-promotion without a promoted-app list: there is never anything to show.</summary>
public sealed class NoPromotion : IPromotionService
{
    /// <summary>The shared instance.</summary>
    public static readonly NoPromotion instance = new();

    /// <inheritdoc/>
    public bool ShowOwnerAdDialog(string paramKey, Action? showFailBack)
    {
        showFailBack?.Invoke();
        return false;
    }

    /// <inheritdoc/>
    public void CancelShowOwnerAdDialog() { }

    /// <inheritdoc/>
    public GComponent? openDialog => null;

    /// <inheritdoc/>
    public bool CloseDialog() => false;
}

/// <summary>The store links and rate prompt of the app's configuration: this app's page, the maker's page, the logged prompt.</summary>
public sealed class StoreLinks : IAppLinks
{
    /// <summary>The shared instance.</summary>
    public static readonly StoreLinks instance = new();

    /// <inheritdoc/>
    public void Ding() => AppConfig.Ding();

    /// <inheritdoc/>
    public bool canRate => AppConfig.RatePageUrl() != null;

    /// <inheritdoc/>
    public void ShowAllApp() => AppConfig.ShowAllApp();

    /// <inheritdoc/>
    public void ShowRateDialog() => AppConfig.ShowRateDialog();
}
