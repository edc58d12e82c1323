/*
 * Paints the UI icons as sprites: Paint yields them in turn, and for each one Icon runs a glyph
 * method on a transparent layer, then composes that layer over a darkened, enlarged copy of
 * itself. The glyph methods use a 112-unit square as their coordinate space and leave the drop
 * shadow to Icon. Within a glyph the order of drawing carries the design: outlines go first, fills
 * cover their inner part, and cuts come after the shapes they pierce.
 */
using SkiaSharp;
using TallyTrail.AssetGen.Atlas;

namespace TallyTrail.AssetGen.Art;

/// <summary>UI icons, 112 px (the flying coin 72 px): white glyphs and a few full-colour badges, each with a soft drop shadow.</summary>
internal static class IconPainter
{
    public const int IconSize = 112;
    private static readonly SKColor s_shadow = Gfx.Alpha(Gfx.Hex("#0D0B2E"), 0.5f);

    /// <summary>
    /// As an iterator this paints an icon only when the consumer asks for it, and enumerating it
    /// again paints everything afresh.
    /// </summary>
    public static IEnumerable<SpriteImage> Paint()
    {
        yield return Icon("icon_coin", IconSize, c => Coin(c, IconSize));
        yield return Icon("fly_coin", 72, c => Coin(c, 72));
        yield return Icon("icon_pause", IconSize, Pause);
        yield return Icon("icon_play", IconSize, Play);
        yield return Icon("icon_sound_on", IconSize, c => Speaker(c, true));
        yield return Icon("icon_sound_off", IconSize, c => Speaker(c, false));
        yield return Icon("icon_music_on", IconSize, c => Music(c, true));
        yield return Icon("icon_music_off", IconSize, c => Music(c, false));
        yield return Icon("icon_shop", IconSize, Shop);
        yield return Icon("icon_rate", IconSize, Rate);
        yield return Icon("icon_home", IconSize, Home);
        yield return Icon("icon_video", IconSize, Video);
        yield return Icon("icon_lock", IconSize, Lock);
        yield return Icon("icon_close", IconSize, Close);
        yield return Icon("icon_check", IconSize, Check);
        yield return Icon("icon_gift", IconSize, Gift);
    }

    /// <summary>Draws the art into a layer, then composes a dilated dark shadow under it.</summary>
    private static SpriteImage Icon(string name, int size, Action<SKCanvas> draw)
    {
        using SKBitmap art = Gfx.Render(size, size, draw);
        // There is no using here because the bitmap goes into the returned sprite, while art is
        // only needed during composing.
        SKBitmap composed = Gfx.Render(size, size, c =>
        {
            // The shadow falls straight down, in proportion to the icon: 3.92 px at size 112 and
            // 2.52 px at 72.
            float offset = size * 0.035f;
            // Grows the silhouette by 2 px on each side, so a dark edge shows to the left and
            // right of the glyph as well as below it.
            using var filter = SKImageFilter.CreateDilate(2, 2);
            // SrcIn keeps the art's alpha but replaces its colour, so even a multicoloured icon
            // casts a flat, single-colour shadow.
            using var tint = SKColorFilter.CreateBlendMode(s_shadow, SKBlendMode.SrcIn);
            using var shadow = new SKPaint { ImageFilter = filter, ColorFilter = tint };
            c.DrawBitmap(art, 0, offset, shadow);
            // The art must come second to cover the shadow. At size 112 about 5.9 px of shadow
            // remain visible below an opaque shape, and none above it.
            c.DrawBitmap(art, 0, 0);
        });
        return SpriteImage.Ui(name, composed);
    }

    private static SKPaint White() => Gfx.Fill(SKColors.White);

    /// <summary>
    /// Clear erases to transparent whatever the paint's colour. It acts on the art layer alone, and
    /// since the shadow is made from that layer's alpha, the hole appears there too.
    /// </summary>
    private static SKPaint Cut() => new() { IsAntialias = true, BlendMode = SKBlendMode.Clear, Style = SKPaintStyle.Fill };

