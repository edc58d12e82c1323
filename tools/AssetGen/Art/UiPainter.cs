/*
 * Renders the game's interface pieces as small bitmaps meant to be stretched by nine-slicing.
 * Paint yields them lazily, pairing each drawing callback with its canvas size and slice borders,
 * so the three have to be changed together. The pieces are built from nested rounded rectangles
 * filled from the outside in, where each smaller shape leaves a border of the one below. Panel is
 * shared by the plain panels, the list item and the selected list item; the other pieces have
 * their own methods.
 */
using SkiaSharp;
using TallyTrail.AssetGen.Atlas;

namespace TallyTrail.AssetGen.Art;

/// <summary>Nine-sliced UI pieces for the 720 × 1280 design: buttons, panels, list items, progress bar.</summary>
internal static class UiPainter
{
    public const int UiPpu = 100;

    /// <summary>
    /// One row per button sprite. Rows differ only in colour, as Button gives them all the same
    /// shape.
    /// </summary>
    private static readonly (string Name, string Top, string Bottom, string Lip, string Outline)[] s_buttons =
    [
        ("btn_green", "#8CF59E", "#2FCB5A", "#1E9142", "#0E4F24"),
        ("btn_orange", "#FFD36B", "#FF9416", "#D2650A", "#6E2E00"),
        ("btn_blue", "#8CD2FF", "#2F8CFF", "#1D5FD0", "#0C2D73"),
        ("btn_gray", "#C9D0EA", "#8A93B8", "#5E6690", "#2A2F52"),
    ];

    public static IEnumerable<SpriteImage> Paint()
    {
        foreach (var b in s_buttons)
        {
            // Slice borders of 40 to 48 px exceed the 34 px corner radius, so stretching leaves
            // the corners intact. Raise them if the radius grows. Unlike a for loop, foreach makes
            // a new b each time, so the lambda needs no copy.
            yield return SpriteImage.Sliced(b.Name, Gfx.Render(128, 120, c => Button(c, 128, 120, b)), UiPpu, 40, 44, 40, 48);
        }
        yield return SpriteImage.Sliced("panel", Gfx.Render(96, 96, c => Panel(c, 96, 96, 26,
            Gfx.Hex("#2C3282"), Gfx.Hex("#222766"), Gfx.Hex("#5E6AF0"), 3f, 1f)), UiPpu, 32, 32, 32, 32);
        yield return SpriteImage.Sliced("panel_dark", Gfx.Render(96, 96, c => Panel(c, 96, 96, 26,
            Gfx.Alpha(Gfx.Hex("#0F1236"), 0.9f), Gfx.Alpha(Gfx.Hex("#0B0D2A"), 0.9f), Gfx.Alpha(Gfx.Hex("#3A4190"), 0.9f), 2.5f, 0.5f)), UiPpu, 32, 32, 32, 32);
        yield return SpriteImage.Sliced("dialog_bg", Gfx.Render(160, 160, DialogBg), UiPpu, 56, 64, 56, 56);
        yield return SpriteImage.Sliced("list_item_bg", Gfx.Render(112, 112, c => Panel(c, 112, 112, 24,
            Gfx.Hex("#343B98"), Gfx.Hex("#2A3080"), Gfx.Hex("#4F59CC"), 3f, 1f)), UiPpu, 30, 30, 30, 30);
        // Size and borders equal those of list_item_bg, so the two sprites can be exchanged
        // without a change in layout.
        yield return SpriteImage.Sliced("list_item_selected", Gfx.Render(112, 112, SelectedItem), UiPpu, 30, 30, 30, 30);
        yield return SpriteImage.Sliced("progress_bg", Gfx.Render(64, 36, ProgressBg), UiPpu, 18, 17, 18, 17);
        yield return SpriteImage.Sliced("progress_fill", Gfx.Render(64, 36, ProgressFill), UiPpu, 18, 17, 18, 17);
    }

