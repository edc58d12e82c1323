using TallyTrail.Game.Screens;

namespace TallyTrail.Game.Replay;

/// <summary>
/// The advertising and promotion of a replay: each call gets the answer the recorded run got, in the same
/// order, and each callback runs at the frame it ran then. Nothing is shown and no network is asked.
/// </summary>
internal sealed class ReplayAds(ReplaySession session) : IAdService, IPromotionService
{
    private readonly List<AdEvent> _events = session.recording.adEvents;
    private readonly Dictionary<int, Action?> _callbacks = [];
    private int _callCursor;
    private int _callbackCursor;

    private int Answer(AdEventKind kind, Action? callback)
    {
        // While the world boots the menu asks its own draws; they belong to no recorded frame and show nothing.
        if (session.frameNow < 0) return -1;
        while (_callCursor < _events.Count && _events[_callCursor].kind is AdEventKind.Callback or AdEventKind.CallbackDuring) _callCursor++;
        if (_callCursor >= _events.Count || _events[_callCursor].kind != kind || _events[_callCursor].frame != session.frameNow)
        {
            session.Diverged(kind.ToString());
            return -1;
        }
        int index = _callCursor++;
        _callbacks[index] = callback;
        // Callbacks that ran inside the call run inside it again.
        for (int i = index + 1; i < _events.Count && _events[i].frame == _events[index].frame; i++)
        {
            AdEvent e = _events[i];
            if (e.kind is not (AdEventKind.Callback or AdEventKind.CallbackDuring)) break;
            if (e.kind == AdEventKind.CallbackDuring && e.result == index) callback?.Invoke();
        }
        return index;
    }

    private int ResultOf(int index) => index < 0 ? 0 : _events[index].result;

    /// <summary>Runs the callbacks that ran later, at this frame of the recording.</summary>
    public void RunCallbacks(int frame)
    {
        while (_callbackCursor < _events.Count && _events[_callbackCursor].frame <= frame)
        {
            AdEvent e = _events[_callbackCursor++];
            if (e.kind == AdEventKind.Callback && _callbacks.TryGetValue(e.result, out Action? cb)) cb?.Invoke();
        }
    }

    public bool IsLoadedRewardedVideo() => ResultOf(Answer(AdEventKind.IsVideoReady, null)) != 0;

    public void ShowRewardedVideo(Action handleFinishAction) => Answer(AdEventKind.ShowVideo, handleFinishAction);

    public bool ShowDialog(string paramKey, Action? showFailBack) => ResultOf(Answer(AdEventKind.ShowDialog, showFailBack)) != 0;

    public bool ShowOwnerAdDialog(string paramKey, Action? showFailBack) => ResultOf(Answer(AdEventKind.ShowPromotion, showFailBack)) != 0;

    public void CancelShowOwnerAdDialog() => Answer(AdEventKind.CancelPromotion, null);

    // No promotion dialog opens in a replay; the frames it took in the recorded run come with their presses dropped.
    public Platform.UI.GComponent? openDialog => null;

    public bool CloseDialog() => false;
}
