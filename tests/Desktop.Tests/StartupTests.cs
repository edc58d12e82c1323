/*
 * Checks how the desktop game ends when it cannot or should not play, by running it as a process
 * and reading its exit code, output and data folder. A display that is missing or lacks the needed
 * OpenGL must give exit 2 and point to --headless, and a bad command line must give 64 with
 * nothing written. The version and help options exit with 0, and short headless runs show what the
 * log begins with. The OpenGL cases start their own Xvfb server and stop it afterwards.
 */
using Xunit;

namespace TallyTrail.Desktop.Tests;

public class StartupTests
{
    // The game's own codes; a crash in the window library would end the process by a signal instead (exit 134 or 139).
    private const int _noDisplayExit = 2;
    /// <summary>
    /// The same code that unusable settings give, so a caller can tell wrong input from a missing
    /// display.
    /// </summary>
    private const int _usageExit = 64;

    /// <summary>
    /// Null leaves DISPLAY unset, while :917 is set but meant to have no server behind it; the game
    /// has to handle both.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":917")]
    public async Task Without_a_display_the_window_build_exits_with_a_message_naming_headless(string? display)
    {
        using var data = new TempFolder();
        RunResult run = await GameProcess.Run(["--frames", "10", "--data-dir", data.path], start =>
        {
            // The child would otherwise inherit the test machine's own displays and could open a
            // real window. WAYLAND_DISPLAY goes too, as it offers a second way to one.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
            if (display != null) start.Environment["DISPLAY"] = display;
        });

        Assert.True(run.exitCode == _noDisplayExit, run.ToString());
        Assert.Contains("--headless", run.stderr);
        Assert.Contains("display", run.stderr);
    }

    // Both made the window library's start crash with SIGSEGV (exit 139): a server without GLX, and one whose
    // OpenGL refuses the 3.3 core context the library asks for (there it reads the window it failed to make).
    [XvfbTheory]
    [InlineData("-extension GLX", "", "has no OpenGL")]
    [InlineData("", "2.1", "refuses an OpenGL 3.3 core context")]
    [InlineData("", "3.2", "refuses an OpenGL 3.3 core context")]
    public async Task A_display_that_cannot_give_the_OpenGL_window_exits_2_with_the_message_instead_of_crashing(
        string serverArgs, string glVersion, string expected)
    {
        using var data = new TempFolder();
        var start = new System.Diagnostics.ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd picks a free display number and prints it once the server is ready.
        foreach (string a in (string[])["-displayfd", "1", "-screen", "0", "640x480x24", "-nolisten", "tcp"]) start.ArgumentList.Add(a);
        // "-extension GLX" becomes two arguments, and an empty text adds none.
        foreach (string a in serverArgs.Split(' ', StringSplitOptions.RemoveEmptyEntries)) start.ArgumentList.Add(a);
        using var server = System.Diagnostics.Process.Start(start)!;
        try
        {
            // The number arrives on the redirected standard output. Racing the read against a
            // delay keeps a silent server from blocking the test for ever.
            Task<string?> ready = server.StandardOutput.ReadLineAsync();
            Assert.True(await Task.WhenAny(ready, Task.Delay(TimeSpan.FromSeconds(30))) == ready, "Xvfb did not start");
            string number = (await ready)!.Trim();
            RunResult run = await GameProcess.Run(["--frames", "10", "--data-dir", data.path], game =>
            {
                game.Environment.Remove("WAYLAND_DISPLAY");
                game.Environment["DISPLAY"] = ":" + number;
                // Mesa's own switch: its OpenGL then offers no more than this version, as an old driver would.
                if (glVersion.Length > 0) game.Environment["MESA_GL_VERSION_OVERRIDE"] = glVersion;
            });

            // A crash by signal would give 134 or 139 here, so this comparison is what proves the
            // game refused by itself.
            Assert.True(run.exitCode == _noDisplayExit, run.ToString());
            Assert.Contains(expected, run.stderr);
            Assert.Contains("--headless", run.stderr);
        }
        finally
        {
            // Runs after a failed assert too, so no server outlives its test. Kill only asks for
            // the end, hence the wait before the process object is disposed.
            server.Kill();
            await server.WaitForExitAsync();
        }
    }

