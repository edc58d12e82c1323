/*
 * Checks what linecasts and overlap queries return for known shapes, and how masks, triggers,
 * disabled colliders and moved transforms change the answer. Colliders come from the PhysicsScene
 * helpers and most tests query them without running a step, so a new or switched collider must be
 * visible at once. A transform moved by code is the exception and needs a sync first. The query
 * switches are static properties on Physics2D, so setting one affects every later query in that
 * test.
 */
using System.Numerics;
using TallyTrail.Platform.Physics;
using TallyTrail.Platform.Tests.Support;
using Xunit;
using static TallyTrail.Platform.Tests.Physics.PhysicsScene;

namespace TallyTrail.Platform.Tests.Physics;

public sealed class QueryTests : IDisposable
{
    private const int blocks = 8, bars = 9, food = 10;

    private readonly PlatformWorld _world = new();

    public void Dispose() => _world.Dispose();

    // Two unit boxes on the x axis: "Near" (layer 8) spans x 1.5..2.5, "Far" (layer 9) spans 4.5..5.5.
    private static void TwoBoxes()
    {
        Box("Near", new Vector2(2f, 0f), Vector2.One, blocks);
        Box("Far", new Vector2(5f, 0f), Vector2.One, bars);
    }

    /// <summary>
    /// The line starts at x 0 and is 10 long, so the hit's x is also its distance, and its fraction
    /// is a tenth of that: 1.5 gives 0.15. Masking out "Near" lets the line pass through to "Far".
    /// With no match the hit has a null collider and converts to false.
    /// </summary>
    [Theory]
    [InlineData(Physics2D.AllLayers, "Near", 1.5f)]
    [InlineData(1 << bars, "Far", 4.5f)]
    [InlineData((1 << bars) | (1 << blocks), "Near", 1.5f)]
    [InlineData(1 << food, null, 0f)]
    public void A_linecast_gives_the_nearest_hit_on_the_mask(int mask, string? expected, float hitX)
    {
        TwoBoxes();

        RaycastHit2D hit = Physics2D.Linecast(Vector2.Zero, new Vector2(10f, 0f), mask);

        Assert.Equal(expected, hit.collider?.name);
        Assert.Equal(expected != null, (bool)hit);
        if (expected == null) return;
        Assert.Equal(hitX, hit.point.X, 3);
        Assert.Equal(new Vector2(-1f, 0f), hit.normal);
        Assert.Equal(hitX, hit.distance, 3);
        Assert.Equal(hitX / 10f, hit.fraction, 4);
    }

    [Fact]
    public void A_linecast_that_ends_short_of_a_collider_misses_it()
    {
        TwoBoxes();

        // The near face is at x 1.5, so ends at 1.4 and 1.6 bracket it.
        Assert.False(Physics2D.Linecast(Vector2.Zero, new Vector2(1.4f, 0f)));
        Assert.True(Physics2D.Linecast(Vector2.Zero, new Vector2(1.6f, 0f)));
    }

    [Fact]
    public void A_linecast_starting_inside_a_collider_hits_it_at_distance_zero_unless_switched_off()
    {
        TwoBoxes();

        RaycastHit2D inside = Physics2D.Linecast(new Vector2(2f, 0f), new Vector2(10f, 0f));
        Physics2D.queriesStartInColliders = false;
        RaycastHit2D past = Physics2D.Linecast(new Vector2(2f, 0f), new Vector2(10f, 0f));

        Assert.Equal("Near", inside.collider?.name);
        Assert.Equal(0f, inside.distance);
        // A start inside has no entry face, yet the normal still points back against the line's
        // direction.
        Assert.Equal(new Vector2(-1f, 0f), inside.normal);
        Assert.Equal("Far", past.collider?.name);
    }

