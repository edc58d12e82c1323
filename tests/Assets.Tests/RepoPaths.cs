/*
 * Walks up from the folder of the test binaries to the nearest one that is the repository root,
 * and hands out its assets path, found once and then kept.
 */
namespace TallyTrail.Assets.Tests;

/// <summary>Finds the repository's assets folder from the test's output folder.</summary>
internal static class RepoPaths
{
    private static readonly Lazy<string> s_assets = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            // Both marks are required, so a folder that merely contains an assets directory is
            // passed over.
            if (File.Exists(Path.Combine(dir.FullName, "Directory.Packages.props")) && Directory.Exists(Path.Combine(dir.FullName, "assets")))
            {
                return Path.Combine(dir.FullName, "assets");
            }
        }
        throw new DirectoryNotFoundException("no assets folder above " + AppContext.BaseDirectory);
    });

    public static string Assets => s_assets.Value;

    public static string Atlas => Path.Combine(Assets, "atlas");
}
