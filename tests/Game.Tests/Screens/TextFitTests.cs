using System.Numerics;
using TallyTrail.Framework.Utils;
using TallyTrail.Game.Screens;
using TallyTrail.Platform;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.UI;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Screens;

/// <summary>
/// Every text of every component of the UI package, in every language, measured with the bundled fonts' own
/// metrics (as the window measures them): it fits its box, stays readable, and does not run into a sibling's text.
/// </summary>
public sealed class TextFitTests
{
    public static readonly TheoryData<string> codes = new() { "en", "zh", "tw", "fr", "de", "ja", "ko", "ru" };

    // The smallest a text may be drawn, in design pixels: at 1280 x 720 (0.5625 picture pixels to one) the bundled
    // faces' capitals and digits (0.70 of the size) then stand 12 pixels tall, as at 1280 x 800 with room to spare.
    private const float MinDrawnSize = 12f / (0.70f * (720f / 1280f));

    private const float Slack = 0.5f;

    private readonly record struct Placed(GTextField Field, Vector2 Min, Vector2 Max);

    private static Placed Place(GTextField tf)
    {
        float w = tf.textWidth, h = tf.textHeight;
        float ow = tf.drawnOutline * tf.shrinkFactor;
        float x0 = tf.align switch
        {
            AlignType.Center => (tf.width - w) * 0.5f,
            AlignType.Right => tf.width - w - ow,
            _ => ow,
        };
        float y0 = tf.verticalAlign switch
        {
            VertAlignType.Middle => (tf.height - h) * 0.5f,
            VertAlignType.Bottom => tf.height - h - ow,
            _ => ow,
        };
        // The line boxes: an outline is drawn within the lines' spacing, so it is left out here.
        Vector2 a = tf.LocalToRoot(new Vector2(x0, y0)), b = tf.LocalToRoot(new Vector2(x0 + w, y0 + h));
        return new Placed(tf, Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private static string PathOf(GObject o)
    {
        var parts = new List<string>();
        for (GObject? p = o; p != null && p is not GRoot; p = p.parent) parts.Add(p.name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    // The straight middle of a ribbon (a nine-sliced picture whose caps are its rounded ends) in root coordinates:
    // the caps are drawn at their size, shrunk evenly when the picture is narrower than both, as the renderer draws
    // them. Panels (caps small beside their height) and buttons' own backgrounds are left to the box checks.
    private static (float min, float max, Vector2 a, Vector2 b)? InnerSpan(GImage img)
    {
        if (img.sprite is not { } sp || !img.visible || img.parent is GButton) return null;
        (float l, _, float r, _) = sp.border;
        if (l + r <= 0f || MathF.Min(l, r) < 0.4f * img.height) return null;
        if (l + r > img.width)
        {
            float k = img.width / (l + r);
            l *= k;
            r *= k;
        }
        Vector2 a = img.LocalToRoot(Vector2.Zero), b = img.LocalToRoot(new Vector2(img.width, img.height));
        Vector2 lo = Vector2.Min(a, b), hi = Vector2.Max(a, b);
        float sx = (hi.X - lo.X) / MathF.Max(1f, img.width);
        return (lo.X + l * sx, hi.X - r * sx, lo, hi);
    }

    private static void Walk(GComponent c, List<string> faults)
    {
        var texts = new List<Placed>();
        var spans = new List<(GImage img, float min, float max, Vector2 a, Vector2 b)>();
        for (int i = 0; i < c.numChildren; i++)
        {
            if (c.GetChildAt(i) is GImage img && InnerSpan(img) is { } span) spans.Add((img, span.min, span.max, span.a, span.b));
        }
        for (int i = 0; i < c.numChildren; i++)
        {
            GObject child = c.GetChildAt(i);
            if (child is GTextField tf)
            {
                // A hidden text holds data (a promoted app's package name), never a label.
                if (string.IsNullOrEmpty(tf.text) || !tf.visible) continue;
                tf.EnsureLayout();
                string where = $"{PathOf(tf)} \"{tf.text}\"";
                if (tf.autoSize != AutoSizeType.Both)
                {
                    float pad = 2f * tf.drawnOutline * tf.shrinkFactor;
                    if (tf.textWidth + pad > tf.width + Slack) faults.Add($"{where}: {tf.textWidth + pad:0.#} wide in a box of {tf.width:0.#}");
                    if (tf.textHeight > tf.height + Slack) faults.Add($"{where}: {tf.textHeight:0.#} tall in a box of {tf.height:0.#}");
                }
                float drawn = tf.fontSize * tf.shrinkFactor;
                if (drawn < MinDrawnSize - 0.01f) faults.Add($"{where}: drawn at {drawn:0.#} px, under {MinDrawnSize:0.#}");
                // A text drawn on a sliced picture stays off its rounded caps.
                Placed at = Place(tf);
                Vector2 mid = (at.Min + at.Max) * 0.5f;
                foreach ((GImage img, float min, float max, Vector2 a, Vector2 b) in spans)
                {
                    if (mid.X < a.X || mid.X > b.X || mid.Y < a.Y || mid.Y > b.Y) continue;
                    float pad = tf.drawnOutline * tf.shrinkFactor;
                    if (at.Min.X - pad < min - Slack || at.Max.X + pad > max + Slack)
                        faults.Add($"{where}: {at.Max.X - at.Min.X + 2f * pad:0.#} wide on {PathOf(img)}, whose straight part is {max - min:0.#}");
                }
                // Texts on another page of a controller are never on screen beside these.
                if (tf.internalVisible) texts.Add(at);
            }
            else if (child is GComponent sub)
            {
                Walk(sub, faults);
            }
        }
        for (int i = 0; i < texts.Count; i++)
        {
            for (int k = i + 1; k < texts.Count; k++)
            {
                Placed a = texts[i], b = texts[k];
                float ox = MathF.Min(a.Max.X, b.Max.X) - MathF.Max(a.Min.X, b.Min.X);
                float oy = MathF.Min(a.Max.Y, b.Max.Y) - MathF.Max(a.Min.Y, b.Min.Y);
                if (ox > 1f && oy > 1f) faults.Add($"{PathOf(a.Field)} \"{a.Field.text}\" runs into {PathOf(b.Field)} \"{b.Field.text}\"");
            }
        }
    }

    [Theory]
    [MemberData(nameof(codes))]
    public void Every_text_of_every_component_fits_its_box_in_every_language(string code)
    {
        using var h = ScreenDriver.NewHarness();
        h.graphics.measurer = new FontMetricsMeasurer();
        h.BootToMenu();
        Lang.SetSystemLanguage(code);
        Assert.Equal(code, Lang.language);

        var faults = new List<string>();
        int components = 0;
        foreach (UIPackage package in UIPackage.GetPackages())
        {
            foreach (PackageItem item in package.items)
            {
                if (item.type != PackageItemType.Component) continue;
                GObject? made = UIPackage.CreateObject(package.name, item.name);
                if (made is not GComponent com) continue;
                components++;
                UiUtils.ApplyLanguageFont(com);
                Walk(com, faults);
                // Every page of the component's controllers, each laid out as it shows.
                foreach (Controller controller in com.controllers)
                {
                    int first = controller.selectedIndex;
                    for (int page = 0; page < controller.pageCount; page++)
                    {
                        if (page == first) continue;
                        controller.selectedIndex = page;
                        Walk(com, faults);
                    }
                    controller.selectedIndex = first;
                }
                com.Dispose();
            }
        }
        Assert.True(components >= 10, "the package's components were not found");
        Assert.True(faults.Count == 0, code + ":\n" + string.Join("\n", faults.Distinct()));
    }

    public static readonly TheoryData<int, int, string> shapesAndLanguages = new()
    {
        { 540, 960, "en" }, { 1920, 1080, "de" }, { 1080, 1920, "ru" }, { 2560, 1080, "fr" }, { 1280, 720, "ja" }, { 800, 800, "ko" },
    };

    [Theory]
    [MemberData(nameof(shapesAndLanguages))]
    public void At_a_UI_scale_of_200_percent_the_scaled_dialogs_texts_fit_their_boxes_and_stay_on_the_picture(int width, int height, string code)
    {
        using var h = ScreenDriver.NewHarness(width, height);
        h.graphics.measurer = new FontMetricsMeasurer();
        h.BootToMenu();
        Lang.SetSystemLanguage(code);
        TallyTrail.Game.Core.GameSettings.SetUiScale(200);
        var faults = new List<string>();
        bool grew = false;
        foreach ((string name, Vector2 content) in new[]
        {
            ("SettingsDialog", SettingsUI.settingsContent), ("ControlsDialog", SettingsUI.controlsContent), ("StatsDialog", StatsUI.content),
            ("PauseDialog", MainUI.pauseContent), ("GameOverDialog", MainUI.gameOverContent),
        })
        {
            GComponent com = UIPackage.CreateObject("UI", name)!.asCom!;
            UiUtils.ApplyLanguageFont(com);
            GRoot.inst.AddChild(com);
            UiScale.KeepLaidOut(com, content);
            grew |= com.scaleX > 1.01f;
            Walk(com, faults);
            OnThePicture(com, faults);
            com.Dispose();
        }
        // Where the window has room, the dialogs do grow.
        if (width >= 1080 && height >= 1080) Assert.True(grew, "no dialog grew at 200 %");
        Assert.True(faults.Count == 0, $"{width}x{height} {code}:\n" + string.Join("\n", faults.Distinct()));
    }

    // Every shown text and picture of a laid-out screen (its backdrop apart) lies within the root, the whole picture.
    private static void OnThePicture(GComponent c, List<string> faults, bool top = true)
    {
        for (int i = 0; i < c.numChildren; i++)
        {
            GObject child = c.GetChildAt(i);
            if (!child.visible || (top && child.name == "bg")) continue;
            Vector2 min, max;
            if (child is GTextField tf)
            {
                if (string.IsNullOrEmpty(tf.text)) continue;
                Placed at = Place(tf);
                (min, max) = (at.Min, at.Max);
            }
            else if (child is GImage)
            {
                Vector2 a = child.LocalToRoot(Vector2.Zero), b = child.LocalToRoot(new Vector2(child.width, child.height));
                (min, max) = (Vector2.Min(a, b), Vector2.Max(a, b));
            }
            else
            {
                if (child is GComponent sub) OnThePicture(sub, faults, false);
                continue;
            }
            if (min.X < -Slack || min.Y < -Slack || max.X > GRoot.inst.width + Slack || max.Y > GRoot.inst.height + Slack)
                faults.Add($"{PathOf(child)} leaves the picture ({min.X:0},{min.Y:0})-({max.X:0},{max.Y:0}) of {GRoot.inst.width:0}x{GRoot.inst.height:0}");
        }
    }

    [Fact]
    public void The_check_sees_a_text_too_wide_for_its_box_and_two_texts_on_top_of_each_other()
    {
        using var h = ScreenDriver.NewHarness();
        h.graphics.measurer = new FontMetricsMeasurer();
        h.BootToMenu();
        var box = new GComponent();
        box.SetSize(400, 100);
        var a = new GTextField { font = "fonts/Comfortaa-Bold.ttf", fontSize = 40, autoSize = AutoSizeType.None, singleLine = true, text = "WIEDERBELEBEN" };
        a.SetSize(200, 60);
        var b = new GTextField { font = "fonts/Comfortaa-Bold.ttf", fontSize = 40, autoSize = AutoSizeType.None, singleLine = true, text = "3" };
        b.SetSize(60, 60);
        b.SetXY(100, 0);
        box.AddChild(a);
        box.AddChild(b);
        var faults = new List<string>();
        Walk(box, faults);
        Assert.Contains(faults, f => f.Contains("wide in a box"));
        Assert.Contains(faults, f => f.Contains("runs into"));

        // Shrunk to fit a box too narrow, it is drawn too small to read in a 720-high window.
        a.autoSize = AutoSizeType.Shrink;
        b.SetXY(300, 0);
        faults.Clear();
        Walk(box, faults);
        Assert.Contains(faults, f => f.Contains("under 30.5"));
        a.SetSize(260, 60);
        faults.Clear();
        Walk(box, faults);
        Assert.Empty(faults);

        // A label laid on a ribbon: its box fits, but the words reach the ribbon's rounded ends.
        var banner = new GComponent();
        banner.SetSize(400, 80);
        var ribbon = new GImage { sprite = new Sprite("ribbon", null, new Rect(0, 0, 128, 120), new Vector2(0.5f, 0.5f), 100f, (40f, 44f, 40f, 48f)) };
        ribbon.SetSize(400, 76);
        var label = new GTextField { font = "fonts/Comfortaa-Bold.ttf", fontSize = 50, autoSize = AutoSizeType.Shrink, singleLine = true, align = AlignType.Center, text = "NOUVEAU RECORD !" };
        label.SetSize(380, 76);
        label.SetXY(10, 0);
        banner.AddChild(ribbon);
        banner.AddChild(label);
        Walk(banner, faults);
        Assert.Contains(faults, f => f.Contains("straight part"));

        label.SetXY(40, 0);
        label.SetSize(320, 76);
        faults.Clear();
        Walk(banner, faults);
        Assert.Empty(faults);
    }
}
