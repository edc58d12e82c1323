namespace TallyTrail.Platform.Storage;

/// <summary>The kind of a stored value, as the kv table's kind column holds it.</summary>
internal enum StoreValueKind : long
{
    Int = 1,
    Float = 2,
    String = 3,
}

/// <summary>One value of the store's in-memory mirror.</summary>
internal readonly struct StoreEntry(StoreValueKind kind, int intValue, float floatValue, string? stringValue)
{
    public readonly StoreValueKind kind = kind;
    public readonly int intValue = intValue;
    public readonly float floatValue = floatValue;
    public readonly string? stringValue = stringValue;
}
