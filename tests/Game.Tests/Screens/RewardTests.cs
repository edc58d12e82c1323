/*
 * Plays through the rewarding moments and checks the score, balance or stored flag together with
 * what the player sees and hears. Taps go through ScreenDriver, time passes only when the harness
 * is stepped, and sounds are read back from the list of one-shots the harness records. The shop
 * tests share a helper that opens the shop with a given balance, and another that finds a skin's
 * button. Animations are checked by stepping a set time and looking at the result, so the waits
 * must stay in line with the animation lengths.
 */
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
        // Set before the run starts, because the score is compared with the best stored at that
        // moment. A best of 0 is beaten by any points, and one of a million is out of reach.
        Player.inst.SetBestScore(storedBest);
        h.StartRun();
        h.RunUntilGameOver();
        h.StepSeconds(0.6f);
        // A run without points could not beat a best of 0, so the cause is reported here rather
        // than as a missing banner.
        Assert.True(Player.inst._score > 0, "the run scored nothing");
        GComponent banner = ScreenDriver.Child(MainUI.inst!.gameOverDialog!, "newBest").asCom!;
        Assert.Equal(expectNewBest, MainUI.inst.isNewBest);
        Assert.Equal(expectNewBest, ScreenDriver.IsShown(banner));
        // The two sounds exclude each other: a new best plays "newbest" once and no "gameover",
        // and any other ending does the reverse.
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
        // Raises the bar out of reach for both cases, so the second run must clear the flag and
        // hide the banner the first may have shown.
        Player.inst.SetBestScore(1_000_000);
        h.StartRun();
        h.RunUntilGameOver();
        h.StepSeconds(0.6f);
        Assert.False(MainUI.inst.isNewBest);
        Assert.False(ScreenDriver.IsShown(banner));
    }

    /// <summary>
    /// Expects a fresh harness with a balance of 0, so the amount added is the whole balance. The
    /// caller owns the returned harness and disposes it.
    /// </summary>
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

    /// <summary>
    /// Skins are numbered from 1 and list children from 0, so skin 9 is child 8. The shop has to be
    /// open already, since its list is read without a null check.
    /// </summary>
    private static GButton Item(int skinId) => MenuUI.inst!.shopList!.GetChildAt(skinId - 1).asButton!;

    [Theory]
    [InlineData("cancel")]
    [InlineData("back")]
    public void A_purchase_asked_for_and_declined_costs_nothing(string how)
    {
        using GameHarness h = ShopWithCoins(250);
        MenuUI menu = MenuUI.inst!;
        // Remembered so that declining can be shown to leave the worn skin as it was.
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
        // Tapping skin 9 must not leave it marked in the list, so the selection is checked as well
        // as the stored skin.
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

        // The price is read again after the purchase, so this also relies on buying a skin not
        // changing it.
        Assert.Equal(250 - Player.inst.GetSkinDj(), Player.inst.GetJe());
        Assert.True(Player.Owns(Player.inst.GetUnLockSkins(), 9));
        Assert.Equal(9, Player.inst.GetSelectModelId());
        Assert.Equal(1, Item(9).GetController("unlock")!.selectedIndex);
        Assert.Equal(1, h.audio.oneShots.Count(n => n == "unlock"));
        Assert.True(ScreenDriver.IsShown(ScreenDriver.Child(dialog, "unlocked")));
        Assert.False(ScreenDriver.IsShown(ScreenDriver.Child(dialog, "buyBtn")));
        // A second tap during the celebration buys nothing more.
        GObject buy = ScreenDriver.Child(dialog, "buyBtn");
        // TapUI would fail on a hidden button, so the spot where it stood is tapped instead.
        // LocalToRoot gives design coordinates, which TapDesign scales to the screen.
        h.TapDesign(buy.LocalToRoot(new System.Numerics.Vector2(buy.width * 0.5f, buy.height * 0.5f)));
        Assert.Equal(250 - Player.inst.GetSkinDj(), Player.inst.GetJe());

        h.StepSeconds(0.5f);
        // Two sparks in different places show that the celebration is moving them apart.
        Assert.NotEqual(ScreenDriver.Child(dialog, "s0").xy, ScreenDriver.Child(dialog, "s6").xy);
        // Together with the half second above, 1.7 seconds pass without input, after which the
        // dialog must have closed on its own and left the shop open.
        h.StepSeconds(1.2f);
        Assert.False(menu.isBuyDialogOpen);
        Assert.True(menu.isShopOpen);
    }

    /// <summary>
    /// With 10 coins, less than a skin costs, the tap must neither open the dialog nor touch the
    /// balance. The worn skin serves as the owned one to compare the dimming and the lock against.
    /// </summary>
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

    [Fact]
    public void Arriving_coins_count_up_with_the_gold_sound_and_spent_coins_show_at_once()
    {
        using var h = ScreenDriver.NewHarness();
        h.BootToMenu();
        MenuUI menu = MenuUI.inst!;
        GObject balance = ScreenDriver.Child(menu.uiView, "goldPanel.je");
        Assert.Equal("0", balance.text);

        Player.inst.AddJe(300);
        var seen = new List<int>();
        // The label is read after each of 90 frames, so the whole count can be examined and not
        // only its end.
        for (int i = 0; i < 90; i++)
        {
            h.Step();
            seen.Add(int.Parse(balance.text!, System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(300, seen[^1]);
        // The first frame must still be short of 300, at least ten different values must appear
        // and none may be lower than the one before. Together these rule out a jump, a coarse
        // count and a count that overshoots.
        Assert.True(seen[0] < 300, "the balance jumped");
        Assert.True(seen.Distinct().Count() >= 10, "the balance did not count: " + string.Join(",", seen.Distinct()));
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], "the count went down");

        // A purchase shows the smaller balance at once, even in the middle of a count.
        Player.inst.AddJe(200);
        // Three frames leave the count towards 500 unfinished. Spending 450 then leaves 300 + 200
        // - 450 = 50, which must show one frame later with the counting stopped.
        h.Step(3);
        Player.inst.SubJe(450);
        h.Step();
        Assert.Equal("50", balance.text);
        Assert.False(menu.coins!.counting);
    }

    [Fact]
    public void Claimed_free_coins_play_gold_when_they_land()
    {
        using var h = ScreenDriver.NewHarness();
        h.BootToMenu();
        h.TapUI(ScreenDriver.Child(MenuUI.inst!.uiView, "freeCoinsPanel"));
        // Silence straight after the tap shows that the sound belongs to the landing coins and not
        // to the press.
        Assert.DoesNotContain("gold", h.audio.oneShots);
        h.StepSeconds(0.6f);
        Assert.Single(h.audio.oneShots, "gold");
        // The count may be running or already done by now, so either state is accepted.
        Assert.True(MenuUI.inst.coins!.counting || MenuUI.inst.coins.shown == Player.inst.GetJe());
    }

    [Theory]
    [InlineData("drag")]
    [InlineData("keys")]
    public void The_steering_hint_shows_on_each_run_until_the_player_has_steered(string how)
    {
        using var h = ScreenDriver.NewHarness();
        h.BootToMenu();
        h.StartRun();
        h.Step();
        GComponent hint = MainUI.inst!.steerHint!;
        Assert.True(ScreenDriver.IsShown(hint));
        Assert.Equal(["CLICK AND DRAG TO STEER", "← →  or  A  D", "stick  or  d-pad"], new[] { "txt", "keys", "pad" }.Select(n => ScreenDriver.Child(hint, n).text));

        // A run that ends without steering shows the hint again on the next one; a tap is not steering.
        h.Tap(270f, 600f);
        h.RunUntilGameOver();
        Assert.False(ScreenDriver.IsShown(hint));
        h.StepSeconds(0.6f);
        h.TapDesign(ScreenDriver.emptyMenuSpot);
        h.StepSeconds(0.8f);
        h.StartRun();
        h.Step();
        Assert.True(ScreenDriver.IsShown(hint));
        // The plain tap during the first run must not have been stored as steering.
        Assert.Equal(0, TallyTrail.Platform.Storage.Prefs.GetInt(MainUI.steeredKey, 0));

        // The drag moves 60 pixels sideways at a constant height; the other case steers with a
        // single press. Either has to hide the hint and store the flag.
        if (how == "drag") h.Drag(new System.Numerics.Vector2(270f, 700f), new System.Numerics.Vector2(330f, 700f), 10);
        else h.Press(TallyTrail.Platform.InputAction.SteerRight);
        h.StepSeconds(0.5f);
        Assert.False(ScreenDriver.IsShown(hint));
        Assert.Equal(1, TallyTrail.Platform.Storage.Prefs.GetInt(MainUI.steeredKey, 0));

        h.RunUntilGameOver();
        h.StepSeconds(0.6f);
        h.TapDesign(ScreenDriver.emptyMenuSpot);
        h.StepSeconds(0.8f);
        // The hint must stay away in a new run too, which shows that the stored flag is consulted
        // and not just the state of the run that was steered.
        h.StartRun();
        h.Step();
        Assert.False(ScreenDriver.IsShown(hint));
    }
}
