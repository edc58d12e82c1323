/*
 * Tests the behaviours that fit cameras, sprites and scaled objects to the screen: CameraAutoSize,
 * MultiResolution, Camera3DScale, FullScreenSprite and UiAutoScale2DScene. A test sets the size
 * the harness's input reports, builds a small scene by hand, steps a frame so that the behaviours
 * fit themselves, and compares the result with numbers worked out from the screen's shape. Some
 * then change the size again and step two frames to see the refit. The sizes mix portrait,
 * landscape and square, because most formulas depend on width divided by height and not on pixels.
 */
using System.Numerics;
using TallyTrail.Framework.Engine;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.UI;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Framework.Tests.Utils;

/// <summary>The five screen-fitting behaviours at several screen sizes and shapes, and their refitting when the window changes.</summary>
public sealed class ScreenFittingTests : IDisposable
{
    private readonly GameHarness _h = new(new HarnessOptions { registerGame = false, scene = null });

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Changes what the input reports and nothing more; a frame has to run before the behaviours
    /// act on the new size.
    /// </summary>
    private void ScreenIs(int w, int h)
    {
        _h.input.screenWidth = w;
        _h.input.screenHeight = h;
    }

    private static Camera NewCamera(float size)
    {
        Camera cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.orthographicSize = size;
        return cam;
    }

    /// <summary>
    /// The design is 6.4 units wide and the size is half the view's height, so size = 6.4 × h / w /
    /// 2. At 1080 × 1920 that is 5.6889, at 1920 × 1080 it is 1.8.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 5.6889f)]
    [InlineData(1920, 1080, 1.8f)]
    [InlineData(1000, 1000, 3.2f)]
    public void CameraAutoSize_always_shows_its_design_width_across(int w, int h, float size)
    {
        ScreenIs(w, h);
        // This fit happens while the component is being added, with no step before the asserts, so
        // the new screen size has to be in place one frame earlier.
        _h.Step();
        var o = new SceneObject("Camera");
        Camera cam = o.AddComponent<Camera>();
        cam.orthographicSize = 5f;
        CameraAutoSize fit = o.AddComponent<CameraAutoSize>();
        Assert.Equal(size, cam.orthographicSize, 3);
        // cameraWidth keeps the width from before the fit, taken from the size of 5 set above:
        // 5.625 at 1080 × 1920.
        Assert.Equal(2f * 5f * w / h, fit.cameraWidth, 3);
        Assert.Equal(6.4f, 2f * cam.orthographicSize * cam.aspect, 3);
    }

    /// <summary>
    /// The factor is the screen's shape divided by that of the 480 × 800 design, 0.6. At 1080 ×
    /// 1920 it is 0.5625 / 0.6 = 0.9375.
    /// </summary>
    [Theory]
    [InlineData(480, 800, 1f)]
    [InlineData(1080, 1920, 0.9375f)]
    [InlineData(1280, 720, 2.962963f)]
    public void MultiResolution_stretches_only_the_width_by_the_shape_against_the_design(int w, int h, float factor)
    {
        ScreenIs(w, h);
        var o = new SceneObject("Stretched");
        o.transform.localScale = new Vector3(2f, 3f, 5f);
        MultiResolution m = o.AddComponent<MultiResolution>();
        _h.Step();
        Assert.Same(o.transform, m.m_tranform);
        Assert.Equal(factor, m.percentScale, 4);
        Assert.Equal(2f * factor, o.transform.localScale.X, 4);
        // The height's scale is kept, but the depth's scale becomes 1 whatever the scene had, here
        // 5.
        Assert.Equal((3f, 1f), (o.transform.localScale.Y, o.transform.localScale.Z));
        if (factor == 1f) Assert.Equal(2f, o.transform.localScale.X);

        // Refitting after a resize starts again from the scene's scale: no compounding.
        ScreenIs(480, 800);
        _h.Step(2);
        Assert.Equal(new Vector3(2f, 3f, 1f), o.transform.localScale);
    }

    /// <summary>
    /// Screens narrower than 720 × 1280 enlarge the view by design shape over screen shape: 1080 ×
    /// 2160 gives 0.5625 / 0.5 = 1.125, so 6.4 becomes 7.2 and 60 degrees become 67.5. Wider
    /// screens keep the initial values.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 6.4f, 60f)]
    [InlineData(1080, 2160, 7.2f, 67.5f)]
    [InlineData(1920, 1080, 6.4f, 60f)]
    [InlineData(720, 1280, 6.4f, 60f)]
    [InlineData(600, 1600, 9.6f, 90f)]
    public void Camera3DScale_keeps_the_design_width_visible_on_narrower_screens(int w, int h, float size, float fov)
    {
        ScreenIs(w, h);
        Camera ortho = NewCamera(1f);
        // Covers both ways to reach a camera: this one has no myCamera set and finds the camera on
        // its own object, while the second sits on another object and is pointed at its camera.
        // The second gets no design size, so the expected angles also rely on its defaults having
        // the same shape.
        Camera3DScale a = ortho.sceneObject.AddComponent<Camera3DScale>();
        a.designWidth = 720f;
        a.designHeight = 1280f;
        a.initOrthographicSize = 6.4f;
        var other = new SceneObject("Pointer");
        Camera pointedAt = NewCamera(1f);
        Camera3DScale b = other.AddComponent<Camera3DScale>();
        b.isOrthographic = false;
        b.myCamera = pointedAt;
        b.initFieldOfView = 60f;
        _h.Step();
        Assert.Equal(size, ortho.orthographicSize, 3);
        Assert.Same(ortho, a.myCamera);
        Assert.Equal(fov, pointedAt.fieldOfView, 3);
        Assert.Equal(1f, pointedAt.orthographicSize);
        // The design's 720 × 1280 picture at 6.4 is 7.2 units across; that width always fits.
        Assert.True(2f * ortho.orthographicSize * ortho.aspect >= 7.2f - 1e-3f);
    }

