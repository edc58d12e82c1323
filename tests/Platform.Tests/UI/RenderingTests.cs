/*
 * Checks what the UI draws and where, by stepping a UITestBed and then reading the draw calls its
 * graphics recorded. The recorded list describes the latest frame, so a change to the scene shows
 * in it only after another bed.Step. Expected rectangles are in screen pixels, which equal design
 * pixels on the bed's default screen and are scaled by GRoot.contentScaleFactor on the others.
 * Later tests count text measurements and allocated bytes instead of looking at positions.
 */
using System.Numerics;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Tests.Support;
using TallyTrail.Platform.UI;
using Xunit;

namespace TallyTrail.Platform.Tests.UI;

public sealed class RenderingTests
{
    /// <summary>
    /// The picture is 8 by 8 pixels, so 8 pixels per unit makes a sprite one world unit wide, with
    /// its pivot in the centre. It loads through Engine.current, so a bed must exist before this is
    /// called.
    /// </summary>
    private static Sprite Dot(float pixelsPerUnit)
    {
        ITexture tex = Engine.current.graphics.LoadTexture(File.ReadAllBytes(Path.Combine(UITestBed.packagePath, "images", "dot.png")))!;
        return new Sprite("dot", tex, new Rect(0f, 0f, 8f, 8f), new Vector2(0.5f, 0.5f), pixelsPerUnit, (0f, 0f, 0f, 0f));
    }

    private static Camera MakeCamera()
    {
        var o = new SceneObject("cam");
        o.transform.position = new Vector3(0f, 0f, -10f);
        Camera cam = o.AddComponent<Camera>();
        // This is half the height of the view in world units. On a screen 1280 pixels high, 1280 /
        // (2 × 6.4) gives 100 pixels per unit, the scale that the world positions below rely on.
        cam.orthographicSize = 6.4f;
        return cam;
    }

    [Theory]
    [InlineData(540, 960, 720f, 1280f, 0.75f)]
    [InlineData(1080, 1920, 720f, 1280f, 1.5f)]
    [InlineData(1280, 720, 2275.56f, 1280f, 0.5625f)]
    [InlineData(720, 1600, 720f, 1600f, 1f)]
    public void The_root_fits_the_whole_design_and_reports_the_screen_in_design_pixels(int sw, int sh, float w, float h, float factor)
    {
        // The design is 720 by 1280 and the factor is the smaller of the two ratios. For 1280 by
        // 720 these are 1.78 and 0.5625, so 0.5625 is taken; the height stays 1280 and the width
        // becomes 1280 / 0.5625 = 2275.56. For 720 by 1600 the factor is 1 and the spare height
        // goes to the root.
        using var bed = new UITestBed(sw, sh);
        Assert.Equal(w, GRoot.inst.width, 1);
        Assert.Equal(h, GRoot.inst.height, 1);
        Assert.Equal(factor, GRoot.contentScaleFactor, 4);
    }

    [Fact]
    public void Components_draw_at_their_declared_places_scaled_to_the_screen()
    {
        using var bed = new UITestBed(540, 960);
        bed.Show("Panel");
        bed.Step();
        List<DrawCall> calls = bed.graphics.calls;
        Assert.Contains(calls, c => c.kind == "rect" && c.rect == new Rect(0f, 0f, 540f, 150f));
        // The background of okBtn: declared at (100, 300) with size 200 by 100, and multiplied by
        // the factor 0.75.
        Assert.Contains(calls, c => c.kind == "texture" && c.rect == new Rect(75f, 225f, 150f, 75f));
        DrawCall ok = bed.graphics.LastText("OK")!;
        // The caption only has to lie inside the button's rectangle, so these ranges hold whatever
        // width the text is measured at.
        Assert.InRange(ok.rect.x, 75f, 225f - ok.rect.width);
        Assert.InRange(ok.rect.y, 225f, 300f - ok.rect.height);
        Assert.Equal(36f * 0.75f, ok.rect.height, 2);
        Assert.Equal(9, bed.graphics.Texts("OK").Count);
        DrawCall score = bed.graphics.LastText("0")!;
        // The score is aligned to the right, so its right edge is fixed: panel at 100, text at 10
        // within it, text width 280, giving 390 × 0.75 = 292.5.
        Assert.Equal((100f + 10f + 280f) * 0.75f, score.rect.xMax, 1);
    }

