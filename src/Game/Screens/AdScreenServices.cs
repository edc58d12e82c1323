using TallyTrail.Framework.Ads;
using TallyTrail.Game.Core;
using TallyTrail.Platform.UI;

namespace TallyTrail.Game.Screens;

/// <summary>The screens' advertising, served by the ad policy: rewarded videos on either network and the interstitial draws.</summary>
public sealed class PolicyAds : IAdService
{
    /// <summary>The shared instance.</summary>
    public static readonly PolicyAds instance = new();

    /// <inheritdoc/>
    public bool IsLoadedRewardedVideo() => AdManager.IsLoadedRewardedVideo();

    /// <inheritdoc/>
    public void ShowRewardedVideo(Action handleFinishAction) => AdManager.ShowRewardedVideo(handleFinishAction);

    /// <summary>
    /// The interstitial draw; until the player has had a few game overs and minutes of play (see
    /// <see cref="PlayRewards.InterstitialsAllowed"/>) no draw is made and the fall-back runs.
    /// </summary>
    public bool ShowDialog(string paramKey, Action? showFailBack)
    {
        if (!PlayRewards.InterstitialsAllowed())
        {
            showFailBack?.Invoke();
            return false;
        }
        return AdManager.ShowDialog(paramKey, showFailBack);
    }
}

/// <summary>The screens' cross-promotion, served by the ad policy's draw and the promotion dialog.</summary>
public sealed class OwnerAppPromotion : IPromotionService
{
    /// <summary>The shared instance.</summary>
    public static readonly OwnerAppPromotion instance = new();

    /// <inheritdoc/>
    public bool ShowOwnerAdDialog(string paramKey, Action? showFailBack) => AdManager.ShowOwnerAdDialog(paramKey, showFailBack);

    /// <inheritdoc/>
    public void CancelShowOwnerAdDialog() => AdManager.CancelShowOwnerAdDialog();

    /// <inheritdoc/>
    public GComponent? openDialog => AdOwnerApp.isDialogOpen ? AdOwnerApp.dialog : null;

    /// <inheritdoc/>
    public bool CloseDialog() => AdOwnerApp.CloseByBack();
}

/// <summary>Puts the advertising into the game: the ad networks and the promotion list into the boot, the policy behind the screens.</summary>
public static class AdScreenServices
{
    /// <summary>Installs both; the game's registration step calls it once.</summary>
    public static void Install()
    {
        AdServices.Install();
        ScreenServices.ads = PolicyAds.instance;
        ScreenServices.promotion = OwnerAppPromotion.instance;
    }
}
