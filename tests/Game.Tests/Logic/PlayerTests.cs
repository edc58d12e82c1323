using TallyTrail.Game.Core;
using TallyTrail.Platform;
using TallyTrail.Platform.Storage;
using Xunit;

namespace TallyTrail.Game.Tests.Logic;

public sealed class PlayerTests : IDisposable
{
    // Each test has an engine of its own: no state is shared with the tests running beside it.
    private readonly Engine _engine = new();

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
        Assert.False(Player.Owns(",12,", 1));
        Assert.False(Player.Owns(",12,", 2));
        Assert.True(Player.Owns(",12,", 12));
    }

    [Fact]
    public void AnEmptyOrTamperedListOwnsNothingAndUnlockingStartsItAfresh()
    {
        Player p = Player.inst;
        Prefs.SetString("owner_skin", ",1,2,3,4,5,6,7,8,");
        Assert.Equal("", p.GetUnLockSkins());
        p.UnLockSkin(9);
        Assert.Equal(",9,", p.GetUnLockSkins());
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
        p.AddJe(5);
        Assert.Equal(5, p.GetJe());
    }

    [Fact]
    public void AddingAPointThatBeatsTheRecordStoresItBeforeTheScoreNotification()
    {
        Player p = Player.inst;
        var order = new List<string>();
        p.onBestScoreChange = () => order.Add("best " + p.GetBestScore());
        p.onScoreChange = () => order.Add("score " + p.GetScore());
        p.SetBestScore(3);
        order.Clear();
        p.SetScore(3);
        p.AddScore(1);
        Assert.Equal(["score 3", "best 4", "score 4"], order);
        Assert.Equal(4, Prefs.GetInt("key_bestScore"));
        p.OnLoadGame();
        Assert.Equal(0, p.GetScore());
        p.AddScore(1);
        Assert.Equal(4, p.GetBestScore());
    }
}