    [Fact]
    public void A_screen_object_moved_onto_a_sorting_layer_draws_after_the_rest_of_the_UI()
    {
        using var bed = new UITestBed();
        SortingLayers.Define("Top");
        GComponent panel = bed.Show("Panel");
        bed.Step();
        // Position in the list is drawing order, so a smaller index means drawn earlier and
        // therefore underneath. The list is read at each call, so the answer follows the latest
        // step.
        int Index(Predicate<DrawCall> p) => bed.graphics.calls.FindIndex(p);
        bool IsOkBg(DrawCall c) => c.kind == "texture" && c.rect.x == 100f && c.rect.y == 300f;
        Assert.True(Index(c => c.text == "Hello") < Index(IsOkBg));
        panel.GetChild("title")!.SetSortingLayer("Top");
        bed.Step();
        Assert.True(Index(c => c.text == "Hello") > Index(c => c.text == "100"));
        Assert.Equal(9, bed.graphics.Texts("Hello").Count);
    }

    [Fact]
    public void A_world_panel_draws_at_its_transform_and_a_child_on_another_layer_draws_in_that_layers_pass()
    {
        using var bed = new UITestBed();
        // The order of the names is the drawing order: Block is drawn before Top, and both come
        // after objects left on the default layer.
        SortingLayers.Define("Block", "Top");
        MakeCamera();
        var block = new SceneObject("block");
        block.transform.position = new Vector3(1f, 2f, 0f);
        SpriteRenderer sr = block.AddComponent<SpriteRenderer>();
        sr.sprite = Dot(8f);
        sr.sortingLayerName = "Block";
        var num = new SceneObject("num");
        num.transform.SetParent(block.transform, false);
        UIPanel panel = num.AddComponent<UIPanel>();
        panel.packageName = "Test";
        panel.componentName = "Label";
        panel.renderMode = RenderMode.WorldSpace;
        bed.Step(2);

        DrawCall text = bed.graphics.LastText("plain")!;
        // The block at (1, 2) falls at x = 360 + 100 = 460 and y = 640 - 200 = 440, since world y
        // points up and screen y down. The text starts 100 pixels left of that point and 30 above
        // it.
        Assert.Equal(360f, text.rect.x, 1);
        Assert.Equal(410f, text.rect.y, 1);
        int Index(Predicate<DrawCall> p) => bed.graphics.calls.FindIndex(p);
        Assert.True(Index(c => c.text == "plain") < Index(c => c.kind == "texture"));

        // Only the text child changes layer; the panel stays where it was. The text must leave its
        // old pass as well as join the new one, which is why it is counted once below.
        panel.ui!.GetChild("txt")!.SetSortingLayer("Top");
        bed.Step();
        Assert.True(Index(c => c.text == "plain") > Index(c => c.kind == "texture"));
        Assert.Single(bed.graphics.Texts("plain"));

        // This is the panel's own point on the screen, and a press there still does not count as
        // being over the UI.
        bed.Press(new Vector2(460f, 440f));
        Assert.False(Input.pointerOverUI);
    }

