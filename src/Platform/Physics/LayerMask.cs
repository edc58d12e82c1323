namespace TallyTrail.Platform.Physics;

/// <summary>
/// A set of physics layers as a bit mask (bit n = layer n), with the game's names for the layers. Converts
/// to and from int, so a mask can be passed wherever a query takes one.
/// </summary>
public struct LayerMask
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly string[] _names = new string[32];

        public PerEngine()
        {
            Array.Fill(_names, "");
            _names[0] = "Default";
            _names[1] = "TransparentFX";
            _names[2] = "Ignore Raycast";
            _names[4] = "Water";
            _names[5] = "UI";
        }
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static string[] _names => S._names;

    /// <summary>The mask's bits.</summary>
    public int value;

    /// <summary>The mask's bits.</summary>
    public static implicit operator int(LayerMask mask) => mask.value;

    /// <summary>A mask with these bits.</summary>
    public static implicit operator LayerMask(int bits) => new() { value = bits };

    /// <summary>Names a layer (0..31); an empty name clears it.</summary>
    public static void SetName(int layer, string name)
    {
        if ((uint)layer >= 32u) throw new ArgumentOutOfRangeException(nameof(layer));
        _names[layer] = name ?? "";
    }

    /// <summary>The layer with this name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++)
        {
            if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>The name of a layer (0..31), or the empty text when it has none.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32u ? _names[layer] : "";

    /// <summary>The mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (string n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }
}
