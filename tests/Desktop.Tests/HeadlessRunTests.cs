/*
 * Runs the built game as a child process with no window and checks what it leaves behind: the exit
 * code, the report on stdout, the messages on stderr and the files in its data folder. Each test
 * makes its own temporary folder and hands it over as --data-dir, so runs share no store or log.
 * GameProcess.Run returns only once the child has ended, so the streams and files are read
 * complete. A game that hangs fails the test through the time limit there.
 */
using System.Text.Json;
using Xunit;

namespace TallyTrail.Desktop.Tests;

public class HeadlessRunTests
{
    private static readonly string[] _reportFields =
    [
        "frames", "gameSeconds", "gc0", "gc1", "gc2", "allocatedBytesAfterWarmup", "frameP50Us", "frameP99Us", "maxFrameUs",
        "gc0AfterWarmup",
    ];

    /// <summary>
    /// The exit code is checked first, with the whole run as the message, so a crash is not
    /// mistaken for a bad report.
    /// </summary>
    [Fact]
    public async Task A_headless_run_prints_one_report_line_and_keeps_its_files_in_the_data_dir()
    {
        using var data = new TempFolder();
        RunResult run = await GameProcess.Run(["--headless", "--frames", "600", "--report", "--seed", "7", "--data-dir", data.path]);

        Assert.True(run.exitCode == 0, run.ToString());
        // Blank entries are dropped, so the newline that ends the report does not count as a
        // second line. Single then fails on anything else printed to stdout and returns the one
        // line for parsing.
        string[] lines = run.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string line = Assert.Single(lines);
        using JsonDocument report = JsonDocument.Parse(line);
        JsonElement root = report.RootElement;
        foreach (string field in _reportFields)
        {
            Assert.True(root.TryGetProperty(field, out JsonElement value), "the report lacks " + field + ": " + line);
            Assert.Equal(JsonValueKind.Number, value.ValueKind);
            Assert.True(value.GetDouble() >= 0, field + " is negative: " + line);
        }
        Assert.Equal(600, root.GetProperty("frames").GetInt32());
        // 600 frames of 1/60 s; the game may slow time down but never runs it faster than the clock.
        double seconds = root.GetProperty("gameSeconds").GetDouble();
        // The lower bound fails a run whose game clock never moved; the upper one is 600 / 60 = 10
        // s with a thousandth for rounding.
        Assert.InRange(seconds, 0.0001, 10.001);
        Assert.True(root.GetProperty("frameP99Us").GetDouble() >= root.GetProperty("frameP50Us").GetDouble(), line);
        // The longest frame bounds every percentile from above (the histogram's bucket may round up by 0.8 %).
        Assert.True(root.GetProperty("maxFrameUs").GetDouble() * 1.01 >= root.GetProperty("frameP99Us").GetDouble(), line);
        // These fields must be absent altogether; a zero would fail too.
        foreach (string windowOnly in (string[])["drawP50Us", "maxDrawUs", "rssMb", "startToFirstFrameMs"])
        {
            Assert.False(root.TryGetProperty(windowOnly, out _), "a headless run has no window figures to report: " + line);
        }

        Assert.True(File.Exists(Path.Combine(data.path, "prefs.db")), "no store in the data dir");
        Assert.True(File.Exists(Path.Combine(data.path, "logs", "tallytrail.log")), "no log in the data dir");
    }

    // A FIFO as the store once held a pool thread in SQLite's open for good, and the game with it.
    [Fact]
    public async Task A_store_that_is_a_fifo_is_left_alone_and_the_game_plays_on_in_memory()
    {
        using var data = new TempFolder();
        string store = Path.Combine(data.path, "prefs.db");
        // The pipe has to be in place before the game starts, since the game looks for its store
        // at this path.
        ReplayRunTests.MakeFifo(store);
        RunResult run = await GameProcess.Run(["--headless", "--frames", "300", "--report", "--seed", "7", "--data-dir", data.path]);

        Assert.True(run.exitCode == 0, run.ToString());
        Assert.Contains(store + " is a named pipe (FIFO), not a store file", run.stderr);
        // SQLite keeps a -wal file beside a database in write-ahead mode, so one here would mean
        // the pipe had been used as a store.
        Assert.False(File.Exists(store + "-wal"));
    }

    [Fact]
    public async Task A_headless_run_without_a_report_prints_nothing_on_stdout()
    {
        using var data = new TempFolder();
        RunResult run = await GameProcess.Run(["--headless", "--frames", "30", "--data-dir", data.path]);

        Assert.True(run.exitCode == 0, run.ToString());
        Assert.Equal("", run.stdout.Trim());
    }

    [Fact]
    public async Task Settings_come_from_the_environment_as_well_as_the_command_line()
    {
        using var data = new TempFolder();
        RunResult run = await GameProcess.Run(["--report", "--data-dir", data.path], start =>
        {
            // GameProcess.StartInfo strips the TALLYTRAIL_ variables before this callback runs, so
            // only the ones set here reach the child. Neither setting is on the command line, so
            // the 12 frames in the report can only have come from the environment.
            start.Environment["TALLYTRAIL_Headless"] = "true";
            start.Environment["TALLYTRAIL_Frames"] = "12";
        });

        Assert.True(run.exitCode == 0, run.ToString());
        using JsonDocument report = JsonDocument.Parse(run.stdout.Trim());
        Assert.Equal(12, report.RootElement.GetProperty("frames").GetInt32());
    }
}
