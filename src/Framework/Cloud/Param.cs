using System.Globalization;
using System.Text.Json;
using TallyTrail.Framework.Ads;
using TallyTrail.Framework.Engine;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;

namespace TallyTrail.Framework.Cloud;

/// <summary>
/// The remote parameter table of the process: text values by key, filled in three layers that override each
/// other key by key (the game's defaults, the cached copy of the last cloud answer, the fresh answer), and
/// the two value forms the ad code reads: switches ("1" is on) and draws ("1|50,100": on, 50 chances in 100).
/// </summary>
public sealed class Param
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly Dictionary<string, string> caches = new(StringComparer.Ordinal);
        public Param? _inst;
        public bool _IsInit;
        public string _paramTableName = defaultTableName;
        public readonly Dictionary<string, string> defaults = new(StringComparer.Ordinal);
        public readonly HashSet<string> warned = new(StringComparer.Ordinal);
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>The table queried when no other name is set.</summary>
    public const string defaultTableName = "t_param";

    /// <summary>Seconds after a successful load at which the ad policy sends its "AD_ShowDialog_LoadSucess".</summary>
    public const float showIndexOnceDialogDelay = 1.5f;

    private static Dictionary<string, string> caches => S.caches;
    private static Param? _inst { get => S._inst; set => S._inst = value; }
    private static bool _IsInit { get => S._IsInit; set => S._IsInit = value; }
    private static string _paramTableName { get => S._paramTableName; set => S._paramTableName = value; }

    private Param()
    {
    }

    /// <summary>The single object, made on first use.</summary>
    public static Param inst => _inst ??= new Param();

    /// <summary>Name of the cloud table the load queries.</summary>
    public static string ParamTableName => _paramTableName;

    /// <summary>Whether the load has been started in this process.</summary>
    public static bool isLoadStarted => _IsInit;

    /// <summary>Sets the table the load queries; an absent or empty name changes nothing.</summary>
    public static void SetTableName(string? tname)
    {
        if (!string.IsNullOrEmpty(tname)) _paramTableName = tname;
    }

    /// <summary>
    /// Copies the defaults into the table (replacing existing values), then merges the cached answer over them.
    /// Absent defaults do nothing at all, the cache included.
    /// </summary>
    public static void SetDefaultParams(IReadOnlyDictionary<string, string>? defaultParams)
    {
        if (defaultParams == null) return;
        foreach (KeyValuePair<string, string> kv in defaultParams)
        {
            caches[kv.Key] = kv.Value ?? "";
            S.defaults[kv.Key] = kv.Value ?? "";
        }
        GetResults(FrameworkStoreKeys.paramCache.Get());
    }

    /// <summary>
    /// Merges a cloud answer into the table: each row of its "results" array stores its "value" under its
    /// "key". Keys the answer lacks keep their values. A malformed answer stops at the first bad row and keeps
    /// what came before it; nothing is thrown.
    /// </summary>
    public static void GetResults(string? json) => Merge(json, null);

    /// <summary>
    /// Merges an answer as <see cref="GetResults"/> does; a value outside its key's range (see
    /// <see cref="RemoteParamRules"/>) is not taken: the key goes back to its built-in default and the value is said
    /// once. The rows taken are added to kept, when given. Returns how many rows were refused.
    /// </summary>
    internal static int Merge(string? json, List<KeyValuePair<string, string>>? kept)
    {
        var rows = new List<KeyValuePair<string, string>>();
        string? problem = ReadRows(json, rows);
        if (problem != null && LG.Debug) PlatformLog.Error("GetResults error:" + problem + ",json:" + json);
        return MergeRows(rows, kept);
    }

    /// <summary>
    /// The rows of an answer's "results" array as key and value texts, up to the first bad row; the problem that
    /// stopped the reading, or null. Touches nothing else, so it runs on any thread.
    /// </summary>
    internal static string? ReadRows(string? json, List<KeyValuePair<string, string>> rows)
    {
        if (string.IsNullOrEmpty(json)) json = "{}";
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the answer is not a JSON object");
            if (!root.TryGetProperty("results", out JsonElement results) || results.ValueKind != JsonValueKind.Array) return null;
            foreach (JsonElement row in results.EnumerateArray())
            {
                if (row.ValueKind != JsonValueKind.Object) throw new FormatException("a row is not an object");
                if (!row.TryGetProperty("key", out JsonElement k)) throw new FormatException("a row has no key");
                if (!row.TryGetProperty("value", out JsonElement v)) throw new FormatException("a row has no value");
                rows.Add(new KeyValuePair<string, string>(ToText(k), ToText(v)));
            }
            return null;
        }
        catch (Exception e)
        {
            // Remote text is data: whatever it does to the reader ends the walk, never the game.
            return e.Message;
        }
    }

    /// <summary>Merges rows read by <see cref="ReadRows"/> into the table (main thread); returns how many were refused.</summary>
    internal static int MergeRows(List<KeyValuePair<string, string>> rows, List<KeyValuePair<string, string>>? kept)
    {
        int refused = 0;
        foreach (KeyValuePair<string, string> row in rows)
        {
            string key = row.Key, value = row.Value;
            if (!RemoteParamRules.IsValid(key, value))
            {
                refused++;
                if (S.defaults.TryGetValue(key, out string? builtIn)) caches[key] = builtIn;
                else caches.Remove(key);
                if (S.warned.Add(key)) PlatformLog.Warning("remote parameter " + key + " has a value out of its range; its built-in default is used");
                continue;
            }
            caches[key] = value;
            kept?.Add(row);
            if (LG.Debug) LG.i("Param key:" + key + ":" + value);
        }
        return refused;
    }

    // The cached copy of an answer holds only the rows that were taken, so a refused value is never reused offline.
    private static string CacheText(List<KeyValuePair<string, string>> kept)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartArray("results");
            foreach (KeyValuePair<string, string> kv in kept)
            {
                w.WriteStartObject();
                w.WriteString("key", kv.Key);
                w.WriteString("value", kv.Value);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Starts the load once per process: the query of every key and value of <see cref="ParamTableName"/>, run on
    /// the root object. A later call does nothing and does not call its callback. The callback gets true when a
    /// usable answer arrived and was merged, false otherwise.
    /// </summary>
    public void InitParams(Action<bool>? callback)
    {
        if (_IsInit) return;
        if (LG.Debug) LG.i("Param.InitParams...." + Describe(callback));
        _IsInit = true;
        BmobCallBack0 completion = (text, error) => OnLoaded(text, error, callback);
        GameEngine.inst.StartRoutine(BmobUtils.Sql("select key,value from " + _paramTableName, "", completion));
    }

    /// <summary>Every parameter in force, sorted by key (a recorded run keeps them).</summary>
    public static List<KeyValuePair<string, string>> Snapshot()
    {
        var list = new List<KeyValuePair<string, string>>(caches);
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    /// <summary>Replaces the parameters in force with a recorded set and takes no cloud answer after it (a replay plays with what its run had).</summary>
    public static void Restore(IReadOnlyList<KeyValuePair<string, string>> values)
    {
        caches.Clear();
        for (int i = 0; i < values.Count; i++) caches[values[i].Key] = values[i].Value;
        _IsInit = true;
    }

    /// <summary>The value of a key, or the empty text when the key is missing.</summary>
    public string GetParams(string? key)
    {
        if (key == null) return "";
        return caches.TryGetValue(key, out string? v) ? v : "";
    }

    /// <summary>The value of a key, or defval when the value is missing or empty.</summary>
    public string GetParams(string? key, string defval)
    {
        string v = GetParams(key);
        return v.Length == 0 ? defval : v;
    }

    /// <summary>Whether the key's value is the switch "1"; missing or empty is off.</summary>
    public bool isTrueOrFalse(string? key) => G.isTrueOrFalse(GetParams(key));

    /// <summary>
    /// Evaluates the draw under the key ("E|P,T"): when E is "1", hits with chance P in T (a whole number drawn
    /// from 1 to T is at most P). Any other form, an empty key or value included, never hits.
    /// </summary>
    public bool RandAdParams(string? key)
    {
        if (string.IsNullOrEmpty(key)) return false;
        string v = GetParams(key);
        if (LG.Debug) LG.i("RandAdParams:" + key + "->" + v);
        bool hit = false;
        if (TryReadDraw(v, out int p, out int t)) hit = Rng.RangeInclusive(1, t) <= p;
        if (LG.Debug) LG.i("RandAdParams: enabled " + (hit ? "True" : "False"));
        return hit;
    }

    /// <summary>
    /// Reads a draw value: true, with P and T, when it is two parts split by "|" whose first is "1" and T is
    /// positive. P that does not parse is 0; T that does not parse, or is missing, is 100.
    /// </summary>
    internal static bool TryReadDraw(string? v, out int p, out int t)
    {
        p = 0;
        t = 100;
        if (string.IsNullOrEmpty(v)) return false;
        string[] parts = v.Split('|');
        if (parts.Length != 2 || !G.isTrueOrFalse(parts[0])) return false;
        string[] pieces = parts[1].Split(',');
        p = G.Str2Int(pieces[0], 0);
        t = pieces.Length > 1 ? G.Str2Int(pieces[1], 100) : 100;
        // A draw from 1 to T needs T of at least 1; an empty range never hits rather than always.
        return t >= 1;
    }

    /// <summary>
    /// Whether a query outcome is an answer of the service: the transfer succeeded and the body is a JSON object
    /// with a "results" array (an empty one included). Error bodies and broken texts are not answers, so they
    /// neither count as a load nor replace the cached copy.
    /// </summary>
    internal static bool IsAnswer(string text, string error, out string reason)
    {
        if (error.Length > 0)
        {
            reason = error;
            return false;
        }
        if (text.Length == 0)
        {
            reason = "empty answer";
            return false;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            JsonElement root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("results", out JsonElement results) && results.ValueKind == JsonValueKind.Array)
            {
                reason = "";
                return true;
            }
            reason = "the answer has no results";
            return false;
        }
        catch (Exception e)
        {
            reason = "the answer is not JSON: " + e.Message;
            return false;
        }
    }

    // A large answer takes tens of milliseconds to read: it is read on a pool thread and merged at a frame's start.
    private static void OnLoaded(string text, string error, Action<bool>? callback) => ParamAnswerJob.Start(text, error, callback);

    /// <summary>Merges an answer read off the main thread; reason is not empty when it was no answer.</summary>
    internal static void OnAnswerRead(string text, string reason, List<KeyValuePair<string, string>> rows, string? problem, Action<bool>? callback)
    {
        if (reason.Length > 0)
        {
            if (LG.Debug) LG.w("Param load failed: " + reason);
            callback?.Invoke(false);
            return;
        }
        if (problem != null && LG.Debug) PlatformLog.Error("GetResults error:" + problem + ",json:" + text);
        var kept = new List<KeyValuePair<string, string>>();
        int refused = MergeRows(rows, kept);
        // Stored before anything else is called, so a failing listener cannot lose the new copy. A refused value or
        // a row that could not be read (one without a key) is left out, so it is not met again on every later read.
        FrameworkStoreKeys.paramCache.Set(refused == 0 && problem == null ? text : CacheText(kept));
        callback?.Invoke(true);
        AdManager.SendShowIndexOnceDialogNotification(showIndexOnceDialogDelay);
    }

    private static string ToText(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return e.GetString() ?? "";
            case JsonValueKind.Null:
                return "";
            case JsonValueKind.Number:
                if (e.TryGetInt64(out long l)) return l.ToString(CultureInfo.InvariantCulture);
                if (e.TryGetDouble(out double d) && Math.Abs(d) < 9e15 && d == Math.Floor(d)) return ((long)d).ToString(CultureInfo.InvariantCulture);
                return e.GetRawText();
            case JsonValueKind.True:
                return "1";
            case JsonValueKind.False:
                return "0";
            default:
                return e.GetRawText();
        }
    }

    private static string Describe(Action<bool>? callback)
    {
        if (callback == null) return "null";
        return (callback.Method.DeclaringType?.Name ?? "?") + "." + callback.Method.Name;
    }
}