    private static void Coin(SKCanvas c, int size)
    {
        // The coordinates below assume 112 units; the 72 px coin draws them at about 0.64 scale,
        // so both coins share one design.
        c.Scale(size / 112f);
        const float cx = 56, cy = 54;
        using (var p = Gfx.Fill(Gfx.Hex("#8A4A00")))
        {
            c.DrawCircle(cx, cy, 48, p);
        }
        using (var p = Gfx.Fill(Gfx.Vertical(8, 100, Gfx.Hex("#FFE890"), Gfx.Hex("#F08C00"))))
        {
            // Radius 45 over 48 leaves a 3-unit dark ring as the coin's edge.
            c.DrawCircle(cx, cy, 45, p);
        }
        using (var p = Gfx.Fill(Gfx.Vertical(18, 90, Gfx.Hex("#FFD23A"), Gfx.Hex("#FFAE0A"))))
        {
            c.DrawCircle(cx, cy, 35, p);
        }
        using (var p = Gfx.Stroke(Gfx.Hex("#D97B00"), 3f))
        {
            c.DrawCircle(cx, cy, 35, p);
        }
        using SKPath star = Gfx.Rounded(Gfx.Star(cx, cy + 1, 21, 9.5f, 5, 0), 2.5f);
        using (var p = Gfx.Fill(Gfx.Hex("#FFF1A8")))
        {
            c.Save();
            // The pale star is drawn 2.2 units lower and then mostly covered by the darker one,
            // which leaves a light sliver along the lower edges and makes the star look pressed
            // in.
            c.Translate(0, 2.2f);
            c.DrawPath(star, p);
            c.Restore();
        }
        using (var p = Gfx.Fill(Gfx.Hex("#E58A00")))
        {
            c.DrawPath(star, p);
        }
        using (var p = Gfx.Stroke(Gfx.Alpha(SKColors.White, 0.75f), 5f))
        {
            // Angles run clockwise from the right, so 200° to 260° is the upper left. The stroke
            // spans radii 35.5 to 40.5, on the band around the inner disc.
            c.DrawArc(new SKRect(cx - 38, cy - 38, cx + 38, cy + 38), 200, 60, false, p);
        }
        using (var p = Gfx.Fill(Gfx.Alpha(SKColors.White, 0.9f)))
        {
            c.DrawCircle(cx - 30, cy - 12, 3f, p);
        }
    }

    private static void Pause(SKCanvas c)
    {
        using var p = White();
        // Two 22-unit bars with a 12-unit gap, symmetrical about the centre line x = 56.
        c.DrawRoundRect(new SKRect(28, 22, 50, 88), 8, 8, p);
        c.DrawRoundRect(new SKRect(62, 22, 84, 88), 8, 8, p);
    }

    private static void Play(SKCanvas c)
    {
        using var p = White();
        using SKPath tri = Gfx.Polygon(9, new SKPoint(34, 20), new SKPoint(34, 90), new SKPoint(94, 55));
        // The triangle's bounds are centred on x = 64, but its centroid is at x = 54, which makes
        // it look centred in the icon.
        c.DrawPath(tri, p);
    }

    private static void Speaker(SKCanvas c, bool on)
    {
        using var p = White();
        // The muted speaker moves 4 units left to leave more room for the cross.
        float dx = on ? 0 : -4;
        using SKPath body = Gfx.Polygon(4, new SKPoint(14 + dx, 42), new SKPoint(32 + dx, 42), new SKPoint(54 + dx, 22),
            new SKPoint(54 + dx, 88), new SKPoint(32 + dx, 68), new SKPoint(14 + dx, 68));
        c.DrawPath(body, p);
        using var line = Gfx.Stroke(SKColors.White, 8);
        if (on)
        {
            // Starting at -50° and sweeping 100° makes each wave symmetrical about the horizontal;
            // both ovals are centred on y = 55, as the speaker body is.
            c.DrawArc(new SKRect(48, 37, 86, 73), -50, 100, false, line);
            c.DrawArc(new SKRect(44, 21, 104, 89), -50, 100, false, line);
        }
        else
        {
            c.DrawLine(70, 43, 94, 67, line);
            c.DrawLine(94, 43, 70, 67, line);
        }
    }

