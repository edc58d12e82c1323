using System.Diagnostics;

namespace TallyTrail.Desktop.Tests;

/// <summary>What a finished run of a program left behind.</summary>
public sealed record RunResult(int exitCode, string stdout, string stderr)
{
    /// <summary>Both streams, for assertion messages.</summary>
    public override string ToString() => $"exit {exitCode}\n--- stdout ---\n{stdout}\n--- stderr ---\n{stderr}";
}

/// <summary>Runs a child process to its end with no input, collecting both streams.</summary>
public static class ChildProcess
{
    /// <summary>Starts the process, waits up to timeout and returns what it left; a hang is killed and fails the test.</summary>
    public static async Task<RunResult> RunToEnd(ProcessStartInfo start, TimeSpan timeout)
    {
        using var process = Process.Start(start)!;
        process.StandardInput.Close();
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        try
        {
            await process.WaitForExitAsync().WaitAsync(timeout);
        }
        catch (TimeoutException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            throw new Xunit.Sdk.XunitException($"{start.FileName} did not finish within {timeout.TotalSeconds} s\n{await stderr}");
        }
        return new RunResult(process.ExitCode, await stdout, await stderr);
    }
}
