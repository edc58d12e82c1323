using System.Runtime.InteropServices;
using System.Text.Json;
using Raylib_cs;
using TallyTrail.Framework.Utils;
using TallyTrail.Game.Replay;
using TallyTrail.Game.Scenes;
using TallyTrail.Game.Core;
using TallyTrail.Platform;
using TallyTrail.Platform.Audio;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Storage;

namespace TallyTrail.Desktop;

/// <summary>
/// Starts the game: reads the options, checks for a display, opens the data folder, the log and the store,
/// installs the window's devices (or the headless ones) and runs the frame loop until it is done.
/// </summary>
internal static class DesktopHost
{
    /// <summary>Exit code of a normal end.</summary>
    public const int exitOk = 0;

    /// <summary>Exit code of a run that failed (an error, an unwritable screenshot).</summary>
    public const int exitFailed = 1;

    /// <summary>Exit code when no window can be opened.</summary>
    public const int exitNoDisplay = 2;

    /// <summary>Exit code of a command line or setting that cannot be used.</summary>
    public const int exitUsage = 64;

    private const float _headlessFrameSeconds = 1f / 60f;

    private static volatile bool _stopRequested;

    private static Task<string?> _assetCheck = Task.FromResult<string?>(null);

    // Whether the assets check found a file that cannot be used; if so, says which in one line.
    private static bool AssetsBroken()
    {
        if (_assetCheck.GetAwaiter().GetResult() is not { } broken) return false;
        Console.Error.WriteLine("TallyTrail: " + broken);
        return true;
    }

    // The run --ghost races beside every run, read and checked before anything starts.
    private static RunRecording? _ghostRun;

    // The merged settings, for the engine a replay watched from the screens runs in.
    private static List<KeyValuePair<string, string?>> _settings = [];

    /// <summary>Runs the program with its command-line arguments and returns the exit code.</summary>
    public static int Run(string[] args)
    {
        StartupTimeline.Mark(StartupTimeline.Stage.Main);
        // The player's engine: the settings, the log and the store below all belong to it, and this thread runs it.
        using var engine = new Engine("player");
        using EngineScope entered = engine.Enter();
        try
        {
            return Run(args, engine);
        }
        finally
        {
            // The assets check reads through this engine: a start refused early (a damaged replay) must not end the
            // engine under it, which would print the check's failure beside the real message.
            try
            {
                _assetCheck.Wait();
            }
            catch (AggregateException)
            {
            }
        }
    }

    private static int Run(string[] args, Engine engine)
    {
        LaunchOptions options;
        try
        {
            List<string> normalised = CommandLine.Normalise(args);
            if (CommandLine.ValueOf(normalised, "Help") is { } help && !help.Equals("false", StringComparison.OrdinalIgnoreCase))
            {
                Console.Out.Write(CommandLine.Usage());
                return exitOk;
            }
            if (CommandLine.ValueOf(normalised, "Version") is { } version && !version.Equals("false", StringComparison.OrdinalIgnoreCase))
            {
                Console.Out.WriteLine(VersionLine());
                return exitOk;
            }
            var sources = new SettingsSources(normalised);
            UseAssetsFolder(sources);
            // The assets check reads and parses every UI, text and atlas file, tens of milliseconds of code that has
            // not run yet; it runs beside the settings, the store's opening and the window's creation, and its
            // verdict is taken before anything is loaded from those files.
            _assetCheck = Task.Run(() =>
            {
                // A pool thread carries no engine: the check enters the host's, whose assets folder it reads.
                using EngineScope scope = engine.Enter();
                return AssetCheck.Problem();
            });
            LoadSettings(sources);
            options = LaunchOptions.FromSettings(sources.Subject);
            StartupTimeline.Mark(StartupTimeline.Stage.Settings);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("TallyTrail: " + e.Message);
            Console.Error.WriteLine("Run with --help to see the options.");
            return exitUsage;
        }
        catch (SettingsException e)
        {
            Console.Error.WriteLine("TallyTrail: " + e.Message);
            return exitUsage;
        }

        if (!options.headless && DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(NoWindowMessage(problem));
            return exitNoDisplay;
        }
        return Start(options, engine);
    }

