using System.Text.Json;
using TallyTrail.Framework.Pools;
using TallyTrail.Game.Core;
using TallyTrail.Game.Scenes;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Scene;

/// <summary>The built-in player through whole runs, and the reproducibility of a seeded game.</summary>
public sealed class AutoplayTests
{
    // Where the seed-7 game (without ads) stands after ten minutes of autoplay in the harness, for each rules
    // version. A change that moves the hash changes the rules: it raises GameRules.version and adds its hash here,
    // so kept runs of the old rules are refused instead of misplayed. A moved hash under the same version fails.
    private static readonly Dictionary<int, string> PinnedSeed7Hashes = new()
    {
        [1] = "541e682ad0a99962",
        [2] = "13973427d667d17c",
        [3] = "48dcffa27defe940",
        [4] = "48dcffa27defe940",
    };

    private static (ulong hash, string report) Soak(int seed, int frames)
    {
        using GameHarness h = Play.Boot(seed, autoplay: true);
        h.Step(frames);
        ulong hash = GameReport.StateHash();
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            GameSetup.WriteReport(w);
            w.WriteEndObject();
        }
        string report = System.Text.Encoding.UTF8.GetString(buffer.ToArray());
        BlockManager bm = BlockManager.inst!;
        foreach (SceneObjectPool? pool in new[]
        {
            Pools.PoolOf(bm.CreateBlock().sceneObject), Pools.PoolOf(bm.CreateFood().sceneObject), Pools.PoolOf(bm.CreateBar().sceneObject),
            Pools.PoolOf(bm.CreateBlockHitFx().sceneObject), Pools.PoolOf(bm.CreateSnakeNodeHitFx().sceneObject), Pools.PoolOf(ModelManager.inst!.CreateNode().sceneObject),
        })
        {
            Assert.NotNull(pool);
            Assert.InRange(pool.freeCount, 0, pool.max);
        }
        return (hash, report);
    }

    [Fact]
    public void TheBuiltInPlayerPlaysWholeRunsAndTheSameSeedGivesTheSameGame()
    {
        (ulong a, string report) = Soak(7, 12000);
        (ulong b, _) = Soak(7, 12000);
        (ulong c, _) = Soak(8, 12000);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        using JsonDocument doc = JsonDocument.Parse(report);
        JsonElement r = doc.RootElement;
        Assert.True(r.GetProperty("gameOvers").GetInt32() >= 2, report);
        Assert.True(r.GetProperty("runs").GetInt32() > r.GetProperty("gameOvers").GetInt32() - 1, report);
        Assert.True(r.GetProperty("bestScore").GetInt32() > 10, report);
        Assert.True(r.GetProperty("maxBalls").GetInt32() > 5, report);
        Assert.Equal(a.ToString("x16"), r.GetProperty("stateHash").GetString());
        // The built-in player uses every column, and the view keeps the course ahead in sight all along.
        JsonElement eaten = r.GetProperty("foodEatenByColumn");
        Assert.Equal(5, eaten.GetArrayLength());
        foreach (JsonElement count in eaten.EnumerateArray()) Assert.True(count.GetInt32() > 0, report);
        Assert.True(r.GetProperty("foodSpawned").GetInt32() > 0, report);
        Assert.True(r.GetProperty("minLookAheadUnits").GetSingle() >= 9f, report);
    }

    [Fact]
    public void TheSeedSevenGameReachesItsPinnedStateAfterTenMinutes()
    {
        Assert.True(PinnedSeed7Hashes.TryGetValue(GameRules.version, out string? pinned), "rules version " + GameRules.version + " has no pinned hash: add the one this test reports");
        (ulong hash, string report) = Soak(7, 36000);
        Assert.True(hash.ToString("x16") == pinned, "seed 7 after 36000 frames under rules version " + GameRules.version + ": " + report
            + ". The rules changed: raise GameRules.version and pin this hash for it.");
    }
}
