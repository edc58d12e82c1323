/*
 * Records runs by the built-in player at a chosen game speed, then replays them from their files
 * and compares score and state hash. The shared helpers of ReplayRoundTripTests boot, record and
 * replay; these tests add the speed setting and check the assisted mark. Two further tests cover
 * how a requested speed is rounded and how a file with an impossible speed is refused.
 */
using TallyTrail.Game.Core;
using TallyTrail.Game.Replay;
using TallyTrail.Platform;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Replay;

/// <summary>Runs played below full speed: recorded with their speed, replayed at it, and marked as assisted.</summary>
public sealed class AssistedRunTests
{
    [Theory]
    [InlineData(50)]
    [InlineData(80)]
    public void An_autoplayed_run_below_full_speed_replays_to_the_same_hash_and_is_marked_assisted(int speed)
    {
        List<ReplayRoundTripTests.Recorded> runs;
        // The recording game is disposed at the end of this block, before a replay boots its own,
        // because both are reached through the same static GameManager.inst.
        using (GameHarness h = ReplayRoundTripTests.BootRecorded(7))
        {
            GameSettings.SetGameSpeed(speed);
            runs = ReplayRoundTripTests.RecordRuns(h, 2, 60000, eachFrame: static _ =>
            {
                // While a run plays, time runs at its speed.
                if (GameManager.inst is { IsRun: true }) Assert.Equal(GameSettings.runTimeScale, Time.timeScale);
            });
            Assert.True(runs.Count >= 2, "the built-in player ended fewer than two runs");
            // The statistics keep the runs with their speed.
            List<RunEntry> recent = PlayerStats.Recent();
            Assert.True(recent.Count >= 2);
            Assert.All(recent, e => Assert.True(e.assisted && e.gameSpeed == speed));
        }
        foreach (ReplayRoundTripTests.Recorded r in runs)
        {
            Assert.Equal(speed, r.recording.gameSpeed);
            Assert.True(r.recording.assisted);
            // The file carries the speed, so a replay plays at it whatever the viewer's own setting.
            RunRecording back = ReplayFile.Decode(r.file);
            Assert.Equal(speed, back.gameSpeed);
            (int score, ulong hash, bool diverged, GameHarness rh) = ReplayRoundTripTests.Replay(back, keep: true);
            // The replay's harness was kept alive so that the running speed can be read here; it
            // is disposed right after, before the next replay.
            Assert.Equal(speed, GameManager.inst!.runSpeed);
            rh.Dispose();
            Assert.False(diverged);
            Assert.Equal(r.score, score);
            Assert.Equal(r.hash.ToString("x16"), hash.ToString("x16"));
        }
    }

    [Fact]
    public void A_run_at_full_speed_keeps_time_at_exactly_one_and_is_not_assisted()
    {
        using GameHarness h = ReplayRoundTripTests.BootRecorded(11);
        List<ReplayRoundTripTests.Recorded> runs = ReplayRoundTripTests.RecordRuns(h, 1, 40000, eachFrame: static _ =>
        {
            // Compared exactly, since a scale even slightly off one would change the steps of a
            // run that should be unassisted.
            if (GameManager.inst is { IsRun: true }) Assert.Equal(1f, Time.timeScale);
        });
        Assert.Single(runs);
        Assert.Equal(GameSettings.fullGameSpeed, runs[0].recording.gameSpeed);
        Assert.False(runs[0].recording.assisted);
    }

    /// <summary>
    /// Rounds to the nearest ten, with 55 going up to 60, and holds the result between 50 and 100,
    /// so -3 gives 50 and 250 gives 100.
    /// </summary>
    [Theory]
    [InlineData(45, 50)]
    [InlineData(54, 50)]
    [InlineData(55, 60)]
    [InlineData(100, 100)]
    [InlineData(250, 100)]
    [InlineData(-3, 50)]
    public void Speeds_are_kept_within_50_to_100_in_steps_of_10(int asked, int kept) => Assert.Equal(kept, GameSettings.ClampSpeed(asked));

    [Fact]
    public void A_file_naming_a_speed_the_game_does_not_have_is_refused()
    {
        using GameHarness h = ReplayRoundTripTests.BootRecorded(7);
        GameSettings.SetGameSpeed(60);
        List<ReplayRoundTripTests.Recorded> runs = ReplayRoundTripTests.RecordRuns(h, 1, 60000);
        RunRecording rec = runs[0].recording;
        // 55 lies within the range but is not a step of ten. Encode writes it as it is, so the
        // refusal has to come from Decode.
        rec.gameSpeed = 55;
        byte[] bad = ReplayFile.Encode(rec);
        Assert.Throws<ReplayFileException>(() => ReplayFile.Decode(bad));
    }
}