    public static TheoryData<int, int, bool> Shapes => new()
    {
        { 540, 960, true },
        { 720, 1280, true },
        { 1280, 720, true },
        { 1000, 1000, true },
        { 400, 1600, true },
        { 2560, 600, true },
        { 540, 960, false },
        { 1280, 720, false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void FullScreenSprite_fills_the_view_to_every_edge_centred_on_its_camera(int w, int h, bool isRatio)
    {
        ScreenIs(w, h);
        Camera cam = NewCamera(9.6f);
        // Moved off the origin, so that a background centred on the world instead of on its camera
        // would fail.
        cam.transform.position = new Vector3(0f, -2.1f, -10f);
        var bg = new SceneObject("Background");
        bg.transform.SetParent(cam.transform, false);
        SpriteRenderer r = bg.AddComponent<SpriteRenderer>();
        // A square picture of 8 × 8 units, as the starfield is.
        r.sprite = new Sprite("square", null, new Rect(0, 0, 512, 512), new Vector2(0.5f, 0.5f), 64f, (0, 0, 0, 0));
        FullScreenSprite fit = bg.AddComponent<FullScreenSprite>();
        fit.isRatio = isRatio;
        fit._camera = cam;
        _h.Step();

        // The view is 19.2 high and as wide as the shape demands: 10.8 at 540 × 960. With isRatio
        // the square picture grows to the longer side, 19.2 × 19.2; without it the picture is
        // stretched to 10.8 × 19.2.
        float vx = 2f * 9.6f * w / h, vy = 2f * 9.6f;
        Vector2 size = r.boundsSize;
        Assert.Equal(9.6f, fit.cameraSize);
        Assert.True(size.X >= vx - 1e-3f && size.Y >= vy - 1e-3f, $"{size} does not cover {vx} × {vy}");
        if (isRatio)
        {
            Assert.Equal(size.X, size.Y, 3);
            Assert.Equal(MathF.Max(vx, vy), size.X, 3);
        }
        else
        {
            Assert.Equal(new Vector2(vx, vy), size, new Vector2Comparer(1e-3f));
        }
        Assert.Equal(cam.transform.position.X, bg.transform.position.X, 4);
        Assert.Equal(cam.transform.position.Y, bg.transform.position.Y, 4);

        // Turned on its side the window is filled again.
        ScreenIs(h, w);
        _h.Step(2);
        size = r.boundsSize;
        Assert.True(size.X >= (2f * 9.6f * h / w) - 1e-3f && size.Y >= vy - 1e-3f);
    }

    [Fact]
    public void FullScreenSprite_on_a_portrait_screen_scales_to_the_views_height()
    {
        ScreenIs(540, 960);
        Camera cam = NewCamera(5f);
        var bg = new SceneObject("Wide");
        SpriteRenderer r = bg.AddComponent<SpriteRenderer>();
        // The picture is 4 × 1 units, so filling a view 10 units high takes a scale of 10. The
        // width gets the same factor, which keeps the proportions, and the depth's scale ends up
        // as 0.
        r.sprite = new Sprite("wide", null, new Rect(0, 0, 400, 100), new Vector2(0.5f, 0.5f), 100f, (0, 0, 0, 0));
        FullScreenSprite fit = bg.AddComponent<FullScreenSprite>();
        fit._camera = cam;
        _h.Step();
        Assert.Equal(10f, r.boundsSize.Y, 3);
        Assert.Equal(new Vector3(10f, 10f, 0f), bg.transform.localScale);
    }

    [Fact]
    public void UiAutoScale2DScene_gives_the_main_camera_the_designs_proportions_and_says_so()
    {
        ScreenIs(1280, 720);
        Camera cam = NewCamera(5f);
        var ui = new SceneObject("UI");
        UIContentScaler scaler = ui.AddComponent<UIContentScaler>();
        scaler.designResolutionX = 720;
        scaler.designResolutionY = 1280;
        ui.AddComponent<UiAutoScale2DScene>();
        // The AutoScale lines are expected with debug logging off, so they must not depend on that
        // switch.
        LG.Debug = false;
        _h.Step();
        Assert.Equal(0.5625f, cam.aspect, 5);
        Assert.Contains("I: AutoScale:" + (1280f / 720f).ToString(System.Globalization.CultureInfo.InvariantCulture), _h.log);
        Assert.Contains("I: AutoScale:0.5625", _h.log);
        // The view keeps its height and is stretched across the picture: both corners map to the picture's corners.
        Vector3 right = cam.ScreenToWorldPoint(new Vector3(1280f, 360f, 0f));
        // Half the height times the forced shape is 5 × 0.5625 = 2.8125, and that point lands on
        // the screen's right edge at 1280. ResetAspect then returns the camera to the screen's own
        // shape.
        Assert.Equal(5f * 0.5625f, right.X, 3);
        Assert.Equal(1280f, cam.WorldToScreenPoint(right).X, 2);
        cam.ResetAspect();
        Assert.Equal(1280f / 720f, cam.aspect, 4);
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;

        /// <summary>
        /// Values that compare equal must share a hash code. Equality within a tolerance allows no
        /// finer hash from the coordinates, so one constant serves for every vector.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
