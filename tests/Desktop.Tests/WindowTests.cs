using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit;

namespace TallyTrail.Desktop.Tests;

// The window tests share one X display and the pointer test moves its mouse: being one class, they run one at a
// time, beside the headless tests; the display lock keeps other test assemblies' windows off the display meanwhile.
public partial class WindowTests : IDisposable
{
    private readonly DisplayLock _display = DisplayLock.Take();

    public void Dispose() => _display.Dispose();

    [WindowFact]
    public async Task The_default_window_shows_a_540x960_picture_that_is_not_blank()
    {
        using var data = new TempFolder();
        string shot = data.File("shots/shot.png");
        RunResult run = await GameProcess.Run(["--frames", "120", "--screenshot", shot, "--report", "--data-dir", data.path]);

        Assert.True(run.exitCode == 0, run.ToString());
        Picture picture = Picture.Load(shot);
        Assert.Equal((540, 960), (picture.width, picture.height));
        int colours = picture.DistinctColours();
        Assert.True(colours >= 32, $"the screenshot has only {colours} colours: nothing was drawn");

        using JsonDocument report = JsonDocument.Parse(run.stdout.Trim());
        Assert.Equal(120, report.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(JsonValueKind.Number, report.RootElement.GetProperty("drawP50Us").ValueKind);
        Assert.Equal(JsonValueKind.Number, report.RootElement.GetProperty("drawP99Us").ValueKind);
        JsonElement r = report.RootElement;
        Assert.True(r.GetProperty("maxDrawUs").GetDouble() * 1.01 >= r.GetProperty("drawP99Us").GetDouble(), run.stdout);
        Assert.True(r.GetProperty("maxFrameUs").GetDouble() * 1.01 >= r.GetProperty("frameP99Us").GetDouble(), run.stdout);
        // A window with the runtime, GL and the game's textures is tens of megabytes; less means the figure is not the RSS.
        Assert.InRange(r.GetProperty("rssMb").GetDouble(), 20, 4096);
        Assert.InRange(r.GetProperty("startToFirstFrameMs").GetDouble(), 1, GameProcess.timeout.TotalMilliseconds);
    }

    [WindowFact]
    public async Task The_menu_gives_its_start_up_garbage_back_once_and_then_collects_nothing()
    {
        using var data = new TempFolder();
        // 900 frames at 60 Hz: the start, the two quiet seconds that trigger the settle, and five seconds after.
        RunResult run = await GameProcess.Run(["--frames", "900", "--report", "--data-dir", data.path]);

        Assert.True(run.exitCode == 0, run.ToString());
        using JsonDocument report = JsonDocument.Parse(run.stdout.Trim());
        JsonElement r = report.RootElement;
        // Once: none leaves the start-up garbage committed, more means steady frames allocate or the rule repeats.
        Assert.True(r.GetProperty("heapSettles").GetInt32() == 1, run.stdout);
        Assert.True(r.GetProperty("gc0AfterWarmup").GetInt32() == 0, run.stdout);
    }

    [WindowFact]
    public async Task The_first_frame_on_the_screen_is_the_whole_menu_and_the_start_is_timed_to_it()
    {
        using var data = new TempFolder();
        string first = data.File("first.png"), settled = data.File("settled.png");
        RunResult run = await GameProcess.Run(["--frames", "1", "--screenshot", first, "--report", "--data-dir", data.path]);
        Assert.True(run.exitCode == 0, run.ToString());
        RunResult later = await GameProcess.Run(["--frames", "60", "--screenshot", settled, "--data-dir", data.path]);
        Assert.True(later.exitCode == 0, later.ToString());

        // The menu's pulsing prompt and blinking snake move between the two; everything else is in place at once.
        Picture a = Picture.Load(first), b = Picture.Load(settled);
        Assert.Equal((b.width, b.height), (a.width, a.height));
        int differing = 0;
        for (int y = 0; y < a.height; y++)
        {
            for (int x = 0; x < a.width; x++)
            {
                if (a.At(x, y) != b.At(x, y)) differing++;
            }
        }
        Assert.True(differing < a.width * a.height / 20, $"{differing} pixels of the first frame differ from the settled menu");

        JsonElement r = JsonDocument.Parse(run.stdout.Trim()).RootElement;
        Assert.Equal(1, r.GetProperty("frames").GetInt32());
        JsonElement stages = r.GetProperty("startupMs");
        double previous = 0;
        foreach (string stage in (string[])["main", "settings", "window", "devices", "boot", "firstFrame"])
        {
            double at = stages.GetProperty(stage).GetDouble();
            Assert.True(at >= previous, $"{stage} ends before the stage before it: {stages}");
            previous = at;
        }
        Assert.Equal(stages.GetProperty("firstFrame").GetDouble(), r.GetProperty("startToFirstFrameMs").GetDouble());
    }

    // The clear colour the window starts from; a pixel of it in a screenshot is a spot the picture did not cover.
    private const int ClearColour = 0x080910;

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(800, 900)]
    [InlineData(540, 1200)]
    public async Task Any_window_shape_is_filled_to_every_edge(int w, int h)
    {
        using var data = new TempFolder();
        string shot = data.File("shot.png");
        RunResult run = await GameProcess.Run(["--window", $"{w}x{h}", "--autoplay", "--seed", "7", "--frames", "240", "--screenshot", shot, "--data-dir", data.path]);

        Assert.True(run.exitCode == 0, run.ToString());
        Picture p = Picture.Load(shot);
        // A size that fits the test screen opens as asked; one too big for it opens shrunk, its shape kept.
        if (w <= 1200 && h <= 960) Assert.Equal((w, h), (p.width, p.height));
        Assert.True(p.width <= w && p.height <= h && Math.Abs((long)p.width * h - (long)p.height * w) <= Math.Max(w, h), $"asked {w}x{h}, opened {p.width}x{p.height}");
        (w, h) = (p.width, p.height);
        // Every pixel of the four edges is drawn: the background reaches them all, no dark bars.
        var bare = new List<string>();
        for (int x = 0; x < w; x++)
        {
            if (p.At(x, 0) == ClearColour) bare.Add($"{x},0");
            if (p.At(x, h - 1) == ClearColour) bare.Add($"{x},{h - 1}");
        }
        for (int y = 0; y < h; y++)
        {
            if (p.At(0, y) == ClearColour) bare.Add($"0,{y}");
            if (p.At(w - 1, y) == ClearColour) bare.Add($"{w - 1},{y}");
        }
        Assert.True(bare.Count == 0, $"{bare.Count} edge pixels are bare, first {string.Join(' ', bare.Take(5))}");
        Assert.True(p.DistinctColours() >= 32, "nothing was drawn");
    }

