namespace TallyTrail.Platform.Rendering;

/// <summary>The sorting layers by name, drawn in the order they were defined; "Default" always exists and comes first.</summary>
public static class SortingLayers
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly List<string> _names = ["Default"];
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static List<string> _names => S._names;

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
}
