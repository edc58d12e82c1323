namespace TallyTrail.Framework.Ads;

/// <summary>One of the maker's other apps: its store id (also the key of its cached picture), its Android package name and its picture's address.</summary>
public sealed record OwnerApp(string appid, string packName, string url)
{
    /// <summary>No app.</summary>
    public static readonly OwnerApp empty = new("", "", "");

    /// <summary>Reads one "appid,packName,url" entry (fields after the third are ignored, nothing is trimmed); null when it has fewer than three fields.</summary>
    public static OwnerApp? Parse(string entry)
    {
        string[] f = entry.Split(',');
        return f.Length < 3 ? null : new OwnerApp(f[0], f[1], f[2]);
    }
}
