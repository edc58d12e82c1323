namespace TallyTrail.Game.Core;

/// <summary>
/// The course's line rules: alternating interval and block lines, barrages every few block lines, the caps that
/// keep a way through, the opening phases, food and bars. It keeps the generator's state; the spawner gives it
/// the snake's length and places what it decides.
/// </summary>
public sealed class LineGenerator
{
    /// <summary>The tuning values.</summary>
    public SpawnManager settings;

    /// <summary>Columns per line.</summary>
    public int column = 5;

    /// <summary>Line height in world units (bars are this many units per interval line).</summary>
    public float cellHeight = 2f;

    /// <summary>Index of the next line to make.</summary>
    public int currentLine;

    /// <summary>Interval lines before the next block line, as last chosen.</summary>
    public int currentIntervalHeight;

    /// <summary>Countdown of lines to the next block line.</summary>
    public int lineRemainingBeforeNextBlockLine;

    /// <summary>Countdown of block lines to the next barrage.</summary>
    public int blockLineRemainingBeforeNextBarrage;

    /// <summary>The barrage period last chosen.</summary>
    public int currentBlockLineCountBetweenBarrage;

    /// <summary>The opening phase with its scattered food.</summary>
    public bool startingPhase = true;

    /// <summary>The quiet stretch after the opening barrage.</summary>
    public bool secondPhase;

    /// <summary>The cells that get food in the starting phase.</summary>
    public readonly HashSet<Coordinates> startingPhaseBallCoordinates = [];

    /// <summary>Columns chosen for blocks in the current block line.</summary>
    public readonly HashSet<int> hashSet = [];

    /// <summary>Candidate columns while choosing.</summary>
    public readonly List<int> list = [];

    private readonly List<Coordinates> _cells = [];

    /// <summary>A generator with the given tuning values.</summary>
    public LineGenerator(SpawnManager settings) => this.settings = settings;

    /// <summary>Resets to the start of a run: line 0, the starting phase, new opening food cells.</summary>
    public void InitData()
    {
        currentLine = 0;
        blockLineRemainingBeforeNextBarrage = 0;
        currentBlockLineCountBetweenBarrage = 0;
        startingPhase = true;
        secondPhase = false;
        int h = settings.startingPhase.intervalHeight;
        SelectNextIntervalHeight(h);
        _cells.Clear();
        for (int r = 0; r < h; r++)
        {
            for (int c = 0; c < column; c++) _cells.Add(new Coordinates(r, c));
        }
        startingPhaseBallCoordinates.Clear();
        for (int n = 0; n < settings.startingPhase.ballCount && _cells.Count > 0; n++)
        {
            int k = Platform.Rng.RangeInclusive(0, _cells.Count - 1);
            startingPhaseBallCoordinates.Add(_cells[k]);
            _cells.RemoveAt(k);
        }
    }

    /// <summary>Chooses the next gap at random between the tuning's bounds.</summary>
    public void SelectNextIntervalHeight() => SelectNextIntervalHeight(Platform.Rng.RangeInclusive(settings.intervalHeightMin, settings.intervalHeightMax));

    /// <summary>Sets the next gap: height interval lines, then a block line.</summary>
    public void SelectNextIntervalHeight(int height)
    {
        currentIntervalHeight = height;
        lineRemainingBeforeNextBlockLine = height + 1;
    }

    /// <summary>Chooses the number of block lines up to the next barrage.</summary>
    public void SelectNextBarrage()
    {
        int p = Platform.Rng.RangeInclusive(settings.barragePeriodMin, settings.barragePeriodMax);
        blockLineRemainingBeforeNextBarrage = p + 1;
        currentBlockLineCountBetweenBarrage = p;
    }

