namespace TallyTrail.Platform.UI;

/// <summary>
/// The translated texts installed with <see cref="UIPackage.SetStringsSource(string)"/>. The document is
/// <c>&lt;strings&gt;&lt;string name="Component-child"&gt;text&lt;/string&gt;…&lt;/strings&gt;</c>: the name is a
/// component's item id or name, a dash, and the child's id (ids of nested children joined with dots). Objects made
/// afterwards show these texts instead of the package's own.
/// </summary>
internal static class StringsTable
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static Dictionary<string, string> _strings { get => S._strings; set => S._strings = value; }

    public static void Install(List<KeyValuePair<string?, string>> strings)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach ((string? name, string value) in strings)
        {
            if (string.IsNullOrEmpty(name)) continue;
            table[name] = value;
        }
        _strings = table;
    }

    public static bool TryGet(ComponentDef owner, string keyPath, out string value)
    {
        value = "";
        if (_strings.Count == 0) return false;
        if (_strings.TryGetValue(owner.id + "-" + keyPath, out string? v) || _strings.TryGetValue(owner.name + "-" + keyPath, out v))
        {
            value = v;
            return true;
        }
        return false;
    }

    public static bool TryGet(string name, out string value)
    {
        if (_strings.TryGetValue(name, out string? v))
        {
            value = v;
            return true;
        }
        value = "";
        return false;
    }

    public static int count => _strings.Count;

    public static void CollectValues(List<string> into)
    {
        foreach (string v in _strings.Values) into.Add(v);
    }
}
