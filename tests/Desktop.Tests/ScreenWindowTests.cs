using System.Diagnostics;
using System.Text;
using Xunit;

namespace TallyTrail.Desktop.Tests;

/// <summary>A theory that runs only where an X display, xdotool and ImageMagick's import (for screenshots of the live window) are there.</summary>
public sealed class ScreenshotTheoryAttribute : TheoryAttribute
{
    public ScreenshotTheoryAttribute() => Skip = Display.noPointerTool ?? (Display.FindOnPath("import") == null ? "needs ImageMagick's import to take screenshots (apt-get install imagemagick)" : null);
}

/// <summary>A fact that runs only where the screenshot theories can.</summary>
public sealed class ScreenshotFactAttribute : FactAttribute
{
    public ScreenshotFactAttribute() => Skip = new ScreenshotTheoryAttribute().Skip;
}

/// <summary>The screens in the real window, driven by keys only, while it changes size and goes fullscreen.</summary>
public partial class WindowTests
{
    public enum WindowScreen { Menu, Shop, FreeCoins, Buy, NotEnoughTip, Pause, Revive, GameOver }

    // Quick, sure ads: a video is always ready soon after start, and an interstitial ends by itself at once.
    private static readonly string[] QuickAds =
        ["--ad-fill", "1", "--Ads:LoadSeconds=0.3", "--Ads:InterstitialSeconds=0.3", "--Ads:ClosableAfterSeconds=0", "--Ads:RewardedSeconds=0.5"];

    // Each screen is looked at in these shapes and fullscreen (0 x 0).
    private static readonly (int w, int h)[] Shapes = [(540, 960), (1280, 720), (1000, 1000), (400, 1000), (0, 0)];

    private static async Task<RunningGame> StartAt(TempFolder data, int w, int h)
    {
        var args = new List<string> { "--window", $"{w}x{h}" };
        args.AddRange(QuickAds);
        RunningGame game = await RunningGame.Start(data.path, [.. args]);
        await Shape(game, w, h);
        return game;
    }

    // The window at the top-left corner in a shape, or fullscreen for 0 x 0; windowed again from fullscreen first.
    private static async Task Shape(RunningGame game, int w, int h)
    {
        bool full = game.Count("window: fullscreen") > game.Count("window: windowed");
        if (w == 0)
        {
            if (!full)
            {
                int before = game.Count("window: fullscreen");
                await game.Tap("F11");
                await WaitFor(() => game.Count("window: fullscreen") > before, new StringBuilder(), "F11 did not go fullscreen\n" + game.log);
            }
            (int dw, int dh) = await DisplaySize();
            await game.WaitForGeometry((0, 0, dw, dh), "fullscreen did not fill the screen");
        }
        else
        {
            if (full)
            {
                int before = game.Count("window: windowed");
                await game.Tap("F11");
                await WaitFor(() => game.Count("window: windowed") > before, new StringBuilder(), "F11 did not come back\n" + game.log);
            }
            (int x, int y, int w, int h) was = await game.Geometry();
            int kept = game.Count($"size {w}x{h}");
            await Xdotool("windowmove", game.window, "0", "0");
            await Xdotool("windowsize", game.window, w.ToString(), h.ToString());
            await game.WaitForGeometry((0, 0, w, h), "the window did not take its new shape");
            // The game draws straight into the window: until its loop has taken the new size, the window still shows
            // the last picture at the old one, however long a loaded machine makes that.
            if ((was.w, was.h) != (w, h))
            {
                await WaitFor(() => game.Count($"size {w}x{h}") > kept, new StringBuilder(), "the game never took the window's new size\n" + game.log);
            }
        }
        // A few frames for the layout and the picture to follow.
        await Task.Delay(350);
    }

    private static async Task<Picture> Shot(RunningGame game, TempFolder data, string name)
    {
        string path = data.File("shots/" + name + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var start = new ProcessStartInfo("import") { RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "-window", game.window, path }) start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        string errors = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(p.ExitCode == 0, "import failed: " + errors);
        // TT_KEEP_SHOTS names a folder that keeps every screenshot, to look at them.
        string? keep = Environment.GetEnvironmentVariable("TT_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, DateTime.UtcNow.ToString("HHmmssfff", System.Globalization.CultureInfo.InvariantCulture) + "-" + name + ".png"), true);
        }
        return Picture.Load(path);
    }

    private static async Task Key(RunningGame game, string key, int settleMs = 250)
    {
        await Xdotool("keydown", "--window", game.window, key);
        await Task.Delay(100);
        await Xdotool("keyup", "--window", game.window, key);
        await Task.Delay(settleMs);
    }

