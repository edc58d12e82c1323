/*
 * Checks the menu's skin shop: building it ahead, opening, buying, choosing, the tips, coins for a
 * video, and the layout. Most tests boot with BootWithCoins and open the shop by its button
 * through OpenShop, while the layout tests make a video ready first and call ShowShop directly.
 * Item, UnlockPage and Preview look a skin up in the menu's list, so the shop must have been built
 * before they are used. Coins, owned skins and the chosen skin are read from Player.inst, and the
 * tests compare them with what the list shows.
 */
using TallyTrail.Framework.Utils;
using TallyTrail.Game.Core;
using TallyTrail.Game.Screens;
using TallyTrail.Platform.UI;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Screens;

/// <summary>
/// The amounts used below follow from the starting state: skins 1 to 6 are owned, 6 is selected,
/// and the others cost 100 each.
/// </summary>
public sealed class ShopTests
{
    /// <summary>
    /// Adds the coins to the balance after the boot, then runs a frame so that the menu has had a
    /// step with them before a test looks.
    /// </summary>
    private static GameHarness BootWithCoins(int coins)
    {
        var h = ScreenDriver.NewHarness();
        h.BootToMenu();
        Player.inst.AddJe(coins);
        h.Step();
        return h;
    }

    /// <summary>
    /// The check stands before shopDialog is used, so a tap that opened nothing fails here with a
    /// clear cause.
    /// </summary>
    private static GComponent OpenShop(GameHarness h)
    {
        MenuUI menu = MenuUI.inst!;
        h.TapUI(ScreenDriver.Child(menu.uiView, "shopBtn"));
        Assert.True(menu.isShopOpen);
        return menu.shopDialog!;
    }

    /// <summary>
    /// Skin ids start at 1 and list children at 0, so skin 7 is child 6.
    /// </summary>
    private static GButton Item(int skinId) => MenuUI.inst!.shopList!.GetChildAt(skinId - 1).asButton!;

    /// <summary>
    /// Page 1 of the item's "unlock" controller means owned, page 0 locked.
    /// </summary>
    private static int UnlockPage(int skinId) => Item(skinId).GetController("unlock")!.selectedIndex;

    /// <summary>
    /// An item carries its preview in its data field; the tests check that the preview's _modelId
    /// equals the item's skin id.
    /// </summary>
    private static SkinItem Preview(int skinId) => (SkinItem)Item(skinId).data!;

    [Fact]
    public void TheMenuBuildsTheShopAheadAFewPreviewsAFrameAndOpeningItMakesNoneMore()
    {
        using GameHarness h = BootWithCoins(0);
        MenuUI menu = MenuUI.inst!;
        // A moment on the menu, then the page alone, then four previews a frame.
        int frames = 0;
        while (menu.shopDialog == null && frames++ < 120) h.Step();
        // The loop gives up after 120 frames, so a shop that is never built fails here instead of
        // hanging the test.
        Assert.NotNull(menu.shopDialog);
        // Fewer than 20 frames would mean the build started without first leaving the menu a
        // moment, more than 60 that it came too late.
        Assert.InRange(frames, 20, 60);
        Assert.False(menu.isShopOpen, "the shop built ahead must stay hidden");
        // The frame that makes the page makes no preview yet, which keeps the two costs apart.
        Assert.Empty(h.FindAll<SkinItem>());
        h.Step();
        Assert.Equal(4, h.FindAll<SkinItem>().Count);
        // At four a frame the 51 skins need 13 frames; one is done, and this second has to cover
        // the other twelve.
        h.StepSeconds(1f);
        Assert.Equal(Player.skinCount, h.FindAll<SkinItem>().Count);
        Assert.False(menu.isShopOpen);

        OpenShop(h);
        // The same count after opening shows that the hidden shop is reused and not built again.
        Assert.Equal(Player.skinCount, h.FindAll<SkinItem>().Count);
        for (int id = 1; id <= Player.skinCount; id++) Assert.Equal(id, Preview(id)._modelId);
    }

