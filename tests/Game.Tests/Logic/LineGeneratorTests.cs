/*
 * Drives LineGenerator with a seeded random source and records what it places, then compares the
 * records with the kind returned for each line. Run seeds, calls InitData, then makes one line per
 * step, so an index into kinds is also the line number in the records. The tests cover the fixed
 * opening of ten lines, then the spacing and caps of block lines and barrages, then the bars, and
 * last what a rewind keeps and a reset renews.
 */
using TallyTrail.Game.Core;
using TallyTrail.Platform;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Logic;

/// <summary>Records what the generator places, line by line.</summary>
internal sealed class RecordingPlacer : ILinePlacer
{
    /// <summary>
    /// One shape serves all three kinds of item, told apart by the character in kind. Fields a kind
    /// has no use for hold 0: lo and hi count for 'B', height for '|'.
    /// </summary>
    public readonly record struct Placed(char kind, int line, int column, int lo, int hi, float height);

    public readonly List<Placed> items = [];

    public void PlaceBlock(int line, int column, int lo, int hi) => items.Add(new Placed('B', line, column, lo, hi, 0f));

    public void PlaceFood(int line, int column) => items.Add(new Placed('F', line, column, 0, 0, 0f));

    public void PlaceBar(int line, int column, float height) => items.Add(new Placed('|', line, column, 0, 0, height));

    /// <summary>
    /// Evaluated anew on each enumeration, so callers that go over a line more than once take a
    /// list first.
    /// </summary>
    public IEnumerable<Placed> OnLine(int line) => items.Where(p => p.line == line);
}

public sealed class LineGeneratorTests : IDisposable
{
    // Each test has an engine of its own: no state is shared with the tests running beside it.
    private readonly EnteredEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The seed goes in before the generator exists, so the same arguments give the same lines. The
    /// ball count stays fixed for the whole run, which lets tests work out the caps from it.
    /// </summary>
    private static (LineGenerator gen, RecordingPlacer placer, List<LineKind> kinds) Run(int seed, int lines, int balls)
    {
        Rng.Seed(seed);
        var gen = new LineGenerator(new SpawnManager());
        gen.InitData();
        var placer = new RecordingPlacer();
        var kinds = new List<LineKind>();
        for (int i = 0; i < lines; i++) kinds.Add(gen.MakeLine(balls, placer));
        return (gen, placer, kinds);
    }

    [Theory]
    [InlineData(1, 10)]
    [InlineData(2, 10)]
    [InlineData(3, 7)]
    [InlineData(4, 40)]
    public void ARunOpensWithFiveFoodLinesACappedBarrageAndAQuietStretch(int seed, int balls)
    {
        (_, RecordingPlacer placer, List<LineKind> kinds) = Run(seed, 10, balls);

        Assert.Equal([LineKind.Interval, LineKind.Interval, LineKind.Interval, LineKind.Interval, LineKind.Interval, LineKind.Barrage,
            LineKind.Interval, LineKind.Interval, LineKind.Interval, LineKind.Block], kinds);
        var opening = placer.items.Where(p => p.line < 5).ToList();
        Assert.Equal(3, opening.Count);
        Assert.All(opening, p => Assert.Equal('F', p.kind));
        // Counting distinct cells catches two foods on one cell, which the count of three alone
        // would let through.
        Assert.Equal(3, opening.Select(p => (p.line, p.column)).Distinct().Count());

        var barrage = placer.OnLine(5).ToList();
        Assert.Equal([0, 1, 2, 3, 4], barrage.Select(p => p.column));
        // The cap is half the balls in whole numbers, at most 20: 10 balls give 5, 7 give 3 and 40
        // give 20.
        Assert.All(barrage, p => Assert.Equal(('B', 1, Math.Min(20, balls / 2)), (p.kind, p.lo, p.hi)));
        Assert.DoesNotContain(placer.items, p => p.line > 5);
    }

