/*
 * Checks what a run pays in coins, when interstitials are allowed, and what the statistics store
 * and show, by playing runs in a headless game or by setting parameters and counters directly.
 * Tests that need a screen boot to the menu first, then start a run and step it to its game over.
 * The parameters and statistics are static state, so each test that touches them makes its own
 * harness before it changes anything. The second class covers a run that is paused midway, whose
 * totals are saved before its game over.
 */
using TallyTrail.Framework.Cloud;
using TallyTrail.Game.Core;
using TallyTrail.Game.Screens;
using TallyTrail.Platform;
using TallyTrail.Platform.UI;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Screens;

/// <summary>What a run earns, when the first interstitial may come, and what the statistics keep of it.</summary>
public sealed class PlayRewardsTests
{
    /// <summary>
    /// Param.Restore takes a whole list, so the current values are copied, the entries under this
    /// key dropped and one new entry added. Removing first keeps the key from appearing twice, and
    /// the other parameters keep their values.
    /// </summary>
    private static void SetParam(string key, string value)
    {
        List<KeyValuePair<string, string>> all = Param.Snapshot();
        all.RemoveAll(kv => kv.Key == key);
        all.Add(new KeyValuePair<string, string>(key, value));
        Param.Restore(all);
    }

    /// <summary>
    /// The division is whole and drops the remainder: 137 points at 10 per coin pay 13, and 9
    /// points pay nothing. A parameter of 0 pays no coins instead of dividing by zero, and
    /// unreadable text gives the same 13 as "10".
    /// </summary>
    [Theory]
    [InlineData("10", 0, 0)]
    [InlineData("10", 9, 0)]
    [InlineData("10", 10, 1)]
    [InlineData("10", 137, 13)]
    [InlineData("1", 5, 5)]
    [InlineData("0", 500, 0)]
    [InlineData("junk", 137, 13)]
    public void A_run_pays_a_coin_per_the_parameter_s_points(string pointsPerCoin, int score, int coins)
    {
        using GameHarness h = ScreenDriver.NewHarness();
        SetParam(PlayRewards.coinPointsParam, pointsPerCoin);
        Assert.Equal(coins, PlayRewards.CoinsFor(score));
    }

    /// <summary>
    /// Zero is a legal game-over threshold, while -1 is refused as points per coin. The last check
    /// shows that the seconds must be a whole number.
    /// </summary>
    [Fact]
    public void The_coin_and_ad_parameters_refuse_values_out_of_their_ranges()
    {
        Assert.True(RemoteParamRules.IsValid(PlayRewards.coinPointsParam, "10"));
        Assert.False(RemoteParamRules.IsValid(PlayRewards.coinPointsParam, "-1"));
        Assert.False(RemoteParamRules.IsValid(PlayRewards.coinPointsParam, "10001"));
        Assert.True(RemoteParamRules.IsValid(PlayRewards.firstAdGameOversParam, "0"));
        Assert.False(RemoteParamRules.IsValid(PlayRewards.firstAdGameOversParam, "1001"));
        Assert.False(RemoteParamRules.IsValid(PlayRewards.firstAdSecondsParam, "86400"));
        Assert.False(RemoteParamRules.IsValid(PlayRewards.firstAdSecondsParam, "2.5"));
    }

