using System.Globalization;
using TallyTrail.Framework.Ads;
using TallyTrail.Server.Cloud;

namespace TallyTrail.Server;

/// <summary>
/// The service's settings (appsettings.json beside the program, then the environment, then the command line),
/// read once at start; a setting that cannot be used stops the start with one line.
/// </summary>
public sealed class ServerOptions
{
    /// <summary>The address the service listens on when no --urls is given.</summary>
    public const string fallbackUrls = "http://127.0.0.1:5080";

    /// <summary>The parameter tables' app when an admin command names none: the game's short name.</summary>
    public const string defaultParamApp = "tallytrail";

    /// <summary>The credential pairs, in the order of the settings.</summary>
    public required IReadOnlyList<CloudApp> apps { get; init; }

    /// <summary>The longest query text accepted, in characters.</summary>
    public int maxQueryLength { get; init; } = 4096;

    /// <summary>The most rows one answer holds.</summary>
    public int maxRows { get; init; } = 1000;

    /// <summary>The largest picture of a promoted app, in bytes: the game's own limit unless set lower.</summary>
    public int maxPictureBytes { get; init; } = AdPictureFiles.defaultMaxPictureBytes;

    /// <summary>The data folder: the SQLite file, the admin key.</summary>
    public required string dataDir { get; init; }

    /// <summary>The PostgreSQL connection; empty for the SQLite file.</summary>
    public string postgres { get; init; } = "";

    /// <summary>The folder of data files a new database is filled from; empty for none.</summary>
    public string seedDir { get; init; } = "";

    /// <summary>The admin key set in the settings; empty when the service keeps its own in the data folder.</summary>
    public string adminKey { get; init; } = "";

    /// <summary>The key of the daily course's seeds set in the settings; empty when the service keeps its own in the data folder.</summary>
    public string dailyKey { get; init; } = "";

    /// <summary>How many days back a daily course's seed is still given.</summary>
    public int dailyPastDays { get; init; } = 366;

    /// <summary>Minutes a run token may wait before its run starts: a post later than its issue, plus this, plus the run's game time, is refused.</summary>
    public int runTokenMinutes { get; init; } = 60;

    /// <summary>How many posted runs are re-played at once.</summary>
    public int verifyWorkers { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>The longest one re-play may take, in seconds.</summary>
    public int verifySeconds { get; init; } = 30;

    /// <summary>Seconds a run's game time may exceed the time between its token and its post (clocks, the upload).</summary>
    public int clockSlackSeconds { get; init; } = 5;

    /// <summary>Calls of the boards one address may make per minute.</summary>
    public int perAddressPerMinute { get; init; } = 600;

    /// <summary>Calls of the boards one player may make per minute.</summary>
    public int perPlayerPerMinute { get; init; } = 120;

    /// <summary>Reads the settings; throws <see cref="InvalidDataException"/> with the one line to show.</summary>
    public static ServerOptions Load(IConfiguration config, string programDir)
    {
        IConfigurationSection cloud = config.GetSection("Cloud");
        var apps = new List<CloudApp>();
        foreach (IConfigurationSection a in cloud.GetSection("Apps").GetChildren())
        {
            string name = a["Name"] ?? a.Key;
            string appId = a["AppId"] ?? "";
            string restKey = a["RestKey"] ?? "";
            if (appId.Length == 0 || restKey.Length == 0) throw new InvalidDataException("application '" + name + "' needs an AppId and a RestKey");
            CloudTables serves = (a["Serves"] ?? "").ToLowerInvariant() switch
            {
                "params" => CloudTables.Params,
                "promotion" => CloudTables.Promotion,
                _ => throw new InvalidDataException("application '" + name + "' needs Serves: params or promotion"),
            };
            apps.Add(new CloudApp(name, appId, restKey, serves));
        }
        if (apps.Count == 0) throw new InvalidDataException("no application is configured under Cloud:Apps");
        IConfigurationSection server = config.GetSection("Server");
        string seed = server["Seed"] ?? "data";
        return new ServerOptions
        {
            apps = apps,
            maxQueryLength = Positive(cloud, "MaxQueryLength", 4096),
            maxRows = Positive(cloud, "MaxRows", 1000),
            maxPictureBytes = Math.Min(Positive(server, "MaxPictureBytes", AdPictureFiles.defaultMaxPictureBytes), AdPictureFiles.defaultMaxPictureBytes),
            dataDir = DataDir(server["DataDir"]),
            postgres = server["Postgres"] ?? "",
            seedDir = seed.Length == 0 ? "" : Path.GetFullPath(Path.Combine(programDir, seed)),
            adminKey = server["AdminKey"] ?? "",
            dailyKey = server["DailyKey"] ?? "",
            dailyPastDays = Positive(server, "Online:DailyPastDays", 366),
            runTokenMinutes = Positive(server, "Online:RunTokenMinutes", 60),
            verifyWorkers = Positive(server, "Online:Workers", Math.Max(1, Environment.ProcessorCount / 2)),
            verifySeconds = Positive(server, "Online:ReplaySeconds", 30),
            clockSlackSeconds = server["Online:ClockSlackSeconds"] is "0" ? 0 : Positive(server, "Online:ClockSlackSeconds", 5),
            perAddressPerMinute = Positive(server, "Online:PerAddressPerMinute", 600),
            perPlayerPerMinute = Positive(server, "Online:PerPlayerPerMinute", 120),
        };
    }

    /// <summary>
    /// The data folder: the setting (relative to the current folder), or the user's data folder,
    /// <c>$XDG_DATA_HOME/TallyTrail-Server</c> (<c>~/.local/share</c> when unset; the local application data on Windows and macOS).
    /// </summary>
    public static string DataDir(string? setting)
    {
        if (!string.IsNullOrEmpty(setting)) return Path.GetFullPath(setting);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = OperatingSystem.IsLinux() && !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        return Path.Combine(root, "TallyTrail-Server");
    }

    private static int Positive(IConfigurationSection section, string key, int fallback)
    {
        string? text = section[key];
        if (text == null) return fallback;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0) return n;
        throw new InvalidDataException("the setting " + section.Path + ":" + key + " must be a positive whole number, not '" + text + "'");
    }
}