    private static void Music(SKCanvas c, bool on)
    {
        using var p = White();
        c.Save();
        // Each note head turns about its own centre, so it tilts in place; Save and Restore keep
        // the tilt away from the stems and beam.
        c.RotateDegrees(-20, 36, 80);
        c.DrawOval(new SKRect(22, 70, 50, 90), p);
        c.Restore();
        c.Save();
        c.RotateDegrees(-20, 80, 72);
        c.DrawOval(new SKRect(66, 62, 94, 82), p);
        c.Restore();
        // Each stem runs down to the height of its note head's centre and shares the head's
        // right-hand side, so the shapes join without a gap.
        c.DrawRect(new SKRect(42, 28, 50, 80), p);
        c.DrawRect(new SKRect(86, 20, 94, 72), p);
        using SKPath beam = Gfx.Polygon(2, new SKPoint(42, 24), new SKPoint(94, 14), new SKPoint(94, 30), new SKPoint(42, 40));
        c.DrawPath(beam, p);
        if (!on)
        {
            using var cut = Gfx.Stroke(SKColors.White, 18);
            // Erases an 18-unit band before the 8-unit slash goes down the same line, leaving 5
            // clear units on each side. Without that gap the white slash would merge into the
            // white notes.
            cut.BlendMode = SKBlendMode.Clear;
            c.DrawLine(18, 18, 96, 96, cut);
            using var slash = Gfx.Stroke(SKColors.White, 8);
            c.DrawLine(18, 18, 96, 96, slash);
        }
    }

    private static void Shop(SKCanvas c)
    {
        using var p = White();
        c.DrawRoundRect(new SKRect(20, 40, 92, 98), 12, 12, p);
        using var handle = Gfx.Stroke(SKColors.White, 8);
        using var path = new SKPath();
        path.MoveTo(38, 48);
        // The handle's ends at y = 48 lie inside the bag, which starts at y = 40, so they join it.
        // The control points at y = 14 only pull the curve, whose centre line peaks at y = 22.5.
        path.CubicTo(38, 14, 74, 14, 74, 48);
        c.DrawPath(path, handle);
        using var cut = Cut();
        using SKPath star = Gfx.Rounded(Gfx.Star(56, 71, 17, 7.5f, 5, 0), 2);
        // The star and the two eyelets at the handle's ends are cut last, because a later white
        // shape would fill them again.
        c.DrawPath(star, cut);
        c.DrawCircle(38, 52, 4.5f, cut);
        c.DrawCircle(74, 52, 4.5f, cut);
    }

    private static void Rate(SKCanvas c)
    {
        using SKPath star = Gfx.Rounded(Gfx.Star(56, 58, 50, 23, 5, 0), 7);
        using (var p = Gfx.Stroke(Gfx.Hex("#8A4A00"), 7))
        {
            // The fill drawn next hides the inner half of this 7-unit stroke, leaving an outline
            // of about 3.5 units.
            c.DrawPath(star, p);
        }
        using (var p = Gfx.Fill(Gfx.Vertical(10, 100, Gfx.Hex("#FFF08A"), Gfx.Hex("#FFB000"))))
        {
            c.DrawPath(star, p);
        }
        using SKPath inner = Gfx.Rounded(Gfx.Star(56, 60, 30, 14, 5, 0), 4);
        using (var p = Gfx.Fill(Gfx.Alpha(Gfx.Hex("#FFFBD6"), 0.55f)))
        {
            c.DrawPath(inner, p);
        }
        using (var p = Gfx.Fill(Gfx.Alpha(SKColors.White, 0.9f)))
        {
            c.DrawCircle(42, 44, 4, p);
        }
    }