    /// <summary>
    /// Stacks outline, lip, face, gloss and inner highlight. Each inset reduces the corner radius
    /// by about the same amount (34, 31, 29), which keeps the curves parallel.
    /// </summary>
    private static void Button(SKCanvas c, int w, int h, (string Name, string Top, string Bottom, string Lip, string Outline) b)
    {
        const float r = 34f, lip = 10f;
        using (var p = Gfx.Fill(Gfx.Hex(b.Outline)))
        {
            c.DrawRoundRect(new SKRect(0.5f, 0.5f, w - 0.5f, h - 0.5f), r, r, p);
        }
        using (var p = Gfx.Fill(Gfx.Hex(b.Lip)))
        {
            c.DrawRoundRect(new SKRect(3.5f, 3.5f, w - 3.5f, h - 3.5f), r - 3, r - 3, p);
        }
        // The face has the lip's rectangle but ends 10 px higher. On the 120 px canvas it stops at
        // y = 106.5 while the lip runs to 116.5, and that strip gives the button its raised look.
        var face = new SKRect(3.5f, 3.5f, w - 3.5f, h - 3.5f - lip);
        using (var p = Gfx.Fill(Gfx.Vertical(face.Top, face.Bottom, Gfx.Hex(b.Top), Gfx.Hex(b.Bottom))))
        {
            c.DrawRoundRect(face, r - 3, r - 3, p);
        }
        // The gloss spans y 8.5 to 37.5, inside the smallest slice border of 40 px, so a taller
        // button does not stretch its height.
        var gloss = new SKRect(face.Left + 8, face.Top + 5, face.Right - 8, face.Top + 34);
        using (var p = Gfx.Fill(Gfx.Vertical(gloss.Top, gloss.Bottom, Gfx.Alpha(SKColors.White, 0.55f), Gfx.Alpha(SKColors.White, 0.08f))))
        {
            c.DrawRoundRect(gloss, 22, 16, p);
        }
        using (var p = Gfx.Stroke(Gfx.Alpha(SKColors.White, 0.35f), 2f))
        {
            c.DrawRoundRect(new SKRect(face.Left + 2, face.Top + 2, face.Right - 2, face.Bottom - 1), r - 5, r - 5, p);
        }
    }

    /// <summary>
    /// Draws a bordered box with a vertical gradient. The border is a full shape beneath the
    /// interior, so translucent colours add up: two layers at 0.9 alpha come to about 0.99. r must
    /// exceed borderWidth + 2 for the highlight to keep round corners.
    /// </summary>
    private static void Panel(SKCanvas c, int w, int h, float r, SKColor top, SKColor bottom, SKColor border, float borderWidth, float highlight)
    {
        using (var p = Gfx.Fill(border))
        {
            c.DrawRoundRect(new SKRect(0.5f, 0.5f, w - 0.5f, h - 0.5f), r, r, p);
        }
        var inner = new SKRect(0.5f + borderWidth, 0.5f + borderWidth, w - 0.5f - borderWidth, h - 0.5f - borderWidth);
        using (var p = Gfx.Fill(Gfx.Vertical(inner.Top, inner.Bottom, top, bottom)))
        {
            c.DrawRoundRect(inner, r - borderWidth, r - borderWidth, p);
        }
        if (highlight > 0)
        {
            using var p = Gfx.Stroke(Gfx.Alpha(SKColors.White, 0.14f * highlight), 2f);
            // The highlight fades out within the first r pixels, so only the upper edge catches
            // light. Passing 0 for highlight skips it.
            p.Shader = Gfx.Vertical(inner.Top, inner.Top + r, Gfx.Alpha(SKColors.White, 0.22f * highlight), Gfx.Alpha(SKColors.White, 0f));
            c.DrawRoundRect(new SKRect(inner.Left + 2, inner.Top + 2, inner.Right - 2, inner.Bottom - 2), r - borderWidth - 2, r - borderWidth - 2, p);
        }
    }

