/*
 * Boots the scene in windows from very tall to very wide and compares what the camera, background,
 * UI root and spawner report with the design size. The first test reads one settled frame, the
 * second resizes a running game both ways, and the third plays a long fast run while watching the
 * edges of the view. Camera and spawner are static instances of the harness just booted, so they
 * are fetched after the run has started.
 */
using System.Numerics;
using TallyTrail.Game.Core;
using TallyTrail.Game.Screens;
using TallyTrail.Game.Tests.Screens;
using TallyTrail.Platform;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.UI;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Scene;

/// <summary>The real scene at several window shapes: the course whole, the background to every edge, the UI in proportion, taps exact.</summary>
public sealed class ScreenShapeTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(400, 1000)]
    [InlineData(1000, 1000)]
    [InlineData(2560, 1080)]
    public void Every_shape_shows_the_five_columns_whole_with_the_background_to_every_edge(int w, int h)
    {
        using var h0 = ScreenDriver.NewHarness(w, h);
        h0.BootToMenu();
        h0.StartRun();
        h0.StepSeconds(1f);

        Camera cam = Camera.main!;
        Spawner spawner = Spawner.Instance!;
        float halfCourse = spawner.column * spawner.cellSize.X * 0.5f;
        // orthographicSize is half the view's height, so multiplying by the aspect gives half its
        // width.
        float halfView = cam.orthographicSize * cam.aspect;
        Assert.True(halfView >= halfCourse, $"the view is {2f * halfView} units across, the course {2f * halfCourse}");
        // Never less height than the design: 19.2 units.
        Assert.True(cam.orthographicSize >= 9.6f - 1e-4f);

        SpriteRenderer bg = h0.Get("Background").GetComponent<SpriteRenderer>()!;
        Vector2 size = bg.boundsSize;
        Vector3 c = cam.transform.position, b = bg.transform.position;
        // Edges are compared, not sizes, because a background that is large enough but off centre
        // would still leave one side bare.
        Assert.True(b.X - (size.X / 2f) <= c.X - halfView && b.X + (size.X / 2f) >= c.X + halfView, "the background leaves the sides bare");
        Assert.True(b.Y - (size.Y / 2f) <= c.Y - cam.orthographicSize && b.Y + (size.Y / 2f) >= c.Y + cam.orthographicSize, "the background leaves the top or bottom bare");

        // The UI keeps its design proportions: one scale, the whole 720 × 1280 design on screen.
        float f = GRoot.contentScaleFactor;
        // The smaller ratio wins. At 1280 x 720 that is min(1.78, 0.5625) = 0.5625, which fits the
        // 1280 units of height into exactly 720 pixels and leaves spare width.
        Assert.Equal(MathF.Min(w / 720f, h / 1280f), f, 4);
        Assert.True(GRoot.inst.width >= 720f - 0.01f && GRoot.inst.height >= 1280f - 0.01f);

        // A column's centre on screen maps back to that column's world x exactly.
        Vector2 screen = cam.WorldToScreenPoint(new Vector3(-4f, c.Y, 0f));
        Assert.Equal(-4f, cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f)).X, 3);
    }

    [Fact]
    public void A_window_that_changes_shape_mid_run_is_fitted_again()
    {
        using var h = ScreenDriver.NewHarness();
        h.BootToMenu();
        h.StartRun();
        h.ResizeScreen(1600, 600);
        // The new shape is read only after a few frames, once the camera and background have had
        // time to follow it.
        h.Step(3);
        Camera cam = Camera.main!;
        SpriteRenderer bg = h.Get("Background").GetComponent<SpriteRenderer>()!;
        Assert.Equal(9.6f, cam.orthographicSize, 4);
        // The view is 2 * 9.6 * 1600 / 600 = 51.2 units across here, and the background has to
        // span it.
        Assert.True(bg.boundsSize.X >= 2f * 9.6f * 1600f / 600f - 1e-3f);

        h.ResizeScreen(300, 1200);
        h.Step(3);
        // In this narrow window the width decides. A half height of 9.6 would show only 9.6 * 0.25
        // = 2.4 units to each side, so the camera grows to 5.4 / 0.25 = 21.6.
        Assert.Equal(5.4f, cam.orthographicSize * cam.aspect, 3);
        Assert.True(bg.boundsSize.Y >= 2f * cam.orthographicSize - 1e-3f);
        Assert.Equal(GameState.Run, GameManager.inst!.gameState);
    }

    [Theory]
    [InlineData(500, 1400)]
    [InlineData(400, 1300)]
    [InlineData(300, 1200)]
    [InlineData(720, 1280)]
    public void On_any_shape_the_course_is_made_before_it_shows_and_kept_until_it_has_left(int w, int hgt)
    {
        using var h = ScreenDriver.NewHarness(w, hgt);
        h.BootToMenu();
        h.StartRun();
        // Many balls and a high score give a fast climb that lasts, so lines are made and dropped
        // throughout the loop.
        Snake.inst!.Give(300);
        Player.inst._score = 500;
        Camera cam = Camera.main!;
        Spawner spawner = Spawner.Instance!;
        float unmade = float.NegativeInfinity, droppedInSight = float.NegativeInfinity;
        for (int i = 0; i < 900 && Snake.inst.MainNode != null; i++)
        {
            // The lowest item still listed before the frame; anything listed then and gone after, below the view's
            // top and above its bottom, was dropped while a player could see it.
            var before = new List<(SpawnItem item, float top)>();
            foreach (SpawnItem it in spawner._itemList)
            {
                // Freed items are skipped because they were already gone before this frame. The
                // top is noted now, since the item may no longer hold that position after the
                // step.
                if (!it._isFree) before.Add((it, it.Top));
            }
            h.Step();
            float viewTop = cam.transform.position.Y + cam.orthographicSize;
            float viewBottom = cam.transform.position.Y - cam.orthographicSize;
            unmade = MathF.Max(unmade, viewTop - spawner.LineBottom(spawner.currentLine));
            foreach ((SpawnItem it, float top) in before)
            {
                // An item counts only if it left the list during this step, with its top above the
                // view's bottom and less than a unit above spawner.Bottom. The last condition
                // leaves out whatever is removed higher up.
                if (!spawner._itemList.Contains(it) && top < spawner.Bottom + 1f && top > viewBottom) droppedInSight = MathF.Max(droppedInSight, top - viewBottom);
            }
        }
        Assert.True(unmade < 0.25f, $"at {w} x {hgt} the view showed {unmade} units of course not made yet");
        // Only positive distances are recorded, so passing means that nothing was: the value is
        // still negative infinity.
        Assert.True(droppedInSight < 0f, $"at {w} x {hgt} an item was dropped {droppedInSight} units above the view's bottom");
    }
}
