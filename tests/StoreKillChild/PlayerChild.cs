using System.Globalization;
using TallyTrail.Framework.Utils;
using TallyTrail.Game.Core;
using TallyTrail.Game.Screens;
using TallyTrail.Platform;
using TallyTrail.Platform.Storage;

namespace TallyTrail.Tests.StoreKillChild;

/// <summary>
/// Plays the game's own claims and purchases on a store until killed. It first prints "START state" with what the
/// game reads back from the store; before each operation "WILL state" with the state it is about to commit, and
/// after it "ACK". A state is "coins|owned skins|selected skin|next claim time", read through the same tamper checks
/// the game uses (a failed check shows as -1 or "!").
/// </summary>
internal static class PlayerChild
{
    public static int Run(string path, int seed)
    {
        // The child's one engine holds the settings and the store, as the game's host does; it is never ended.
        var engine = new Engine("kill child");
        using EngineScope scope = engine.Enter();
        Settings.Load(new Dictionary<string, string?>
        {
            ["Prefs:privateKey"] = "kill_child_ledger_",
            ["Prefs:keys:0"] = "a",
            ["Prefs:keys:1"] = "b",
            ["Prefs:keys:2"] = "c",
        });
        var store = KeyValueStore.Open(path, message => Console.Error.WriteLine("W: " + message));
        if (!store.IsPersistent) return 3;
        Prefs.Current = store;
        Rng.Seed(seed);
        var clock = new ManualClock(new DateTime(2026, 3, 29, 0, 30, 0, DateTimeKind.Utc).AddMinutes(seed));
        Clock.source = clock;

        var reward = new DailyRewardController { rewardIntervalMinutes = 10 };
        Player player = Player.inst;
        var output = Console.Out;
        output.WriteLine("START " + State());
        output.Flush();

        for (long op = 0; ; op++)
        {
            clock.Advance(TimeSpan.FromSeconds(1));
            int buy = op % 2 == 1 ? FirstLockedSkin(player.GetUnLockSkins()) : 0;
            if (buy > 0 && player.GetJe() >= player.GetSkinDj())
            {
                string skins = player.GetUnLockSkins() + buy.ToString(CultureInfo.InvariantCulture) + ",";
                output.WriteLine("WILL " + Format(player.GetJe() - player.GetSkinDj(), skins, buy, Prefs.GetString(DailyRewardController.NextRewardTimePPK, "")));
                output.Flush();
                if (!player.BuySkin(buy)) return 4;
            }
            else
            {
                int coins = reward.GetRandomRewardCoins();
                long next = DailyRewardController.Encode((clock.UtcNow + TimeSpan.FromMinutes(10)).ToLocalTime());
                output.WriteLine("WILL " + Format(Player.SaturatingAdd(player.GetJe(), coins), player.GetUnLockSkins(), player.GetSelectModelId(), next.ToString(CultureInfo.InvariantCulture)));
                output.Flush();
                reward.Claim(coins);
            }
            output.WriteLine("ACK");
            output.Flush();
        }
    }

    private static int FirstLockedSkin(string owned)
    {
        for (int id = 1; id <= Player.skinCount; id++)
        {
            if (!Player.Owns(owned, id)) return id;
        }
        return 0;
    }

    private static string State() => Format(
        EPrefs.GetInt("key_je", -1),
        EPrefs.GetString("owner_skin", "!"),
        Prefs.GetInt("key_selectModelId", 6),
        Prefs.GetString(DailyRewardController.NextRewardTimePPK, ""));

    private static string Format(int coins, string skins, int selected, string next) =>
        coins.ToString(CultureInfo.InvariantCulture) + "|" + skins + "|" + selected.ToString(CultureInfo.InvariantCulture) + "|" + next;
}