    // Waits until the log has one more line with text than it had when counted.
    private static Task WaitForMore(RunningGame game, string text, int had, string failure, int seconds = 20) =>
        WaitFor(() => game.Count(text) > had, new StringBuilder(), failure + "\n" + game.log, seconds);

    private static async Task KeyThen(RunningGame game, string key, string logged, string failure, int seconds = 20)
    {
        int had = game.Count(logged);
        await Key(game, key, 0);
        await WaitForMore(game, logged, had, failure, seconds);
        await Task.Delay(250);
    }

    /// <summary>Opens a screen from where the game stands (the menu, or for a revive a fresh run) with keys only.</summary>
    private static async Task Open(RunningGame game, WindowScreen s)
    {
        switch (s)
        {
            case WindowScreen.Menu:
                break;
            case WindowScreen.Shop:
                await FocusOn(game, "shopBtn");
                await KeyThen(game, "Return", "focus: ShopUI", "the shop did not open");
                break;
            case WindowScreen.FreeCoins:
                await FocusOn(game, "freeCoinsPanel");
                await KeyThen(game, "Return", "focus: 免费金币Dialog", "the free coins did not open");
                // The claimed coins fly to the balance first.
                await Task.Delay(1000);
                break;
            case WindowScreen.Buy:
                // Free coins, doubled by a video, pay for a skin; the shop opens on the worn skin, two rows down is a locked one.
                await Open(game, WindowScreen.FreeCoins);
                await KeyThen(game, "Return", "coins credited", "the video's coins were not credited");
                await Key(game, "Escape");
                await Open(game, WindowScreen.Shop);
                await Key(game, "Down");
                await Key(game, "Down");
                await KeyThen(game, "Return", "focus: BuyDialog", "the purchase was not asked for");
                break;
            case WindowScreen.NotEnoughTip:
                await Open(game, WindowScreen.Shop);
                await Key(game, "Down");
                await Key(game, "Down");
                await KeyThen(game, "Return", "not enough coins", "the not-enough-coins tip did not show", 5);
                break;
            case WindowScreen.Pause:
                await KeyThen(game, "space", "run started", "Space did not start a run");
                await Task.Delay(500);
                await KeyThen(game, "Escape", "pause dialog opened", "Escape did not pause");
                break;
            case WindowScreen.Revive:
                int offers = game.Count("revive offered");
                await KeyThen(game, "space", "run started", "Space did not start a run");
                await WaitForMore(game, "revive offered", offers, "no revive was offered", 60);
                // The dialog fades in over half a second.
                await Task.Delay(700);
                break;
            case WindowScreen.GameOver:
                await Open(game, WindowScreen.Revive);
                await KeyThen(game, "Escape", "revive offer lapsed", "Escape did not decline the revive");
                // A quick interstitial may follow; it ends by itself.
                await Task.Delay(1200);
                break;
        }
    }

    // Brings the menu's ring onto a button of the bottom row, from wherever it is (or from nothing).
    private static async Task FocusOn(RunningGame game, string button)
    {
        string[] row = ["freeCoinsPanel", "shopBtn", "dingBtn"];
        for (int i = 0; i < 6; i++)
        {
            string? at = LastFocus(game.log);
            if (at == button) return;
            int from = Array.IndexOf(row, at ?? ""), to = Array.IndexOf(row, button);
            await Key(game, from < 0 ? "Down" : from < to ? "Right" : "Left");
        }
        Assert.Fail("the ring did not reach " + button + "\n" + game.log);
    }

    private static string? LastFocus(string log)
    {
        int i = log.LastIndexOf("focus on ", StringComparison.Ordinal), scope = log.LastIndexOf("focus: ", StringComparison.Ordinal);
        // A new scope since the last move: the ring starts where that scope puts it, which a move will tell.
        if (i < 0 || scope > i) return null;
        int end = log.IndexOf('\n', i);
        return log[(i + 9)..(end < 0 ? log.Length : end)].Trim();
    }