    /// <summary>The name, version and build the program says it is, e.g. "Tally Trail 1.0.0 (e9314db) linux-x64".</summary>
    public static string VersionLine() => "Tally Trail " + AppVersion.full + " " + RuntimeInformation.RuntimeIdentifier;

    private static string NoWindowMessage(string problem) =>
        "TallyTrail cannot open its window: " + problem + ".\n"
        + "Start it from a desktop session, or run it with --headless to play without a window.";

    // The assets folder holds the settings file, so it can only come from the layers above that file.
    private static void UseAssetsFolder(SettingsSources sources)
    {
        if (sources.Get("Assets") is not { } folder) return;
        string full = PathSetting.Full(folder, sources.Subject("Assets"), PathSetting.Kind.Folder);
        if (!Directory.Exists(full)) throw new SettingsException(sources.Subject("Assets"), "names the folder " + full + ", which does not exist");
        Assets.root = full;
    }

    // The settings file is read by the one reader in Settings; the environment and the command line are laid over
    // it. A setting that decides how saves are read stops the start when it is unusable.
    private static void LoadSettings(SettingsSources sources)
    {
        sources.ReadFile(Assets.FullPath(Settings.fileName));
        Dictionary<string, string> merged = sources.values;
        SettingsCheck.Validate(merged, sources.fileKinds, sources.Subject, message => Console.Error.WriteLine("TallyTrail: warning: " + message));
        _settings = [.. merged.Select(kv => new KeyValuePair<string, string?>(kv.Key, kv.Value))];
        Settings.Load(_settings);
    }

    private static int Start(LaunchOptions o, Engine engine)
    {
        try
        {
            Directory.CreateDirectory(o.dataDir);
            Directory.CreateDirectory(Path.Combine(o.dataDir, "cache"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("TallyTrail: the data folder " + o.dataDir + " cannot be used: " + e.Message);
            return exitFailed;
        }
        // A recorded run is refused whole, before anything plays.
        RunRecording? replay = null;
        if (o.replay != null && !TryLoadRun(o.replay, "played", out replay)) return exitUsage;
        if (o.ghost != null && !TryLoadRun(o.ghost, "raced", out _ghostRun)) return exitUsage;
        PlatformLog.OpenFile(Path.Combine(o.dataDir, "logs", "tallytrail.log"));
        // Each run's lines begin with what was run, so a log sent with a bug report says which build it came from.
        PlatformLog.Info(VersionLine() + ", .NET " + Environment.Version + (o.headless ? ", headless" : ""));

        AppDomain.CurrentDomain.UnhandledException += (_, e) => LogUnhandled(engine, e);
        // Opening the store (SQLite's own start, the file, its check) takes tens of milliseconds; it runs beside the
        // window's creation and the game takes it just before it boots. Open never throws.
        string storePath = Path.Combine(o.dataDir, "prefs.db");
        // A replay plays with the run's own player data and never opens the player's store.
        Task<KeyValueStore> opening = replay != null ? Task.FromResult(KeyValueStore.InMemory()) : Task.Run(() =>
        {
            using EngineScope scope = engine.Enter();
            return KeyValueStore.Open(storePath, PlatformLog.Warning);
        });
        Rng.Seed(o.seed);
        if (o.debug) PlatformLog.Info("start: seed " + o.seed + ", data in " + o.dataDir + ", assets in " + Assets.root);

        using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopOnSignal);
        using PosixSignalRegistration terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopOnSignal);
        try
        {
            return o.headless ? RunHeadless(o, engine, opening, replay) : RunWindow(o, engine, opening, replay);
        }
        catch (Exception e)
        {
            // The whole trace goes to the log file; the terminal gets one line that says where to find it.
            bool toStderr = PlatformLog.toStderr;
            PlatformLog.toStderr = false;
            PlatformLog.Error("the game stopped on an unexpected error: " + e);
            PlatformLog.toStderr = toStderr;
            Console.Error.WriteLine("TallyTrail: the game stopped on an unexpected error: " + e.Message + " (the log " + Path.Combine(o.dataDir, "logs", "tallytrail.log") + " has the details)");
            WriteRunSoFar(engine, o);
            return exitFailed;
        }
        finally
        {
            // A daily attempt still going counts as far as it went: it is queued, to be posted at the next start.
            TallyTrail.Game.Online.OnlineRuns.current?.Closing();
            // Runs that ended in the last frames are still being written; the process must not end under them.
            RunRecorder.current?.WaitForWrites();
            KeyValueStore store = opening.GetAwaiter().GetResult();
            Prefs.Flush();
            Prefs.Current = KeyValueStore.InMemory();
            store.Dispose();
            PlatformLog.Close();
        }
    }

