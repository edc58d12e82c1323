namespace TallyTrail.Desktop.Tests;

/// <summary>A fresh folder for one run's saves, logs and screenshots, deleted afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>The folder's full path.</summary>
    public string path { get; } = Directory.CreateTempSubdirectory("tallytrail-desktop-").FullName;

    /// <summary>A path inside the folder.</summary>
    public string File(string name) => Path.Combine(path, name);

    /// <summary>Deletes the folder and everything in it.</summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