    /// <summary>Closes a screen back to the menu (or, for the tip, lets it fade).</summary>
    private static async Task Close(RunningGame game, WindowScreen s)
    {
        switch (s)
        {
            case WindowScreen.Shop:
            case WindowScreen.FreeCoins:
                await KeyThen(game, "Escape", "focus: MenuView", "back did not come back to the menu");
                break;
            case WindowScreen.Buy:
                // Back to the shop, the focus still on the locked skin: Enter asks again.
                await KeyThen(game, "Escape", "focus: ShopUI", "back did not close the purchase");
                break;
            case WindowScreen.NotEnoughTip:
                await Task.Delay(1800);
                await KeyThen(game, "Escape", "focus: MenuView", "back did not close the shop");
                break;
            case WindowScreen.Pause:
                // Home, below continue.
                await Key(game, "Down");
                await KeyThen(game, "Return", "focus: MenuView", "HOME did not go to the menu");
                await Task.Delay(400);
                break;
            case WindowScreen.Revive:
                await KeyThen(game, "Escape", "revive offer lapsed", "Escape did not decline the revive");
                await Task.Delay(1200);
                await KeyThen(game, "Return", "focus: MenuView", "Enter did not continue to the menu");
                await Task.Delay(400);
                break;
            case WindowScreen.GameOver:
                await KeyThen(game, "Return", "focus: MenuView", "Enter did not continue to the menu");
                await Task.Delay(400);
                break;
        }
    }

    private static async Task Check(RunningGame game, TempFolder data, WindowScreen s, string at)
    {
        Picture p = await Shot(game, data, at.Replace(' ', '_').Replace('→', '-'));
        bool dimmed = s is not (WindowScreen.Menu or WindowScreen.NotEnoughTip);
        double minHeight = s switch
        {
            WindowScreen.Menu or WindowScreen.Shop => 0.6,
            WindowScreen.NotEnoughTip => 0.6,
            _ => 0.2,
        };
        // The coin balance stays bright above the shop, its dialogs and the game over, in the top corner: the rows below it are the screen's own.
        int fromRow = s is WindowScreen.Shop or WindowScreen.Buy or WindowScreen.FreeCoins or WindowScreen.NotEnoughTip or WindowScreen.GameOver or WindowScreen.Revive
            ? (int)(140 * Math.Min(p.width / 720.0, p.height / 1280.0))
            : 0;
        ScreenPicture.AssertCentredWholeDimmed(p, s + " " + at, minHeight, dimmed, fromRow);
    }

    private static string Name((int w, int h) shape) => shape.w == 0 ? "fullscreen" : $"{shape.w}x{shape.h}";

    [ScreenshotTheory]
    [InlineData(WindowScreen.Pause)]
    [InlineData(WindowScreen.Shop)]
    [InlineData(WindowScreen.GameOver)]
    [InlineData(WindowScreen.FreeCoins)]
    [InlineData(WindowScreen.Buy)]
    [InlineData(WindowScreen.Menu)]
    public async Task A_screen_left_open_while_the_window_changes_shape_stays_centred_whole_and_dimmed(WindowScreen s)
    {
        using var data = new TempFolder();
        await using RunningGame game = await StartAt(data, 1280, 720);
        await Open(game, s);
        await Check(game, data, s, "opened at 1280x720");
        foreach ((int w, int h) shape in Shapes)
        {
            await Shape(game, shape.w, shape.h);
            await Check(game, data, s, "1280x720 → " + Name(shape) + " while open");
        }
    }

    [ScreenshotTheory]
    [InlineData(WindowScreen.Pause)]
    [InlineData(WindowScreen.Shop)]
    [InlineData(WindowScreen.GameOver)]
    [InlineData(WindowScreen.Buy)]
    [InlineData(WindowScreen.Menu)]
    public async Task A_screen_opened_again_after_the_window_changed_shape_is_centred_whole_and_dimmed(WindowScreen s)
    {
        using var data = new TempFolder();
        await using RunningGame game = await StartAt(data, 1280, 720);
        // Made and shown once at the first shape, so what opens later is the same dialog, kept.
        await Open(game, s);
        await Close(game, s);
        foreach ((int w, int h) shape in Shapes)
        {
            await Shape(game, shape.w, shape.h);
            if (s == WindowScreen.Buy)
            {
                await KeyThen(game, "Return", "focus: BuyDialog", "the purchase was not asked for again");
            }
            else
            {
                await Open(game, s);
            }
            await Check(game, data, s, "1280x720 → " + Name(shape) + " then opened");
            await Close(game, s);
        }
    }