    // For a bug report: the run that was going is written beside the log, and the log says where.
    private static void WriteRunSoFar(Engine engine, LaunchOptions o)
    {
        using EngineScope scope = engine.Enter();
        if (RunRecorder.current is not { isRecording: true } recorder) return;
        string? path = recorder.WriteRunSoFar(Path.Combine(o.dataDir, "logs"));
        if (path != null) PlatformLog.Error("the run so far was written to " + path + " (play it with --replay)");
    }

    // An exception on another thread ends the process; the log at least says why.
    private static void LogUnhandled(Engine engine, UnhandledExceptionEventArgs e)
    {
        // The failing thread may belong to no engine; the log it writes to is the host's, while it lasts.
        if (!engine.TryEnter(out EngineScope scope))
        {
            Console.Error.WriteLine("TallyTrail: the game stopped on an unexpected error: " + e.ExceptionObject);
            return;
        }
        using (scope)
        {
            PlatformLog.Error("the game stopped on an unexpected error: " + e.ExceptionObject);
            PlatformLog.Close();
        }
    }

    // Ctrl+C or a polite kill ends the loop at the next frame, so the store is flushed and the report written.
    private static void StopOnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _stopRequested = true;
    }

    private static void Boot(LaunchOptions o)
    {
        GameSetup.autoplay = o.autoplay;
        GameSetup.hitchProbe = o.hitchProbe;
        GameSettings.OverrideGameSpeed(o.gameSpeed);
        GameSetup.RegisterAll();
        if (_ghostRun != null) Game.Ghost.GhostRace.current?.RaceEveryRun(_ghostRun);
        SceneManager.LoadSceneNow(GameSetup.firstScene);
    }

    private static bool KeepRunning(LaunchOptions o, long frame) =>
        !_stopRequested && !Device.quitRequested && (o.frames == 0 || frame < o.frames);

    private static int RunHeadless(LaunchOptions o, Engine engine, Task<KeyValueStore> store, RunRecording? replay)
    {
        if (AssetsBroken()) return exitFailed;
        Prefs.Current = store.GetAwaiter().GetResult();
        var audio = new HeadlessAudio();
        var input = new HeadlessInput();
        engine.Install(new HeadlessGraphics(GameWindow.defaultWidth, GameWindow.defaultHeight), audio, input,
            new HeadlessDevice(o.dataDir, LanguageSetting.Resolve(o.language)));
        if (replay != null) return PlayHeadless(o, engine, replay, input, audio);
        Boot(o);
        // Frame costs are kept only for the report; without it a long run keeps nothing per frame.
        FrameTimings? timings = o.report ? new FrameTimings() : null;
        for (long frame = 0; KeepRunning(o, frame); frame++)
        {
            engine.Frame(_headlessFrameSeconds);
            // Nobody reads the headless one-shot list here; clearing it keeps a long run from growing it.
            audio.oneShots.Clear();
            timings?.Record(engine.lastUpdateTicks, engine.lastDrawTicks);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        if (timings != null) Console.Out.WriteLine(RunReport.Build(timings, allocated, gen0, null, o.seed));
        return exitOk;
    }

    // Every recorded frame as fast as it goes; --frames still caps the frames run.
    private static int PlayHeadless(LaunchOptions o, Engine engine, RunRecording replay, HeadlessInput input, HeadlessAudio audio)
    {
        engine.drawEnabled = false;
        ReplaySession session = ReplayBoot.Start(replay, input);
        FrameTimings? timings = o.report ? new FrameTimings() : null;
        for (long frame = 0; KeepRunning(o, frame) && !session.done; frame++)
        {
            session.Tick();
            audio.oneShots.Clear();
            timings?.Record(engine.lastUpdateTicks, engine.lastDrawTicks);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        if (session.diverged) PlatformLog.Warning("replay: the run did not play as it was recorded");
        if (timings != null) Console.Out.WriteLine(RunReport.Build(timings, allocated, gen0, null, replay.seed));
        return exitOk;
    }

    private static int RunWindow(LaunchOptions o, Engine engine, Task<KeyValueStore> store, RunRecording? replay)
    {
        RaylibLog.Install(o.debug);
        try
        {
            return RunWindowLoop(o, engine, store, replay);
        }
        finally
        {
            StartupPrefetch.DropAll();
        }
    }

    private static int RunWindowLoop(LaunchOptions o, Engine engine, Task<KeyValueStore> store, RunRecording? replay)
    {
        using var window = new GameWindow(Settings.Get("App:Name", "Tally Trail"), o.window);
        DisplayCheck.Release();
        if (!window.ready)
        {
            Console.Error.WriteLine(NoWindowMessage("the display gave no OpenGL 3.3 window"));
            return exitNoDisplay;
        }
        StartupTimeline.Mark(StartupTimeline.Stage.Window);
        // Only now: work beside the window's creation (a decode, the sound library's start) slows the window down.
        // The sound device opens while the graphics are set up; the pictures decode while the scenes are built.
        StartupPrefetch.StartAudio(engine);
        StartupPrefetch.StartPictures(engine);
        if (AssetsBroken()) return exitFailed;
        window.logPlacement = o.debug;
        window.uncapped = o.uncapped;
        using var graphics = new RaylibGraphics(engine.mainThreadQueue);
        window.UpdateLayout(graphics);
        using var audio = new RaylibAudio();
        var input = new RaylibInput { logPointer = o.debug };
        Prefs.Current = store.GetAwaiter().GetResult();
        window.RestorePlacement();
        engine.Install(graphics, audio, input, new DesktopDevice(o.dataDir, o.language));
        InputBindings.Install(ActionMap.DefaultCodes(), ActionMap.NameOf, ActionMap.IsReserved);
        StartupTimeline.Mark(StartupTimeline.Stage.Devices);
        // A replay from the command line is the whole process; one watched from the screens is a viewer with an
        // engine of its own beside the player's, which waits untouched until it ends.
        ReplaySession? session = null;
        ReplayViewer? viewer = null;
        if (replay != null) session = ReplayBoot.Start(replay, input);
        else
        {
            Boot(o);
            // The boot scene asks for the menu's scene at the end of its one frame and draws nothing worth seeing:
            // that frame runs unseen, so the first picture on the screen is the whole menu.
            engine.drawEnabled = false;
            engine.Frame(_headlessFrameSeconds);
            engine.drawEnabled = true;
        }
        StartupTimeline.Mark(StartupTimeline.Stage.Boot);

        FrameTimings? timings = o.report ? new FrameTimings() : null;
        bool active = true, everFocused = false;
        for (long frame = 0; KeepRunning(o, frame) && !GameWindow.closeRequested; frame++)
        {
            HeapSettle.Tick(System.Diagnostics.Stopwatch.GetTimestamp());
            window.UpdateLayout(graphics);
            input.picture = window.picture;
            input.renderScale = window.renderScale;
            bool minimised = GameWindow.minimised;
            bool focused = Raylib.IsWindowFocused();
            // A new window gets its focus a few frames late; that wait is not the player leaving.
            everFocused |= focused;
            bool nowActive = (focused || !everFocused) && !minimised;
            input.active = nowActive;
            if (nowActive != active)
            {
                active = nowActive;
                // A replay pauses its playing, not the run it shows, which must play as it was recorded.
                if ((viewer?.session ?? session) is { } playing) playing.paused |= !active;
                else engine.SetApplicationPaused(!active);
                if (o.debug) PlatformLog.Info(active ? "window: active again, the game resumes" : "window: inactive (focus lost or minimised), the game pauses");
            }
            window.ApplyTargetFps();
            if (input.toggleFullscreen) window.ToggleFullscreen();
            if (Screen.TakeFullScreenRequest() is bool wantFull && wantFull != window.fullscreen) window.ToggleFullscreen();
            Screen.SetFullScreen(window.fullscreen);
            window.TrackPlacement();
            engine.drawEnabled = !minimised;
            // raylib measures the frame from swap to swap, so the first one has nothing to measure yet.
            float interval = Raylib.GetFrameTime();
            if (viewer != null)
            {
                viewer.Tick(!minimised);
                // Back from a watched replay returns to the player's game, which must not take that back press too.
                if (viewer.exitRequested)
                {
                    if (o.debug) PlatformLog.Info("replay: back to the game from " + viewer.session.speed.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x");
                    viewer.Dispose();
                    viewer = null;
                    Input.CarryHeldOver();
                }
            }
            else if (session != null)
            {
                session.Tick();
                // Back from the command line's replay quits.
                if (session.exitRequested) break;
            }
            else
            {
                engine.Frame(frame == 0 ? _headlessFrameSeconds : interval);
                if (ReplayBoot.TakeRequest() is { } watch)
                {
                    viewer = new ReplayViewer(watch, graphics, audio, input, new DesktopDevice(o.dataDir, o.language),
                        _settings, Path.Combine(o.dataDir, "logs", "tallytrail.log"));
                    if (o.debug) PlatformLog.Info("replay: watching a kept run");
                }
            }
            if (frame > 0) timings?.RecordInterval(interval);
            // A frame that ran no draw (a watched replay just ended) shows the game as it stands, never a blank one.
            if (!graphics.frameOpen) Engine.current.Redraw();
            GameWindow.Present(graphics);
            if (frame == 0)
            {
                StartupTimeline.Mark(StartupTimeline.Stage.FirstFrame);
                // The title bar's icon waits for the first picture: decoding and handing it over costs milliseconds.
                window.SetIcon();
            }
            Engine ran = viewer?.engine ?? engine;
            timings?.Record(ran.lastUpdateTicks, ran.lastDrawTicks);
        }
        viewer?.Dispose();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);

        int code = exitOk;
        if (o.screenshot != null)
        {
            if (GameWindow.Capture(graphics, o.screenshot)) PlatformLog.Info("screenshot written to " + o.screenshot);
            else
            {
                PlatformLog.Error("screenshot: " + o.screenshot + " could not be taken");
                code = exitFailed;
            }
        }
        if (timings != null)
        {
            (double uss, double anon) = ProcessMemory.Read();
            var figures = new RunReport.WindowFigures(StartupTimeline.MillisecondsAt(StartupTimeline.Stage.FirstFrame), Environment.WorkingSet / (1024.0 * 1024.0), uss, anon);
            Console.Out.WriteLine(RunReport.Build(timings, allocated, gen0, figures, o.seed));
        }
        return code;
    }

    // Reads a recorded run given on the command line; a file it cannot take is said on stderr.
    private static bool TryLoadRun(string path, string use, out RunRecording? run)
    {
        try
        {
            run = ReplayFile.Load(path);
            return true;
        }
        catch (ReplayFileException e)
        {
            Console.Error.WriteLine("TallyTrail: the recorded run " + path + " cannot be " + use + ": " + e.Message + ".");
            run = null;
            return false;
        }
    }
}
