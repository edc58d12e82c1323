using TallyTrail.Game.Screens;

namespace TallyTrail.Game.Replay;

/// <summary>The screens' advertising and promotion passed through, with every answer and callback noted in the run's recording.</summary>
public sealed class AdsRecorder(IAdService ads, IPromotionService promotion, RunRecorder recorder) : IAdService, IPromotionService
{
    /// <summary>The advertising underneath.</summary>
    public readonly IAdService ads = ads;

    /// <summary>The promotion underneath.</summary>
    public readonly IPromotionService promotion = promotion;

    /// <inheritdoc/>
    public bool IsLoadedRewardedVideo()
    {
        bool ready = ads.IsLoadedRewardedVideo();
        recorder.LogCall(AdEventKind.IsVideoReady, ready ? 1 : 0);
        return ready;
    }

    /// <inheritdoc/>
    public void ShowRewardedVideo(Action handleFinishAction)
    {
        int i = recorder.LogCall(AdEventKind.ShowVideo, 0);
        Action done = recorder.WrapCallback(i, handleFinishAction) ?? handleFinishAction;
        recorder.InCall(() => ads.ShowRewardedVideo(done));
    }

    /// <inheritdoc/>
    public bool ShowDialog(string paramKey, Action? showFailBack)
    {
        int i = recorder.LogCall(AdEventKind.ShowDialog, 0);
        Action? back = recorder.WrapCallback(i, showFailBack);
        bool hit = recorder.InCall(() => ads.ShowDialog(paramKey, back));
        recorder.SetResult(i, hit ? 1 : 0);
        return hit;
    }

    /// <inheritdoc/>
    public bool ShowOwnerAdDialog(string paramKey, Action? showFailBack)
    {
        int i = recorder.LogCall(AdEventKind.ShowPromotion, 0);
        Action? back = recorder.WrapCallback(i, showFailBack);
        bool hit = recorder.InCall(() => promotion.ShowOwnerAdDialog(paramKey, back));
        recorder.SetResult(i, hit ? 1 : 0);
        return hit;
    }

    /// <inheritdoc/>
    public Platform.UI.GComponent? openDialog => promotion.openDialog;

    // While the dialog is open the recorder marks the frames' presses as taken by it, so a replay drops them.

    /// <inheritdoc/>
    public bool CloseDialog() => promotion.CloseDialog();

    /// <inheritdoc/>
    public void CancelShowOwnerAdDialog()
    {
        recorder.LogCall(AdEventKind.CancelPromotion, 0);
        promotion.CancelShowOwnerAdDialog();
    }
}