    [PointerFact]
    public async Task A_mouse_press_reaches_the_game_at_its_own_pixel_in_a_window_of_another_shape()
    {
        using var data = new TempFolder();
        // 800 x 900 is not the design's shape; the picture fills it, so window pixels are picture pixels.
        var start = GameProcess.StartInfo(["--window", "800x900", "--debug", "--frames", "36000", "--data-dir", data.path]);
        using var game = Process.Start(start)!;
        game.StandardInput.Close();
        var log = new StringBuilder();
        var presses = new List<string>();
        game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (log)
            {
                log.AppendLine(e.Data);
                Match m = PointerLine().Match(e.Data);
                if (m.Success) presses.Add(m.Groups[1].Value + " " + m.Groups[2].Value);
            }
        };
        game.BeginErrorReadLine();
        _ = game.StandardOutput.ReadToEndAsync();
        try
        {
            string window = (await Xdotool("search", "--sync", "--onlyvisible", "--pid", game.Id.ToString())).Split('\n')[0].Trim();
            Assert.False(string.IsNullOrEmpty(window), "the game's window was not found\n" + log);
            await Xdotool("windowraise", window);
            // The first frames load the game and can be long; a release seen in one of them is reported
            // where the mouse has moved to by then. Press once the menu is up and frames are steady.
            await WaitFor(() => log.ToString().Contains("->Main", StringComparison.Ordinal), log, "the menu scene never loaded");
            await Task.Delay(1000);

            await Press(window, 247, 50);
            await Press(window, 10, 10);
            await Press(window, 400, 450);
            await WaitFor(() => presses.Count >= 6, log, "the presses were not all logged");

            lock (log)
            {
                Assert.Equal(["down 247,50", "up 247,50", "down 10,10", "up 10,10", "down 400,450", "up 400,450"], presses);
            }
        }
        finally
        {
            game.Kill(entireProcessTree: true);
            await game.WaitForExitAsync();
        }
    }

    private static async Task Press(string window, int x, int y)
    {
        await Xdotool("mousemove", "--window", window, x.ToString(), y.ToString());
        await Task.Delay(150);
        await Xdotool("mousedown", "1");
        // Held over several frames, as a person holds a button.
        await Task.Delay(250);
        await Xdotool("mouseup", "1");
        await Task.Delay(150);
    }

    private static async Task WaitFor(Func<bool> condition, StringBuilder log, string failure, int seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            lock (log)
            {
                if (condition()) return;
            }
            await Task.Delay(50);
        }
        lock (log) Assert.Fail(failure + "\n" + log);
    }

    private static async Task<string> Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        try
        {
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        }
        catch (TimeoutException)
        {
            p.Kill();
            throw;
        }
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(' ', args) + " failed: " + await errors);
        return await output;
    }

    [GeneratedRegex(@"pointer (down|up) at (\d+,\d+)")]
    private static partial Regex PointerLine();
}