    [Fact]
    public void OpeningBeforeTheShopIsBuiltAheadFinishesItAtOnce()
    {
        using GameHarness h = BootWithCoins(0);
        // No waiting here: the tap comes before the build ahead has begun, so opening has to make
        // every preview itself.
        OpenShop(h);
        Assert.Equal(Player.skinCount, h.FindAll<SkinItem>().Count);
        // The build ahead that starts later finds everything made and adds nothing.
        h.StepSeconds(2f);
        // Two seconds go well past the moment at which the build ahead would have started.
        Assert.Equal(Player.skinCount, h.FindAll<SkinItem>().Count);
    }

    [Fact]
    public void OpeningShowsOwnershipPricesAndTheSelectedSkinAnimated()
    {
        using GameHarness h = BootWithCoins(0);
        MenuUI menu = MenuUI.inst!;
        OpenShop(h);
        GList list = menu.shopList!;
        Assert.Equal(51, list.numItems);
        for (int id = 1; id <= 51; id++)
        {
            Assert.Equal(id, Preview(id)._modelId);
            // The edge lies between 6 and 7: skin 6 is the last one owned, skin 7 the first with a
            // price.
            Assert.Equal(id <= 6 ? 1 : 0, UnlockPage(id));
            if (id > 6) Assert.Equal("100", ScreenDriver.Child(Item(id), "dj").text);
        }
        // The list counts from 0, so index 5 is skin 6.
        Assert.Equal(5, list.selectedIndex);
        // Holds the list index and not the skin id, in spite of its name: 5 for skin 6.
        Assert.Equal(5, menu.nowSelectShopItemId);
        Assert.True(Wriggles(Preview(6)));

        // Only the coin balance stays above the shop; the snake is put away while the shop shows.
        Assert.True(ScreenDriver.IsShown(ScreenDriver.Child(menu.uiView, "goldPanel")));
        Assert.False(ScreenDriver.Child(menu.uiView, "shopBtn").visible);
        Assert.False(ScreenDriver.Child(menu.uiView, "freeCoinsPanel").visible);
        Assert.False(Snake.inst!.sceneObject.activeSelf);
        // The mask is on just while the shop is open, opposite to the snake; the closing test
        // checks both the other way round.
        Assert.True(h.Get("ShopUIMask").activeSelf);
    }

    /// <summary>
    /// The edge case of the price: 100 coins for a skin of 100 must be enough and leave exactly 0.
    /// </summary>
    [Fact]
    public void BuyingWithExactlyThePriceOwnsSelectsAndDimsTheShopButton()
    {
        using GameHarness h = BootWithCoins(100);
        MenuUI menu = MenuUI.inst!;
        // Page 1 of c1 while the 100 coins are in hand; after the purchase the same controller
        // must be back on page 0.
        Assert.Equal(1, ScreenDriver.Child(menu.uiView, "shopBtn").asCom!.GetController("c1")!.selectedIndex);
        OpenShop(h);

        h.TapUI(Item(7));
        // A locked skin asks first: nothing is bought until BUY.
        Assert.True(menu.isBuyDialogOpen);
        Assert.Equal(100, Player.inst.GetJe());
        Assert.False(Player.Owns(Player.inst.GetUnLockSkins(), 7));
        h.TapUI(ScreenDriver.Child(menu.buyDialog!, "buyBtn"));

        Assert.Equal(0, Player.inst.GetJe());
        Assert.Equal(1, UnlockPage(7));
        Assert.True(Player.Owns(Player.inst.GetUnLockSkins(), 7));
        Assert.Equal(7, Player.inst.GetSelectModelId());
        // The list's selection has to move along with the player's choice, and the former skin
        // must let go of it.
        Assert.True(Item(7).selected);
        Assert.False(Item(6).selected);
        Assert.Equal("0", ScreenDriver.Child(menu.uiView, "goldPanel.je").text);
        Assert.Equal(0, ScreenDriver.Child(menu.uiView, "shopBtn").asCom!.GetController("c1")!.selectedIndex);
    }