    /// <summary>Makes line <see cref="currentLine"/> for a snake of ballCount balls, hands its items to placer, and moves on to the next line.</summary>
    public LineKind MakeLine(int ballCount, ILinePlacer placer)
    {
        LineKind kind = NextLineKind();
        hashSet.Clear();
        if (kind == LineKind.Block) ChooseBlockColumns();
        PlaceLine(currentLine, kind, ballCount, placer);
        AdvancePhase(kind);
        currentLine++;
        return kind;
    }

    // Counts down to the next block line and, among block lines, to the next barrage.
    private LineKind NextLineKind()
    {
        lineRemainingBeforeNextBlockLine--;
        if (lineRemainingBeforeNextBlockLine > 0) return LineKind.Interval;
        SelectNextIntervalHeight();
        blockLineRemainingBeforeNextBarrage--;
        if (blockLineRemainingBeforeNextBarrage > 0) return LineKind.Block;
        SelectNextBarrage();
        return LineKind.Barrage;
    }

    // The line's blocks, food and bars, column by column.
    private void PlaceLine(int line, LineKind kind, int ballCount, ILinePlacer placer)
    {
        SpawnManager s = settings;
        bool blockLine = kind != LineKind.Interval;
        int weak = -1;
        bool lineCap = false;
        if (kind == LineKind.Barrage)
        {
            weak = Platform.Rng.RangeInclusive(0, column - 1);
        }
        else if (blockLine)
        {
            lineCap = blockLineRemainingBeforeNextBarrage == 1 || blockLineRemainingBeforeNextBarrage == currentBlockLineCountBetweenBarrage;
        }
        float factor = lineCap ? s.minFirstAndLastBlockLineValueFactor : s.minBarrageBlockValueFactor;

        for (int i = 0; i < column; i++)
        {
            if (kind == LineKind.Barrage)
            {
                PlaceBlock(placer, line, i, lineCap || i == weak || startingPhase, factor, ballCount);
            }
            else if (startingPhase)
            {
                if (startingPhaseBallCoordinates.Contains(new Coordinates(line, i))) placer.PlaceFood(line, i);
            }
            else if (!secondPhase)
            {
                if (blockLine && hashSet.Contains(i)) PlaceBlock(placer, line, i, lineCap || startingPhase, factor, ballCount);
                else if (Platform.Rng.Chance(s.intervalBallProbability)) placer.PlaceFood(line, i);
            }

            if (blockLine && !startingPhase && !secondPhase && i < column - 1 && Platform.Rng.Chance(s.barProbability))
            {
                placer.PlaceBar(line, i, cellHeight * currentIntervalHeight);
            }
        }
    }

    // The opening barrage ends the starting phase and begins the quiet stretch, which the next block line ends.
    private void AdvancePhase(LineKind kind)
    {
        if (startingPhase)
        {
            if (kind == LineKind.Barrage)
            {
                startingPhase = false;
                secondPhase = true;
                SelectNextIntervalHeight(settings.secondPhase.intervalHeight);
            }
        }
        else if (secondPhase && kind != LineKind.Interval)
        {
            secondPhase = false;
        }
    }

    private void ChooseBlockColumns()
    {
        int n = Platform.Rng.RangeInclusive(settings.blockLineCountMin, settings.blockLineCountMax);
        list.Clear();
        for (int c = 0; c < column; c++) list.Add(c);
        for (int t = 0; t < n && list.Count > 0; t++)
        {
            int k = Platform.Rng.RangeInclusive(0, list.Count - 1);
            int d = list[k];
            hashSet.Add(d);
            list.RemoveAt(k);
            list.Remove(d - 1);
            list.Remove(d + 1);
        }
    }

    private void PlaceBlock(ILinePlacer placer, int line, int i, bool capped, float factor, int ballCount)
    {
        int lo = settings.minBlockValue, hi = settings.maxBlockValue;
        if (capped)
        {
            int cap = (int)(factor * ballCount);
            lo = Math.Min(lo, cap);
            hi = Math.Min(hi, cap);
        }
        if (hi < 1) return;
        placer.PlaceBlock(line, i, lo, hi);
    }
}