    // A 2 x 2 box at the origin. The corner cases lie inside the circle's bounding box but outside the
    // circle, which a box-only test would get wrong.
    [Theory]
    [InlineData(0f, 0f, 0.1f, true)]
    [InlineData(1.2f, 0f, 0.25f, true)]
    [InlineData(1.3f, 0f, 0.25f, false)]
    [InlineData(1.15f, 1.15f, 0.25f, true)]
    [InlineData(1.2f, 1.2f, 0.25f, false)]
    [InlineData(-1.2f, -1.2f, 0.3f, true)]
    public void A_circle_overlap_follows_the_box_exactly(float x, float y, float radius, bool hits)
    {
        // The box reaches 1 on each axis. At (1.15, 1.15) the corner is 0.15 x √2 ≈ 0.21 away,
        // within 0.25; at (1.2, 1.2) it is about 0.28, which misses with 0.25 but hits with 0.3.
        Box("Block", Vector2.Zero, new Vector2(2f, 2f), blocks);

        Assert.Equal(hits, Physics2D.OverlapCircle(new Vector2(x, y), radius, 1 << blocks) != null);
    }

    [Theory]
    [InlineData(0.74f, true)]
    [InlineData(0.76f, false)]
    public void A_circle_overlap_against_a_circle_compares_the_sum_of_radii(float distance, bool hits)
    {
        // The radii add up to 0.5 + 0.25 = 0.75, and the two rows lie 0.01 on either side of it.
        Ball("Ball", Vector2.Zero, 0.5f);

        Assert.Equal(hits, Physics2D.OverlapCircle(new Vector2(distance, 0f), 0.25f) != null);
    }

    [Fact]
    public void The_non_allocating_overlap_fills_what_fits_and_respects_the_mask()
    {
        Box("A", new Vector2(-1f, 0f), Vector2.One, blocks);
        Box("B", new Vector2(0f, 0f), Vector2.One, blocks);
        Box("C", new Vector2(1f, 0f), Vector2.One, bars);
        var two = new Collider2D[2];
        var many = new Collider2D[8];

        // All three boxes are in reach, but the result counts the colliders written, not those
        // found, so a two-slot array gives 2.
        Assert.Equal(2, Physics2D.OverlapCircleNonAlloc(Vector2.Zero, 1f, two));
        Assert.Equal(3, Physics2D.OverlapCircleNonAlloc(Vector2.Zero, 1f, many));
        Assert.Equal(2, Physics2D.OverlapCircleNonAlloc(Vector2.Zero, 1f, many, 1 << blocks));
        // Only the first two slots belong to the last call, which may fill them in either order;
        // hence Take and the sort.
        Assert.Equal(["A", "B"], many.Take(2).Select(c => c.name).Order());
    }

    [Fact]
    public void Queries_hit_triggers_unless_told_not_to_and_skip_switched_off_colliders()
    {
        BoxCollider2D trigger = Box("Food", Vector2.Zero, Vector2.One, food, trigger: true);

        Assert.Same(trigger, Physics2D.OverlapCircle(Vector2.Zero, 0.1f));
        Physics2D.queriesHitTriggers = false;
        Assert.Null(Physics2D.OverlapCircle(Vector2.Zero, 0.1f));
        Physics2D.queriesHitTriggers = true;
        trigger.enabled = false;
        Assert.Null(Physics2D.OverlapCircle(Vector2.Zero, 0.1f));
        // The collider is enabled again first, so the inactive object alone explains the miss
        // below.
        trigger.enabled = true;
        trigger.sceneObject.SetActive(false);
        Assert.Null(Physics2D.Linecast(new Vector2(-2f, 0f), new Vector2(2f, 0f)).collider);
    }

    [Fact]
    public void Queries_see_a_collider_moved_by_code_after_the_next_step_or_a_sync()
    {
        BoxCollider2D box = Box("Block", Vector2.Zero, Vector2.One);
        box.transform.position = new Vector3(10f, 0f, 0f);

        // The query still answers from the old place, because setting the transform does not move
        // the collider by itself.
        Assert.Same(box, Physics2D.OverlapPoint(Vector2.Zero));
        Physics2D.SyncTransforms();
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(10f, 0f)));
    }
}