    /// <summary>
    /// One coin short of the price of 100, the closest case that must still be refused.
    /// </summary>
    [Fact]
    public void TooFewCoinsShowTheTipAndLeaveEverythingAsItWas()
    {
        using GameHarness h = BootWithCoins(99);
        MenuUI menu = MenuUI.inst!;
        OpenShop(h);
        // The owned skins are kept as one text, so comparing it whole afterwards catches any
        // change to any skin.
        string owned = Player.inst.GetUnLockSkins();

        h.TapUI(Item(8));

        Assert.Equal(99, Player.inst.GetJe());
        Assert.Equal(owned, Player.inst.GetUnLockSkins());
        Assert.Equal(6, Player.inst.GetSelectModelId());
        // The tap must not move the highlight either: list and player have to agree on skin 6.
        Assert.True(Item(6).selected);
        Assert.False(Item(8).selected);
        Assert.Equal(0, UnlockPage(8));
        GComponent tip = TipOnScreen(menu);
        Assert.Equal("Top", tip.GetChildAt(0).sortingLayerName);
        Assert.Equal(1f, tip.alpha);

        // A second tip while the first still shows; each fades on its own timer.
        h.StepSeconds(0.5f);
        h.TapUI(Item(9));
        Assert.Equal(2, TipsOnScreen(menu));
        // The first tip is now about 1.7 seconds old and gone, the second 1.2 and still there.
        // After 0.8 more the second has gone too. A tip therefore has to last between 1.2 and 1.7
        // seconds for this test to hold.
        h.StepSeconds(1.2f);
        Assert.Equal(1, TipsOnScreen(menu));
        h.StepSeconds(0.8f);
        Assert.Equal(0, TipsOnScreen(menu));
    }

    /// <summary>
    /// The 250 coins would pay for two skins, so a charge made by mistake would go through and show
    /// in the balance.
    /// </summary>
    [Fact]
    public void OwnedSkinsSelectWithoutChargeAndClosingDressesTheSnake()
    {
        using GameHarness h = BootWithCoins(250);
        MenuUI menu = MenuUI.inst!;
        GComponent shop = OpenShop(h);

        h.TapUI(Item(2));
        Assert.Equal(250, Player.inst.GetJe());
        Assert.Equal(2, Player.inst.GetSelectModelId());
        // The movement goes over from the old choice to the new one, so two previews do not
        // wriggle at once.
        Assert.False(Wriggles(Preview(6)));
        Assert.True(Wriggles(Preview(2)));

        // The selected skin again: nothing changes.
        h.TapUI(Item(2));
        Assert.Equal(2, Player.inst.GetSelectModelId());
        Assert.True(Item(2).selected);

        h.TapUI(ScreenDriver.Child(shop, "goMenu"));
        Assert.False(menu.isShopOpen);
        Assert.True(Snake.inst!.sceneObject.activeSelf);
        Assert.False(h.Get("ShopUIMask").activeSelf);
        // A closed shop must not keep animating a preview that nobody sees.
        Assert.False(Wriggles(Preview(2)));
        Assert.True(ScreenDriver.Child(menu.uiView, "shopBtn").visible);
        Assert.False(ScreenDriver.Child(menu.uiView, "moreGameBtn").visible);
        // Compared by reference: the head must be the very sprite the atlas gives for skin 2,
        // which shows that the choice reached the snake.
        Assert.Same(ModelManager.inst!.GetAtlasSprite("snake_2_1"), ModelManager.inst.GetSpriteHead());
    }

    /// <summary>
    /// The remote text sets the gain: "250" is taken as it is, "abc" is no number and falls back to
    /// 100, and "-5" is held at 0 so that a video cannot cost coins.
    /// </summary>
    [Theory]
    [InlineData("", 100)]
    [InlineData("250", 250)]
    [InlineData("abc", 100)]
    [InlineData("-5", 0)]
    public void AWatchedShopVideoGivesTheRemoteAmountOfCoins(string jlje, int gain)
    {
        var ads = new RecordingAds { videoReady = true };
        using GameHarness h = BootWithCoins(10);
        // Replaced before the shop opens, since the button's visibility is checked as soon as it
        // has.
        ScreenServices.ads = ads;
        ScreenServices.getParam = key => key == "jlje" ? jlje : "";
        GComponent shop = OpenShop(h);
        GObject videoBtn = ScreenDriver.Child(shop, "videoBtn");
        Assert.True(videoBtn.visible);
        // Sounds from opening the shop are dropped, so "gold" can only come from the reward.
        h.audio.oneShots.Clear();
        h.TapUI(videoBtn);

        // Starting from 10 tells adding from setting: with "250" the balance must be 260.
        Assert.Equal(10 + gain, Player.inst.GetJe());
        Assert.Contains("gold", h.audio.oneShots);
    }

