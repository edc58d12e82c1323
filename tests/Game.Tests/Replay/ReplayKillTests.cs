using System.Diagnostics;
using TallyTrail.Game.Replay;
using Xunit;

namespace TallyTrail.Game.Tests.Replay;

/// <summary>A process killed (SIGKILL) while it writes a kept run leaves the last written run whole, never a half file.</summary>
public sealed class ReplayKillTests
{
    [Fact]
    public async Task Killed_while_writing_the_file_holds_the_last_written_run_or_the_one_in_flight_whole()
    {
        string child = Path.Combine(AppContext.BaseDirectory, "StoreKillChild", "StoreKillChild.dll");
        string dir = Path.Combine(Path.GetTempPath(), "tallytrail-tests", Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "replays", "best" + ReplayFile.extension);
        var rnd = new Random(15);
        int acknowledged = 0, lost = 0, kills = 0;
        // Every child numbers its runs from 1 over the same file, so before its first write returns the file may
        // still hold the run the child before it left.
        int? before = null;
        try
        {
            for (int k = 0; k < 12; k++)
            {
                var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                start.ArgumentList.Add("exec");
                start.ArgumentList.Add(child);
                start.ArgumentList.Add("replay");
                start.ArgumentList.Add(path);
                start.ArgumentList.Add(k.ToString(System.Globalization.CultureInfo.InvariantCulture));
                using var process = Process.Start(start)!;
                Task<string> errors = process.StandardError.ReadToEndAsync();
                string? first = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                Assert.Equal("START", first);
                await Task.Delay(rnd.Next(30, 400));
                process.Kill(entireProcessTree: true);
                kills++;
                string rest = await process.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(60));
                await process.WaitForExitAsync();
                Assert.Equal("", await errors);
                int last = 0;
                foreach (string line in rest.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    if (line.StartsWith("SAVED ", StringComparison.Ordinal) && int.TryParse(line.AsSpan(6), out int n)) last = n;
                }
                if (!File.Exists(path))
                {
                    Assert.True(last == 0 && before == null, "the file went missing after run " + last);
                    continue;
                }
                // The file holds the run whose write returned last, or the one after it that was in flight: never less, never damaged.
                RunRecording rec = ReplayFile.Load(path);
                if (last == 0)
                {
                    Assert.True(rec.score == 1 || rec.score == before, "killed before its first write returned, the file holds run " + rec.score + " (before: " + before + ")");
                }
                else
                {
                    if (rec.score < last) lost++;
                    Assert.InRange(rec.score, last, last + 1);
                }
                acknowledged += last;
                before = rec.score;
            }
            Assert.Equal(0, lost);
            Assert.True(acknowledged > 0, "no write returned before any kill");
            // Whatever temporary a cut write left, the next write clears away.
            Assert.True(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp-*").Length <= 1);
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        Assert.Equal(12, kills);
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? current = Environment.ProcessPath;
        if (current != null && Path.GetFileNameWithoutExtension(current) == "dotnet") return current;
        return "dotnet";
    }
}
