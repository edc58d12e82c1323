using System.Text;

namespace TallyTrail.Desktop;

/// <summary>A command line or setting the program cannot run with; the message says which and why.</summary>
internal sealed class UsageException(string message) : Exception(message);

/// <summary>
/// The program's options and their setting keys. Arguments are turned into "--Key=value" pairs before they reach
/// the configuration, so switches such as --headless need no value and a typo is an error instead of a setting.
/// </summary>
internal static class CommandLine
{
    /// <summary>One option: its spelling, the setting it writes, whether it takes a value, and its help line.</summary>
    internal readonly record struct Option(string name, string key, string? valueName, string help);

    /// <summary>Every option, in the order the help lists them.</summary>
    public static readonly Option[] options =
    [
        new("--headless", "Headless", null, "run without a window: no picture, no sound, a fixed 1/60 s frame, as fast as it goes"),
        new("--frames", "Frames", "N", "stop after N frames and exit 0"),
        new("--screenshot", "Screenshot", "PATH", "after the last frame write the window as a PNG (window only)"),
        new("--seed", "Seed", "N", "seed of the random generator (default: from the clock)"),
        new("--course-seed", "CourseSeed", "N", "start every run's course from seed N (1 or more), as a scored run starts from its run token's (for tests and benchmarks)"),
        new("--data-dir", "DataDir", "DIR", "where saves and logs live (default: the user's data folder)"),
        new("--assets", "Assets", "DIR", "the assets folder (default: found beside or above the program)"),
        new("--window", "Window", "WxH", "the window's starting size in pixels (default: as kept from the last run, else 540x960)"),
        new("--language", "Language", "LANG", "the language to show, as a code (fr, zh_TW) or a name (French)"),
        new("--debug", "Debug", null, "write diagnostic lines to the log"),
        new("--fps", "ShowFPS", null, "show the frame rate"),
        new("--autoplay", "Autoplay", null, "let the built-in player play (for soak runs and benchmarks)"),
        new("--game-speed", "GameSpeed", "N", "play runs at N percent of full speed (50 to 100, in steps of 10) for this start; under 100 a run is an assisted one"),
        new("--hitch-probe", "HitchProbe", null, "visit the shop, a run, an interstitial and a 2048x2048 picture and report each one's longest frame (for benchmarks)"),
        new("--uncapped", "Uncapped", null, "draw as fast as the display allows instead of the game's 60 Hz (for benchmarks)"),
        new("--ad-fill", "Ads:Fill", "X", "share of ad requests that find an ad, 0 to 1"),
        new("--replay", "Replay", "FILE", "play a recorded run (replays/best.ttreplay, replays/last.ttreplay) in the window or headless"),
        new("--ghost", "Ghost", "FILE", "race a recorded run beside every run, as the daily course's ghost"),
        new("--report", "Report", null, "at exit print one line of JSON with frame counts, timings and collections"),
        new("--version", "Version", null, "print the version and exit"),
        new("--help", "Help", null, "show this help"),
    ];

    /// <summary>
    /// The arguments as "--Key=value" pairs for the configuration. Known options may be written "--name value" or
    /// "--name=value"; any other setting can be given as "--Section:Key=value". Throws <see cref="UsageException"/>.
    /// </summary>
    public static List<string> Normalise(IReadOnlyList<string> args)
    {
        var result = new List<string>(args.Count);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg == "-h") arg = "--help";
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new UsageException("unexpected argument '" + arg + "'");
            int eq = arg.IndexOf('=');
            string name = eq < 0 ? arg : arg[..eq];
            string? value = eq < 0 ? null : arg[(eq + 1)..];
            Option? option = Find(name);
            if (option is not { } o)
            {
                // A setting by its key: "--Cloud:Host=127.0.0.1". Without '=' it is most likely a typo.
                if (value == null) throw new UsageException("unknown option '" + name + "'");
                // Every part of a key has a name: "--=x" and "--Cloud:=x" set nothing anyone reads.
                if (name[2..].Split(':').Any(part => part.Length == 0)) throw new UsageException("'" + arg + "' names no setting");
                result.Add("--" + name[2..] + "=" + value);
                continue;
            }
            if (o.valueName == null)
            {
                result.Add("--" + o.key + "=" + (value ?? "true"));
                continue;
            }
            if (value == null)
            {
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
                    throw new UsageException(o.name + " needs a value (" + o.valueName + ")");
                value = args[++i];
            }
            result.Add("--" + o.key + "=" + value);
        }
        return result;
    }

    /// <summary>The value given for a setting key among normalised arguments, or null (the last one wins).</summary>
    public static string? ValueOf(List<string> normalised, string key)
    {
        string prefix = "--" + key + "=";
        string? found = null;
        foreach (string a in normalised)
        {
            if (a.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) found = a[prefix.Length..];
        }
        return found;
    }

    /// <summary>The option that writes a setting key ("Frames" gives "--frames"), or null when only "--Key=value" sets it.</summary>
    public static string? OptionOf(string key)
    {
        foreach (Option o in options)
        {
            if (o.key.Equals(key, StringComparison.OrdinalIgnoreCase)) return o.name;
        }
        return null;
    }

    private static Option? Find(string name)
    {
        foreach (Option o in options)
        {
            if (o.name == name) return o;
        }
        return null;
    }

    /// <summary>The help text.</summary>
    public static string Usage()
    {
        var sb = new StringBuilder();
        sb.AppendLine("usage: TallyTrail [options]");
        sb.AppendLine();
        foreach (Option o in options)
        {
            string left = o.valueName == null ? o.name : o.name + " " + o.valueName;
            sb.Append("  ").Append(left.PadRight(20)).AppendLine(o.help);
        }
        sb.AppendLine();
        sb.AppendLine("Settings come from assets/settings.json, then TALLYTRAIL_* environment variables");
        sb.AppendLine("(TALLYTRAIL_Ads__Fill=0.5), then the command line (--Ads:Fill=0.5).");
        return sb.ToString();
    }
}
