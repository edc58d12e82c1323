using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Xunit;

namespace TallyTrail.Desktop.Tests;

/// <summary>The real window driven by keys through xdotool: the pause key, fullscreen, and the window kept between runs.</summary>
public partial class WindowTests
{
    /// <summary>A running game with its log collected and its window found.</summary>
    private sealed class RunningGame : IAsyncDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _log = new();

        public string window { get; private set; } = "";

        private RunningGame(Process process) => _process = process;

        public static Task<RunningGame> Start(string dataDir, params string[] extra) => Start(dataDir, null, extra);

        /// <summary>Starts the game; configure may change its environment first.</summary>
        public static async Task<RunningGame> Start(string dataDir, Action<ProcessStartInfo>? configure, params string[] extra)
        {
            var args = new List<string> { "--debug", "--frames", "36000", "--data-dir", dataDir };
            args.AddRange(extra);
            ProcessStartInfo start = GameProcess.StartInfo(args);
            configure?.Invoke(start);
            var game = new RunningGame(Process.Start(start)!);
            game._process.StandardInput.Close();
            game._process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (game._log) game._log.AppendLine(e.Data);
            };
            game._process.BeginErrorReadLine();
            _ = game._process.StandardOutput.ReadToEndAsync();
            game.window = (await Xdotool("search", "--sync", "--onlyvisible", "--pid", game._process.Id.ToString())).Split('\n')[0].Trim();
            Assert.False(string.IsNullOrEmpty(game.window), "the game's window was not found\n" + game.log);
            await WaitFor(() => game._log.ToString().Contains("->Main", StringComparison.Ordinal), game._log, "the menu scene never loaded");
            // Keys are sent to the window itself, whatever else has the focus; frames are steady once the first ones have loaded everything.
            await Task.Delay(800);
            return game;
        }

        public string log
        {
            get
            {
                lock (_log) return _log.ToString();
            }
        }

        public Task WaitForLog(string text, string failure) => WaitFor(() => _log.ToString().Contains(text, StringComparison.Ordinal), _log, failure);

        /// <summary>Polls the condition until it holds or the time is up; says whether it held.</summary>
        public async Task<bool> Until(Func<bool> condition, TimeSpan limit)
        {
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed > limit) return false;
                await Task.Delay(20);
            }
            return true;
        }

        public int Count(string text)
        {
            lock (_log) return Regex.Matches(_log.ToString(), Regex.Escape(text)).Count;
        }

        // A key pressed for as long as a quick tap takes: 30 ms, about two frames or less.
        public async Task Tap(string key)
        {
            await Xdotool("keydown", "--window", window, key);
            await Task.Delay(30);
            await Xdotool("keyup", "--window", window, key);
        }

        // The window system applies a resize or move when it gets to it: poll rather than guess how long that takes.
        public async Task WaitForGeometry((int x, int y, int w, int h) expected, string failure)
        {
            var watch = Stopwatch.StartNew();
            (int x, int y, int w, int h) now = await Geometry();
            while (now != expected && watch.Elapsed < TimeSpan.FromSeconds(20))
            {
                await Task.Delay(50);
                now = await Geometry();
            }
            Assert.True(now == expected, $"{failure}: the window is at {now}, not {expected}\n{log}");
        }

        public async Task<(int x, int y, int w, int h)> Geometry()
        {
            string text = await Xdotool("getwindowgeometry", "--shell", window);
            int Value(string name) => int.Parse(Regex.Match(text, name + @"=(-?\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            return (Value("X"), Value("Y"), Value("WIDTH"), Value("HEIGHT"));
        }

        // A polite stop, as a desktop's close or logout asks: the game ends its loop and saves.
        public async Task Stop()
        {
            using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString()])) await kill.WaitForExitAsync();
            await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        }

        public async ValueTask DisposeAsync()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                await _process.WaitForExitAsync();
            }
            _process.Dispose();
        }
    }

    private static async Task<(int w, int h)> DisplaySize()
    {
        string[] parts = (await Xdotool("getdisplaygeometry")).Trim().Split(' ');
        return (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    [PointerFact]
    public async Task A_30_ms_escape_tap_in_a_run_opens_the_pause_dialog_and_another_continues()
    {
        using var data = new TempFolder();
        await using RunningGame game = await RunningGame.Start(data.path);

        await game.Tap("Return");
        await game.WaitForLog("run started", "Enter did not start a run");
        await Task.Delay(700);
        await game.Tap("Escape");
        await game.WaitForLog("pause dialog opened", "a 30 ms Escape did not open the pause dialog");
        // Back in the pause dialog continues, and nothing ever armed the quit.
        await game.Tap("Escape");
        await Task.Delay(500);
        // A tap far shorter than a frame still counts: one xdotool call sends the press and the release together.
        await Xdotool("key", "--window", game.window, "p");
        await WaitFor(() => game.Count("pause dialog opened") >= 2, new StringBuilder(), "P did not pause again\n" + game.log);
        Assert.DoesNotContain("Press again to quit", game.log);
    }

    [PointerFact]
    public async Task F11_fills_the_screen_and_brings_the_window_back_where_it_was()
    {
        using var data = new TempFolder();
        await using RunningGame game = await RunningGame.Start(data.path, "--window", "540x960");
        (int x, int y, int w, int h) before = await game.Geometry();
        (int dw, int dh) = await DisplaySize();

        await game.Tap("F11");
        await game.WaitForLog("window: fullscreen", "F11 did not go fullscreen");
        await game.WaitForGeometry((0, 0, dw, dh), "F11 did not fill the screen");

        await game.Tap("F11");
        await game.WaitForLog("window: windowed", "F11 did not come back");
        await game.WaitForGeometry(before, "F11 did not bring the window back");

        // Alt+Enter does the same.
        await Xdotool("keydown", "--window", game.window, "Alt_L");
        await game.Tap("Return");
        await Xdotool("keyup", "--window", game.window, "Alt_L");
        await WaitFor(() => game.Count("window: fullscreen") >= 2, new StringBuilder(), "Alt+Enter did not go fullscreen\n" + game.log);
        // ... and presses no button: the menu did not start a run.
        Assert.DoesNotContain("run started", game.log);
    }

    [PointerFact]
    public async Task A_restart_restores_the_windows_size_place_and_fullscreen()
    {
        using var data = new TempFolder();
        await using (RunningGame first = await RunningGame.Start(data.path))
        {
            await Xdotool("windowsize", first.window, "600", "800");
            await Xdotool("windowmove", first.window, "100", "50");
            await first.WaitForGeometry((100, 50, 600, 800), "the window was not resized and moved");
            await first.Stop();
        }

        await using (RunningGame second = await RunningGame.Start(data.path))
        {
            await second.WaitForGeometry((100, 50, 600, 800), "the size and place were not restored");
            await second.Tap("F11");
            await second.WaitForLog("window: fullscreen", "F11 did not go fullscreen");
            // Killed outright once the change was kept: what was kept is still there.
            await second.WaitForLog(", fullscreen", "the fullscreen window was never kept");
        }

        (int dw, int dh) = await DisplaySize();
        await using RunningGame third = await RunningGame.Start(data.path);
        await third.WaitForGeometry((0, 0, dw, dh), "fullscreen was not restored");
        await third.Tap("F11");
        await third.WaitForLog("window: windowed", "F11 did not come back");
        await third.WaitForGeometry((100, 50, 600, 800), "F11 did not bring the window back");
    }
}
