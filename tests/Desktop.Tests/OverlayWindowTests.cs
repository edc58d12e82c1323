using System.Diagnostics;
using System.Text;
using Xunit;

namespace TallyTrail.Desktop.Tests;

/// <summary>
/// The screens drawn over the others in the real window, looked at in every window shape: the cross-promotion
/// dialog, an ad's card, a toast and the first-run hint stay whole and centred on the picture, dialogs dim it to
/// every edge, and the cross-promotion dialog's buttons take the keys.
/// </summary>
public partial class WindowTests
{
    // Whole, centred and at least minHeight of the picture tall, and dimmed to every edge. The probe leaves its run's
    // course behind the menu, whose rows cross the top and bottom edges; dimmed, some of their colours pass for the
    // bare starfield, so there only bright pixels the dim missed count.
    private static async Task CheckPromotion(RunningGame game, TempFolder data, string at)
    {
        Picture p = await Shot(game, data, at.Replace(' ', '_').Replace('→', '-'));
        ScreenPicture.AssertCentredWholeDimmed(p, at, 0.2, dimmed: false);
        ScreenPicture.AssertDimmedToEveryEdge(p, at, ["left", "right"]);
    }

    [ScreenshotTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_cross_promotion_dialog_follows_the_window_and_its_buttons_take_the_keys(bool openedAfterTheChange)
    {
        using var data = new TempFolder();
        // The probe's visit ends on the dialog, showing a big picture from the cache for one of the built-in apps.
        var args = new List<string> { "--window", "1280x720", "--hitch-probe" };
        args.AddRange(QuickAds);
        await using RunningGame game = await RunningGame.Start(data.path, [.. args]);
        if (openedAfterTheChange) await Shape(game, 400, 1000);
        await WaitForMore(game, "focus: OwnerAppDialog", 0, "the cross-promotion dialog never showed", 90);
        // It fades in over a quarter of a second.
        await Task.Delay(600);
        await CheckPromotion(game, data, "promotion " + (openedAfterTheChange ? "opened at 400x1000" : "opened at 1280x720"));
        foreach ((int w, int h) shape in Shapes)
        {
            await Shape(game, shape.w, shape.h);
            await CheckPromotion(game, data, "promotion → " + Name(shape) + " while open");
        }

        // The focus starts on the close button; arrows reach the play button below the picture, and back closes it.
        Assert.Contains("focus on noBtn", game.log);
        for (int i = 0; i < 3 && game.Count("focus on yesBtn") == 0; i++) await Key(game, "Down", 400);
        await WaitForMore(game, "focus on yesBtn", 0, "arrows did not reach the play button");
        await KeyThen(game, "Escape", "cross-promotion: closed", "back did not close the cross-promotion dialog");
    }

    [ScreenshotFact]
    public async Task A_rewarded_videos_card_is_whole_centred_and_dimmed_in_every_window_shape()
    {
        using var data = new TempFolder();
        // A video that lasts long enough for every shape, closable at once.
        await using RunningGame game = await RunningGame.Start(data.path,
            "--window", "1280x720", "--ad-fill", "1", "--Ads:LoadSeconds=0.3", "--Ads:ClosableAfterSeconds=0", "--Ads:RewardedSeconds=120");
        await Shape(game, 1280, 720);
        await Open(game, WindowScreen.FreeCoins);
        await KeyThen(game, "Return", "ShowRewardedVideo", "WATCH did not start the video");
        // The card comes once the network's video has loaded, which on a busy machine can be seconds after the press.
        for (int i = 0; i < 40 && CardSpan(await Shot(game, data, "video card wait")) == null; i++) await Task.Delay(500);
        foreach ((int w, int h) shape in Shapes)
        {
            await Shape(game, shape.w, shape.h);
            Picture p = await Shot(game, data, "video card at " + Name(shape));
            // The first frames at a new size may still be on their way.
            for (int i = 0; i < 10 && CardSpan(p) == null; i++)
            {
                await Task.Delay(300);
                p = await Shot(game, data, "video card at " + Name(shape));
            }
            CardBox(p, "video card at " + Name(shape));
            ScreenPicture.AssertDimmedToEveryEdge(p, "video card at " + Name(shape));
        }
    }

    [ScreenshotFact]
    public async Task A_toast_stands_whole_and_centred_in_every_window_shape()
    {
        using var data = new TempFolder();
        // RATE's page goes to an opener that fails, which the game says in a toast.
        string bin = data.File("bin");
        Directory.CreateDirectory(bin);
        string opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, "#!/bin/sh\nexit 3\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var args = new List<string> { "--window", "1280x720", "--Store:DesktopPageUrl=https://tallytrail.example.org/rate" };
        args.AddRange(QuickAds);
        await using RunningGame game = await RunningGame.Start(data.path,
            start => start.Environment["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"), [.. args]);
        foreach ((int w, int h) shape in Shapes)
        {
            await Shape(game, shape.w, shape.h);
            await FocusOn(game, "dingBtn");
            Picture before = await Shot(game, data, "before toast " + Name(shape));
            int toasts = game.Count("toast: ");
            await Key(game, "Return", 0);
            await WaitForMore(game, "toast: ", toasts, "RATE's failed link gave no toast");
            await Task.Delay(300);
            Picture after = await Shot(game, data, "toast " + Name(shape));
            ToastBox(before, after, "toast at " + Name(shape));
            // The toast is gone before the next shape's picture is taken.
            await Task.Delay(3500);
        }
    }

    // The simulated networks' cards are teal or purple: the box lies whole and centred on the picture, and fills a good part of it.
    private static void CardBox(Picture p, string at)
    {
        (int left, int right, int top, int bottom)? span = CardSpan(p);
        Assert.True(span != null, $"{at}: no ad card shows");
        (int left, int right, int top, int bottom) = span.Value;
        int w = p.width, h = p.height;
        string where = $"{at}: the card spans x {left}..{right}, y {top}..{bottom} of {w}x{h}";
        Assert.True(left >= 1 && top >= 1 && right <= w - 2 && bottom <= h - 2, where + ": it is cut off at an edge");
        Assert.True(Math.Abs(left - (w - 1 - right)) <= Math.Max(4, w / 100), where + ": it is not centred across");
        Assert.True(bottom - top >= 0.3 * h || right - left >= 0.3 * w, where + ": it is too small");
    }

    // The teal card's box, or null when none shows.
    private static (int left, int right, int top, int bottom)? CardSpan(Picture p)
    {
        // Either simulated network may play it: the one's card is teal, the other's purple.
        static bool Teal(int c) => (((c >> 16) & 0xFF) < 60 && ((c >> 8) & 0xFF) is >= 80 and <= 150 && (c & 0xFF) is >= 100 and <= 170)
            || (((c >> 16) & 0xFF) is >= 80 and <= 125 && ((c >> 8) & 0xFF) is >= 35 and <= 70 && (c & 0xFF) is >= 130 and <= 175);
        int w = p.width, h = p.height;
        var cols = new int[w];
        var rows = new int[h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (!Teal(p.At(x, y))) continue;
                cols[x]++;
                rows[y]++;
            }
        }
        int left = Array.FindIndex(cols, n => n >= h / 20), right = Array.FindLastIndex(cols, n => n >= h / 20);
        int top = Array.FindIndex(rows, n => n >= w / 20), bottom = Array.FindLastIndex(rows, n => n >= w / 20);
        return left >= 0 && top >= 0 ? (left, right, top, bottom) : null;
    }