    [Fact]
    public void A_game_over_pays_the_run_s_coins_shows_them_and_keeps_the_run_in_the_statistics()
    {
        using GameHarness h = ScreenDriver.NewHarness();
        h.BootToMenu();
        SetParam(PlayRewards.coinPointsParam, "2");
        // Read before the run, so the payout is measured as a difference from whatever balance the
        // boot left.
        int before = Player.inst.GetJe();
        h.StartRun();
        h.RunUntilGameOver();
        int score = Player.inst._score;
        // Below 2 points the expected payout would be 0, and the balance check further down would
        // pass without any coins being paid.
        Assert.True(score >= 2, "the run scored " + score);
        Assert.Equal(score / 2, GameManager.inst!.lastRunCoins);
        Assert.Equal(before + (score / 2), Player.inst.GetJe());
        GComponent dialog = MainUI.inst!.gameOverDialog!;
        Assert.True(ScreenDriver.Child(dialog, "runCoins").visible);
        Assert.Equal("+" + (score / 2), ScreenDriver.Child(dialog, "runCoins.txt").text);
        // The balance counts up to the new one once the coins have flown.
        h.StepSeconds(2.5f);
        Assert.Equal(Player.inst.GetJe(), MainUI.inst.balance!.shown);
        Assert.False(ScreenDriver.Child(dialog, "assistedTxt").visible);

        // The counter must read exactly 1, so this relies on the harness starting with empty
        // statistics.
        Assert.Equal(1, PlayerStats.runsKey.Get());
        Assert.Equal(score, PlayerStats.lostKey.Get());
        Assert.True(PlayerStats.longestKey.Get() >= 5);
        Assert.True(PlayerStats.playedSeconds > 1);
        RunEntry e = Assert.Single(PlayerStats.Recent());
        Assert.Equal(score, e.score);
        Assert.False(e.assisted);
        Assert.Equal("run-1.ttreplay", e.replay);
    }

    [Fact]
    public void Before_the_third_game_over_and_the_second_minute_no_interstitial_is_drawn_and_after_both_it_is()
    {
        using GameHarness h = ScreenDriver.NewHarness();
        h.BootToMenu();
        Assert.False(PlayRewards.InterstitialsAllowed());
        // Three game overs alone are not enough, because no play time has been counted yet.
        PlayerStats.runsKey.Set(3);
        Assert.False(PlayRewards.InterstitialsAllowed());
        // 119 and 120 seconds pin the edge: the time limit is met at exactly 120, not after it.
        PlayerStats.secondsKey.Set(119);
        Assert.False(PlayRewards.InterstitialsAllowed());
        PlayerStats.secondsKey.Set(120);
        Assert.True(PlayRewards.InterstitialsAllowed());
        // With the time still at 120, dropping to two runs closes the gate again, so neither
        // condition can stand in for the other.
        PlayerStats.runsKey.Set(2);
        Assert.False(PlayRewards.InterstitialsAllowed());
        // Thresholds of 0 are met by counters of 0, which lets an interstitial come from the very
        // first run.
        SetParam(PlayRewards.firstAdGameOversParam, "0");
        SetParam(PlayRewards.firstAdSecondsParam, "0");
        PlayerStats.secondsKey.Set(0);
        PlayerStats.runsKey.Set(0);
        Assert.True(PlayRewards.InterstitialsAllowed());

        // Through the game's advertising: held back, the fall-back (the rate prompt) runs instead and no draw is made.
        SetParam(PlayRewards.firstAdGameOversParam, "3");
        // The seconds threshold is still 0 here, so only the run count, 0 against 3, holds the
        // advertisement back.
        int fallbacks = 0;
        Assert.False(PolicyAds.instance.ShowDialog("ad_rand_gameover", () => fallbacks++));
        Assert.Equal(1, fallbacks);
    }

    [Fact]
    public void The_statistics_show_the_totals_and_each_recent_run_with_watch_while_its_replay_is_kept()
    {
        using GameHarness h = ScreenDriver.NewHarness();
        h.BootToMenu();
        h.StartRun();
        h.RunUntilGameOver();
        h.StepSeconds(1f);
        // Watching the replay must not be recorded as another run: the total and the list are both
        // expected to hold one entry afterwards.
        MainUI.inst!.ClickWatchBtn();
        GameManager.inst!.ReStartGame();
        h.StepSeconds(1.5f);
        // The watch button depends on the replay being kept, so pending writes are finished before
        // the statistics open.
        TallyTrail.Game.Replay.RunRecorder.current!.WaitForWrites();
        h.TapUI(MenuUI.inst!.uiView.GetChild("statsBtn")!);
        Assert.True(StatsUI.isOpen);
        GComponent d = StatsUI.inst!.dialog!;
        Assert.Equal("1", ScreenDriver.Child(d, "runs.value").text);
        var list = (GList)ScreenDriver.Child(d, "list");
        Assert.Equal(1, list.numItems);
        GComponent item = list.GetChildAt(0).asCom!;
        // The only run played also set the best score, so the two numbers must agree.
        Assert.Equal(Player.inst.GetBestScore().ToString(System.Globalization.CultureInfo.InvariantCulture), ScreenDriver.Child(item, "score").text);
        Assert.True(ScreenDriver.Child(item, "watchBtn").visible);
        h.Press(InputAction.Back);
        Assert.False(StatsUI.isOpen);
    }