    [Fact]
    public void A_hosted_scene_object_draws_at_the_shapes_centre_instead_of_in_the_world_and_only_inside_its_active_mask()
    {
        using var bed = new UITestBed();
        MakeCamera();
        GComponent panel = bed.Show("Panel");
        var preview = new SceneObject("preview");
        preview.transform.localScale = new Vector3(60f, 60f, 1f);
        preview.AddComponent<SpriteRenderer>().sprite = Dot(8f);
        var tail = new SceneObject("tail");
        tail.transform.SetParent(preview.transform, false);
        tail.transform.localPosition = new Vector3(0.5f, 0f, 0f);
        tail.AddComponent<SpriteRenderer>().sprite = Dot(8f);
        bed.Step();
        // Not hosted yet, the preview is drawn by the camera: 60 units at 100 pixels each make it
        // 6000 pixels wide. A width above 1000 is thus the sign of world drawing throughout this
        // test.
        Assert.Contains(bed.graphics.calls, c => c.kind == "texture" && c.rect.width > 1000f);

        var wrapper = new GoWrapper(preview);
        panel.GetChild("host")!.asGraph!.SetNativeObject(wrapper);
        bed.Step();
        List<DrawCall> drawn = bed.graphics.calls.FindAll(c => c.kind == "texture" && c.rect.width == 60f);
        // Inside the host one unit of scale is one design pixel, so each dot is 60 wide. The first
        // is centred on (500, 800); the tail sits half a unit to the right, which the parent's
        // scale of 60 turns into 30 pixels.
        Assert.Equal([new Rect(470f, 770f, 60f, 60f), new Rect(500f, 770f, 60f, 60f)], drawn.ConvertAll(c => c.rect));
        Assert.DoesNotContain(bed.graphics.calls, c => c.kind == "texture" && c.rect.width > 1000f);

        var maskObj = new SceneObject("mask");
        maskObj.transform.localPosition = new Vector3(400f, -700f, 0f);
        maskObj.transform.localScale = new Vector3(1000f, 500f, 1f);
        wrapper.mask = maskObj.AddComponent<UIMask>();
        bed.Step();
        drawn = bed.graphics.calls.FindAll(c => c.kind == "texture" && c.rect.width == 60f);
        Assert.Equal(2, drawn.Count);
        // The mask's position becomes the top left corner of the clip with y negated, and its
        // scale of 1000 by 500 gives a clip of 100 by 50, a tenth of it.
        Assert.All(drawn, c => Assert.Equal(new Rect(400f, 700f, 100f, 50f), c.clip));
        // An inactive mask hides the hosted content entirely; it does not lift the clipping.
        maskObj.SetActive(false);
        bed.Step();
        Assert.DoesNotContain(bed.graphics.calls, c => c.kind == "texture" && c.rect.width == 60f);

        // Clearing the native object gives the preview back to the camera, so it appears at its
        // world size again.
        panel.GetChild("host")!.asGraph!.SetNativeObject(null);
        bed.Step();
        Assert.Contains(bed.graphics.calls, c => c.kind == "texture" && c.rect.width > 1000f);
    }

    [Theory]
    [InlineData(FillType.Scale, 50f, 0f, 100f, 100f)]
    [InlineData(FillType.ScaleFree, 0f, 0f, 200f, 100f)]
    [InlineData(FillType.None, 96f, 46f, 8f, 8f)]
    [InlineData(FillType.Shrink, 96f, 46f, 8f, 8f)]
    [InlineData(FillType.ScaleNoBorder, 0f, -50f, 200f, 200f)]
    [InlineData(FillType.ScaleMatchWidth, 0f, -50f, 200f, 200f)]
    [InlineData(FillType.ScaleMatchHeight, 50f, 0f, 100f, 100f)]
    public void A_loader_fits_a_picture_decoded_from_bytes_into_its_box(FillType fill, float x, float y, float w, float h)
    {
        using var bed = new UITestBed();
        GLoader pic = bed.Show("Panel").GetChild("pic")!.asLoader!;
        pic.fill = fill;
        pic.texture = Engine.current.graphics.LoadTexture(File.ReadAllBytes(Path.Combine(UITestBed.packagePath, "images", "dot.png")));
        // The box is 200 by 100 and the picture 8 by 8. Scale takes the smaller ratio, 12.5,
        // giving 100 by 100 centred at x = 50. ScaleNoBorder takes the larger, 25, giving 200 by
        // 200 that starts at y = -50. Shrink leaves the picture alone because it already fits.
        Assert.Equal(new Rect(x, y, w, h), pic.contentRect);
        bed.Step();
        DrawCall drawn = bed.graphics.calls.Find(c => c.kind == "texture" && c.rect.y >= 600f && c.rect.width == w && c.rect.height == h)!;
        Assert.Equal(new Rect(100f + x, 700f + y, w, h), drawn.rect);
        // A negative y means the picture is taller than the box, so the part outside must be cut
        // off at the box's edges.
        if (y < 0f) Assert.Equal(new Rect(100f, 700f, 200f, 100f), drawn.clip);
    }

