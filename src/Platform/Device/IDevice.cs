namespace TallyTrail.Platform;

/// <summary>The host's device services: identity, language, folders, links, the clipboard, toasts and quitting.</summary>
public interface IDevice
{
    /// <summary>The platform's name, for example "Linux" or "Headless".</summary>
    string platformId { get; }

    /// <summary>The system language as an English name ("English", "Chinese", "ChineseTraditional", "French", ...).</summary>
    string systemLanguage { get; }

    /// <summary>A folder for cached files that may be deleted between runs.</summary>
    string temporaryCachePath { get; }

    /// <summary>The folder where saves and logs live.</summary>
    string dataPath { get; }

    /// <summary>Hands a well-formed link to the system's opener; false when there is none or it refused the link at once.</summary>
    bool OpenUrl(string url);

    /// <summary>Puts a text on the system's clipboard; false when the host has no clipboard.</summary>
    bool SetClipboardText(string text) => false;

    /// <summary>Asks the host to end the program after this frame.</summary>
    void Quit();
}
