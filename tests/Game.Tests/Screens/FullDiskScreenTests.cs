using TallyTrail.Game.Core;
using TallyTrail.Game.Scenes;
using TallyTrail.Game.Screens;
using TallyTrail.Platform;
using TallyTrail.Platform.Storage;
using TallyTrail.Platform.UI;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Screens;

/// <summary>
/// The menu on a full disk: a claim or a purchase the store cannot commit shows nothing as done, tells the player in
/// their language, and the shop offers nothing until a write gets through again.
/// </summary>
public sealed class FullDiskScreenTests
{
    [TinyDiskFact]
    public void On_a_full_disk_nothing_is_shown_as_done_and_the_shop_comes_back_with_room()
    {
        foreach ((string language, string code) in new[] { ("English", "en"), ("German", "de"), ("Japanese", "ja") })
        {
            using var disk = new TinyDisk(256);
            string filler = Path.Combine(disk.path, "filler");
            using GameHarness h = ScreenDriver.NewHarness(new HarnessOptions { systemLanguage = language, scene = null });
            Clock.source = new ManualClock(new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc));
            using var store = KeyValueStore.Open(Path.Combine(disk.path, "prefs.db"), _ => { });
            Prefs.Current = store;
            try
            {
                h.LoadScene(GameSetup.firstScene);
                h.BootToMenu();
                MenuUI menu = MenuUI.inst!;
                Assert.True(Player.inst.AddJe(300));
                menu.RefJeUI();
                string unlock = Prefs.GetString(DailyRewardController.NextRewardTimePPK, "");
                string toast = Expected(code);

                TinyDisk.Fill(filler);
                // The claim cannot be committed: no coins, no wait, the offer still stands.
                h.TapUI(ScreenDriver.Child(menu.uiView, "freeCoinsPanel"));
                Assert.Equal(300, Player.inst.GetJe());
                Assert.Equal(unlock, Prefs.GetString(DailyRewardController.NextRewardTimePPK, ""));
                Assert.True(menu.enableUseFreeJlCoins);
                Assert.False(menu.freeCoinsDialog is { visible: true });
                Assert.Contains(h.toasts, t => t.text == toast);
                Assert.True(store.writeFailing);

                // Nothing is offered for sale: the shop button is not lit, and a locked skin opens no purchase.
                menu.RefJeUI();
                Assert.Equal(0, ScreenDriver.Child(menu.uiView, "shopBtn").asCom!.GetController("c1")!.selectedIndex);
                h.TapUI(ScreenDriver.Child(menu.uiView, "shopBtn"));
                Assert.True(menu.isShopOpen);
                h.TapUI(menu.shopList!.GetChildAt(7).asButton!);
                Assert.False(menu.isBuyDialogOpen);
                Assert.False(Player.inst.BuySkin(8));
                Assert.Equal(300, Player.inst.GetJe());
                Assert.False(Player.Owns(Player.inst.GetUnLockSkins(), 8));

                // With room again, the next offer finds that writes get through, and the purchase stands.
                File.Delete(filler);
                h.StepSeconds(1.5f);
                h.TapUI(menu.shopList!.GetChildAt(7).asButton!);
                Assert.True(menu.isBuyDialogOpen);
                h.TapUI(ScreenDriver.Child(menu.buyDialog!, "buyBtn"));
                Assert.Equal(200, Player.inst.GetJe());
                Assert.True(Player.Owns(Player.inst.GetUnLockSkins(), 8));
                Assert.False(store.writeFailing);
            }
            finally
            {
                Prefs.Current = KeyValueStore.InMemory();
                File.Delete(filler);
            }
        }
    }

    private static string Expected(string code)
    {
        var doc = System.Xml.Linq.XDocument.Parse(TallyTrail.Platform.Scene.Resources.LoadText("Lang/" + code)!);
        foreach (System.Xml.Linq.XElement e in doc.Root!.Elements("string"))
        {
            if ((string?)e.Attribute("name") == UnsavedProgress.stringName) return e.Value;
        }
        throw new Xunit.Sdk.XunitException(code + " has no " + UnsavedProgress.stringName);
    }
}
