namespace TallyTrail.Framework.Utils;

/// <summary>
/// Every entry the framework keeps in the key-value store, with its default. The names are what saves already
/// hold, so they never change.
/// </summary>
public static class FrameworkStoreKeys
{
    /// <summary>The effects switch, 1 on: written on at first start; any other stored value is off.</summary>
    public static readonly IntStoreKey isSound = new("isSound", StoreKind.Plain, 0, seedValue: 1);

    /// <summary>The music switch, 1 on: written on at first start; any other stored value is off.</summary>
    public static readonly IntStoreKey isMusic = new("isMusic", StoreKind.Plain, 0, seedValue: 1);

    /// <summary>The music's volume in percent, 0 to 100, heard while the music switch is on.</summary>
    public static readonly IntStoreKey musicVolume = new("set_musicVolume", StoreKind.Plain, 100);

    /// <summary>The effects' volume in percent, 0 to 100, heard while the effects switch is on.</summary>
    public static readonly IntStoreKey effectsVolume = new("set_effectsVolume", StoreKind.Plain, 100);

    /// <summary>The language the player chose ("fr", "tw"); empty follows the system's.</summary>
    public static readonly StringStoreKey language = new("set_language", StoreKind.Plain, "");

    /// <summary>The count of app starts (kept where the rate prompt is offered).</summary>
    public static readonly IntStoreKey installRun = new("install_run", StoreKind.Plain, 0);

    /// <summary>The last non-empty cross-promotion app list received from the cloud.</summary>
    public static readonly StringStoreKey adOwnerConfig = new("ad_owner_ad_config", StoreKind.Plain, "");

    /// <summary>The last top app received from the cloud that was not this game (written, never read).</summary>
    public static readonly StringStoreKey adOwnerTopConfig = new("ad_owner_ad_isTop_config", StoreKind.Plain, "");

    /// <summary>The last good cloud answer of the remote parameter table, as received.</summary>
    public static readonly StringStoreKey paramCache = new("KEY_Cache_Local", StoreKind.Enciphered, "");

    /// <summary>Suffix of the entry beside a checked one that holds its digest.</summary>
    public const string checkSuffix = "_encryption_check";

    /// <summary>Suffix of the entry beside a checked one that holds the index of the salt of its digest.</summary>
    public const string usedKeySuffix = "_used_key";
}