    [Fact]
    public void TheVideoButtonStaysHiddenWithoutAVideo()
    {
        using GameHarness h = BootWithCoins(0);
        GComponent shop = OpenShop(h);
        Assert.False(ScreenDriver.Child(shop, "videoBtn").visible);
    }

    [Fact]
    public void EscapeClosesTheShop()
    {
        using GameHarness h = BootWithCoins(0);
        OpenShop(h);
        h.Press(TallyTrail.Platform.InputAction.Back);
        Assert.False(MenuUI.inst!.isShopOpen);
        Assert.True(Snake.inst!.sceneObject.activeSelf);
        // With nothing open, Escape leaves the menu alone.
        h.Press(TallyTrail.Platform.InputAction.Back);
        Assert.Equal(ScreenState.Menu, GameManager.inst!._screenState);
        Assert.True(MenuUI.inst.uiView.visible);
    }

    /// <summary>
    /// Looks at the preview's first tween only, so a preview needs at least one.
    /// </summary>
    private static bool Wriggles(SkinItem preview) => preview.tweenAnims[0].isPlaying;

    /// <summary>
    /// Counts the direct children of the menu's view that were made from the tip's package item.
    /// Children with no package item are passed over by the ?. operator.
    /// </summary>
    private static int TipsOnScreen(MenuUI menu)
    {
        int n = 0;
        for (int i = 0; i < menu.uiView.numChildren; i++)
        {
            if (menu.uiView.GetChildAt(i).packageItem?.name == "金币不够提示") n++;
        }
        return n;
    }

    /// <summary>
    /// Returns the first tip in child order, and throws when there is none so that the test fails
    /// with a reason instead of a null.
    /// </summary>
    private static GComponent TipOnScreen(MenuUI menu)
    {
        for (int i = 0; i < menu.uiView.numChildren; i++)
        {
            GObject o = menu.uiView.GetChildAt(i);
            if (o.packageItem?.name == "金币不够提示") return o.asCom!;
        }
        throw new Xunit.Sdk.XunitException("no tip on screen");
    }

