using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using TallyTrail.Platform;
using TallyTrail.Platform.Storage;

namespace TallyTrail.Framework.Utils;

/// <summary>
/// Tamper-evident values in the key-value store: each value is kept in the clear with a salted MD5 digest beside
/// it, so a value edited by hand reads as the caller's default. The private key and the salts are build settings
/// ("Prefs:privateKey", "Prefs:keys").
/// </summary>
public static class EPrefs
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public string? _privateKey;
        public string[]? _keys;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private const string CheckSuffix = FrameworkStoreKeys.checkSuffix;
    private const string UsedKeySuffix = FrameworkStoreKeys.usedKeySuffix;

    private static string? _privateKey { get => S._privateKey; set => S._privateKey = value; }
    private static string[]? _keys { get => S._keys; set => S._keys = value; }

    /// <summary>The private key mixed into every digest (18 lowercase letters and underscores).</summary>
    public static string privateKey
    {
        get
        {
            EnsureConfig();
            return _privateKey!;
        }
    }

    /// <summary>The three one-character salts; each save picks one and records its index.</summary>
    public static IReadOnlyList<string> keys
    {
        get
        {
            EnsureConfig();
            return _keys!;
        }
    }

    private static void EnsureConfig()
    {
        if (_privateKey != null) return;
        _privateKey = Settings.Get("Prefs:privateKey");
        if (_privateKey.Length == 0) PlatformLog.Warning("Prefs:privateKey is not set; tamper checks use an empty key");
        _keys = new string[3];
        for (int i = 0; i < 3; i++) _keys[i] = Settings.Get("Prefs:keys:" + i.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Stores an int under key with a fresh digest; false when the commit failed and all three were undone.</summary>
    public static bool SetInt(string key, int value)
    {
        // The value, its digest and the salt index commit together: a kill between them would fail the check.
        using StoreTransaction tx = Prefs.BeginTransaction();
        Prefs.SetInt(key, value);
        SaveEncryption(key, "int", value.ToString(CultureInfo.InvariantCulture));
        return tx.Commit();
    }

    /// <summary>Stores a string under key with a fresh digest; false when the commit failed and all three were undone.</summary>
    public static bool SetString(string key, string value)
    {
        using StoreTransaction tx = Prefs.BeginTransaction();
        Prefs.SetString(key, value);
        SaveEncryption(key, "string", value);
        return tx.Commit();
    }

    /// <summary>The int under key (0 when absent) if its digest checks out, otherwise defaultValue.</summary>
    public static int GetInt(string key, int defaultValue)
    {
        int v = Prefs.GetInt(key, 0);
        return CheckEncryption(key, "int", v.ToString(CultureInfo.InvariantCulture)) ? v : defaultValue;
    }

    /// <summary>The int under key, or 0 when it fails its check.</summary>
    public static int GetInt(string key) => GetInt(key, 0);

    /// <summary>The string under key (empty when absent) if its digest checks out, otherwise defaultValue.</summary>
    public static string GetString(string key, string defaultValue)
    {
        string v = Prefs.GetString(key, "");
        return CheckEncryption(key, "string", v) ? v : defaultValue;
    }

    /// <summary>The string under key, or "" when it fails its check.</summary>
    public static string GetString(string key) => GetString(key, "");

    /// <summary>Whether the plain store has key (the digest entries are not consulted).</summary>
    public static bool HasKey(string key) => Prefs.HasKey(key);

    /// <summary>MD5 of the UTF-8 bytes as 32 lowercase hexadecimal digits.</summary>
    // MD5 is the stored form of every digest and hashed key written so far; it guards against casual edits of the
    // player's own file, not against an attacker, so its weakness is no reason to break the saves.
#pragma warning disable CA5351
    public static string Md5(string strToEncrypt) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(strToEncrypt)));
#pragma warning restore CA5351

    /// <summary>Picks a salt at random and stores the digest of the value and the salt's index beside key.</summary>
    public static bool SaveEncryption(string key, string type, string value)
    {
        int index = Rng.RangeInclusive(0, 2);
        string check = Digest(type, keys[index], value);
        using StoreTransaction tx = Prefs.BeginTransaction();
        Prefs.SetString(key + CheckSuffix, check);
        Prefs.SetInt(key + UsedKeySuffix, index);
        return tx.Commit();
    }

    /// <summary>Whether the stored digest beside key matches the value; a missing digest or a bad salt index fails.</summary>
    public static bool CheckEncryption(string key, string type, string value)
    {
        int index = Prefs.GetInt(key + UsedKeySuffix, 0);
        if (index < 0 || index > 2) return false;
        string checkKey = key + CheckSuffix;
        if (!Prefs.HasKey(checkKey)) return false;
        return string.Equals(Prefs.GetString(checkKey, ""), Digest(type, keys[index], value), StringComparison.Ordinal);
    }

    private static string Digest(string type, string salt, string value) => Md5(type + "_" + privateKey + "_" + salt + "_" + value);
}