    private static void DialogBg(SKCanvas c)
    {
        // Must match the 160 px canvas that Paint requests, since the callback receives no size.
        const int s = 160;
        const float r = 46f;
        using (var p = Gfx.Fill(Gfx.Hex("#0E0F33")))
        {
            c.DrawRoundRect(new SKRect(0.5f, 0.5f, s - 0.5f, s - 0.5f), r, r, p);
        }
        using (var p = Gfx.Fill(Gfx.Vertical(3, s - 3, Gfx.Hex("#9AA4FF"), Gfx.Hex("#5E68E6"))))
        {
            c.DrawRoundRect(new SKRect(3, 3, s - 3, s - 3), r - 3, r - 3, p);
        }
        var inner = new SKRect(9, 9, s - 9, s - 9);
        using (var p = Gfx.Fill(Gfx.Vertical(inner.Top, inner.Bottom, Gfx.Hex("#3A40A6"), Gfx.Hex("#272B7E"))))
        {
            c.DrawRoundRect(inner, r - 9, r - 9, p);
        }
        // A lighter header band inside the top border, where a dialog title sits.
        using (var p = Gfx.Fill(Gfx.Vertical(inner.Top, inner.Top + 50, Gfx.Alpha(SKColors.White, 0.16f), Gfx.Alpha(SKColors.White, 0f))))
        {
            c.DrawRoundRect(new SKRect(inner.Left + 4, inner.Top + 4, inner.Right - 4, inner.Top + 52), r - 13, r - 13, p);
        }
    }

    private static void SelectedItem(SKCanvas c)
    {
        Panel(c, 112, 112, 24, Gfx.Hex("#4148B4"), Gfx.Hex("#31378F"), Gfx.Hex("#FFD23F"), 5f, 1f);
        using var glow = Gfx.Stroke(Gfx.Alpha(Gfx.Hex("#FFE27A"), 0.35f), 5f);
        // A 5 px stroke centred on 8.5 covers 6 to 11 px from the edge, right inside the gold
        // border, which ends at 5.5. The coordinates assume the 112 px canvas.
        c.DrawRoundRect(new SKRect(8.5f, 8.5f, 103.5f, 103.5f), 17, 17, glow);
    }

    private static void ProgressBg(SKCanvas c)
    {
        using (var p = Gfx.Fill(Gfx.Hex("#2E3474")))
        {
            // The radius is half of the 35 px height, which makes the ends full half circles. The
            // inner shape follows the same rule with 15.5 for 31 px.
            c.DrawRoundRect(new SKRect(0.5f, 0.5f, 63.5f, 35.5f), 17.5f, 17.5f, p);
        }
        using (var p = Gfx.Fill(Gfx.Vertical(2.5f, 33.5f, Gfx.Hex("#07081F"), Gfx.Hex("#141843"))))
        {
            c.DrawRoundRect(new SKRect(2.5f, 2.5f, 61.5f, 33.5f), 15.5f, 15.5f, p);
        }
    }

    /// <summary>
    /// Uses the same two outlines as ProgressBg, so at equal size the fill covers the track
    /// exactly. Change the geometry in both.
    /// </summary>
    private static void ProgressFill(SKCanvas c)
    {
        using (var p = Gfx.Fill(Gfx.Hex("#136B2C")))
        {
            c.DrawRoundRect(new SKRect(0.5f, 0.5f, 63.5f, 35.5f), 17.5f, 17.5f, p);
        }
        using (var p = Gfx.Fill(Gfx.Vertical(2.5f, 33.5f, Gfx.Hex("#B4FF7A"), Gfx.Hex("#2FC64E"))))
        {
            c.DrawRoundRect(new SKRect(2.5f, 2.5f, 61.5f, 33.5f), 15.5f, 15.5f, p);
        }
        using (var p = Gfx.Fill(Gfx.Vertical(5, 17, Gfx.Alpha(SKColors.White, 0.6f), Gfx.Alpha(SKColors.White, 0.05f))))
        {
            c.DrawRoundRect(new SKRect(9, 5, 55, 17), 6, 6, p);
        }
    }
}
