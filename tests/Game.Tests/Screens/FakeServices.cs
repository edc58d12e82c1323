using TallyTrail.Game.Screens;

namespace TallyTrail.Game.Tests.Screens;

/// <summary>Advertising that records what the screens ask for; a video can be made ready and can finish or be left.</summary>
internal sealed class RecordingAds : IAdService
{
    public bool videoReady;
    public bool videoCompletes = true;
    public int videosShown;
    public readonly List<string> draws = [];
    public int fallbacksRun;

    public bool IsLoadedRewardedVideo() => videoReady;

    public void ShowRewardedVideo(Action handleFinishAction)
    {
        videosShown++;
        if (videoReady && videoCompletes) handleFinishAction();
    }

    public bool ShowDialog(string paramKey, Action? showFailBack)
    {
        draws.Add(paramKey);
        if (showFailBack != null)
        {
            fallbacksRun++;
            showFailBack();
        }
        return false;
    }

    public int DrawsOf(string key) => draws.FindAll(d => d == key).Count;
}

/// <summary>Store links that count the calls.</summary>
internal sealed class RecordingLinks : IAppLinks
{
    public int dings, allApps, ratePrompts;

    public void Ding() => dings++;

    public bool canRate { get; set; } = true;

    public void ShowAllApp() => allApps++;

    public void ShowRateDialog() => ratePrompts++;
}
