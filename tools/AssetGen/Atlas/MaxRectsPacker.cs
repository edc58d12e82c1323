/*
 * Finds room for rectangles on one fixed-size page by keeping a list of free rectangles, which may
 * overlap. TryInsert picks the free rectangle with the tightest fit, and Split then cuts the
 * placed area out of the list. That list is the only state, so each result depends on the
 * insertions before it, and a placed rectangle cannot be given back.
 */
namespace TallyTrail.AssetGen.Atlas;

/// <summary>MaxRects bin packing (best short side fit) on one page; fully deterministic.</summary>
internal sealed class MaxRectsPacker(int width, int height)
{
    private readonly List<Rect> _free = [new Rect(0, 0, width, height)];

    public readonly record struct Rect(int X, int Y, int W, int H)
    {
        public int Right => X + W;
        public int Bottom => Y + H;

        public bool Contains(Rect o) => o.X >= X && o.Y >= Y && o.Right <= Right && o.Bottom <= Bottom;

        /// <summary>
        /// Strict comparisons: rectangles that only share an edge do not intersect.
        /// </summary>
        public bool Intersects(Rect o) => o.X < Right && o.Right > X && o.Y < Bottom && o.Bottom > Y;
    }

    /// <summary>Places a w × h rectangle; false when the page has no room.</summary>
    public bool TryInsert(int w, int h, out Rect placed)
    {
        placed = default;
        int bestShort = int.MaxValue, bestLong = int.MaxValue;
        bool found = false;
        foreach (Rect f in _free)
        {
            if (w > f.W || h > f.H)
            {
                continue;
            }
            int leftW = f.W - w, leftH = f.H - h;
            int shortSide = Math.Min(leftW, leftH), longSide = Math.Max(leftW, leftH);
            var candidate = new Rect(f.X, f.Y, w, h);
            // The smaller leftover decides, then the larger one, then the topmost and leftmost
            // position. A 250 × 250 sprite in a 300 × 260 space leaves 50 and 10, so it scores 10
            // first and 50 second.
            if (!found || shortSide < bestShort || (shortSide == bestShort && longSide < bestLong)
                || (shortSide == bestShort && longSide == bestLong && (f.Y < placed.Y || (f.Y == placed.Y && f.X < placed.X))))
            {
                found = true;
                bestShort = shortSide;
                bestLong = longSide;
                placed = candidate;
            }
        }
        if (!found)
        {
            return false;
        }
        Split(placed);
        return true;
    }

    /// <summary>
    /// Replaces each free rectangle that was hit by up to four full-length strips around the used
    /// area. A 250 px square at the origin of a 2048 page leaves 1798 × 2048 on the right and 2048
    /// × 1798 below, overlapping in the corner.
    /// </summary>
    private void Split(Rect used)
    {
        var next = new List<Rect>(_free.Count + 4);
        foreach (Rect f in _free)
        {
            if (!f.Intersects(used))
            {
                next.Add(f);
                continue;
            }
            if (used.X > f.X)
            {
                next.Add(new Rect(f.X, f.Y, used.X - f.X, f.H));
            }
            if (used.Right < f.Right)
            {
                next.Add(new Rect(used.Right, f.Y, f.Right - used.Right, f.H));
            }
            if (used.Y > f.Y)
            {
                next.Add(new Rect(f.X, f.Y, f.W, used.Y - f.Y));
            }
            if (used.Bottom < f.Bottom)
            {
                next.Add(new Rect(f.X, used.Bottom, f.W, f.Bottom - used.Bottom));
            }
        }
        _free.Clear();
        for (int i = 0; i < next.Count; i++)
        {
            bool contained = false;
            for (int j = 0; j < next.Count && !contained; j++)
            {
                // Of equal rectangles the first survives; without the index test they would remove
                // each other and the space would be lost.
                if (i != j && next[j].Contains(next[i]) && (next[j] != next[i] || j < i))
                {
                    contained = true;
                }
            }
            if (!contained)
            {
                _free.Add(next[i]);
            }
        }
    }
}
