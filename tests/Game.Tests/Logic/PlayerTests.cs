/*
 * Exercises the player's saved coins, skins and best score through Player.inst, each test
 * beginning with no coins and the six starting skins. Most steps go through Player's own methods.
 * Where a test writes to Prefs directly, it changes a value without renewing its check value,
 * which is how a tampered entry is imitated. Callbacks count or log notifications, so tests also
 * fix when a change is announced and in what order.
 */
using TallyTrail.Game.Core;
using TallyTrail.Platform;
using TallyTrail.Platform.Storage;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Logic;

public sealed class PlayerTests : IDisposable
{
    // Each test has an engine of its own: no state is shared with the tests running beside it.
    private readonly EnteredEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void AFreshInstallStartsWithSixSkinsAndNoCoins()
    {
        Player p = Player.inst;
        Assert.Equal(0, p.GetJe());
        Assert.Equal(",1,2,3,4,5,6,", p.GetUnLockSkins());
        Assert.Equal(6, p.GetSelectModelId());
        Assert.Equal(0, p.GetBestScore());
        Assert.Equal(100, p.GetSkinDj());
        Assert.True(Prefs.HasKey("key_je_encryption_check"));
        Assert.True(Prefs.HasKey("owner_skin_used_key"));
    }

    [Fact]
    public void UnlockingAddsEachSkinOnceAndOwningIsByWholeIds()
    {
        Player p = Player.inst;
        p.UnLockSkin(12);
        Assert.Equal(",1,2,3,4,5,6,12,", p.GetUnLockSkins());
        p.UnLockSkin(12);
        p.UnLockSkin(1);
        Assert.Equal(",1,2,3,4,5,6,12,", p.GetUnLockSkins());
        // Ids sit between commas, so ",12," holds neither ",1," nor ",2,". A plain search for the
        // digits would report both as owned.
        Assert.False(Player.Owns(",12,", 1));
        Assert.False(Player.Owns(",12,", 2));
        Assert.True(Player.Owns(",12,", 12));
    }

    [Theory]
    [InlineData(",1,2,3,4,5,6,7,8,", true)]
    [InlineData("", true)]
    [InlineData(null, false)]
    public void AnUnreadableOrMissingListReadsAsTheStartingOneSoTheFreeSkinsStay(string? stored, bool tamper)
    {
        Player p = Player.inst;
        // Writes the list but not its check value, so even a well-formed list is refused. The
        // other case removes both entries, as if nothing had been saved.
        if (tamper) Prefs.SetString("owner_skin", stored!);
        else
        {
            Prefs.DeleteKey("owner_skin");
            Prefs.DeleteKey("owner_skin_encryption_check");
        }
        Assert.Equal(",1,2,3,4,5,6,", p.GetUnLockSkins());
        Assert.True(Player.Owns(p.GetUnLockSkins(), p.GetSelectModelId()));
        // The new skin joins the starting list, not the refused one: 7 and 8 from the first case
        // do not come back.
        p.UnLockSkin(9);
        Assert.Equal(",1,2,3,4,5,6,9,", p.GetUnLockSkins());
    }

