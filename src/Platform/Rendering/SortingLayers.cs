namespace TallyTrail.Platform.Rendering;

/// <summary>The sorting layers by name, drawn in the order they were defined; "Default" always exists and comes first.</summary>
public static class SortingLayers
{
    private static readonly List<string> _names = ["Default"];

    /// <summary>Defines layers after the ones that exist, in drawing order; names already defined keep their place.</summary>
    public static void Define(params string[] names)
    {
        foreach (string n in names)
        {
            if (!_names.Contains(n)) _names.Add(n);
        }
    }

    /// <summary>The drawing rank of a layer; unknown names draw with "Default".</summary>
    public static int IndexOf(string? name)
    {
        if (name == null) return 0;
        int i = _names.IndexOf(name);
        return i < 0 ? 0 : i;
    }

    internal static void Reset()
    {
        _names.Clear();
        _names.Add("Default");
    }
}
