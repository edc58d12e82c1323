using TallyTrail.Platform;

namespace TallyTrail.Framework.Tests.Utils;

/// <summary>A headless device that reports a chosen platform id, records links, and captures screenshots when asked to.</summary>
internal sealed class TestDevice(string platformId, string dataPath, bool canCapture = false) : IDevice, IScreenCapture
{
    public readonly List<string> openedUrls = [];
    public readonly List<string> captures = [];

    public string platformId { get; } = platformId;

    public string systemLanguage => "English";

    public string temporaryCachePath => Path.Combine(dataPath, "cache");

    public string dataPath { get; } = dataPath;

    public bool OpenUrl(string url)
    {
        openedUrls.Add(url);
        return opensLinks;
    }

    /// <summary>Whether links count as opened; false plays a machine with no opener.</summary>
    public bool opensLinks = true;

    public void Quit() { }

    public bool CaptureScreenshot(string path)
    {
        if (!canCapture) return false;
        captures.Add(path);
        return true;
    }
}
