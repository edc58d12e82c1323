using TallyTrail.Platform.Storage;

namespace TallyTrail.Framework.Utils;

/// <summary>How an entry of the key-value store is kept.</summary>
public enum StoreKind
{
    /// <summary>As it is, through <see cref="Prefs"/>.</summary>
    Plain,
    /// <summary>As it is with a tamper digest beside it, through <see cref="EPrefs"/>.</summary>
    Checked,
    /// <summary>Enciphered under a hashed name, through <see cref="CryptoPrefs"/> (strings only).</summary>
    Enciphered,
}

/// <summary>
/// An int entry of the key-value store: its name, letter for letter as saves hold it, how it is kept, the value
/// it reads as when absent (or when it fails its check), and the value written on first start when absent.
/// </summary>
public sealed class IntStoreKey
{
    /// <summary>The entry's name in the store.</summary>
    public readonly string name;
    /// <summary>How the entry is kept: plain or checked.</summary>
    public readonly StoreKind kind;
    /// <summary>What the entry reads as when it is absent, ill-typed or fails its check.</summary>
    public readonly int defaultValue;
    /// <summary>What <see cref="SeedIfAbsent"/> writes.</summary>
    public readonly int seedValue;

    /// <summary>A key; seedValue defaults to defaultValue. Enciphered ints do not exist.</summary>
    public IntStoreKey(string name, StoreKind kind, int defaultValue, int? seedValue = null)
    {
        if (kind == StoreKind.Enciphered) throw new ArgumentException("enciphered entries are strings", nameof(kind));
        this.name = name;
        this.kind = kind;
        this.defaultValue = defaultValue;
        this.seedValue = seedValue ?? defaultValue;
    }

    /// <summary>Whether the plain store holds the entry (a checked entry's digest is not consulted).</summary>
    public bool Exists => Prefs.HasKey(name);

    /// <summary>The stored value, or <see cref="defaultValue"/>.</summary>
    public int Get() => kind == StoreKind.Checked ? EPrefs.GetInt(name, defaultValue) : Prefs.GetInt(name, defaultValue);

    /// <summary>Stores value (a checked entry with a fresh digest, in the same commit); false when the commit failed and the value was undone.</summary>
    public bool Set(int value) => kind == StoreKind.Checked ? EPrefs.SetInt(name, value) : Prefs.SetInt(name, value);

    /// <summary>Writes <see cref="seedValue"/> when the entry is absent.</summary>
    public void SeedIfAbsent()
    {
        if (!Exists) Set(seedValue);
    }

    /// <summary>The entry's name.</summary>
    public override string ToString() => name;
}

/// <summary>
/// A string entry of the key-value store: its name, letter for letter as saves hold it, how it is kept, the value
/// it reads as when absent (or when it fails its check), and the value written on first start when absent.
/// </summary>
public sealed class StringStoreKey
{
    /// <summary>The entry's name in the store (before hashing, for an enciphered entry).</summary>
    public readonly string name;
    /// <summary>How the entry is kept.</summary>
    public readonly StoreKind kind;
    /// <summary>What the entry reads as when it is absent, fails its check or does not decipher.</summary>
    public readonly string defaultValue;
    /// <summary>What <see cref="SeedIfAbsent"/> writes.</summary>
    public readonly string seedValue;

    /// <summary>A key; seedValue defaults to defaultValue.</summary>
    public StringStoreKey(string name, StoreKind kind, string defaultValue, string? seedValue = null)
    {
        this.name = name;
        this.kind = kind;
        this.defaultValue = defaultValue;
        this.seedValue = seedValue ?? defaultValue;
    }

    /// <summary>Whether the store holds the entry (under its hashed name, for an enciphered one).</summary>
    public bool Exists => Prefs.HasKey(kind == StoreKind.Enciphered ? CryptoPrefs.GetHash(name) : name);

    /// <summary>The stored value, or <see cref="defaultValue"/>.</summary>
    public string Get() => kind switch
    {
        StoreKind.Checked => EPrefs.GetString(name, defaultValue),
        StoreKind.Enciphered => CryptoPrefs.GetString(name, defaultValue),
        _ => Prefs.GetString(name, defaultValue),
    };

    /// <summary>Stores value (a checked entry with a fresh digest in the same commit; an enciphered one enciphered); false when the commit failed and the value was undone.</summary>
    public bool Set(string value) => kind switch
    {
        StoreKind.Checked => EPrefs.SetString(name, value),
        StoreKind.Enciphered => CryptoPrefs.SetString(name, value),
        _ => Prefs.SetString(name, value),
    };

    /// <summary>Writes <see cref="seedValue"/> when the entry is absent.</summary>
    public void SeedIfAbsent()
    {
        if (!Exists) Set(seedValue);
    }

    /// <summary>The entry's name.</summary>
    public override string ToString() => name;
}
