namespace TallyTrail.Platform.Storage;

/// <summary>
/// The game's preferences: static calls forwarded to <see cref="Current"/>, an in-memory store until the game
/// installs one backed by a file.
/// </summary>
public static class Prefs
{
    // The engine's store. An in-memory one made here is closed with the engine; a store the host set stays the host's.
    private sealed class PerEngine : IDisposable
    {
        public KeyValueStore current = KeyValueStore.InMemory();
        public KeyValueStore? own;

        public PerEngine() => own = current;

        public void Dispose() => own?.Dispose();
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    // Opened with the engine after the log: the in-memory store closes before the log does.
    internal static void Open(Engine engine) => s_perEngine.Open(engine);

    /// <summary>The store every call goes to; setting null installs a fresh in-memory store. The caller keeps ownership of a store it sets.</summary>
    public static KeyValueStore Current
    {
        get => Volatile.Read(ref s_perEngine.Value.current);
        set
        {
            PerEngine s = s_perEngine.Value;
            if (value == null)
            {
                value = KeyValueStore.InMemory();
                s.own?.Dispose();
                s.own = value;
            }
            Volatile.Write(ref s.current, value);
        }
    }

    /// <summary>The int stored under key, or defaultValue when the key is missing or holds another kind.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);

    /// <summary>The float stored under key, or defaultValue when the key is missing or holds another kind.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Current.GetFloat(key, defaultValue);

    /// <summary>The string stored under key, or defaultValue when the key is missing or holds another kind.</summary>
    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);

    /// <summary>True when key holds a value of any kind.</summary>
    public static bool HasKey(string key) => Current.HasKey(key);

    /// <summary>Stores an int under key, committed before it returns; false when the commit failed and the value was undone.</summary>
    public static bool SetInt(string key, int value) => Current.SetInt(key, value);

    /// <summary>Stores a float under key, committed before it returns; false when the commit failed and the value was undone.</summary>
    public static bool SetFloat(string key, float value) => Current.SetFloat(key, value);

    /// <summary>Stores a string under key, committed before it returns; false when the commit failed and the value was undone.</summary>
    public static bool SetString(string key, string value) => Current.SetString(key, value);

    /// <summary>Removes key and its value, if any; false when the commit failed and the value was put back.</summary>
    public static bool DeleteKey(string key) => Current.DeleteKey(key);

    /// <summary>Removes every key; false when the commit failed and every value was put back.</summary>
    public static bool DeleteAll() => Current.DeleteAll();

    /// <summary>True from a failed write to the store's file until one gets through again.</summary>
    public static bool writeFailing => Current.writeFailing;

    /// <summary>Opens a transaction on the current store: the sets until its commit are one commit, all or none.</summary>
    public static StoreTransaction BeginTransaction() => Current.BeginTransaction();

    /// <summary>Checkpoints the store file so values also survive a power cut.</summary>
    public static void Flush() => Current.Flush();
}
