using System.Globalization;
using TallyTrail.Framework.Utils;
using TallyTrail.Game.Core;
using TallyTrail.Game.Screens;
using TallyTrail.Platform;
using TallyTrail.Platform.Storage;

namespace TallyTrail.Tests.StoreKillChild;

/// <summary>
/// Plays the game's own claims and purchases (and with everyKind also coin grants and best scores) on a store
/// until killed. It first prints "START state" with what the game reads back from the store; before each operation
/// "WILL state" with the state it is about to commit, and after it "ACK" when the game reported success or "NACK"
/// when it reported the commit failed. A state is "coins|owned skins|selected skin|next claim time|best score",
/// read through the same tamper checks the game uses (a failed check shows as -1 or "!"). The child checks its own
/// memory too: after ACK it must hold the WILL state, after NACK the state before; anything else ends it with
/// "WRONG" and exit code 5.
/// </summary>
internal static class PlayerChild
{
    public static int Run(string path, int seed, bool everyKind)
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
            string before = State();
            string will;
            bool done;
            int kind = everyKind ? (int)(op % 4) : (int)(op % 2);
            int buy = kind == 1 ? FirstLockedSkin(player.GetUnLockSkins()) : 0;
            if (kind == 1 && buy > 0 && player.GetJe() >= player.GetSkinDj())
            {
                string skins = player.GetUnLockSkins() + buy.ToString(CultureInfo.InvariantCulture) + ",";
                will = Format(player.GetJe() - player.GetSkinDj(), skins, buy, Next(), player.GetBestScore());
                Say("WILL " + will);
                done = player.BuySkin(buy);
                // A purchase refused for a failing store is a NACK; for any other reason the child is wrong.
                if (!done && !store.writeFailing) return 4;
            }
            else if (kind == 2)
            {
                int coins = Rng.RangeInclusive(1, 30);
                will = Format(Player.SaturatingAdd(player.GetJe(), coins), player.GetUnLockSkins(), player.GetSelectModelId(), Next(), player.GetBestScore());
                Say("WILL " + will);
                done = player.AddJe(coins);
            }
            else if (kind == 3)
            {
                int best = player.GetBestScore() + Rng.RangeInclusive(1, 9);
                will = Format(player.GetJe(), player.GetUnLockSkins(), player.GetSelectModelId(), Next(), best);
                Say("WILL " + will);
                player.SetBestScore(best);
                done = player.GetBestScore() == best;
            }
            else
            {
                int coins = reward.GetRandomRewardCoins();
                long next = DailyRewardController.Encode((clock.UtcNow + TimeSpan.FromMinutes(10)).ToLocalTime());
                will = Format(Player.SaturatingAdd(player.GetJe(), coins), player.GetUnLockSkins(), player.GetSelectModelId(), next.ToString(CultureInfo.InvariantCulture), player.GetBestScore());
                Say("WILL " + will);
                done = reward.Claim(coins);
            }
            string now = State();
            if (now != (done ? will : before))
            {
                Say("WRONG " + (done ? "acknowledged" : "refused") + " but holds " + now);
                return 5;
            }
            Say(done ? "ACK" : "NACK");
        }

        void Say(string line)
        {
            output.WriteLine(line);
            output.Flush();
        }
    }

    private static string Next() => Prefs.GetString(DailyRewardController.NextRewardTimePPK, "");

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
        Next(),
        Prefs.GetInt("key_bestScore", 0));

    private static string Format(int coins, string skins, int selected, string next, int best) =>
        coins.ToString(CultureInfo.InvariantCulture) + "|" + skins + "|" + selected.ToString(CultureInfo.InvariantCulture) + "|" + next + "|" + best.ToString(CultureInfo.InvariantCulture);
}
