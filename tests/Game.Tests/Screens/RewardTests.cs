using TallyTrail.Game.Core;
using TallyTrail.Game.Screens;
using TallyTrail.Platform.UI;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Screens;

/// <summary>The moments a player waits for: a new best, coins arriving, a skin bought, and the sounds that go with them.</summary>
public sealed class RewardTests
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(1_000_000, false)]
    public void A_game_over_that_beats_the_best_stored_at_the_start_shows_the_new_best_moment(int storedBest, bool expectNewBest)
    {
        using var h = ScreenDriver.NewHarness();
        h.BootToMenu();
        Player.inst.SetBestScore(storedBest);
        h.StartRun();
        h.RunUntilGameOver();
        h.StepSeconds(0.6f);
        Assert.True(Player.inst._score > 0, "the run scored nothing");
        GComponent banner = ScreenDriver.Child(MainUI.inst!.gameOverDialog!, "newBest").asCom!;
        Assert.Equal(expectNewBest, MainUI.inst.isNewBest);
        Assert.Equal(expectNewBest, ScreenDriver.IsShown(banner));
        Assert.Equal(expectNewBest ? 1 : 0, h.audio.oneShots.Count(s => s == "newbest"));
        Assert.Equal(expectNewBest ? 0 : 1, h.audio.oneShots.Count(s => s == "gameover"));
        if (expectNewBest)
        {
            // The sparks have flown out from under the banner and faded.
            h.StepSeconds(0.4f);
            GObject spark = ScreenDriver.Child(banner, "s0");
            Assert.True(spark.alpha < 0.05f);
            Assert.NotEqual(ScreenDriver.Child(banner, "s3").xy, spark.xy);
            Assert.Equal(Player.inst._score, Player.inst.GetBestScore());
        }

        // The next run has to beat the new best to earn the moment again.
        h.TapDesign(ScreenDriver.emptyMenuSpot);
        h.StepSeconds(0.8f);
        Player.inst.SetBestScore(1_000_000);
        h.StartRun();
        h.RunUntilGameOver();
        h.StepSeconds(0.6f);
        Assert.False(MainUI.inst.isNewBest);
        Assert.False(ScreenDriver.IsShown(banner));
    }

    private static GameHarness ShopWithCoins(int coins)
    {
        var h = ScreenDriver.NewHarness();
        h.BootToMenu();
        Player.inst.AddJe(coins);
        h.Step();
        h.TapUI(ScreenDriver.Child(MenuUI.inst!.uiView, "shopBtn"));
        Assert.True(MenuUI.inst.isShopOpen);
        return h;
    }

    private static GButton Item(int skinId) => MenuUI.inst!.shopList!.GetChildAt(skinId - 1).asButton!;

    [Theory]
    [InlineData("cancel")]
    [InlineData("back")]
    public void A_purchase_asked_for_and_declined_costs_nothing(string how)
    {
        using GameHarness h = ShopWithCoins(250);
        MenuUI menu = MenuUI.inst!;
        int worn = Player.inst.GetSelectModelId();
        h.TapUI(Item(9));
        Assert.True(menu.isBuyDialogOpen);
        GComponent dialog = menu.buyDialog!;
        Assert.Equal(Player.inst.GetSkinDj().ToString(System.Globalization.CultureInfo.InvariantCulture), ScreenDriver.Child(dialog, "price").text);
        Assert.Equal("snake_9_1", ScreenDriver.Child(dialog, "skin").asLoader!.icon);
        Assert.True(ScreenDriver.IsShown(ScreenDriver.Child(dialog, "buyBtn")));
        Assert.False(ScreenDriver.IsShown(ScreenDriver.Child(dialog, "unlocked")));

        if (how == "cancel") h.TapUI(ScreenDriver.Child(dialog, "cancelBtn"));
        else h.Press(TallyTrail.Platform.InputAction.Back);

        Assert.False(menu.isBuyDialogOpen);
        Assert.True(menu.isShopOpen, "declining closed the shop too");
        Assert.Equal(250, Player.inst.GetJe());
        Assert.False(Player.Owns(Player.inst.GetUnLockSkins(), 9));
        Assert.Equal(worn, Player.inst.GetSelectModelId());
        Assert.True(Item(worn).selected);
        Assert.False(Item(9).selected);
        Assert.Equal(0, h.audio.oneShots.Count(n => n == "unlock"));
    }

    [Fact]
    public void A_confirmed_purchase_unlocks_celebrates_and_closes_by_itself()
    {
        using GameHarness h = ShopWithCoins(250);
        MenuUI menu = MenuUI.inst!;
        h.TapUI(Item(9));
        GComponent dialog = menu.buyDialog!;
        h.TapUI(ScreenDriver.Child(dialog, "buyBtn"));

        Assert.Equal(250 - Player.inst.GetSkinDj(), Player.inst.GetJe());
        Assert.True(Player.Owns(Player.inst.GetUnLockSkins(), 9));
        Assert.Equal(9, Player.inst.GetSelectModelId());
        Assert.Equal(1, Item(9).GetController("unlock")!.selectedIndex);
        Assert.Equal(1, h.audio.oneShots.Count(n => n == "unlock"));
        Assert.True(ScreenDriver.IsShown(ScreenDriver.Child(dialog, "unlocked")));
        Assert.False(ScreenDriver.IsShown(ScreenDriver.Child(dialog, "buyBtn")));
        // A second tap during the celebration buys nothing more.
        GObject buy = ScreenDriver.Child(dialog, "buyBtn");
        h.TapDesign(buy.LocalToRoot(new System.Numerics.Vector2(buy.width * 0.5f, buy.height * 0.5f)));
        Assert.Equal(250 - Player.inst.GetSkinDj(), Player.inst.GetJe());

        h.StepSeconds(0.5f);
        Assert.NotEqual(ScreenDriver.Child(dialog, "s0").xy, ScreenDriver.Child(dialog, "s6").xy);
        h.StepSeconds(1.2f);
        Assert.False(menu.isBuyDialogOpen);
        Assert.True(menu.isShopOpen);
    }

    [Fact]
    public void Too_few_coins_never_ask_and_locked_skins_show_dimmed_with_their_lock()
    {
        using GameHarness h = ShopWithCoins(10);
        MenuUI menu = MenuUI.inst!;
        h.TapUI(Item(9));
        Assert.False(menu.isBuyDialogOpen);
        Assert.Equal(10, Player.inst.GetJe());

        GButton locked = Item(9), owned = Item(Player.inst.GetSelectModelId());
        float lockedAlpha = ScreenDriver.Child(locked, "graph").alpha;
        Assert.InRange(lockedAlpha, 0.65f, 0.9f);
        Assert.Equal(1f, ScreenDriver.Child(owned, "graph").alpha);
        Assert.True(ScreenDriver.IsShown(ScreenDriver.Child(locked, "lock")));
        Assert.False(ScreenDriver.IsShown(ScreenDriver.Child(owned, "lock")));
    }
}