    /// <summary>
    /// The first value is the text stderr must hold, the rest are the arguments. In the row ending
    /// with a bare --frames, the --data-dir added by the test comes next and must not be taken as
    /// its value.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames", "0")]
    [InlineData("--frames", "--frames", "ten")]
    [InlineData("--frames", "--headless", "--frames")]
    [InlineData("--seed", "--seed", "1.5")]
    [InlineData("--window", "--window", "100")]
    [InlineData("--window", "--window", "20x20")]
    [InlineData("--ad-fill", "--ad-fill", "1.5")]
    [InlineData("--screenshot", "--headless", "--screenshot", "shot.png")]
    [InlineData("--hedless", "--hedless")]
    [InlineData("frames", "frames", "10")]
    [InlineData("--=x", "--=x")]
    [InlineData("--Cloud:=x", "--Cloud:=x")]
    public async Task A_bad_command_line_is_refused_before_anything_starts(string named, params string[] args)
    {
        using var data = new TempFolder();
        RunResult run = await GameProcess.Run([.. args, "--data-dir", data.path]);

        Assert.True(run.exitCode == _usageExit, run.ToString());
        Assert.Contains(named, run.stderr);
        // The folder exists before the run, so it must stay empty: no log, no store.
        Assert.Empty(Directory.GetFileSystemEntries(data.path));
    }

    [Fact]
    public async Task Version_prints_the_name_and_version_and_starts_nothing()
    {
        using var data = new TempFolder();
        RunResult run = await GameProcess.Run(["--version", "--data-dir", data.path]);

        Assert.True(run.exitCode == 0, run.ToString());
        // Matches, for example, "Tally Trail 1.2.3 (0a1b) linux-x64" and a newline, where the hex
        // part in brackets may be absent. Carriage returns are removed first so that Windows line
        // ends pass.
        Assert.Matches(@"^Tally Trail \d+\.\d+\.\d+\S* (\([0-9a-f]+\) )?\S+-\S+\n$", run.stdout.Replace("\r", ""));
        Assert.Empty(Directory.GetFileSystemEntries(data.path));
    }

    [Fact]
    public async Task The_log_of_each_run_begins_with_the_version()
    {
        using var data = new TempFolder();
        // Both runs share one data folder, so the second finds the first one's log.
        for (int i = 0; i < 2; i++)
        {
            RunResult run = await GameProcess.Run(["--headless", "--frames", "5", "--data-dir", data.path]);
            Assert.True(run.exitCode == 0, run.ToString());
        }
        string[] lines = File.ReadAllLines(Path.Combine(data.path, "logs", "tallytrail.log"));
        string[] starts = lines.Where(l => l.Contains(" I: Tally Trail ", StringComparison.Ordinal)).ToArray();
        // Two version lines show that the second run added to the log; had it started the file
        // afresh, only one would remain.
        Assert.Equal(2, starts.Length);
        Assert.Contains(" I: Tally Trail ", lines[0]);
        Assert.Contains(", .NET ", starts[0]);
    }

    [Fact]
    public async Task Help_lists_every_option_and_exits_0()
    {
        RunResult run = await GameProcess.Run(["--help"]);

        Assert.True(run.exitCode == 0, run.ToString());
        // The list is kept by hand, so a new option is checked only once it is added here.
        foreach (string option in new[] { "--headless", "--frames", "--screenshot", "--seed", "--data-dir", "--debug", "--fps", "--autoplay", "--ad-fill", "--report", "--version" })
        {
            Assert.Contains(option, run.stdout);
        }
    }
}
