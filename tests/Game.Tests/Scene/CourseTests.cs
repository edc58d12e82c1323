/*
 * Checks the course that the real spawner lays out: the fixed opening, the rules for later block
 * lines, where bars stand, and when passed items are freed. The layout tests step the game while
 * PlacedItems.Look collects what has appeared, then examine the collected items by line, column,
 * kind and value. Climb supplies the long courses by lifting a snake that cannot collide. The last
 * two tests act on the spawner and single blocks directly.
 */
using System.Numerics;
using TallyTrail.Game.Core;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Scene;

/// <summary>The course as the real scene makes it while the snake climbs.</summary>
public sealed class CourseTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ARunOpensWithFoodLinesACappedBarrageAndQuietLines(int seed)
    {
        using GameHarness h = Play.Boot(seed);
        Play.StartRun(h);
        var placed = new PlacedItems();
        Play.StepUntil(h, () =>
        {
            placed.Look();
            return Play.spawner.currentLine >= 10;
        });

        List<PlacedItems.Item> opening = placed.items.Where(i => i.line < 5).ToList();
        Assert.Equal(3, opening.Count);
        Assert.All(opening, i => Assert.Equal("food", i.kind));
        Assert.Equal(3, opening.Select(i => (i.line, i.column)).Distinct().Count());

        List<PlacedItems.Item> barrage = placed.OnLine(5).ToList();
        Assert.Equal([0, 1, 2, 3, 4], barrage.Select(i => i.column).Order());
        Assert.All(barrage, i => Assert.Equal("block", i.kind));
        // The cap is half the ball count kept with the item, in integer division, so 5 balls allow
        // values of 1 or 2.
        Assert.All(barrage, i => Assert.InRange(i.value, 1, i.balls / 2));
        Assert.DoesNotContain(placed.items, i => i.line is >= 6 and <= 9);
        // Line 0 sits 9.6 above the spawner; its items are centred in it.
        Assert.All(placed.OnLine(0), i => Assert.Equal(10.6f, i.y, 3));
    }

    /// <summary>Climbs a course with a snake of fixed length that touches nothing: its head is teleported up, its collider off.</summary>
    private static PlacedItems Climb(GameHarness h, int balls, int lines)
    {
        Play.StartRun(h);
        // Give receives the difference, so the snake ends up with exactly the requested number of
        // balls whatever it started with.
        Play.snake.Give(balls - Play.snake.NodeCount);
        Play.head._collider!.enabled = false;
        var placed = new PlacedItems();
        float y = Play.headPos.Y;
        // The head rises 0.5 a frame at x = 0 until the spawner reaches the wanted line. Look runs
        // after every step so that items are noted before they are passed and freed.
        while (Play.spawner.currentLine < lines)
        {
            y += 0.5f;
            Play.head._movementCotroller.Position_Physical = new Vector3(0f, y, 0f);
            h.Step();
            placed.Look();
        }
        return placed;
    }

    [Theory]
    [InlineData(4, 12)]
    [InlineData(5, 16)]
    public void RegularLinesKeepTheirCapsAndNeverPlaceNeighbours(int seed, int balls)
    {
        using GameHarness h = Play.Boot(seed);
        PlacedItems placed = Climb(h, balls, 160);
        // A constant ball count confirms that the snake neither ate nor hit anything, so the caps
        // below can be worked out from one number.
        Assert.All(placed.items, i => Assert.Equal(balls, i.balls));

        // Lines below 10 belong to the opening and follow other rules. Bars count here too, so a
        // line may be listed for a bar alone.
        var blockLines = placed.items.Where(i => i.kind != "food" && i.line >= 10).Select(i => i.line).Distinct().Order().ToList();
        var barrages = blockLines.Where(l => placed.OnLine(l).Count(i => i.kind == "block") == 5).ToList();
        Assert.True(barrages.Count >= 8, "barrages keep coming");
        foreach (int line in blockLines.Except(barrages))
        {
            var cols = placed.OnLine(line).Where(i => i.kind == "block").Select(i => i.column).Order().ToList();
            Assert.InRange(cols.Count, 1, 3);
            // Columns are sorted, so comparing each with the one before is enough: 0, 2, 4 passes,
            // while 1, 2 fails.
            for (int k = 1; k < cols.Count; k++) Assert.True(cols[k] - cols[k - 1] >= 2, "neighbouring blocks on line " + line);
        }
        foreach (int b in barrages)
        {
            var values = placed.OnLine(b).Select(i => i.value).ToList();
            Assert.Contains(values, v => v <= balls / 2);
        }
        for (int k = 0; k + 1 < barrages.Count; k++)
        {
            // Two to four lines lie between barrages, and the first and last of them are capped at
            // a quarter of the balls: 3 for 12 balls, 4 for 16. With only two lines, both are
            // capped. The count is asserted first, so the indexing below cannot meet an empty
            // list.
            var between = blockLines.Where(l => l > barrages[k] && l < barrages[k + 1]).ToList();
            Assert.InRange(between.Count, 2, 4);
            foreach (int capped in new[] { between[0], between[^1] })
                Assert.All(placed.OnLine(capped).Where(i => i.kind == "block"), i => Assert.InRange(i.value, 1, balls / 4));
        }
    }

    [Fact]
    public void BarsStandBetweenColumnsAndReachTheNextBlockLine()
    {
        using GameHarness h = Play.Boot(6);
        PlacedItems placed = Climb(h, 20, 200);
        var bars = placed.items.Where(i => i.kind == "bar").ToList();
        Assert.NotEmpty(bars);
        var blockLines = placed.items.Where(i => i.kind != "food").Select(i => i.line).Distinct().Order().ToList();
        Spawner s = Play.spawner;
        foreach (PlacedItems.Item bar in bars)
        {
            // A bar stands to the right of its column, half a cell plus half the 0.16 gap from the
            // column's x, so the last column can have none.
            Assert.InRange(bar.column, 0, s.column - 2);
            Assert.Equal(s.ColumnX(bar.column) + ((s.cellSize.X + 0.16f) / 2f), bar.x, 3);
            Assert.True(bar.x < s.ColumnX(s.column - 1), "a bar right of the last column");
            float bottom = bar.y - (bar.height / 2f);
            Assert.Equal(s.LineBottom(bar.line) + s.cellSize.Y, bottom, 3);
            // -1 means the climb ended before another block line appeared; the bar's length then
            // has nothing to be measured against and is not checked.
            int next = blockLines.FirstOrDefault(l => l > bar.line, -1);
            if (next > 0) Assert.Equal(s.LineBottom(next), bottom + bar.height, 3);
            Assert.True(bar.line >= 10, "bars in the opening");
        }
    }

    [Fact]
    public void PassedItemsAreFreedOnceTheirTopIsBelowTheBottom()
    {
        using GameHarness h = Play.Boot(8);
        Play.StartRun(h);
        Play.EmptyCourse();
        Play.head._collider!.enabled = false;
        Spawner s = Play.spawner;
        Play.head._movementCotroller.Position_Physical = new Vector3(0f, 2.5f, 0f);
        float bottom = s.Bottom;
        Assert.Equal(2.5f + s.windowBottomOffset, bottom);
        Block atEdge = Play.PlaceBlock(new Vector3(4f, bottom - 1f, 0f), 3);
        // These two blocks straddle the limit: a centre exactly 1 below the bottom is still kept,
        // and one 0.01 lower is out. CheckIsScreenOut is more than a query, since the block it
        // reports as out is also freed and deactivated.
        Block below = Play.PlaceBlock(new Vector3(-4f, bottom - 1.01f, 0f), 3);
        Assert.False(atEdge.CheckIsScreenOut());
        Assert.True(below.CheckIsScreenOut());
        Assert.True(below._isFree);
        Assert.False(below.sceneObject.activeSelf);
        Assert.False(atEdge._isFree);
    }

    [Fact]
    public void ASecondSpawnerDestroysItself()
    {
        using GameHarness h = Play.Boot();
        Spawner first = Play.spawner;
        var extra = new TallyTrail.Platform.Scene.SceneObject("Spawner 2");
        extra.AddComponent<Spawner>();
        h.Step();
        // The first spawner must remain the Instance, and the newcomer's whole scene object has to
        // go, not just its component.
        Assert.Same(first, Spawner.Instance);
        Assert.True(extra.isDestroyed);
        Assert.True(h.Logged("A singleton can only be instantiated once!"));
    }
}