    [Fact]
    public void WithOneBallTheOpeningBarrageHasNoBlocks()
    {
        (_, RecordingPlacer placer, _) = Run(5, 10, 1);
        // Half of one ball is 0 in whole numbers, below the lowest block value of 1, so no block
        // fits under the cap.
        Assert.Empty(placer.OnLine(5));
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void RegularLinesKeepTheirRules(int seed)
    {
        // Ten balls keep the limits distinct: a quarter is 2, a half is 5 and uncapped blocks go
        // up to 20. With 40 balls a half would be 20 too and the counts below would blur.
        const int balls = 10;
        (_, RecordingPlacer placer, List<LineKind> kinds) = Run(seed, 400, balls);
        int lastBarrage = 5;
        var blockLinesSinceBarrage = new List<int>();
        for (int line = 10; line < kinds.Count; line++)
        {
            var items = placer.OnLine(line).ToList();
            var blocks = items.Where(p => p.kind == 'B').ToList();
            Assert.All(items.Where(p => p.kind == '|'), bar => Assert.True(bar.column < 4, "bar right of the last column"));
            switch (kinds[line])
            {
                case LineKind.Interval:
                    Assert.All(items, p => Assert.Equal('F', p.kind));
                    break;
                case LineKind.Block:
                    blockLinesSinceBarrage.Add(line);
                    Assert.InRange(blocks.Count, 0, 3);
                    for (int a = 0; a < blocks.Count; a++)
                    {
                        // Compares every pair, so the order of placing does not matter. Columns 0,
                        // 2 and 4 are the fullest line that passes.
                        for (int b = a + 1; b < blocks.Count; b++) Assert.NotEqual(1, Math.Abs(blocks[a].column - blocks[b].column));
                    }
                    break;
                case LineKind.Barrage:
                    Assert.Equal(5, blocks.Count);
                    // One block of the five must be within reach of half the balls, here 5, while
                    // the other four may go up to 20.
                    Assert.Single(blocks, p => p.hi == balls / 2);
                    Assert.Equal(4, blocks.Count(p => p.hi == 20));
                    // Between two barrages 2 to 4 block lines, the first and the last capped at a quarter.
                    if (lastBarrage > 5)
                    {
                        Assert.InRange(blockLinesSinceBarrage.Count, 2, 4);
                        // The count checked above is at least 2, so both indexes exist and name
                        // different lines.
                        int first = blockLinesSinceBarrage[0], last = blockLinesSinceBarrage[^1];
                        foreach (int capped in new[] { first, last })
                            Assert.All(placer.OnLine(capped).Where(p => p.kind == 'B'), p => Assert.Equal(balls / 4, p.hi));
                        foreach (int mid in blockLinesSinceBarrage.Where(l => l != first && l != last))
                            Assert.All(placer.OnLine(mid).Where(p => p.kind == 'B'), p => Assert.Equal(20, p.hi));
                    }
                    lastBarrage = line;
                    // Cleared after the checks, so the list holds just the block lines since this
                    // barrage.
                    blockLinesSinceBarrage.Clear();
                    break;
            }
        }
        // The barrage rules run only when a barrage turns up; this fails a run in which they stop
        // coming.
        Assert.True(lastBarrage > 100, "barrages keep coming");
    }

    [Fact]
    public void CappedLinesOfAShortSnakePlaceNoBlocksButMayPlaceBars()
    {
        (_, RecordingPlacer placer, List<LineKind> kinds) = Run(21, 600, 3);
        int barsOnEmptyCappedLines = 0;
        for (int line = 10; line < kinds.Count; line++)
        {
            if (kinds[line] != LineKind.Block) continue;
            var items = placer.OnLine(line).ToList();
            // A quarter of 3 balls is 0, so capped lines hold no blocks and any block found here
            // must come from an uncapped line with its limit of 20.
            Assert.All(items.Where(p => p.kind == 'B'), p => Assert.Equal(20, p.hi));
            if (!items.Any(p => p.kind == 'B')) barsOnEmptyCappedLines += items.Count(p => p.kind == '|');
        }
        // Summed over the whole run, because bars are left to chance and a single line may have
        // none.
        Assert.True(barsOnEmptyCappedLines > 0);
    }

    [Theory]
    [InlineData(31)]
    [InlineData(32)]
    public void BarsReachFromTheirBlockLineToTheNextOne(int seed)
    {
        (_, RecordingPlacer placer, List<LineKind> kinds) = Run(seed, 300, 20);
        var bars = placer.items.Where(p => p.kind == '|').ToList();
        Assert.NotEmpty(bars);
        foreach (RecordingPlacer.Placed bar in bars)
        {
            Assert.NotEqual(LineKind.Interval, kinds[bar.line]);
            Assert.True(bar.line >= 10, "no bars in the opening phases");
            int next = bar.line + 1;
            while (next < kinds.Count && kinds[next] == LineKind.Interval) next++;
            // A bar near the end of the run has no following block line on record, so its height
            // cannot be checked.
            if (next >= kinds.Count) continue;
            Assert.Equal(2f * (next - bar.line - 1), bar.height);
        }
    }

    [Fact]
    public void AReviveKeepsThePhaseAndTheOpeningCells()
    {
        Rng.Seed(3);
        var gen = new LineGenerator(new SpawnManager());
        gen.InitData();
        // Copied into a set of its own, so later changes to the generator's collection cannot
        // alter what is compared.
        var cells = gen.startingPhaseBallCoordinates.ToHashSet();
        var placer = new RecordingPlacer();
        for (int i = 0; i < 3; i++) gen.MakeLine(10, placer);
        // Rewinding the counter alone must neither end the opening phase nor draw new cells;
        // InitData below is the full reset.
        gen.currentLine = 0;
        Assert.True(gen.startingPhase);
        Assert.Equal(cells, gen.startingPhaseBallCoordinates);
        gen.InitData();
        Assert.Equal(3, gen.startingPhaseBallCoordinates.Count);
        Assert.Equal(6, gen.lineRemainingBeforeNextBlockLine);
    }

    [Fact]
    public void CoordinatesCompareByValue()
    {
        Assert.Equal(new Coordinates(2, 3), new Coordinates(2, 3));
        Assert.NotEqual(new Coordinates(3, 2), new Coordinates(2, 3));
        // The ^ is exclusive or, not a power: 2 ^ 3 is 1. Swapped coordinates get the same hash,
        // so equality has to tell them apart, as the line above checks.
        Assert.Equal(2 ^ 3, new Coordinates(2, 3).GetHashCode());
    }
}
