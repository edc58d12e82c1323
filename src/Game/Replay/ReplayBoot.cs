using TallyTrail.Game.Scenes;
using TallyTrail.Platform;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Storage;

namespace TallyTrail.Game.Replay;

/// <summary>Starts the game in the current engine to play a recorded run, and carries a request to watch one from the screens to the host.</summary>
public static class ReplayBoot
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public RunRecording? request;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    /// <summary>
    /// Boots the current engine (its devices installed and its settings loaded) to play the run: the run's player
    /// data in a store of its own, no built-in player, the replay's input over hostInput; loads the first scene.
    /// </summary>
    public static ReplaySession Start(RunRecording rec, IInputSource? hostInput)
    {
        Prefs.Current = ReplaySession.SandboxStore(rec);
        GameSetup.autoplay = false;
        GameSetup.RegisterAll();
        ReplaySession s = ReplaySession.Install(rec, hostInput);
        SceneManager.LoadSceneNow(GameSetup.firstScene);
        return s;
    }

    /// <summary>
    /// Asks the host to show a kept run (the screens' buttons call it); a file that cannot be played is refused
    /// here with a toast and a log line, and nothing starts. Returns whether the request stands.
    /// </summary>
    public static bool RequestWatch(string path)
    {
        // The run that just ended may still be on its way to the disk.
        RunRecorder.current?.WaitForWrites();
        RunRecording rec;
        try
        {
            rec = ReplayFile.Load(path);
        }
        catch (ReplayFileException e)
        {
            PlatformLog.Warning("replay: " + path + " cannot be played: " + e.Message);
            Device.ShowToast(Platform.UI.UIPackage.GetString("Replay-cannotPlay", "This run cannot be played back"));
            return false;
        }
        s_perEngine.Value.request = rec;
        return true;
    }

    /// <summary>Asks the host to show a run already read and checked (a run downloaded from the boards).</summary>
    public static void RequestWatch(RunRecording rec) => s_perEngine.Value.request = rec;

    /// <summary>The run the screens asked to watch since the last call, or null (the host calls it after each frame).</summary>
    public static RunRecording? TakeRequest()
    {
        PerEngine s = s_perEngine.Value;
        RunRecording? r = s.request;
        s.request = null;
        return r;
    }

    /// <summary>Whether a kept best run is there to watch: one this game can play (a file of other rules or another format is replaced by the next run).</summary>
    public static bool HasBest => RunRecorder.current is { } r && r.HasPlayableBest();
}
