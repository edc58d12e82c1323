namespace TallyTrail.Platform.Storage;

/// <summary>
/// The game's preferences: static calls forwarded to <see cref="Current"/>, an in-memory store until the game
/// installs one backed by a file.
/// </summary>
public static class Prefs
{
    private static KeyValueStore _current = KeyValueStore.InMemory();

    /// <summary>The store every call goes to; setting null installs a fresh in-memory store. The caller keeps ownership of a store it sets.</summary>
    public static KeyValueStore Current
    {
        get => Volatile.Read(ref _current);
        set => Volatile.Write(ref _current, value ?? KeyValueStore.InMemory());
    }

    /// <summary>The int stored under key, or defaultValue when the key is missing or holds another kind.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);

    /// <summary>The float stored under key, or defaultValue when the key is missing or holds another kind.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Current.GetFloat(key, defaultValue);

    /// <summary>The string stored under key, or defaultValue when the key is missing or holds another kind.</summary>
    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);

    /// <summary>True when key holds a value of any kind.</summary>
    public static bool HasKey(string key) => Current.HasKey(key);

    /// <summary>Stores an int under key, committed before it returns.</summary>
    public static void SetInt(string key, int value) => Current.SetInt(key, value);

    /// <summary>Stores a float under key, committed before it returns.</summary>
    public static void SetFloat(string key, float value) => Current.SetFloat(key, value);

    /// <summary>Stores a string under key, committed before it returns.</summary>
    public static void SetString(string key, string value) => Current.SetString(key, value);

    /// <summary>Removes key and its value, if any.</summary>
    public static void DeleteKey(string key) => Current.DeleteKey(key);

    /// <summary>Removes every key.</summary>
    public static void DeleteAll() => Current.DeleteAll();

    /// <summary>Opens a transaction on the current store: the sets until its commit are one commit, all or none.</summary>
    public static StoreTransaction BeginTransaction() => Current.BeginTransaction();

    /// <summary>Checkpoints the store file so values also survive a power cut.</summary>
    public static void Flush() => Current.Flush();

    /// <summary>Disposes the current store and installs a fresh in-memory one; tests call it between cases.</summary>
    public static void Reset() => Interlocked.Exchange(ref _current, KeyValueStore.InMemory()).Dispose();
}
