using System.Text.Json;
using TallyTrail.Platform;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Game.Scenes;

/// <summary>Registers the game's scenes, templates and frame modules; the host calls it once at start-up.</summary>
public static class GameSetup
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public bool autoplay;
        public bool hitchProbe;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>The scene the host loads first.</summary>
    public const string firstScene = "Boot";

    /// <summary>Whether the built-in player drives the game (for soak runs and benchmarks).</summary>
    public static bool autoplay { get => S.autoplay; set => S.autoplay = value; }

    /// <summary>Whether the hitch probe visits the shop, a run, an interstitial and a big picture (for the hitches benchmark).</summary>
    public static bool hitchProbe { get => S.hitchProbe; set => S.hitchProbe = value; }

    /// <summary>Registers everything and installs the Platform's modules.</summary>
    public static void RegisterAll()
    {
        PlatformModules.InstallAll();
        Framework.Utils.FrameworkServices.Install();
        Core.RemoteParamDefaults.Install();
        SceneManager.Register("Boot", BootScene.Build);
        SceneManager.Register("Main", MainScene.Build);
        GameTemplates.RegisterAll();
        Screens.ScreensSetup.Register();
        Screens.AdScreenServices.Install();
        var recorder = new Replay.RunRecorder();
        Engine.current.AddModule(recorder);
        Engine.current.AddModule(new Online.OnlineRuns());
        Engine.current.AddModule(new Online.DailyCourse());
        Engine.current.AddModule(new Ghost.GhostRace());
        Engine.current.AddModule(new Ghost.DailyGhost());
        var recording = new Replay.AdsRecorder(Screens.ScreenServices.ads, Screens.ScreenServices.promotion, recorder);
        Screens.ScreenServices.ads = recording;
        Screens.ScreenServices.promotion = recording;
    }

    /// <summary>Adds the game's own fields to the run report written at exit.</summary>
    public static void WriteReport(Utf8JsonWriter w)
    {
        Core.GameReport.Write(w);
        Screens.HitchProbe.WriteReport(w);
        if (Ghost.GhostRace.current is { ghostsRaced: > 0 } race)
        {
            // Where the last ghost's own world stood, to compare builds as the player's state hash is compared.
            w.WriteNumber("ghostsRaced", race.ghostsRaced);
            w.WriteNumber("ghostFrames", race.lastGhostFrames);
            w.WriteString("ghostStateHash", race.lastGhostHash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture));
        }
        if (Replay.ReplaySession.current is not { } replay) return;
        // What the run ended with when it was recorded, beside what the replay ended with.
        w.WriteNumber("recordedScore", replay.recording.score);
        w.WriteString("recordedStateHash", replay.recording.stateHash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture));
        w.WriteNumber("replayFrames", replay.framesPlayed);
        w.WriteBoolean("replayDiverged", replay.diverged);
    }
}
