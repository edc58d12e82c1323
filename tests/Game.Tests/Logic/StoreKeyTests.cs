/*
 * Pins the typed store keys to the names, kinds, defaults and seeds that saves rely on; under a
 * changed name an existing entry would no longer be found. Two tables feed the theories, which
 * take each listed key through reading, seeding and overwriting. The typed key is used for normal
 * access and Prefs for looking at, or spoiling, the raw entry beneath it. The default is what an
 * absent or unreadable entry reads as, the seed what SeedIfAbsent writes.
 */
using TallyTrail.Framework.Utils;
using TallyTrail.Game.Core;
using TallyTrail.Platform;
using TallyTrail.Platform.Storage;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Logic;

/// <summary>The store's keys: names that saves already hold, where each entry is kept, and what it reads as.</summary>
public sealed class StoreKeyTests : IDisposable
{
    private readonly EnteredEngine _engine;

    /// <summary>
    /// Seeds after the engine is entered, so each test body starts from this random state.
    /// </summary>
    public StoreKeyTests()
    {
        _engine = new EnteredEngine();
        Rng.Seed(1);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Each row gives the key, stored name, kind, default and seed. The last two can differ:
    /// isSound and isMusic read 0 while absent and 1 once seeded.
    /// </summary>
    public static TheoryData<IntStoreKey, string, StoreKind, int, int> IntKeys => new()
    {
        { GameStoreKeys.keyJe, "key_je", StoreKind.Checked, 0, 0 },
        { GameStoreKeys.bestScore, "key_bestScore", StoreKind.Plain, 0, 0 },
        { GameStoreKeys.selectModelId, "key_selectModelId", StoreKind.Plain, 6, 6 },
        { FrameworkStoreKeys.isSound, "isSound", StoreKind.Plain, 0, 1 },
        { FrameworkStoreKeys.isMusic, "isMusic", StoreKind.Plain, 0, 1 },
        { FrameworkStoreKeys.installRun, "install_run", StoreKind.Plain, 0, 0 },
    };

    public static TheoryData<StringStoreKey, string, StoreKind, string, string> StringKeys => new()
    {
        { GameStoreKeys.ownerSkin, "owner_skin", StoreKind.Checked, ",1,2,3,4,5,6,", ",1,2,3,4,5,6," },
        { GameStoreKeys.nextRewardTime, "TAVRO_NEXT_DAILY_REWARD_TIME", StoreKind.Plain, "", "" },
        { FrameworkStoreKeys.adOwnerConfig, "ad_owner_ad_config", StoreKind.Plain, "", "" },
        { FrameworkStoreKeys.adOwnerTopConfig, "ad_owner_ad_isTop_config", StoreKind.Plain, "", "" },
        { FrameworkStoreKeys.paramCache, "KEY_Cache_Local", StoreKind.Enciphered, "", "" },
    };

    [Theory]
    [MemberData(nameof(IntKeys))]
    public void IntKeysKeepTheirNamesAndDefaults(IntStoreKey key, string name, StoreKind kind, int defaultValue, int seed)
    {
        Assert.Equal((name, kind, defaultValue, seed), (key.name, key.kind, key.defaultValue, key.seedValue));
        Assert.Equal(defaultValue, key.Get());
        key.SeedIfAbsent();
        // The fallback is one more than the seed, so a missing entry cannot pass for a seeded one.
        Assert.Equal(seed, Prefs.GetInt(name, seed + 1));
        key.Set(41);
        // Seeding must leave an entry that exists alone, or each start would undo the player's
        // choice.
        key.SeedIfAbsent();
        Assert.Equal(41, key.Get());
        Assert.Equal(41, Prefs.GetInt(name));
        Prefs.SetString(name, "not a number");
        Assert.Equal(defaultValue, key.Get());
    }

    [Theory]
    [MemberData(nameof(StringKeys))]
    public void StringKeysKeepTheirNamesAndDefaults(StringStoreKey key, string name, StoreKind kind, string defaultValue, string seed)
    {
        Assert.Equal((name, kind, defaultValue, seed), (key.name, key.kind, key.defaultValue, key.seedValue));
        Assert.Equal(defaultValue, key.Get());
        // Not a valid skin list, yet ownerSkin has to return it too: a key checks that its entry
        // is intact, not what the text means.
        key.Set("kept");
        key.SeedIfAbsent();
        Assert.True(key.Exists);
        Assert.Equal("kept", key.Get());
        // An enciphered entry shows neither its name nor its text in the store.
        string stored = kind == StoreKind.Enciphered ? CryptoPrefs.GetHash(name) : name;
        // The two sides match when an enciphered key is missing under its plain name and any other
        // key is present under it.
        Assert.Equal(kind == StoreKind.Enciphered, !Prefs.HasKey(name));
        Assert.Equal(kind != StoreKind.Enciphered, Prefs.GetString(stored) == "kept");
    }

    [Fact]
    public void CheckedEntriesEditedInTheStoreReadAsTheirDefaults()
    {
        GameStoreKeys.keyJe.Set(500);
        GameStoreKeys.ownerSkin.Set(",1,2,3,4,5,6,9,");
        // The check value still belongs to 500, so the entry reads as the default 0, neither the
        // edited number nor the last good one.
        Prefs.SetInt("key_je", 999999);
        Prefs.SetString("owner_skin", ",1,2,3,4,5,6,9,10,");
        Assert.Equal(0, GameStoreKeys.keyJe.Get());
        Assert.Equal(",1,2,3,4,5,6,", GameStoreKeys.ownerSkin.Get());
    }

    /// <summary>
    /// The constructor itself throws, so such a key fails where it is declared and not at its first
    /// read or write.
    /// </summary>
    [Fact]
    public void AnEncipheredIntIsRefused() =>
        Assert.Throws<ArgumentException>(() => new IntStoreKey("n", StoreKind.Enciphered, 0));
}
