using System.ComponentModel;
using System.Diagnostics;
using TallyTrail.Platform;

namespace TallyTrail.Desktop;

/// <summary>
/// Device services on a desktop: the OS as the platform id, the locale's language (or the "Language" setting),
/// folders under the data directory, links handed to the system's opener, and quitting the window loop.
/// </summary>
internal sealed class DesktopDevice : IDevice
{
    private const string _storePrefix = "market://details?id=";

    /// <summary>Creates the device for a data folder; language is a setting that overrides the locale when given.</summary>
    public DesktopDevice(string dataPath, string? language)
    {
        this.dataPath = dataPath;
        systemLanguage = LanguageSetting.Resolve(language) ?? SystemLocale.LanguageName();
    }

    /// <inheritdoc/>
    public string platformId =>
        OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Unknown";

    /// <inheritdoc/>
    public string systemLanguage { get; }

    /// <inheritdoc/>
    public string temporaryCachePath => Path.Combine(dataPath, "cache");

    /// <inheritdoc/>
    public string dataPath { get; }

    /// <inheritdoc/>
    public bool SetClipboardText(string text)
    {
        // Only a window has a clipboard to put it on.
        if (!Raylib_cs.Raylib.IsWindowReady()) return false;
        Raylib_cs.Raylib.SetClipboardText(text);
        return true;
    }

    /// <summary>True once the game asked to quit.</summary>
    public bool quitRequested { get; private set; }

    /// <inheritdoc/>
    public bool OpenUrl(string url)
    {
        if (!Device.IsWellFormedLink(url)) return false;
        // A desktop has no app store handler; the store's web page shows the same app.
        if (url.StartsWith(_storePrefix, StringComparison.Ordinal))
            url = "https://play.google.com/store/apps/details?id=" + url[_storePrefix.Length..];
        if (!url.StartsWith("http://", StringComparison.Ordinal) && !url.StartsWith("https://", StringComparison.Ordinal))
        {
            PlatformLog.Warning("device: no opener for this kind of link on a desktop");
            return false;
        }

        var start = new ProcessStartInfo
        {
            FileName = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open",
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(url);
        try
        {
            var opener = new Process { StartInfo = start, EnableRaisingEvents = true };
            // The opener's chatter must not reach our stdout, which carries the run report.
            opener.OutputDataReceived += static (_, _) => { };
            opener.ErrorDataReceived += static (_, _) => { };
            // An opener that gives up later (no browser, no handler) says so on the main thread, as a toast.
            Engine engine = Engine.current;
            opener.Exited += (sender, _) =>
            {
                var p = (Process)sender!;
                int code = p.ExitCode;
                p.Dispose();
                if (code == 0) return;
                PlatformLog.Warning("device: " + start.FileName + " could not open the link (exit " + code.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
                engine.mainThreadQueue.TryPost(LinkFailed.instance);
            };
            opener.Start();
            opener.StandardInput.Close();
            opener.BeginOutputReadLine();
            opener.BeginErrorReadLine();
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            PlatformLog.Warning("device: the link could not be handed to " + start.FileName + ": " + e.Message);
            return false;
        }
    }

    private sealed class LinkFailed : IMainThreadWork
    {
        public static readonly LinkFailed instance = new();

        public void RunOnMainThread() => Device.ShowLinkFailed();
    }

    /// <inheritdoc/>
    public void Quit() => quitRequested = true;
}