    [Theory]
    [InlineData(int.MaxValue - 10, 100, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(0, int.MaxValue, int.MaxValue)]
    [InlineData(120, 2_000_000_000, 2_000_000_120)]
    public void Coins_saturate_instead_of_wrapping_round(int start, int added, int expected)
    {
        Player p = Player.inst;
        p.AddJe(start);
        p.AddJe(added);
        Assert.Equal(expected, p.GetJe());
        // Taking away a negative amount would add coins, and int.MinValue has no positive
        // counterpart in an int. Both calls must leave the balance as it is.
        p.SubJe(int.MinValue);
        p.SubJe(-1);
        Assert.Equal(expected, p.GetJe());
        Assert.False(p.CheckJe(-1));
    }

    [Fact]
    public void A_negative_balance_with_a_valid_digest_reads_as_none()
    {
        Player p = Player.inst;
        // EPrefs writes a matching check value, so this entry passes the tamper check and the
        // negative number itself has to be turned into 0. The 5 added next then counts from 0.
        TallyTrail.Framework.Utils.EPrefs.SetInt("key_je", -2_147_483_529);
        Assert.Equal(0, p.GetJe());
        p.AddJe(5);
        Assert.Equal(5, p.GetJe());
    }

    /// <summary>
    /// The price is 100: 150 coins leave 50, and 99 are too few. Skin 3 is owned from the start,
    /// while 0 and 52 lie outside the ids 1 to 51.
    /// </summary>
    [Theory]
    [InlineData(150, 20, true, 50)]
    [InlineData(99, 20, false, 99)]
    [InlineData(500, 3, false, 500)]
    [InlineData(500, 0, false, 500)]
    [InlineData(500, 52, false, 500)]
    public void Buying_takes_the_price_unlocks_and_selects_or_changes_nothing(int coins, int skin, bool bought, int coinsAfter)
    {
        Player p = Player.inst;
        p.AddJe(coins);
        int calls = 0;
        // Attached after the coins are granted, so just the purchase is counted.
        p.onJeChange = () => calls++;
        Assert.Equal(bought, p.BuySkin(skin));
        Assert.Equal(coinsAfter, p.GetJe());
        // The test for ids above 6 leaves out the starting skins: skin 3 is owned although the
        // purchase was refused.
        Assert.Equal(bought, Player.Owns(p.GetUnLockSkins(), skin) && skin > 6);
        Assert.Equal(bought ? skin : 6, p.GetSelectModelId());
        Assert.Equal(bought ? 1 : 0, calls);
    }

    [Theory]
    [InlineData(99, false, false)]
    [InlineData(100, false, true)]
    [InlineData(100, true, false)]
    public void TheShopHasSomethingToBuyWithEnoughCoinsAndALockedSkin(int coins, bool ownAll, bool expected)
    {
        Player p = Player.inst;
        p.AddJe(coins);
        if (ownAll)
        {
            // Ids 1 to 6 are owned already, and unlocking them again changes nothing. After the
            // loop no locked skin is left, so 100 coins are not enough for a yes.
            for (int id = 1; id <= 51; id++) p.UnLockSkin(id);
        }
        Assert.Equal(expected, p.CheckJeUnLockSkinShop());
    }

    [Fact]
    public void CoinsNeverGoNegativeAndOnlyRealChangesNotify()
    {
        Player p = Player.inst;
        int calls = 0;
        p.onJeChange = () => calls++;
        p.AddJe(0);
        p.AddJe(-5);
        p.AddJe(99);
        // One coin short: the whole amount is refused rather than cut down to the 99 there are,
        // and no notification follows.
        p.SubJe(100);
        Assert.Equal((99, 1), (p.GetJe(), calls));
        Assert.False(p.CheckJe(100));
        p.SubJe(99);
        Assert.Equal((0, 2), (p.GetJe(), calls));
    }

    [Fact]
    public void ACoinValueEditedInTheStoreReadsAsNoCoins()
    {
        Player p = Player.inst;
        p.AddJe(300);
        Prefs.SetInt("key_je", 100000);
        Assert.Equal(0, p.GetJe());
        // Adds to the 0 that was read, not to the edited 100000, and stores a value that passes
        // its check again.
        p.AddJe(5);
        Assert.Equal(5, p.GetJe());
    }

    [Fact]
    public void AddingAPointThatBeatsTheRecordStoresItBeforeTheScoreNotification()
    {
        Player p = Player.inst;
        var order = new List<string>();
        // Reads the score back inside the callback, so the log proves the new record is already in
        // place when it is announced.
        p.onBestScoreChange = () => order.Add("best " + p.GetBestScore());
        p.onScoreChange = () => order.Add("score " + p.GetScore());
        p.SetBestScore(3);
        // Setting the record notified too; that entry is dropped so the log holds just the scoring
        // below.
        order.Clear();
        // Equals the record of 3 without beating it, so no best score is announced; the point
        // added next makes 4 and does.
        p.SetScore(3);
        p.AddScore(1);
        Assert.Equal(["score 3", "best 4", "score 4"], order);
        Assert.Equal(4, Prefs.GetInt("key_bestScore"));
        // Loading a game clears the running score but keeps the record, which the single point
        // added afterwards does not beat.
        p.OnLoadGame();
        Assert.Equal(0, p.GetScore());
        p.AddScore(1);
        Assert.Equal(4, p.GetBestScore());
    }
}