    private static void Home(SKCanvas c)
    {
        using var p = White();
        using SKPath roof = Gfx.Polygon(6, new SKPoint(56, 12), new SKPoint(104, 56), new SKPoint(8, 56));
        c.DrawPath(roof, p);
        // The chimney's foot at y = 44 lies below the roof's slope, which passes through y = 26.7
        // at x = 72 and y = 39.5 at x = 86, so no gap shows between them.
        c.DrawRect(new SKRect(72, 18, 86, 44), p);
        c.DrawRoundRect(new SKRect(22, 46, 90, 98), 6, 6, p);
        using var cut = Cut();
        // The door's rectangle runs to y = 106, beyond the wall's end at 98, so its rounded lower
        // corners fall almost wholly outside and the doorway looks open at the ground.
        c.DrawRoundRect(new SKRect(46, 66, 66, 106), 9, 9, cut);
    }

    private static void Video(SKCanvas c)
    {
        using var p = White();
        c.DrawRoundRect(new SKRect(10, 30, 78, 84), 13, 13, p);
        using SKPath lens = Gfx.Polygon(4, new SKPoint(82, 50), new SKPoint(104, 35), new SKPoint(104, 79), new SKPoint(82, 64));
        c.DrawPath(lens, p);
        using var cut = Cut();
        using SKPath tri = Gfx.Polygon(3, new SKPoint(35, 43), new SKPoint(35, 71), new SKPoint(58, 57));
        // Cut after the white body is in place, so the play mark is a hole and not a second
        // colour.
        c.DrawPath(tri, cut);
    }

    private static void Lock(SKCanvas c)
    {
        using var path = new SKPath();
        path.MoveTo(34, 58);
        path.LineTo(34, 40);
        // Sweeps clockwise over the top from (34, 40) to (78, 40); false continues the current
        // contour, so legs and arch form one shackle.
        path.ArcTo(new SKRect(34, 18, 78, 62), 180, 180, false);
        path.LineTo(78, 58);
        // Strokes of 17 and then 10 along the same path leave a 3.5-unit dark edge on each side.
        // The flat ends at y = 58 are hidden by the lock's body, which must therefore be drawn
        // afterwards.
        using (var p = Gfx.Stroke(Gfx.Hex("#2A2F52"), 17, SKStrokeCap.Butt))
        {
            c.DrawPath(path, p);
        }
        using (var p = Gfx.Stroke(Gfx.Hex("#D3D9F0"), 10, SKStrokeCap.Butt))
        {
            c.DrawPath(path, p);
        }
        using (var p = Gfx.Fill(Gfx.Hex("#6E4300")))
        {
            c.DrawRoundRect(new SKRect(18, 48, 94, 102), 15, 15, p);
        }
        using (var p = Gfx.Fill(Gfx.Vertical(51, 99, Gfx.Hex("#FFE27A"), Gfx.Hex("#F29C00"))))
        {
            c.DrawRoundRect(new SKRect(21, 51, 91, 99), 12, 12, p);
        }
        using (var p = Gfx.Fill(Gfx.Alpha(SKColors.White, 0.45f)))
        {
            c.DrawRoundRect(new SKRect(27, 55, 85, 66), 5, 5, p);
        }
        using (var p = Gfx.Fill(Gfx.Hex("#5A3600")))
        {
            c.DrawCircle(56, 74, 8, p);
            c.DrawRoundRect(new SKRect(52, 74, 60, 90), 3, 3, p);
        }
    }

    /// <summary>
    /// The shared base for Close and Check, which draw their white mark on top. Its radii of 48 and
    /// 44.5 leave a 3.5-unit rim.
    /// </summary>
    private static void Badge(SKCanvas c, string outline, string top, string bottom)
    {
        using (var p = Gfx.Fill(Gfx.Hex(outline)))
        {
            c.DrawCircle(56, 54, 48, p);
        }
        using (var p = Gfx.Fill(Gfx.Vertical(9, 99, Gfx.Hex(top), Gfx.Hex(bottom))))
        {
            c.DrawCircle(56, 54, 44.5f, p);
        }
        // The gloss fades to 2% white by y = 50, where the oval ends, so its lower edge is barely
        // visible.
        using (var p = Gfx.Fill(Gfx.Vertical(12, 50, Gfx.Alpha(SKColors.White, 0.5f), Gfx.Alpha(SKColors.White, 0.02f))))
        {
            c.DrawOval(new SKRect(24, 13, 88, 50), p);
        }
    }

