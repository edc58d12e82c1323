using System.Numerics;

namespace TallyTrail.Game.Core;

/// <summary>
/// How the snake records where its head has been and lays its following balls along that trail at a fixed
/// spacing. Positions are world positions; index 0 of the trail is the head.
/// </summary>
public static class SnakeTrail
{
    /// <summary>
    /// Moves trail point 0 to the head and records a new point once the head is resolution away from the last
    /// recorded one (a trail of one point gets a copy). Does nothing to an empty trail.
    /// </summary>
    public static void RecordHead(TrailBuffer trail, Vector3 head, float resolution)
    {
        if (trail.Count == 0) return;
        trail[0] = head;
        Grow(trail, resolution);
    }

    private static void Grow(TrailBuffer trail, float resolution)
    {
        if (trail.Count == 1) trail.Add(trail[0]);
        else if (Vector3.DistanceSquared(trail[0], trail[1]) >= resolution * resolution) trail.DuplicateFront();
    }

    /// <summary>
    /// Places balls 1 to count − 1 along the trail, spacing apart, into positions (position 0, the head, is not
    /// touched). Balls the trail is too short for stand at its last point. When every ball found a place, the
    /// points behind the last ball's segment are dropped.
    /// </summary>
    public static void LayoutFollowers(TrailBuffer trail, int count, float spacing, Vector3[] positions)
    {
        int points = trail.Count;
        if (points == 0) return;
        float c = spacing;
        int k = 1;
        int i = 0;
        while (i + 1 < points && k < count)
        {
            Vector3 a = trail[i];
            Vector3 b = trail[i + 1];
            float len = Vector3.Distance(a, b);
            if (len == 0f)
            {
                i++;
                continue;
            }
            Vector3 u = (b - a) / len;
            while (c <= len && k < count)
            {
                a += u * c;
                positions[k++] = a;
                len -= c;
                c = spacing;
            }
            c -= len;
            i++;
        }
        if (k >= count)
        {
            trail.KeepThrough(i);
            return;
        }
        Vector3 last = trail[points - 1];
        for (; k < count; k++) positions[k] = last;
    }

    /// <summary>
    /// After the head ball at lostHead was lost and the ball at newHead took its place: drops the trail points
    /// ahead of the new head but the last one, restarts the trail at the new head's height in the lost ball's
    /// column, and records as the head would.
    /// </summary>
    public static void RestartAfterLoss(TrailBuffer trail, Vector3 lostHead, Vector3 newHead, float resolution)
    {
        if (trail.Count == 0) trail.Add(newHead);
        Vector3 f = lostHead - newHead;
        f = f.LengthSquared() > 0f ? Vector3.Normalize(f) : Vector3.UnitY;
        int m = trail.Count;
        for (int q = 0; q < trail.Count; q++)
        {
            if (Vector3.Dot(newHead - trail[q], f) >= 0f)
            {
                m = q;
                break;
            }
        }
        if (m > 1) trail.RemoveFirst(m - 1);
        trail[0] = new Vector3(lostHead.X, newHead.Y, newHead.Z);
        Grow(trail, resolution);
    }
}
