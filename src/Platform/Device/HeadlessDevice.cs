namespace TallyTrail.Platform;

/// <summary>Device services without a desktop: links are recorded, not opened.</summary>
public sealed class HeadlessDevice(string dataPath, string? language = null) : IDevice
{
    /// <summary>Every link asked to open, in order.</summary>
    public readonly List<string> openedUrls = [];

    /// <inheritdoc/>
    public string platformId => "Headless";

    /// <inheritdoc/>
    public string systemLanguage { get; set; } = language ?? SystemLocale.LanguageName();

    /// <inheritdoc/>
    public string temporaryCachePath => Path.Combine(dataPath, "cache");

    /// <inheritdoc/>
    public string dataPath { get; } = dataPath;

    /// <inheritdoc/>
    public bool OpenUrl(string url)
    {
        openedUrls.Add(url);
        return opensLinks;
    }

    /// <summary>Whether links count as opened; false plays a machine with no opener.</summary>
    public bool opensLinks = true;

    /// <inheritdoc/>
    public void Quit() { }

    /// <summary>The texts put on the clipboard, oldest first (a headless host keeps its own clipboard).</summary>
    public readonly List<string> clipboard = [];

    /// <inheritdoc/>
    public bool SetClipboardText(string text)
    {
        clipboard.Add(text);
        return true;
    }
}
