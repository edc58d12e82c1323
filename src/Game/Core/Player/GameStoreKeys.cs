using TallyTrail.Framework.Utils;

namespace TallyTrail.Game.Core;

/// <summary>
/// Every entry the game keeps in the key-value store, with its default. The names are what saves already hold,
/// so they never change.
/// </summary>
public static class GameStoreKeys
{
    /// <summary>The skins a fresh player owns.</summary>
    public const string freshSkins = ",1,2,3,4,5,6,";

    /// <summary>The coin balance, checked against tampering; written at first start.</summary>
    public static readonly IntStoreKey keyJe = new("key_je", StoreKind.Checked, 0);

    /// <summary>The owned skins (",1,2,3,"), checked against tampering; written at first start.</summary>
    public static readonly StringStoreKey ownerSkin = new("owner_skin", StoreKind.Checked, freshSkins);

    /// <summary>The best score; never written until beaten.</summary>
    public static readonly IntStoreKey bestScore = new("key_bestScore", StoreKind.Plain, 0);

    /// <summary>The selected skin.</summary>
    public static readonly IntStoreKey selectModelId = new("key_selectModelId", StoreKind.Plain, 6);

    /// <summary>The moment the free-coins offer unlocks, as encoded by the daily reward controller.</summary>
    public static readonly StringStoreKey nextRewardTime = new("TAVRO_NEXT_DAILY_REWARD_TIME", StoreKind.Plain, "");
}
