namespace TallyTrail.Desktop.Tests;

/// <summary>A temporary copy of the game's assets folder, for runs with a broken file.</summary>
public sealed class AssetsCopy : IDisposable
{
    private readonly TempFolder _folder = new();

    /// <summary>The repository's own assets folder.</summary>
    public static string original
    {
        get
        {
            for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                if (System.IO.File.Exists(Path.Combine(d.FullName, "TallyTrail.sln"))) return Path.Combine(d.FullName, "assets");
            }
            throw new DirectoryNotFoundException("no TallyTrail.sln above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Copies the assets; empty makes an empty folder instead.</summary>
    public AssetsCopy(bool empty = false)
    {
        path = Path.Combine(_folder.path, "assets");
        Directory.CreateDirectory(path);
        if (empty) return;
        foreach (string file in Directory.EnumerateFiles(original, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(path, Path.GetRelativePath(original, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            System.IO.File.Copy(file, target);
        }
    }

    /// <summary>The copy's folder.</summary>
    public string path { get; }

    /// <summary>A path inside the copy.</summary>
    public string File(string relative) => Path.Combine(path, relative);

    public void Dispose() => _folder.Dispose();
}
