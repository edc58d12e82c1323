/*
 * Cuts a sprite's source rectangle and its destination at the border lines and draws the resulting
 * grid row by row. Draw converts the borders to screen pixels, shrinks them where the destination
 * is too small, then hands matching source and destination cells to Cell, which passes on those
 * that have an area. A sprite without borders takes one plain stretched draw instead.
 */
using System.Numerics;

namespace TallyTrail.Platform.Rendering;

/// <summary>Draws a sprite nine-sliced into a screen rectangle: corners at a fixed scale, edges and centre stretched.</summary>
public static class NineSlice
{
    /// <summary>Draws sprite into dest (screen pixels, no rotation); borderScale converts texture pixels of the borders to screen pixels.</summary>
    public static void Draw(IGraphics g, Sprite sprite, in Rect dest, float borderScale, Color tint)
    {
        if (sprite.texture == null) return;
        (float l, float t, float r, float b) = sprite.border;
        if (l + r + t + b <= 0f)
        {
            g.DrawTexture(sprite.texture, sprite.rect, dest, Vector2.Zero, 0f, tint);
            return;
        }
        float dl = l * borderScale, dr = r * borderScale, dt = t * borderScale, db = b * borderScale;
        // A destination smaller than its borders shrinks them evenly rather than overlapping.
        if (dl + dr > dest.width && dl + dr > 0f)
        {
            // The axes shrink separately. Borders of 20 and 40 in a width of 30 give k = 0.5, so
            // they become 10 and 20 and the middle column gets no width.
            float k = dest.width / (dl + dr);
            dl *= k;
            dr *= k;
        }
        if (dt + db > dest.height && dt + db > 0f)
        {
            float k = dest.height / (dt + db);
            dt *= k;
            db *= k;
        }
        Rect s = sprite.rect;
        // Cut positions are in texture pixels: a sprite 64 wide at x 0 with side borders of 16 is
        // cut at 0, 16 and 48, giving widths 16, 32 and 16.
        float sx0 = s.x, sx1 = s.x + l, sx2 = s.xMax - r;
        float sy0 = s.y, sy1 = s.y + t, sy2 = s.yMax - b;
        float sw0 = l, sw1 = s.width - l - r, sw2 = r;
        float sh0 = t, sh1 = s.height - t - b, sh2 = b;
        float dx0 = dest.x, dx1 = dest.x + dl, dx2 = dest.xMax - dr;
        float dy0 = dest.y, dy1 = dest.y + dt, dy2 = dest.yMax - db;
        float dw0 = dl, dw1 = dest.width - dl - dr, dw2 = dr;
        float dh0 = dt, dh1 = dest.height - dt - db, dh2 = db;
        ITexture tex = sprite.texture;
        Cell(g, tex, sx0, sy0, sw0, sh0, dx0, dy0, dw0, dh0, tint);
        Cell(g, tex, sx1, sy0, sw1, sh0, dx1, dy0, dw1, dh0, tint);
        Cell(g, tex, sx2, sy0, sw2, sh0, dx2, dy0, dw2, dh0, tint);
        Cell(g, tex, sx0, sy1, sw0, sh1, dx0, dy1, dw0, dh1, tint);
        Cell(g, tex, sx1, sy1, sw1, sh1, dx1, dy1, dw1, dh1, tint);
        Cell(g, tex, sx2, sy1, sw2, sh1, dx2, dy1, dw2, dh1, tint);
        Cell(g, tex, sx0, sy2, sw0, sh2, dx0, dy2, dw0, dh2, tint);
        Cell(g, tex, sx1, sy2, sw1, sh2, dx1, dy2, dw1, dh2, tint);
        Cell(g, tex, sx2, sy2, sw2, sh2, dx2, dy2, dw2, dh2, tint);
    }

    private static void Cell(IGraphics g, ITexture tex, float sx, float sy, float sw, float sh, float dx, float dy, float dw, float dh, Color tint)
    {
        // Empty cells come from a zero border or a fully shrunk middle. Negative sizes, as when
        // borders exceed the sprite, must stop here too, because DrawTexture mirrors a negative
        // source size.
        if (sw <= 0f || sh <= 0f || dw <= 0f || dh <= 0f) return;
        g.DrawTexture(tex, new Rect(sx, sy, sw, sh), new Rect(dx, dy, dw, dh), Vector2.Zero, 0f, tint);
    }
}
