using System.Numerics;
using TallyTrail.Platform;
using TallyTrail.Platform.Rendering;

namespace TallyTrail.Game.Ghost;

/// <summary>
/// Draws the racing ghost in the player's world, through the player's camera, beneath the player's snake: its balls
/// as translucent discs of the ghost's own colour and its head brighter with a light core, so it reads apart from
/// any skin. It only reads what the ghost copied out; it has no body and touches nothing.
/// </summary>
public sealed class GhostSnake : WorldDrawable
{
    /// <summary>The ghost's colour: a pale cyan no skin wears.</summary>
    public static readonly Color ghostColor = new(0.55f, 0.93f, 1f, 1f);

    /// <summary>The body's opacity at full show.</summary>
    public const float bodyAlpha = 0.4f;

    /// <summary>The head's opacity at full show.</summary>
    public const float headAlpha = 0.7f;

    private GhostRace? _race;

    /// <inheritdoc/>
    protected override void Start() => _race = GhostRace.current;

    /// <inheritdoc/>
    public override void Draw(IGraphics g, Camera camera)
    {
        if (_race?.ghost is not { } ghost || _race.alpha <= 0f) return;
        ReadOnlySpan<Vector2> balls = ghost.balls;
        if (balls.Length == 0) return;
        float r = ghost.ballRadius * camera.pixelsPerUnitX;
        float a = _race.alpha;
        Color body = ghostColor.WithAlpha(bodyAlpha * a);
        // The tail first, so the head lies on top of the ball behind it.
        for (int i = balls.Length - 1; i >= 1; i--)
        {
            Vector2 s = camera.WorldToScreenPoint(new Vector3(balls[i], 0f));
            if (s.Y + r < 0f || s.Y - r > g.height) continue;
            g.FillCircle(s, r, body);
        }
        Vector2 head = camera.WorldToScreenPoint(new Vector3(balls[0], 0f));
        g.FillCircle(head, r * 1.08f, ghostColor.WithAlpha(headAlpha * a));
        g.FillCircle(head, r * 0.45f, Color.white.WithAlpha(0.7f * a));
    }
}