    // The toast is a dark label: the pixels that turned near black where they were not, boxed, lie whole and
    // centred on the picture, and stand clear of its bottom button row.
    private static void ToastBox(Picture before, Picture after, string at)
    {
        static bool Dark(int c) => ((c >> 16) & 0xFF) < 50 && ((c >> 8) & 0xFF) < 50 && (c & 0xFF) < 56;
        int left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1, count = 0;
        for (int y = 0; y < after.height; y++)
        {
            for (int x = 0; x < after.width; x++)
            {
                if (!Dark(after.At(x, y)) || Dark(before.At(x, y))) continue;
                count++;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        }
        int w = after.width, h = after.height;
        Assert.True(count > 200, $"{at}: no toast shows ({count} pixels turned dark)");
        string where = $"{at}: the toast spans x {left}..{right}, y {top}..{bottom} of {w}x{h}";
        Assert.True(left >= 1 && top >= 1 && right <= w - 2 && bottom <= h - 2, where + ": it is cut off at an edge");
        Assert.True(Math.Abs(left - (w - 1 - right)) <= Math.Max(4, w / 100), where + ": it is not centred across");
        // At least the text floor's capitals (12 pixels in a 720-high picture) with their padding.
        Assert.True(bottom - top >= 12 * Math.Min(1.0, h / 720.0), where + ": too thin to read");
    }

    // The hint's white words in the lower third, below the snake: whole, centred across, and their first line's
    // capitals at least as tall as the text floor makes them in this window.
    private static void HintText(Picture p, string at)
    {
        static bool White(int c) => ((c >> 16) & 0xFF) >= 190 && ((c >> 8) & 0xFF) >= 190 && (c & 0xFF) >= 190;
        int w = p.width, h = p.height, from = (int)(0.66 * h);
        int need = Math.Max(8, w / 60);
        var textRows = new List<int>();
        for (int y = from; y < h; y++)
        {
            int n = 0;
            for (int x = 0; x < w; x++) if (White(p.At(x, y))) n++;
            if (n >= need) textRows.Add(y);
        }
        Assert.True(textRows.Count > 0, $"{at}: no hint shows in the lower third");
        int left = int.MaxValue, right = -1;
        foreach (int y in textRows)
        {
            for (int x = 0; x < w; x++)
            {
                if (!White(p.At(x, y))) continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        }
        int top = textRows[0], bottom = textRows[^1];
        string where = $"{at}: the hint's words span x {left}..{right}, y {top}..{bottom} of {w}x{h}";
        Assert.True(left >= 1 && right <= w - 2 && bottom <= h - 2, where + ": they are cut off at an edge");
        Assert.True(Math.Abs(left - (w - 1 - right)) <= Math.Max(6, w / 50), where + ": they are not centred across");
        int firstLine = 1;
        while (firstLine < textRows.Count && textRows[firstLine] == textRows[firstLine - 1] + 1) firstLine++;
        double fit = Math.Min(w / 720.0, h / 1280.0);
        double floorCaps = 0.70 * (12.0 / (0.70 * (720.0 / 1280.0))) * fit;
        Assert.True(firstLine >= floorCaps - 2, $"{where}: its first line stands {firstLine} px, under the floor's {floorCaps:0.#}");
    }

    [ScreenshotFact]
    public async Task The_first_run_hint_stands_whole_and_centred_below_the_snake_in_every_window_shape()
    {
        using var data = new TempFolder();
        await using RunningGame game = await StartAt(data, 1280, 720);
        foreach ((int w, int h) shape in Shapes)
        {
            await Shape(game, shape.w, shape.h);
            // Never steered, so every run starts with the hint; the course's first row is still far above it.
            await KeyThen(game, "space", "run started", "Space did not start a run");
            await Task.Delay(700);
            Picture p = await Shot(game, data, "hint at " + Name(shape));
            HintText(p, "hint at " + Name(shape));
            await KeyThen(game, "Escape", "pause dialog opened", "Escape did not pause");
            await Close(game, WindowScreen.Pause);
        }
    }
}