    /// <summary>
    /// The name has to match as a whole. "run-1/../../x.ttreplay" has the right beginning and
    /// ending and is still refused, as is "run-.ttreplay", which lacks its number.
    /// </summary>
    [Theory]
    [InlineData("run-12.ttreplay", true)]
    [InlineData("", true)]
    [InlineData("../prefs.db", false)]
    [InlineData("run-1/../../x.ttreplay", false)]
    [InlineData("run-.ttreplay", false)]
    [InlineData("best.ttreplay", false)]
    [InlineData("/etc/passwd", false)]
    public void Only_names_the_game_writes_ever_reach_the_file_system(string name, bool safe) => Assert.Equal(safe, PlayerStats.IsSafeReplayName(name));

    [Fact]
    public void A_damaged_recent_list_loses_only_its_damaged_entries_and_the_list_keeps_twenty()
    {
        using GameHarness h = ScreenDriver.NewHarness();
        // Six entries parted by semicolons, with fields parted by bars. The damage includes a word
        // with no fields, an x where a number belongs and a replay name that climbs out of its
        // folder; two entries survive, the one scoring 12 first.
        PlayerStats.recentKey.Set("12|1700000000|100|run-3.ttreplay;garbage;7|x|100|;9|1700000000|55|;4|1700000000|50|../../etc;5|1700000000|50|");
        List<RunEntry> recent = PlayerStats.Recent();
        Assert.Equal(2, recent.Count);
        Assert.Equal(12, recent[0].score);
        Assert.True(recent[1].assisted);
        // Scores 0 to 29 are added in turn. The list stops at recentCount and puts the newest
        // first, so the entry at index 0 must score 29.
        for (int i = 0; i < 30; i++) PlayerStats.EndRun(i, 100, keepReplay: false);
        Assert.Equal(PlayerStats.recentCount, PlayerStats.Recent().Count);
        Assert.Equal(29, PlayerStats.Recent()[0].score);
    }
}

/// <summary>A run that never reaches its game over still counts its time and what it broke.</summary>
public sealed class UnfinishedRunStatsTests
{
    [Fact]
    public void A_paused_run_keeps_its_time_and_counts_and_its_game_over_does_not_count_them_twice()
    {
        using GameHarness h = ScreenDriver.NewHarness();
        h.BootToMenu();
        h.StartRun();
        h.StepSeconds(3f);
        h.TapUI(MainUI.inst!.pauseButton!);
        int seconds = PlayerStats.secondsKey.Get();
        // The range leaves room for the frames spent tapping and for rounding to whole seconds.
        Assert.InRange(seconds, 2, 4);
        int lost = PlayerStats.lostKey.Get();
        // Pausing alone has already stored the count, before any game over.
        Assert.Equal(Player.inst._score, lost);
        h.TapUI(ScreenDriver.Child(MainUI.inst.pauseDialog!, "jxBtn"));
        h.RunUntilGameOver();
        // The game over may add only what came after the pause. With 10 at the pause and 25 at the
        // end, the total must be 25, not 35.
        Assert.Equal(Player.inst._score, PlayerStats.lostKey.Get());
        Assert.Equal(1, PlayerStats.runsKey.Get());
    }
}