    private static void Close(SKCanvas c)
    {
        Badge(c, "#6E0F1E", "#FF8A94", "#E3263C");
        using var x = Gfx.Stroke(SKColors.White, 13);
        // The cross reaches 17 units each way from (56, 54), the centre of the badge.
        c.DrawLine(39, 37, 73, 71, x);
        c.DrawLine(73, 37, 39, 71, x);
    }

    private static void Check(SKCanvas c)
    {
        Badge(c, "#0C5223", "#8BF5A5", "#20B14B");
        using var stroke = Gfx.Stroke(SKColors.White, 13);
        using var path = new SKPath();
        path.MoveTo(33, 55);
        path.LineTo(50, 72);
        path.LineTo(80, 38);
        // Drawing both strokes as one path gives the elbow a single rounded join.
        c.DrawPath(path, stroke);
    }

    private static void Gift(SKCanvas c)
    {
        SKColor outline = Gfx.Hex("#6E0F1E");
        using (var p = Gfx.Fill(outline))
        {
            c.DrawRoundRect(new SKRect(16, 50, 96, 102), 10, 10, p);
        }
        using (var p = Gfx.Fill(Gfx.Vertical(52, 100, Gfx.Hex("#FF6B7E"), Gfx.Hex("#D91F3A"))))
        {
            c.DrawRoundRect(new SKRect(19, 53, 93, 99), 8, 8, p);
        }
        using (var p = Gfx.Fill(outline))
        {
            // The lid goes over the box and overlaps its top from y = 50 to 62, hiding the box's
            // upper edge; the ribbon follows so that it crosses both.
            c.DrawRoundRect(new SKRect(9, 36, 103, 62), 9, 9, p);
        }
        using (var p = Gfx.Fill(Gfx.Vertical(39, 59, Gfx.Hex("#FF97A3"), Gfx.Hex("#EE3A52"))))
        {
            c.DrawRoundRect(new SKRect(12, 39, 100, 59), 7, 7, p);
        }
        using (var p = Gfx.Fill(Gfx.Vertical(36, 102, Gfx.Hex("#FFE27A"), Gfx.Hex("#F2A000"))))
        {
            c.DrawRect(new SKRect(48, 37, 64, 101), p);
        }
        using var bowOutline = Gfx.Stroke(Gfx.Hex("#8A5200"), 11);
        using var bow = Gfx.Stroke(Gfx.Hex("#FFD23F"), 6);
        foreach (int side in new[] { -1, 1 })
        {
            c.Save();
            // The side factor mirrors the loops about x = 56: centres at 41 and 71, tilted by -28°
            // and 28° about those centres. Each gets its wide outline before the narrower gold
            // line.
            c.RotateDegrees(side * 28, 56 + side * 15, 26);
            var oval = new SKRect(56 + side * 15 - 14, 18, 56 + side * 15 + 14, 34);
            c.DrawOval(oval, bowOutline);
            c.DrawOval(oval, bow);
            c.Restore();
        }
        using (var p = Gfx.Fill(Gfx.Hex("#8A5200")))
        {
            // The knot comes after the loops to cover the place where their inner ends meet.
            c.DrawCircle(56, 33, 9, p);
        }
        using (var p = Gfx.Fill(Gfx.Hex("#FFD23F")))
        {
            c.DrawCircle(56, 33, 6.5f, p);
        }
        using (var p = Gfx.Fill(Gfx.Alpha(SKColors.White, 0.4f)))
        {
            c.DrawRoundRect(new SKRect(18, 42, 44, 48), 3, 3, p);
        }
    }
}
