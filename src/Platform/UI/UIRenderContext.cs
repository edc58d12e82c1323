using System.Numerics;
using TallyTrail.Platform.Rendering;

namespace TallyTrail.Platform.UI;

/// <summary>
/// The state of one walk over a tree of UI objects while drawing: the surface, the clip in force, and which
/// objects with their own sorting layer are drawn now, put aside for later, or looked for.
/// </summary>
internal sealed class UIRenderContext
{
    internal struct Deferred
    {
        public GObject obj;
        public Matrix3x2 parent;
        public float alpha;
        public float tint;
        public bool hasClip;
        public Rect clip;
        public int layer;
        public int order;
        public int seq;
    }

    public IGraphics g = null!;

    /// <summary>False while walking only to find the objects of one sorting layer (a world panel's layer pass).</summary>
    public bool drawing = true;

    /// <summary>True in a primary pass: objects with a sorting layer of their own are not drawn in place.</summary>
    public bool skipOverrides = true;

    /// <summary>True in the screen pass: such objects are kept in <see cref="deferred"/> and drawn after the rest.</summary>
    public bool collectDeferred;

    /// <summary>The sorting layer and order a layer pass looks for.</summary>
    public string? matchLayer;
    public int matchOrder;

    public bool hasClip;
    public Rect clip;

    public readonly List<Deferred> deferred = [];

    public void Begin(IGraphics graphics, bool collect)
    {
        g = graphics;
        drawing = true;
        skipOverrides = true;
        collectDeferred = collect;
        matchLayer = null;
        matchOrder = 0;
        hasClip = false;
        clip = default;
        deferred.Clear();
    }

    public void Defer(GObject obj, in Matrix3x2 parent, float alpha, float tint)
    {
        deferred.Add(new Deferred
        {
            obj = obj,
            parent = parent,
            alpha = alpha,
            tint = tint,
            hasClip = hasClip,
            clip = clip,
            layer = SortingLayers.IndexOf(obj.sortingLayerName),
            order = obj.sortingLayerOrder,
            seq = deferred.Count,
        });
    }

    /// <summary>Draws what was put aside, by layer rank, then order, then the order met.</summary>
    public void DrawDeferred()
    {
        List<Deferred> list = deferred;
        StableSort.Sort(list, default(ByLayerOrderSeq));
        bool oldSkip = skipOverrides;
        skipOverrides = false;
        for (int i = 0; i < list.Count; i++)
        {
            Deferred d = list[i];
            hasClip = d.hasClip;
            clip = d.clip;
            if (d.hasClip) g.PushClip(d.clip);
            d.obj.Render(this, d.parent, d.alpha, d.tint);
            if (d.hasClip) g.PopClip();
        }
        skipOverrides = oldSkip;
        hasClip = false;
        list.Clear();
    }

    private readonly struct ByLayerOrderSeq : IComparer<Deferred>
    {
        public int Compare(Deferred a, Deferred b)
        {
            int c = a.layer.CompareTo(b.layer);
            if (c != 0) return c;
            c = a.order.CompareTo(b.order);
            return c != 0 ? c : a.seq.CompareTo(b.seq);
        }
    }

    /// <summary>The screen-space bounding box of a local box under a matrix.</summary>
    public static Rect Bounds(in Matrix3x2 m, float w, float h)
    {
        if (m.M12 == 0f && m.M21 == 0f)
        {
            float x0 = m.M31, y0 = m.M32, x1 = m.M31 + (w * m.M11), y1 = m.M32 + (h * m.M22);
            return new Rect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
        }
        Vector2 a = Vector2.Transform(Vector2.Zero, m);
        Vector2 b = Vector2.Transform(new Vector2(w, 0f), m);
        Vector2 c = Vector2.Transform(new Vector2(0f, h), m);
        Vector2 d = Vector2.Transform(new Vector2(w, h), m);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    public static bool Overlaps(in Rect a, in Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    /// <summary>The horizontal and vertical scale a matrix applies.</summary>
    public static Vector2 ScaleOf(in Matrix3x2 m) =>
        new(MathF.Sqrt((m.M11 * m.M11) + (m.M12 * m.M12)), MathF.Sqrt((m.M21 * m.M21) + (m.M22 * m.M22)));

    /// <summary>The clockwise rotation, in degrees, that a matrix applies on screen.</summary>
    public static float RotationOf(in Matrix3x2 m) => m.M12 == 0f && m.M11 >= 0f ? 0f : MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);

    /// <summary>Draws a region of a texture into a local box under a matrix, turned if the matrix turns.</summary>
    public void DrawTexture(ITexture tex, in Rect source, in Matrix3x2 m, float x, float y, float w, float h, Color color)
    {
        if (w == 0f || h == 0f || color.a <= 0f) return;
        Vector2 p = Vector2.Transform(new Vector2(x, y), m);
        if (m.M12 == 0f && m.M21 == 0f)
        {
            float dw = w * m.M11, dh = h * m.M22;
            Rect src = source;
            float dx = p.X, dy = p.Y;
            if (dw < 0f)
            {
                src = new Rect(src.x, src.y, -src.width, src.height);
                dx += dw;
                dw = -dw;
            }
            if (dh < 0f)
            {
                src = new Rect(src.x, src.y, src.width, -src.height);
                dy += dh;
                dh = -dh;
            }
            g.DrawTexture(tex, src, new Rect(dx, dy, dw, dh), Vector2.Zero, 0f, color);
            return;
        }
        Vector2 s = ScaleOf(m);
        g.DrawTexture(tex, source, new Rect(p.X, p.Y, w * s.X, h * s.Y), Vector2.Zero, RotationOf(m), color);
    }

    /// <summary>A colour with the walk's alpha and tint applied.</summary>
    public static Color Apply(Color c, float alpha, float tint) =>
        tint == 1f ? new Color(c.r, c.g, c.b, c.a * alpha) : new Color(c.r * tint, c.g * tint, c.b * tint, c.a * alpha);
}
