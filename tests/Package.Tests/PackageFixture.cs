using System.Diagnostics;
using Xunit;

namespace TallyTrail.Package.Tests;

/// <summary>
/// The Linux download, built once for all the tests here (the build takes a while) and unpacked into a clean
/// folder. TT_PACKAGES_DIR names a folder where tools/package already put it (as .ci/run does); otherwise the
/// fixture runs tools/package itself.
/// </summary>
public sealed class PackageFixture : IDisposable
{
    private static readonly TimeSpan _buildTimeout = TimeSpan.FromMinutes(20);

    private readonly string _work = Directory.CreateTempSubdirectory("tallytrail-package-").FullName;

    /// <summary>Loads or builds the archive and unpacks it.</summary>
    public PackageFixture()
    {
        repo = FindRepo();
        string? given = Environment.GetEnvironmentVariable("TT_PACKAGES_DIR");
        string dir = !string.IsNullOrEmpty(given) ? Path.GetFullPath(given) : Build(repo, Path.Combine(_work, "out"));
        string[] found = Directory.GetFiles(dir, "TallyTrail-*-linux-x64.tar.gz");
        if (found.Length != 1) throw new InvalidOperationException($"expected one Linux archive in {dir}, found {found.Length}");
        archive = found[0];
        string name = Path.GetFileName(archive);
        version = name["TallyTrail-".Length..^"-linux-x64.tar.gz".Length];

        string unpacked = Path.Combine(_work, "unpacked");
        Directory.CreateDirectory(unpacked);
        Exec("tar", ["-xzf", archive, "-C", unpacked], repo, TimeSpan.FromMinutes(2));
        string[] tops = Directory.GetDirectories(unpacked);
        if (tops.Length != 1) throw new InvalidOperationException("the archive does not hold exactly one folder");
        folder = tops[0];
    }

    /// <summary>The repository the tests run from.</summary>
    public string repo { get; }

    /// <summary>The .tar.gz file.</summary>
    public string archive { get; }

    /// <summary>The version in the archive's name.</summary>
    public string version { get; }

    /// <summary>The folder the archive unpacked to.</summary>
    public string folder { get; }

    /// <summary>Deletes the build and the unpacked copy.</summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_work, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string Build(string repo, string outDir)
    {
        Exec("bash", [Path.Combine(repo, "tools", "package", "package.sh"), "--rid", "linux-x64", "--out", outDir], repo, _buildTimeout);
        return outDir;
    }

    /// <summary>Runs a tool to the end; a failure throws with its output.</summary>
    internal static void Exec(string program, IEnumerable<string> args, string cwd, TimeSpan timeout)
    {
        var start = new ProcessStartInfo(program)
        {
            WorkingDirectory = cwd,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args) start.ArgumentList.Add(a);
        // The test host's MSBuild variables would steer the nested build into the host's own SDK state.
        foreach (string key in start.Environment.Keys.ToList())
        {
            if (key.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || key.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase))
                start.Environment.Remove(key);
        }
        using var p = Process.Start(start)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not finish within {timeout}");
        }
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed with {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");
    }

    /// <summary>The repository above the tests' folder.</summary>
    internal static string FindRepo()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "TallyTrail.sln"))) return d.FullName;
        }
        throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
    }
}

[CollectionDefinition(name)]
public sealed class PackageCollection : ICollectionFixture<PackageFixture>
{
    public const string name = "linux package";
}
