using System.Numerics;
using TallyTrail.Platform;
using TallyTrail.Platform.Rendering;

namespace TallyTrail.Game.Core;

/// <summary>
/// A light outline behind every ball of the snake when its skin is one of the dark ones, so the snake keeps at least
/// 3:1 against the course's navy whatever it wears. Drawn beneath all the balls, the circles join into one outline
/// round the whole chain.
/// </summary>
public sealed class SnakeOutline : WorldDrawable
{
    /// <summary>The outline's colour: about 10:1 against the course's background.</summary>
    public static readonly Color outlineColor = new(0.79f, 0.82f, 1f, 1f);

    /// <summary>The outline's radius as a multiple of a ball's.</summary>
    public const float radiusScale = 1.2f;

    // The skins whose main colour falls below 4.5:1 on the course's background (the galaxy, cobalt, violet and
    // grape families): below 3:1 or near it once their shading darkens the edges.
    private static readonly int[] s_outlined = [22, 23, 24, 25, 26, 27, 28, 29, 30, 43, 44, 45];

    /// <summary>Whether a skin is drawn with the outline.</summary>
    public static bool IsOutlined(int skinId) => Array.IndexOf(s_outlined, skinId) >= 0;

    /// <inheritdoc/>
    public override void Draw(IGraphics g, Camera camera)
    {
        Snake? snake = Snake.inst;
        if (snake == null || snake._nodes.Count == 0 || !IsOutlined(ModelManager.inst?.selectedSkinId ?? 0)) return;
        for (int i = 0; i < snake._nodes.Count; i++)
        {
            SnakeNode n = snake._nodes[i];
            if (!n.sceneObject.activeInHierarchy) continue;
            Vector3 p = n._transform.position;
            Vector2 screen = camera.WorldToScreenPoint(p);
            g.FillCircle(screen, n.WorldRadius * radiusScale * camera.pixelsPerUnitX, outlineColor);
        }
    }
}
