/*
 * Checks that changes survive when the process that made them is killed without closing its store.
 * The test seeds the file, runs a child program on it, waits for the line SET, kills the child and
 * reopens the store here. The seed store must be closed before the child starts, and the kill must
 * wait for SET, or the test would not know whether the changes had been made.
 */
using System.Diagnostics;
using TallyTrail.Platform.Storage;
using Xunit;

namespace TallyTrail.Platform.Tests.Storage;

public class KeyValueStoreKillTests
{
    [Fact]
    public async Task Values_set_before_the_process_is_killed_survive()
    {
        using var folder = new TempFolder();
        string path = folder.File("store.db");
        using (var seed = KeyValueStore.Open(path, message => Assert.Fail(message)))
        {
            // Seeded so that a deletion can be checked too: the key exists on disk before the
            // child runs and must be gone after the kill.
            seed.SetInt("kill.deleted", 1);
        }

        string child = Path.Combine(AppContext.BaseDirectory, "StoreKillChild", "StoreKillChild.dll");
        Assert.True(File.Exists(child), "the child program was not copied beside the tests: " + child);

        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(child);
        start.ArgumentList.Add(path);

        using var process = Process.Start(start)!;
        var errors = new System.Text.StringBuilder();
        // Standard error is drained as it arrives, so a full pipe cannot block the child. The
        // handler runs on another thread, hence the lock around the builder.
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors) errors.AppendLine(e.Data);
        };
        process.BeginErrorReadLine();
        try
        {
            // Gives null if the child ends without printing anything, which fails the next check
            // with whatever errors were gathered.
            string? line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.True(line == "SET", $"the child said '{line}' instead of SET; stderr: {errors}");
            Assert.False(process.HasExited);
        }
        finally
        {
            // Runs after a failed check as well, so the child does not outlive the test. Waiting
            // for its exit ensures that its locks are gone before the store is reopened.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }

        // The log is still there: the child never closed or checkpointed the store.
        Assert.True(new FileInfo(path + "-wal").Length > 0);
        var warnings = new List<string>();
        using var reopened = KeyValueStore.Open(path, warnings.Add);
        Assert.Equal(42, reopened.GetInt("kill.int"));
        Assert.Equal(2.5f, reopened.GetFloat("kill.float"));
        Assert.Equal("survived", reopened.GetString("kill.string"));
        Assert.False(reopened.HasKey("kill.deleted"));
        Assert.Empty(warnings);
    }

    /// <summary>
    /// Prefers the host named by the environment, then the running process if that is dotnet
    /// itself, and otherwise leaves the search to PATH.
    /// </summary>
    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? current = Environment.ProcessPath;
        if (current != null && Path.GetFileNameWithoutExtension(current) == "dotnet") return current;
        return "dotnet";
    }
}
