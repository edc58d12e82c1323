using System.Numerics;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Platform.UI;

/// <summary>
/// A rectangle that clips hosted scene objects (see <see cref="GoWrapper.mask"/>). Its transform is read in the
/// root's design pixels with y up, as a UI camera's space would be: the local position is the rectangle's
/// top-left corner (x, −y) and the local scale multiplies <see cref="baseSize"/>. With the default base size of
/// 0.1 design pixels, a mask at (p.x, −p.y) scaled by (w × 10, h × 10) covers the box at p of size w × h.
/// </summary>
public sealed class UIMask : Behaviour
{
    /// <summary>The rectangle's size at scale 1, in design pixels.</summary>
    public Vector2 baseSize = new(0.1f, 0.1f);

    /// <summary>The clipping rectangle in the root's design pixels (y down).</summary>
    public Rect rootRect
    {
        get
        {
            Vector3 p = transform.localPosition;
            Vector3 s = transform.localScale;
            return new Rect(p.X, -p.Y, MathF.Abs(s.X * baseSize.X), MathF.Abs(s.Y * baseSize.Y));
        }
    }
}