    [ScreenshotTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_revive_offer_and_the_first_free_coins_follow_the_window(bool openFirst)
    {
        // The revive offer lasts four seconds and free coins can be claimed once in ten minutes: one shape a time.
        using var data = new TempFolder();
        await using RunningGame game = await StartAt(data, 1280, 720);
        if (!openFirst) await Shape(game, 540, 960);
        await Open(game, WindowScreen.FreeCoins);
        if (openFirst) await Shape(game, 540, 960);
        await Check(game, data, WindowScreen.FreeCoins, openFirst ? "1280x720 → 540x960 while open" : "540x960 then first opened");
        await Close(game, WindowScreen.FreeCoins);
        foreach ((int w, int h) shape in Shapes)
        {
            if (!openFirst) await Shape(game, shape.w, shape.h);
            await Open(game, WindowScreen.Revive);
            if (openFirst) await Shape(game, shape.w, shape.h);
            int lapsed = game.Count("revive offer lapsed");
            await Check(game, data, WindowScreen.Revive, (openFirst ? "offered, then " : "") + Name(shape));
            Assert.True(game.Count("revive offer lapsed") == lapsed, "the screenshot came after the offer had gone\n" + game.log);
            await Close(game, WindowScreen.Revive);
            if (openFirst) await Shape(game, 1280, 720);
        }
    }

    [PointerFact]
    public async Task Keys_alone_reach_and_press_every_menu_button_buy_a_skin_claim_free_coins_and_watch_the_best_run_at_4x()
    {
        using var data = new TempFolder();
        var args = new List<string> { "--window", "540x960", "--Store:DesktopPageUrl=https://tallytrail.example.org/rate" };
        args.AddRange(QuickAds);
        await using RunningGame game = await RunningGame.Start(data.path, [.. args]);

        // A run first, so there is a best run to watch: Space plays whatever has the focus; Enter continues.
        await KeyThen(game, "space", "run started", "Space did not start a run");
        await WaitForMore(game, "revive offered", 0, "the run did not end", 60);
        await Task.Delay(700);
        await KeyThen(game, "Escape", "revive offer lapsed", "Escape did not decline the revive");
        await Task.Delay(1200);
        await KeyThen(game, "Return", "focus: MenuView", "Enter did not continue to the menu");
        await Task.Delay(600);

        // The first arrow brings the ring to SKINS; FREE is to its left. Its dialog's focus is on the video.
        await KeyThen(game, "Down", "focus on shopBtn", "the first arrow did not focus SKINS");
        await KeyThen(game, "Left", "focus on freeCoinsPanel", "left did not reach FREE");
        await KeyThen(game, "Return", "focus: 免费金币Dialog", "Enter on FREE did not open the free coins");
        await KeyThen(game, "Return", "coins credited", "Enter on WATCH ×2 did not credit the coins");
        await KeyThen(game, "Escape", "focus: MenuView", "back did not close the free coins");

        // The ring came back to FREE; SKINS, then a locked skin two rows down, bought.
        await KeyThen(game, "Right", "focus on shopBtn", "right did not reach SKINS");
        await KeyThen(game, "Return", "focus: ShopUI", "Enter on SKINS did not open the shop");
        await Key(game, "Down");
        await Key(game, "Down");
        await KeyThen(game, "Return", "focus: BuyDialog", "Enter on a locked skin did not ask to buy it");
        await KeyThen(game, "Return", "skin bought: ", "Enter on BUY did not buy the skin");
        await Task.Delay(1800);
        await KeyThen(game, "Escape", "focus: MenuView", "back did not close the shop");

        // RATE, right of SKINS: its page is handed to the system (or a toast says it cannot be opened).
        await KeyThen(game, "Right", "focus on dingBtn", "right did not reach RATE");
        await KeyThen(game, "Return", "open link: https://tallytrail.example.org/rate", "Enter on RATE did not open the rate page");

        // BEST RUN, above (past the row of SETTINGS and STATS); watched at 4x through the replay's own keys, then back.
        int bestRunFocus = game.Count("focus on bestRunBtn");
        for (int i = 0; i < 4 && game.Count("focus on bestRunBtn") == bestRunFocus; i++)
        {
            await Key(game, "Up");
            await Task.Delay(400);
        }
        await WaitForMore(game, "focus on bestRunBtn", bestRunFocus, "up did not reach BEST RUN");
        // The replay boots its own game first; its controls take keys once it plays.
        await KeyThen(game, "Return", "replay: playing", "Enter on BEST RUN did not play the replay");
        await Task.Delay(300);
        await Key(game, "Right");
        await Key(game, "Right");
        await Key(game, "Right");
        await Key(game, "Return");
        await Task.Delay(1500);
        await Key(game, "Right");
        await KeyThen(game, "Return", "replay: back to the game from 4x", "the replay's BACK did not return at 4x");
        await WaitForMore(game, "focus: MenuView", game.Count("focus: MenuView") - 1, "the menu did not take the keys again");

        // Nothing of it came from the mouse.
        Assert.DoesNotContain("input: pointer", game.log);
    }
}
