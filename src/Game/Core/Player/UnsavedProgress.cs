using TallyTrail.Platform;
using TallyTrail.Platform.Storage;
using TallyTrail.Platform.UI;

namespace TallyTrail.Game.Core;

/// <summary>
/// Tells the player that something they did could not be saved (the store's commit failed and the change was
/// undone), and decides whether a purchase may be offered: not while writes to the store fail, until one gets
/// through again.
/// </summary>
public static class UnsavedProgress
{
    /// <summary>The string that tells the player their progress cannot be saved, and its English text.</summary>
    public const string stringName = "Toast-diskFull";

    /// <inheritdoc cref="stringName"/>
    public const string englishText = "Not enough disk space: progress cannot be saved";

    // A run of failures (every point of a run tries the best score) shows one toast, not one per write.
    private const double ToastGapSeconds = 3;
    // How often a purchase offer may try a write to learn whether the disk has room again.
    private const double ProbeGapSeconds = 1;

    // When the toast was last shown and the last probe made, in the engine's real seconds.
    private sealed class PerEngine
    {
        public double lastToast = double.NegativeInfinity;
        public double lastProbe = double.NegativeInfinity;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    /// <summary>Shows the toast (at most once every three seconds).</summary>
    public static void Tell()
    {
        PerEngine s = s_perEngine.Value;
        double now = Time.realtimeSinceStartup;
        if (now - s.lastToast < ToastGapSeconds) return;
        s.lastToast = now;
        PlatformLog.Warning("storage: told the player their progress cannot be saved");
        Device.ShowToast(UIPackage.GetString(stringName, englishText));
    }

    /// <summary>
    /// Whether a purchase may be offered: writes to the store get through, or a probe write (at most once a
    /// second) finds that they do again.
    /// </summary>
    public static bool canCommit
    {
        get
        {
            KeyValueStore store = Prefs.Current;
            if (!store.writeFailing) return true;
            PerEngine s = s_perEngine.Value;
            double now = Time.realtimeSinceStartup;
            if (now - s.lastProbe < ProbeGapSeconds) return false;
            s.lastProbe = now;
            return store.TryWriteAgain();
        }
    }
}
