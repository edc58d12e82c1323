using System.Globalization;
using Xunit;

namespace TallyTrail.Desktop.Tests;

/// <summary>The settings in the real window: every setting changed by clicks and kept across a restart, and a key bound by a press.</summary>
public partial class WindowTests
{
    // A 540 x 960 window shows the 720 x 1280 design at three quarters.
    private const float DesignToWindow = 0.75f;

    private static Task Click(RunningGame game, float designX, float designY)
    {
        string x = ((int)(designX * DesignToWindow)).ToString(CultureInfo.InvariantCulture);
        string y = ((int)(designY * DesignToWindow)).ToString(CultureInfo.InvariantCulture);
        return ClickAt(game, x, y);
    }

    private static async Task ClickAt(RunningGame game, string x, string y)
    {
        // The button is held until the game has seen it go down, and released until it has seen it come up: a
        // loaded machine's slow frame can neither lose the click (down and up between two frames) nor take it
        // late. A press the game never saw (another window on top took it) is made again; one it saw never is.
        for (int attempt = 0; ; attempt++)
        {
            int downs = game.Count("input: pointer down"), ups = game.Count("input: pointer up");
            await Xdotool("windowraise", game.window);
            await Xdotool("mousemove", "--window", game.window, x, y);
            await Xdotool("mousedown", "1");
            bool seen = await game.Until(() => game.Count("input: pointer down") > downs, TimeSpan.FromSeconds(10));
            await Xdotool("mouseup", "1");
            if (seen)
            {
                await WaitFor(() => game.Count("input: pointer up") > ups, new System.Text.StringBuilder(), "the game never saw the button come up\n" + game.log);
                return;
            }
            Assert.True(attempt < 2, $"the game never saw a press at {x},{y}\n{game.log}");
        }
    }

    // The settings rows, top to bottom, and where their two buttons sit (design pixels).
    private static readonly string[] s_rows = ["music", "effects", "language", "window", "uiScale", "sensitivity", "speed", "contrast", "colors", "motion", "ghost"];

    private static float RowY(string row) => 92f + (Array.IndexOf(s_rows, row) * 76f) + 38f;

    private const float MinusX = 430f, PlusX = 648f;

    // One click on a row's button, waited for until the game says the setting changed.
    private static async Task Change(RunningGame game, string row, float x)
    {
        string said = "settings: " + row + " changed";
        int before = game.Count(said);
        await Click(game, x, RowY(row));
        await WaitFor(() => game.Count(said) > before, new System.Text.StringBuilder(), "a click on " + row + " changed nothing\n" + game.log);
        Assert.True(game.Count(said) == before + 1, "one click on " + row + " changed it more than once\n" + game.log);
    }

    private static async Task Hold(RunningGame game, string key, int ms)
    {
        await Xdotool("keydown", "--window", game.window, key);
        await Task.Delay(ms);
        await Xdotool("keyup", "--window", game.window, key);
        await Task.Delay(200);
    }

    [PointerFact]
    public async Task Every_setting_changed_in_the_window_is_kept_after_a_restart_and_a_rebound_key_steers_where_the_old_one_no_longer_does()
    {
        using var data = new TempFolder();
        await using (RunningGame first = await RunningGame.Start(data.path, "--window", "540x960"))
        {
            await Click(first, 175f, 758f);
            await first.WaitForLog("settings: opened with music 100, effects 100", "the menu's SETTINGS did not open the settings");
            await Change(first, "music", MinusX);
            await Change(first, "effects", MinusX);
            await Change(first, "effects", MinusX);
            await Change(first, "language", PlusX);
            await Change(first, "uiScale", PlusX);
            await Change(first, "sensitivity", PlusX);
            await Change(first, "speed", MinusX);
            await Change(first, "contrast", PlusX);
            await Change(first, "colors", PlusX);
            await Change(first, "motion", PlusX);
            await first.WaitForLog("reduced motion True", "the last switch was not changed");
            await Change(first, "ghost", PlusX);
            await first.WaitForLog("ghost MyBest", "the daily ghost row did not change");

            // The controls page: the first key of steer left, bound by a press of J.
            await Click(first, 360f, 970f);
            await Click(first, 292f, 301f);
            await first.Tap("j");
            await first.WaitForLog("SteerLeft Key bound to J", "a press of J did not bind steer left");
            await Click(first, 510f, 1121f);

            // Last, as it changes where everything is: fullscreen from the window row.
            await Click(first, PlusX, RowY("window"));
            await first.WaitForLog("window: fullscreen", "the window row did not go fullscreen");
            await first.WaitForLog(", fullscreen", "the fullscreen window was never kept");
            await first.Stop();
        }

        await using RunningGame second = await RunningGame.Start(data.path);
        await second.WaitForLog(
            "settings: at start music 90, effects 80, language fr, fullscreen True, ui scale 110, sensitivity 110, speed 90, high contrast True, colour by number True, reduced motion True, ghost MyBest, steer left J",
            "the settings were not all kept");

        await second.Tap("Return");
        await second.WaitForLog("run started", "Enter did not start a run");
        await Task.Delay(400);
        await Hold(second, "Left", 400);
        Assert.DoesNotContain("steering left by keys", second.log);
        await Hold(second, "j", 400);
        await second.WaitForLog("steering left by keys", "the rebound J did not steer left");
        // The second key of steer left is still its own.
        int before = second.Count("steering left by keys");
        await Hold(second, "a", 400);
        await WaitFor(() => second.Count("steering left by keys") > before, new System.Text.StringBuilder(), "A no longer steered left\n" + second.log);
    }
}