    /// <summary>
    /// The three sizes are a tall, a wide and a very narrow window, since the list's height and the
    /// button's place depend on the shape.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(400, 1000)]
    public void At_full_scroll_the_last_row_stands_clear_of_free_coins_and_the_ring_stays_inside_the_list(int w, int hgt)
    {
        using GameHarness h = ScreenDriver.NewHarness(w, hgt);
        ((RecordingAds)ScreenServices.ads).videoReady = true;
        // The video is ready before the boot, so FREE COINS already shows when the shop opens.
        h.BootToMenu();
        MenuUI menu = MenuUI.inst!;
        menu.ShowShop();
        h.Step();
        GList list = menu.shopList!;
        GObject video = ScreenDriver.Child(menu.shopDialog!, "videoBtn");
        Assert.True(video.visible);

        // The keys walk down past the last row to FREE COINS and back up: the list has scrolled all the way.
        for (int i = 0; i < 30 && menu.focus.focused != video; i++) h.Press(TallyTrail.Platform.InputAction.Down);
        // The walk is limited to 30 presses; if the keys never reach the button, this line reports
        // it.
        Assert.Same(video, menu.focus.focused);
        h.Press(TallyTrail.Platform.InputAction.Up);
        GObject last = menu.focus.focused!;
        // Up from the button must land among the last three skins, index 48 or more of 51, or the
        // measurements below would be of some other row.
        Assert.True(list.GetChildIndex(last) >= list.numChildren - 3, "up from FREE COINS went to skin " + list.GetChildIndex(last));
        // Both edges are turned into root coordinates, as the row and the button have different
        // parents and their own positions cannot be compared.
        float lastBottom = last.LocalToRoot(new System.Numerics.Vector2(0f, last.height)).Y;
        float buttonTop = video.LocalToRoot(System.Numerics.Vector2.Zero).Y;
        Assert.True(lastBottom <= buttonTop, $"the last row ends at {lastBottom}, under FREE COINS from {buttonTop}");
        Assert.True(lastBottom <= list.LocalToRoot(new System.Numerics.Vector2(0f, list.height)).Y + 0.5f, "the last row is cut off by the list");

        // The ring is clipped to the list, never over the header or the coins.
        TallyTrail.Platform.Rect clip = menu.focus.ringClip!.Value;
        // The ring's clip is in scaled pixels while LocalToRoot gives unscaled units, so positions
        // are multiplied by this factor before the two are compared.
        float f = GRoot.contentScaleFactor;
        System.Numerics.Vector2 top = list.LocalToRoot(System.Numerics.Vector2.Zero) * f;
        Assert.InRange(clip.y, top.Y - 0.5f, top.Y + 0.5f);
        // The header's foot is taken at 84 units below its top, not from its height; a header of
        // another size needs this number changed.
        float headerBottom = ScreenDriver.Child(menu.shopDialog!, "header").LocalToRoot(new System.Numerics.Vector2(0f, 84f)).Y * f;
        Assert.True(clip.y >= headerBottom - 0.5f, "the ring may reach the header");

        // Without a video the button goes and the list runs to its frame's foot again.
        ((RecordingAds)ScreenServices.ads).videoReady = false;
        // The button and the list's length follow videoReady when this is called, so changing the
        // flag alone is not enough.
        menu.RefShopUIVideBtnStatus();
        h.Step();
        Assert.False(video.visible);
        GObject frame = ScreenDriver.Child(menu.shopDialog!, "listCom.frame");
        float frameBottom = frame.LocalToRoot(new System.Numerics.Vector2(0f, frame.height)).Y;
        float listBottom = list.LocalToRoot(new System.Numerics.Vector2(0f, list.height)).Y;
        // The list must end inside its frame and at most 30 units above the foot, which fails if
        // the room kept for the button is not given back.
        Assert.InRange(frameBottom - listBottom, 0f, 30f);
    }

    [Fact]
    public void The_not_enough_coins_tip_points_at_free_coins_when_it_shows_and_names_the_menu_when_not()
    {
        using GameHarness h = ScreenDriver.NewHarness();
        ((RecordingAds)ScreenServices.ads).videoReady = true;
        h.BootToMenu();
        MenuUI menu = MenuUI.inst!;
        menu.ShowShop();
        h.Step();
        menu.ShowJeNotEnoughTip();
        h.Step();
        // The tip was added last, so it is the view's last child; anything added after it would be
        // picked up here instead.
        GComponent tip = (GComponent)menu.uiView.GetChildAt(menu.uiView.numChildren - 1);
        GObject video = ScreenDriver.Child(menu.shopDialog!, "videoBtn");
        float tipBottom = tip.LocalToRoot(new System.Numerics.Vector2(0f, tip.height)).Y;
        float buttonTop = video.LocalToRoot(System.Numerics.Vector2.Zero).Y;
        // The tip has to stand just above the button it points to: not overlapping it, and no more
        // than 30 units away.
        Assert.InRange(buttonTop - tipBottom, 0f, 30f);
        Assert.Equal("↓ FREE COINS BELOW ↓", ScreenDriver.Child(tip, "more").text);
        // It is drawn over the list and the ring: lifted onto the top layer.
        Assert.Equal("Top", ScreenDriver.Child(tip, "txt").sortingLayerName);

        // Long enough for the first tip to fade, so the next one stands alone.
        h.StepSeconds(2f);
        ((RecordingAds)ScreenServices.ads).videoReady = false;
        // Refreshed before the tip is shown, so that the button is already hidden when the tip
        // gets its words.
        menu.RefShopUIVideBtnStatus();
        menu.ShowJeNotEnoughTip();
        h.Step();
        tip = (GComponent)menu.uiView.GetChildAt(menu.uiView.numChildren - 1);
        Assert.Equal("FREE COINS ON THE MENU", ScreenDriver.Child(tip, "more").text);
        Assert.True(ScreenDriver.IsShown(tip));
    }
}
