using System.Collections;
using System.Globalization;
using System.Net;
using System.Text;
using TallyTrail.Framework.Engine;
using TallyTrail.Platform;

namespace TallyTrail.Framework.Cloud;

/// <summary>
/// The client of the cloud table service's query call: builds the GET of "/1/cloudQuery" with the query text
/// and its placeholder values, sends it with the credential headers from a routine, and hands the body and the
/// error text to a callback on the main thread. It does not interpret the answer; its callers do.
/// </summary>
public static class BmobUtils
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly Dictionary<string, string> _headers = new(StringComparer.Ordinal);
        public bool _isInit;
        public string? _appid;
        public string? _key;
        public bool _timeoutWarned;
        public bool _maxBytesWarned;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>Setting with the service's scheme, host and port, such as "https://api.example.com" or "http://127.0.0.1:5080".</summary>
    public const string hostKey = "Cloud:Host";

    /// <summary>Setting with the longest a whole query may take, in seconds.</summary>
    public const string timeoutKey = "Cloud:TimeoutSeconds";

    /// <summary>Setting with the largest response body accepted, in bytes.</summary>
    public const string maxResponseBytesKey = "Cloud:MaxResponseBytes";

    /// <summary>The time-out when the setting is missing or not a positive number, in seconds.</summary>
    public const float defaultTimeoutSeconds = 10f;

    /// <summary>The body size limit when the setting is missing or not a positive number, in bytes.</summary>
    public const int defaultMaxResponseBytes = 256 * 1024;

    /// <summary>Header with the application id.</summary>
    public const string appIdHeader = "X-Bmob-Application-Id";

    /// <summary>Header with the REST API key.</summary>
    public const string restKeyHeader = "X-Bmob-REST-API-Key";

    /// <summary>Header with the content type.</summary>
    public const string contentTypeHeader = "Content-Type";

    private const string QueryPath = "/1/cloudQuery?bql=";
    private const string ValuePart = "&value=[";

    private static Dictionary<string, string> _headers => S._headers;
    private static bool _isInit { get => S._isInit; set => S._isInit = value; }
    private static string? _appid { get => S._appid; set => S._appid = value; }
    private static string? _key { get => S._key; set => S._key = value; }

    /// <summary>Whether <see cref="InitBmob"/> has been called.</summary>
    public static bool isInit => _isInit;

    /// <summary>Stores the credential pair used by every query; called once at start-up by the remote parameters.</summary>
    public static void InitBmob(string appid, string key)
    {
        _appid = appid;
        _key = key;
        _isInit = true;
    }

    /// <summary>
    /// Refills the shared header map with the stored credential pair and the content type, in the wire order,
    /// and returns it. A request copies it when it is made, so a later call does not change one under way.
    /// </summary>
    public static IReadOnlyDictionary<string, string> GetHeaders()
    {
        FillHeaders(_headers, _appid, _key);
        return _headers;
    }

    /// <summary>
    /// The query routine with the stored credentials: start it on the root object. Nothing is sent before it
    /// starts; the callback (if any) runs on the main thread with the body and the error text.
    /// </summary>
    public static IEnumerator Sql(string sql, string? value, BmobCallBack0? callback)
    {
        // The header map is read in the routine's first step, not when the routine is made.
        return SqlRoutine(sql, value, callback, null, null);
    }

    /// <summary>
    /// The query routine with a credential pair of the caller's own (the promoted-app table has one), sent in a
    /// header map made for this request; otherwise the same as the three-argument form.
    /// </summary>
    public static IEnumerator Sql(string sql, string? value, BmobCallBack0? callback, string appid, string key)
    {
        return SqlRoutine(sql, value, callback, appid ?? "", key ?? "");
    }

    /// <summary>
    /// Escapes a text for the query string: UTF-8 bytes; a space becomes "+"; control bytes, bytes above 0x7E and
    /// the reserved characters become "%" and two lowercase hexadecimal digits; all else passes. Absent or empty
    /// gives the empty text.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        var sb = new StringBuilder(bytes.Length + 8);
        foreach (byte b in bytes)
        {
            if (b == (byte)' ')
            {
                sb.Append('+');
            }
            else if (NeedsEscape(b))
            {
                sb.Append('%');
                sb.Append(HexDigit(b >> 4));
                sb.Append(HexDigit(b & 0xF));
            }
            else
            {
                sb.Append((char)b);
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// The request URL: the service origin, "/1/cloudQuery?bql=", the escaped query, "&amp;value=[", the escaped
    /// value and "]". Null, with the reason, when the host setting cannot be used (see <see cref="TryGetOrigin"/>).
    /// </summary>
    public static string? BuildUrl(string? host, string? sql, string? value, out string reason)
    {
        if (!TryGetOrigin(host, out string origin, out reason)) return null;
        return origin + QueryPath + Escape(sql) + ValuePart + Escape(value) + "]";
    }

    /// <summary>
    /// Reads the host setting as an origin ("scheme://host[:port]", no trailing slash). It must be an absolute
    /// http or https URL without user information, path, query or fragment; plain http is taken only for a
    /// loopback host, so the credentials never cross a network in the clear.
    /// </summary>
    public static bool TryGetOrigin(string? host, out string origin, out string reason)
    {
        origin = "";
        if (string.IsNullOrWhiteSpace(host))
        {
            reason = "the cloud host is not set (" + hostKey + ")";
            return false;
        }
        if (!Uri.TryCreate(host.Trim(), UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            reason = "the cloud host is not an http or https URL";
            return false;
        }
        if (uri.UserInfo.Length > 0 || uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            reason = "the cloud host must be a scheme, a host and a port only";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            reason = "plain http is only used for a loopback cloud host";
            return false;
        }
        origin = uri.GetLeftPart(UriPartial.Authority);
        reason = "";
        return true;
    }

    private static bool _timeoutWarned { get => S._timeoutWarned; set => S._timeoutWarned = value; }
    private static bool _maxBytesWarned { get => S._maxBytesWarned; set => S._maxBytesWarned = value; }

    internal static TimeSpan Timeout()
    {
        float s = defaultTimeoutSeconds;
        if (Settings.Has(timeoutKey))
        {
            s = Settings.GetFloat(timeoutKey, float.NaN);
            if (!(s > 0f && s <= Utils.SettingsCheck.maxTimeoutSeconds))
            {
                // Said once: a bad limit must not pass unnoticed, nor fill the log at every query.
                if (!_timeoutWarned) PlatformLog.Warning(timeoutKey + " '" + Settings.Get(timeoutKey) + "' is not a time-out in seconds from 0 to 300; using " + defaultTimeoutSeconds.ToString(CultureInfo.InvariantCulture));
                _timeoutWarned = true;
                s = defaultTimeoutSeconds;
            }
        }
        return TimeSpan.FromSeconds(s);
    }

    internal static int MaxResponseBytes()
    {
        int n = defaultMaxResponseBytes;
        if (Settings.Has(maxResponseBytesKey))
        {
            n = Settings.GetInt(maxResponseBytesKey, -1);
            if (n < Utils.SettingsCheck.minResponseBytes || n > Utils.SettingsCheck.maxResponseBytes)
            {
                if (!_maxBytesWarned) PlatformLog.Warning(maxResponseBytesKey + " '" + Settings.Get(maxResponseBytesKey) + "' is not a size in bytes from 1024 to 67108864; using " + defaultMaxResponseBytes.ToString(CultureInfo.InvariantCulture));
                _maxBytesWarned = true;
                n = defaultMaxResponseBytes;
            }
        }
        return n;
    }

    private static IEnumerator SqlRoutine(string sql, string? value, BmobCallBack0? callback, string? ownAppId, string? ownKey)
    {
        KeyValuePair<string, string>[] headers = RequestHeaders(ownAppId, ownKey);
        string text = "";
        string error;
        string? url = BuildUrl(Settings.Get(hostKey), sql, string.IsNullOrEmpty(value) ? "" : value, out error);
        if (url == null)
        {
            // Nothing is sent; the answer still comes on a later frame, as a real one would.
            yield return null;
        }
        else
        {
            CloudTransfer transfer = CloudTransfer.Start(url, headers, Timeout(), MaxResponseBytes());
            yield return transfer;
            text = transfer.text;
            error = transfer.error;
        }

        if (LG.Debug)
        {
            if (error.Length > 0) LG.w("Sql error:" + error);
            if (text.Length > 0) LG.i("Sql text:" + text);
        }
        callback?.Invoke(text, error);
    }

    // A credential pair of the caller's own travels in a header map made for this request; otherwise the shared one.
    private static KeyValuePair<string, string>[] RequestHeaders(string? ownAppId, string? ownKey)
    {
        if (ownAppId == null) return [.. GetHeaders()];
        var own = new Dictionary<string, string>(StringComparer.Ordinal);
        FillHeaders(own, ownAppId, ownKey);
        return [.. own];
    }

    private static void FillHeaders(Dictionary<string, string> map, string? appid, string? key)
    {
        if (LG.Debug && (string.IsNullOrEmpty(appid) || string.IsNullOrEmpty(key))) LG.w("Bmob appid or key is null...");
        map.Clear();
        map[appIdHeader] = appid ?? "";
        map[restKeyHeader] = key ?? "";
        map[contentTypeHeader] = "application/json";
    }

    private static bool NeedsEscape(byte b)
    {
        if (b < 0x20 || b > 0x7E) return true;
        switch ((char)b)
        {
            case '@': case '&': case ';': case ':': case '<': case '>': case '=': case '?': case '\'': case '/':
            case '!': case '#': case '%': case '+': case '$': case ',': case '{': case '}': case '|': case '^':
            case '[': case ']': case '"': case '\\': case '`':
                return true;
            default:
                return false;
        }
    }

    private static char HexDigit(int n) => (char)(n < 10 ? '0' + n : 'a' + (n - 10));

    private static bool IsLoopback(Uri uri)
    {
        if (uri.IsLoopback) return true;
        return IPAddress.TryParse(uri.DnsSafeHost, out IPAddress? ip) && IPAddress.IsLoopback(ip);
    }
}
