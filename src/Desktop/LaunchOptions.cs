using System.Globalization;
using TallyTrail.Game.Core;
using TallyTrail.Platform;

namespace TallyTrail.Desktop;

/// <summary>What the run was asked to do, read from the merged settings and checked before anything starts.</summary>
internal sealed class LaunchOptions
{
    /// <summary>No window: headless devices and a fixed frame time.</summary>
    public bool headless;

    /// <summary>Frames to run before exiting; 0 runs until the window closes or the game quits.</summary>
    public int frames;

    /// <summary>Where to write the last frame as a PNG, or null.</summary>
    public string? screenshot;

    /// <summary>The random generator's seed.</summary>
    public int seed;

    /// <summary>The folder for saves and logs (absolute).</summary>
    public string dataDir = "";

    /// <summary>Diagnostic logging.</summary>
    public bool debug;

    /// <summary>Print the run report at exit.</summary>
    public bool report;

    /// <summary>Let the built-in player play.</summary>
    public bool autoplay;

    /// <summary>Ignore the game's frame-rate cap (window only).</summary>
    public bool uncapped;

    /// <summary>Let the hitch probe visit the heavy first moments.</summary>
    public bool hitchProbe;

    /// <summary>A recorded run to play instead of the game (absolute path), or null.</summary>
    public string? replay;

    /// <summary>A recorded run raced beside every run (absolute path), or null.</summary>
    public string? ghost;

    /// <summary>The window's starting size in pixels, or null for the default.</summary>
    public (int width, int height)? window;

    /// <summary>The game speed of this start's runs in percent, or null for the player's own setting.</summary>
    public int? gameSpeed;

    /// <summary>The "Language" setting, or null.</summary>
    public string? language;

    /// <summary>
    /// Reads and checks the options from <see cref="Settings"/>; subject names a key as the layer that set it does,
    /// for the messages. Throws <see cref="SettingsException"/> for a value that cannot be used, and
    /// <see cref="UsageException"/> for options that cannot go together.
    /// </summary>
    public static LaunchOptions FromSettings(Func<string, string> subject, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var o = new LaunchOptions
        {
            headless = Switch("Headless", subject),
            debug = Switch("Debug", subject),
            report = Switch("Report", subject),
            autoplay = Switch("Autoplay", subject),
            uncapped = Switch("Uncapped", subject),
            hitchProbe = Switch("HitchProbe", subject),
            frames = Settings.Has("Frames") ? Int("Frames", 1, int.MaxValue, subject) : 0,
            seed = Settings.Has("Seed") ? Seed(Settings.Get("Seed"), subject) : unchecked((int)DateTime.UtcNow.Ticks ^ Environment.TickCount),
            language = Settings.Has("Language") ? Settings.Get("Language") : null,
        };
        Switch("ShowFPS", subject);
        if (Settings.Has(CourseSeed.settingKey)) Int(CourseSeed.settingKey, 1, int.MaxValue, subject);
        if (Settings.Has("Ads:Fill"))
        {
            if (!float.TryParse(Settings.Get("Ads:Fill"), NumberStyles.Float, CultureInfo.InvariantCulture, out float fill) || !(fill >= 0f && fill <= 1f))
                throw new SettingsException(subject("Ads:Fill"), "must be a number from 0 to 1, not '" + Settings.Get("Ads:Fill") + "'");
        }
        if (Settings.Has("Screenshot"))
        {
            o.screenshot = PathSetting.Full(Settings.Get("Screenshot"), subject("Screenshot"), PathSetting.Kind.File);
            if (o.headless) throw new UsageException("--screenshot needs the window; it cannot be used with --headless");
        }
        if (Settings.Has("GameSpeed"))
        {
            int speed = Int("GameSpeed", GameSettings.minGameSpeed, GameSettings.fullGameSpeed, subject);
            if (speed != GameSettings.ClampSpeed(speed)) throw new SettingsException(subject("GameSpeed"), "goes in steps of " + GameSettings.gameSpeedStep + ", not '" + Settings.Get("GameSpeed") + "'");
            o.gameSpeed = speed;
        }
        if (Settings.Has("Window")) o.window = WindowSize(Settings.Get("Window"), subject);
        if (Settings.Has("Replay"))
        {
            o.replay = PathSetting.Full(Settings.Get("Replay"), subject("Replay"), PathSetting.Kind.File);
            if (o.autoplay) throw new UsageException("--replay plays a recorded run; it cannot be used with --autoplay");
        }
        if (Settings.Has("Ghost"))
        {
            o.ghost = PathSetting.Full(Settings.Get("Ghost"), subject("Ghost"), PathSetting.Kind.File);
            if (o.replay != null) throw new UsageException("--ghost races a recorded run beside the game's runs; it cannot be used with --replay");
        }
        o.dataDir = Settings.Has("DataDir")
            ? PathSetting.Full(Settings.Get("DataDir"), subject("DataDir"), PathSetting.Kind.Folder)
            : Path.GetFullPath(DefaultDataDir(env));
        return o;
    }

    /// <summary>The user's data folder for the game: XDG_DATA_HOME (or ~/.local/share) on Linux, the OS's own elsewhere.</summary>
    public static string DefaultDataDir(Func<string, string?> env)
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "TallyTrail");
        string home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Application Support", "TallyTrail");
        string? xdg = env("XDG_DATA_HOME");
        // The XDG rules ignore a relative path.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "TallyTrail");
        return Path.Combine(home, ".local", "share", "TallyTrail");
    }

    private static bool Switch(string key, Func<string, string> subject)
    {
        if (!Settings.Has(key)) return false;
        string v = Settings.Get(key);
        if (v == "1" || v.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
        if (v == "0" || v.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
        throw new SettingsException(subject(key), "must be true or false, not '" + v + "'");
    }

    private static int Int(string key, int min, int max, Func<string, string> subject)
    {
        string v = Settings.Get(key);
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new SettingsException(subject(key), "must be a whole number from " + min + ", not '" + v + "'");
        return n;
    }

    private static int Seed(string v, Func<string, string> subject)
    {
        // Any 32-bit pattern is a seed: negative numbers and unsigned ones above int.MaxValue alike.
        if (long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) && n >= int.MinValue && n <= uint.MaxValue)
            return unchecked((int)n);
        throw new SettingsException(subject("Seed"), "must be a whole number, not '" + v + "'");
    }

    private static (int, int) WindowSize(string v, Func<string, string> subject)
    {
        string[] parts = v.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= 90 && h >= 160 && w <= 16384 && h <= 16384)
        {
            return (w, h);
        }
        throw new SettingsException(subject("Window"), "must be WIDTHxHEIGHT from 90x160 to 16384x16384, not '" + v + "'");
    }
}