    [Fact]
    public void Text_grows_with_auto_size_wraps_at_its_width_and_is_measured_only_when_it_changes()
    {
        using var bed = new UITestBed();
        var grow = new GTextField { autoSize = AutoSizeType.Both };
        grow.text = "12345";
        float five = grow.width;
        grow.SetNumber(42);
        Assert.Equal("42", grow.text);
        Assert.True(grow.width < five);
        Assert.Equal(24f, grow.height);

        var wrap = new GTextField();
        wrap.SetSize(100f, 200f);
        wrap.text = "aaa bbb ccc ddd";
        // Two lines of 24: only two words fit within a width of 100, so the break falls after
        // "bbb".
        Assert.Equal(48f, wrap.textHeight);
        Assert.True(wrap.textWidth <= 100f);

        GRoot.inst.AddChild(grow);
        GRoot.inst.AddChild(wrap);
        bed.Step();
        // Reset after a first drawn frame, so the measuring needed for that frame is not counted.
        // Neither idle frames nor setting the same number again may measure.
        bed.graphics.measureCalls = 0;
        bed.Step(5);
        grow.SetNumber(42);
        bed.Step();
        Assert.Equal(0, bed.graphics.measureCalls);
        grow.SetNumber(43);
        bed.Step();
        Assert.True(bed.graphics.measureCalls > 0);
        Assert.NotNull(bed.graphics.LastText("43"));
        Assert.NotNull(bed.graphics.LastText("ccc ddd"));
    }

    [Fact]
    public void Drawing_and_updating_a_screen_in_steady_state_allocates_nothing()
    {
        using var bed = new UITestBed();
        // The bed's own graphics keep a list of draw calls, which would itself allocate, so a
        // backend that does not record takes its place before anything is shown.
        Engine.current.Install(graphics: new HeadlessGraphics(720, 1280));
        SortingLayers.Define("Block", "Top");
        MakeCamera();
        GComponent panel = bed.Show("Panel");
        GList list = bed.Show("ListScreen").GetChild("list")!.asList!;
        list.itemRenderer = (i, item) => item.text = NumberStrings.Get(i);
        list.numItems = 20;
        list.scrollPane!.SetPosY(300f, false);
        panel.GetTransition("pulse")!.Play();
        GTextField score = panel.GetChildByPath("scorePanel.scoreTxt")!.asTextField!;
        // The timer shows the numbers 0 to 99, so their strings are all asked for here, before
        // allocation is measured.
        for (int i = 0; i < 100; i++) NumberStrings.Get(i);
        int n = 0;
        Timers.inst.Add(0.05f, 0, () => score.SetNumber(n++ % 100));

        var block = new SceneObject("block");
        var num = new SceneObject("num");
        num.transform.SetParent(block.transform, false);
        UIPanel label = num.AddComponent<UIPanel>();
        label.packageName = "Test";
        label.componentName = "Label";
        label.renderMode = RenderMode.WorldSpace;
        bed.Step();
        // Done after a step, when the panel has built its ui.
        label.ui!.GetChild("txt")!.SetSortingLayer("Top");

        Vector2 a = UITestBed.Centre(panel.GetChild("okBtn")!), b = UITestBed.Centre(list.GetChildAt(5));
        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                // The pointer spends ten frames on the button and ten on a list row, so entering
                // and leaving both is part of what must not allocate.
                Vector2 p = i % 20 < 10 ? a : b;
                bed.input.PointerMove(p.X, p.Y);
                bed.Step();
            }
        }
        // These frames let one-time work, such as first use of caches, finish before the measured
        // run.
        Frames(120);
        Assert.Equal(0L, Allocations.Least(() => Frames(240)));
    }

    [Fact]
    public void An_off_screen_walk_of_a_hidden_page_draws_nothing_and_leaves_its_first_showing_no_text_to_measure()
    {
        using var bed = new UITestBed(540, 960);
        bed.Step();
        GComponent panel = bed.Show("Panel");
        // Hidden before any step, so no frame has drawn this panel and its texts have not been
        // measured by drawing.
        panel.visible = false;
        bed.Step();
        Assert.Null(bed.graphics.LastText("OK"));

        bed.graphics.measureCalls = 0;
        // The wrapper passes measuring on to the bed's graphics, which is why the count rises, but
        // drops the drawing, so the list of calls stays empty.
        panel.RenderOffscreen(new DiscardingGraphics(bed.graphics));
        Assert.True(bed.graphics.measureCalls > 0);
        Assert.Empty(bed.graphics.calls);
        Assert.False(panel.visible);
        bed.Step();
        Assert.Null(bed.graphics.LastText("OK"));

        bed.graphics.measureCalls = 0;
        panel.visible = true;
        bed.Step();
        // The first visible frame reuses the sizes found by the off-screen walk.
        Assert.Equal(0, bed.graphics.measureCalls);
        Assert.Equal(9, bed.graphics.Texts("OK").Count);
    }
}
