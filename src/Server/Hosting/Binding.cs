using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;

namespace TallyTrail.Server.Hosting;

/// <summary>
/// Where the service may listen: plain http on loopback (127.0.0.0/8, [::1], localhost) only; any other address
/// only with https and a configured certificate. The service holds credentials and answers anyone who knows
/// them, so nothing reaches it off this machine unencrypted.
/// </summary>
public static partial class Binding
{
    /// <summary>The first line of every refusal.</summary>
    public const string refusal = "the service only listens on loopback addresses, or on others with https and a certificate";

    /// <summary>The addresses of a ';'-separated list, or the one line that says why one cannot be taken.</summary>
    public static List<ListenAddress> Parse(string urls, bool haveCertificate, out string problem)
    {
        var list = new List<ListenAddress>();
        problem = "";
        foreach (string url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            ListenAddress? a = ParseOne(url, out bool loopback);
            if (a == null)
            {
                problem = refusal + "; '" + url + "' is not an address it can bind (scheme://IP:PORT)";
                return [];
            }
            if (!a.https && !loopback)
            {
                problem = refusal + "; not plain http on " + url;
                return [];
            }
            if (a.https && !haveCertificate)
            {
                problem = refusal + "; " + url + " needs a certificate (Server:Certificate:Path)";
                return [];
            }
            list.Add(a);
        }
        if (list.Count == 0) problem = refusal + "; no address was given";
        return list;
    }

    /// <summary>Whether a bound address (as the server reports it) is on loopback.</summary>
    public static bool IsLoopback(string address) => ParseOne(address, out bool loopback) != null && loopback;

    // "*", "+" and 0.0.0.0 bind every interface; a name other than localhost is not bound (it could be anything).
    // An IPv4 address written as IPv6 ("[::ffff:127.0.0.1]") is refused: it cannot be bound as such.
    private static ListenAddress? ParseOne(string url, out bool loopback)
    {
        loopback = false;
        Match m = UrlForm().Match(url);
        if (!m.Success || !int.TryParse(m.Groups[3].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535) return null;
        bool https = m.Groups[1].Value.Equals("https", StringComparison.OrdinalIgnoreCase);
        string host = m.Groups[2].Value;
        IPAddress ip;
        if (host is "*" or "+") ip = IPAddress.Any;
        else if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) ip = IPAddress.Loopback;
        else if (!IPAddress.TryParse(host.Trim('[', ']'), out ip!) || ip.IsIPv4MappedToIPv6 || (host.Contains(':') && !host.StartsWith('['))) return null;
        loopback = IPAddress.IsLoopback(ip);
        return new ListenAddress(new IPEndPoint(ip, port), https);
    }

    [GeneratedRegex(@"^(https?)://(\[[0-9A-Fa-f:.]+\]|[^\[\]/:@?#]+):(\d{1,5})/?$", RegexOptions.IgnoreCase)]
    private static partial Regex UrlForm();
}
