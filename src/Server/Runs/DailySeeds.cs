using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using TallyTrail.Game.Core;
using TallyTrail.Server.Hosting;

namespace TallyTrail.Server.Runs;

/// <summary>
/// The daily course's seeds: each UTC day's seed is an HMAC-SHA256, under a key of the service's, of the day and
/// the rules version, so no one can work out a day's course before the service opens it at 00:00 UTC, and every
/// instance with the same key gives the same seed. The key is the setting Server:DailyKey or, without it, one made
/// once and kept in <c>daily.key</c> in the data folder; it is never logged.
/// </summary>
public sealed class DailySeeds
{
    /// <summary>The file in the data folder that keeps the key when no setting gives one.</summary>
    public const string fileName = "daily.key";

    private readonly byte[] _key;
    private readonly TimeProvider _clock;

    /// <summary>A day's seed under a key; days more than <paramref name="pastDays"/> back are not served.</summary>
    public DailySeeds(string key, TimeProvider clock, int pastDays)
    {
        _key = Encoding.UTF8.GetBytes(key);
        _clock = clock;
        this.pastDays = pastDays;
    }

    /// <summary>The seeds of the service: the key from the setting or the data folder; throws <see cref="IOException"/> when it cannot be kept.</summary>
    public static DailySeeds ForService(ServerOptions options, TimeProvider clock) =>
        new(options.dailyKey.Length > 0 ? options.dailyKey : KeptSecret.ReadOrMake(options.dataDir, fileName), clock, options.dailyPastDays);

    /// <summary>How many days back a seed is still given.</summary>
    public int pastDays { get; }

    /// <summary>Today, in UTC.</summary>
    public DateOnly today => DateOnly.FromDateTime(_clock.GetUtcNow().UtcDateTime);

    /// <summary>Seconds until the next day opens (the next 00:00 UTC).</summary>
    public long secondsToNextDay
    {
        get
        {
            DateTime now = _clock.GetUtcNow().UtcDateTime;
            return (long)Math.Ceiling((now.Date.AddDays(1) - now).TotalSeconds);
        }
    }

    /// <summary>The seed of a day's course (1 to int.MaxValue), whether or not the day is open.</summary>
    public int SeedOf(DateOnly day)
    {
        byte[] mac = HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes("tallytrail daily " + Name(day) + " rules " + GameRules.version.ToString(CultureInfo.InvariantCulture)));
        int seed = (int)(BinaryPrimitives.ReadUInt32LittleEndian(mac) & int.MaxValue);
        return seed == 0 ? 1 : seed;
    }

    /// <summary>Null when a day's course is open to be asked for, else why not.</summary>
    public string? Refusal(DateOnly day)
    {
        DateOnly now = today;
        if (day > now) return "the daily course of " + Name(day) + " is not open yet: days open at 00:00 UTC";
        if (day < now.AddDays(-pastDays)) return "the daily course of " + Name(day) + " is more than " + pastDays + " days past";
        return null;
    }

    /// <summary>A day as the calls and the boards name it: yyyy-MM-dd.</summary>
    public static string Name(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Reads a day written yyyy-MM-dd, and nothing else.</summary>
    public static bool TryParse(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day);
}
