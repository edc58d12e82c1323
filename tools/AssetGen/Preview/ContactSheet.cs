/*
 * Draws five PNG pictures from a finished assets folder, for checking by eye. Render loads the
 * atlas regions, the decoded pages and the fonts, hands them to one Sheet, and Save writes and
 * disposes each bitmap the Sheet returns. Inside Sheet, each picture method lays out its canvas
 * and draws through Sprite, SpriteRect, Sliced and Text, which look up regions and fonts by name.
 * A name that is missing from the JSON files throws, so these layouts must be kept in step with
 * the names in the atlas and in fonts.json.
 */
using System.Text.Json;
using SkiaSharp;
using TallyTrail.AssetGen.Imaging;

namespace TallyTrail.AssetGen.Preview;

/// <summary>
/// Debug previews built only from the files in an assets folder (atlas.json, the pages, fonts.json), the way the
/// game would read them: a mock course at display scale, all skins, the boxes with numbers, and the UI pieces.
/// </summary>
internal static class ContactSheet
{
    /// <summary>
    /// Canvas pixels per world unit at scale 1. A region 160 px wide with a ppu of 128 is 1.25
    /// units wide and is drawn 125 px wide.
    /// </summary>
    private const float PxPerUnit = 100f;

    /// <summary>
    /// Rect is in page pixels, Page indexes the list of loaded pages, and Ppu is source pixels per
    /// world unit. Border holds left, top, right and bottom in source pixels, the order Sliced
    /// reads them in.
    /// </summary>
    private sealed record Region(string Name, int Page, SKRectI Rect, int Ppu, int[] Border);

    /// <summary>
    /// OutlineWidth is the width visible outside the glyph at size scale 1; Text doubles it for the
    /// stroke.
    /// </summary>
    private sealed record FontItem(string Name, SKTypeface Face, float Size, SKColor Color, SKColor Outline, float OutlineWidth);

    /// <summary>Writes PREFIX_game.png, PREFIX_skins.png and PREFIX_ui.png.</summary>
    public static void Render(string assetsDir, string outPrefix)
    {
        // Accepts a file name as well as a bare prefix: out/sheet.png and out/sheet both lead to
        // out/sheet_game.png.
        string prefix = outPrefix.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? outPrefix[..^4] : outPrefix;
        var (regions, pages) = LoadAtlas(Path.Combine(assetsDir, "atlas"));
        Dictionary<string, FontItem> fonts = LoadFonts(assetsDir);
        var sheet = new Sheet(regions, pages, fonts);
        Save(sheet.Game(), prefix + "_game.png");
        Save(sheet.Skins(), prefix + "_skins.png");
        Save(sheet.Ui(), prefix + "_ui.png");
        Save(sheet.Zoom(), prefix + "_zoom.png");
        Save(sheet.Logo(), prefix + "_logo.png");
    }

    /// <summary>
    /// Takes ownership of the bitmap and disposes it once written, so the caller must not use it
    /// afterwards. The target folder must exist; a file already there is overwritten.
    /// </summary>
    private static void Save(SKBitmap bmp, string path)
    {
        using SKImage image = SKImage.FromBitmap(bmp);
        using SKData data = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
        bmp.Dispose();
    }

    private static (Dictionary<string, Region>, List<SKBitmap>) LoadAtlas(string dir)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "atlas.json")));
        var pages = new List<SKBitmap>();
        foreach (JsonElement p in doc.RootElement.GetProperty("pages").EnumerateArray())
        {
            // Pages are added in the order of the JSON array, because each region refers to its
            // page by position.
            pages.Add(QoiCodec.DecodeToBitmap(File.ReadAllBytes(Path.Combine(dir, p.GetString()!))));
        }
        var regions = new Dictionary<string, Region>();
        foreach (JsonElement r in doc.RootElement.GetProperty("regions").EnumerateArray())
        {
            int x = r.GetProperty("x").GetInt32(), y = r.GetProperty("y").GetInt32();
            int w = r.GetProperty("w").GetInt32(), h = r.GetProperty("h").GetInt32();
            int[] border = r.GetProperty("border").EnumerateArray().Select(e => e.GetInt32()).ToArray();
            string name = r.GetProperty("name").GetString()!;
            // The file gives a corner and a size, while SKRectI takes edges, hence x + w and y +
            // h. If a name occurs twice, the later entry wins.
            regions[name] = new Region(name, r.GetProperty("page").GetInt32(), new SKRectI(x, y, x + w, y + h), r.GetProperty("ppu").GetInt32(), border);
        }
        return (regions, pages);
    }

    private static Dictionary<string, FontItem> LoadFonts(string assetsDir)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(assetsDir, "ui", "UI", "fonts.json")));
        var fonts = new Dictionary<string, FontItem>();
        foreach (JsonElement f in doc.RootElement.GetProperty("fonts").EnumerateArray())
        {
            string name = f.GetProperty("name").GetString()!;
            // Font paths in the JSON are relative to the assets folder, not to the folder of
            // fonts.json.
            SKTypeface face = SKTypeface.FromFile(Path.Combine(assetsDir, f.GetProperty("file").GetString()!));
            fonts[name] = new FontItem(name, face, f.GetProperty("size").GetSingle(),
                SKColor.Parse(f.GetProperty("color").GetString()!), SKColor.Parse(f.GetProperty("outlineColor").GetString()!),
                f.GetProperty("outline").GetSingle());
        }
        return fonts;
    }

    private sealed class Sheet(Dictionary<string, Region> regions, List<SKBitmap> pages, Dictionary<string, FontItem> fonts)
    {
        /// <summary>
        /// One paint shared by all image drawing. Only its colour changes, so each helper sets that
        /// before drawing and does not rely on what the last call left.
        /// </summary>
        private readonly SKPaint _sampler = new() { IsAntialias = true };
        private readonly SKSamplingOptions _linear = new(SKFilterMode.Linear, SKMipmapMode.None);

        /// <summary>
        /// Draws a region centred on cx, cy at its world size, so sprites stored at different
        /// resolutions keep their true proportions to each other. Scale multiplies that size.
        /// </summary>
        private void Sprite(SKCanvas c, string name, float cx, float cy, float scale, byte alpha = 255)
        {
            Region r = regions[name];
            float w = r.Rect.Width / (float)r.Ppu * PxPerUnit * scale, h = r.Rect.Height / (float)r.Ppu * PxPerUnit * scale;
            SpriteRect(c, name, new SKRect(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2), alpha);
        }

        /// <summary>
        /// Stretches the whole region to dst, ignoring ppu and aspect ratio; the caller picks a
        /// rectangle of the right shape.
        /// </summary>
        private void SpriteRect(SKCanvas c, string name, SKRect dst, byte alpha = 255)
        {
            Region r = regions[name];
            using var img = SKImage.FromBitmap(pages[r.Page]);
            // For an image only the alpha of the paint colour matters here; it fades the sprite as
            // a whole.
            _sampler.Color = SKColors.White.WithAlpha(alpha);
            c.DrawImage(img, new SKRect(r.Rect.Left, r.Rect.Top, r.Rect.Right, r.Rect.Bottom), dst, _linear, _sampler);
        }

        /// <summary>Nine-slice drawing with the borders scaled by <paramref name="borderScale"/> (destination px per source px).</summary>
        private void Sliced(SKCanvas c, string name, SKRect dst, float borderScale)
        {
            Region r = regions[name];
            using var img = SKImage.FromBitmap(pages[r.Page]);
            int l = r.Border[0], t = r.Border[1], rt = r.Border[2], b = r.Border[3];
            // Four cut positions per axis, in the page and on the canvas, bound three columns and
            // three rows. With side borders of 24, scale 1 and dst from 40 to 620, the canvas cuts
            // are 40, 64, 596 and 620: the corners keep their size and the middle stretches. dst
            // must be at least as large as the two scaled borders on each axis.
            float[] sx = [r.Rect.Left, r.Rect.Left + l, r.Rect.Right - rt, r.Rect.Right];
            float[] sy = [r.Rect.Top, r.Rect.Top + t, r.Rect.Bottom - b, r.Rect.Bottom];
            float[] dx = [dst.Left, dst.Left + l * borderScale, dst.Right - rt * borderScale, dst.Right];
            float[] dy = [dst.Top, dst.Top + t * borderScale, dst.Bottom - b * borderScale, dst.Bottom];
            _sampler.Color = SKColors.White;
            for (int j = 0; j < 3; j++)
            {
                for (int i = 0; i < 3; i++)
                {
                    // A zero border, or two borders that use up the whole region, leaves a source
                    // slice with no area; there is nothing to sample, so it is passed over.
                    if (sx[i + 1] <= sx[i] || sy[j + 1] <= sy[j])
                    {
                        continue;
                    }
                    c.DrawImage(img, new SKRect(sx[i], sy[j], sx[i + 1], sy[j + 1]), new SKRect(dx[i], dy[j], dx[i + 1], dy[j + 1]), _linear, _sampler);
                }
            }
        }

        private void Text(SKCanvas c, string fontName, string text, float cx, float baselineCenterY, float sizeScale = 1f)
        {
            FontItem f = fonts[fontName];
            using var font = new SKFont(f.Face, f.Size * sizeScale) { Edging = SKFontEdging.Antialias };
            font.MeasureText(text, out SKRect bounds);
            // The bounds are relative to the baseline with y pointing down, so ink above it is
            // negative. Bounds from -30 to 0 have a middle of -15, and the baseline goes 15 px
            // below the wanted centre. This centres the ink actually drawn, whatever the font's
            // line height.
            float y = baselineCenterY - bounds.MidY;
            if (f.OutlineWidth > 0)
            {
                // A stroke straddles the glyph's edge, so an outline of 3 needs a stroke of 6 to
                // show 3 px outside. It is drawn first so that the fill covers the inner half;
                // round joins avoid spikes at sharp corners.
                using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = f.OutlineWidth * 2 * sizeScale, Color = f.Outline, StrokeJoin = SKStrokeJoin.Round };
                c.DrawText(text, cx, y, SKTextAlign.Center, font, stroke);
            }
            using var fill = new SKPaint { IsAntialias = true, Color = f.Color };
            c.DrawText(text, cx, y, SKTextAlign.Center, font, fill);
        }

        /// <summary>
        /// Returns a cleared bitmap that the caller owns. The canvas used for clearing is
        /// temporary, and each picture method opens its own.
        /// </summary>
        private static SKBitmap NewBitmap(int w, int h, SKColor bg)
        {
            var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            using var c = new SKCanvas(bmp);
            c.Clear(bg);
            return bmp;
        }

        /// <summary>A 720 × 1280 mock of a run: background, a block row, bars, food and a snake of skin 6.</summary>
        public SKBitmap Game()
        {
            SKBitmap bmp = NewBitmap(720, 1280, SKColors.Black);
            using var c = new SKCanvas(bmp);
            Sprite(c, "background", 360, 640, 1280f / 800f);
            // World coordinates have their origin at the canvas centre, 360, 640, with y pointing
            // up, so Y subtracts: a world y of 4 lands at pixel 240.
            float X(float wx) => 360 + wx * PxPerUnit;
            float Y(float wy) => 640 - wy * PxPerUnit;

            string[] boxes = ["bg_box_brown", "bg_box_green", "bg_box_purple", "bg_box_red", "bg_box_yellow", "bg_box_blue"];
            string[] fontNames = ["brown_font", "green_font", "purple_font", "red_font", "yellow_font", "blue_font"];
            int[] values = [7, 15, 28, 36, 44, 58];
            for (int i = 0; i < 5; i++)
            {
                // Centres fall at x = -40, 160, 360, 560 and 760, so the outer two boxes are cut
                // by the canvas edges. The sixth colour is drawn on its own below.
                float wx = -4 + i * 2, wy = 4;
                Sprite(c, boxes[i], X(wx), Y(wy), 1f);
                Text(c, fontNames[i], values[i].ToString(), X(wx), Y(wy));
            }
            Sprite(c, boxes[5], X(2), Y(0), 1f);
            Text(c, fontNames[5], values[5].ToString(), X(2), Y(0));
            Sprite(c, boxes[0], X(-2), Y(-0), 1f);
            Text(c, fontNames[0], "3", X(-2), Y(0));

            foreach (float bx in new[] { -1f, 1f })
            {
                // The larger world y comes first because Y flips the axis: 2.9 and -0.9 become top
                // 350 and bottom 730. The bar is 16 px wide.
                Sliced(c, "bar", new SKRect(X(bx) - 8, Y(2.9f), X(bx) + 8, Y(-0.9f)), PxPerUnit / 128f);
            }

            Sprite(c, "snake_12_3", X(0), Y(1.5f), 0.8f);
            Text(c, "ui_font", "5", X(0), Y(1.5f), 0.8f);
            Sprite(c, "snake_30_2", X(-2.1f), Y(2.2f), 0.8f);
            Text(c, "ui_font", "2", X(-2.1f), Y(2.2f), 0.8f);

            int skin = 6;
            int bodies = 0;
            // Number 1 is the head, so bodies are counted from 2 until a name is missing. At least
            // one must exist, since the body choice below divides by this count.
            while (regions.ContainsKey($"snake_{skin}_{bodies + 2}"))
            {
                bodies++;
            }
            const int count = 11;
            // Runs from tail to head so that each ball overlaps the one behind it and the head
            // ends up on top.
            for (int k = count - 1; k >= 0; k--)
            {
                float wy = -1.6f - k * 0.42f;
                float wx = 0.1f + 0.55f * MathF.Sin(k * 0.45f);
                // Bodies repeat in order between head and tail. With three bodies, k = 1, 2, 3, 4
                // picks numbers 2, 3, 4, 2.
                string name = k == 0 ? $"snake_{skin}_1" : k == count - 1 ? $"snake_w_{skin}" : $"snake_{skin}_{(k - 1) % bodies + 2}";
                Sprite(c, name, X(wx), Y(wy), 0.8f);
            }
            // 0.55 units above the head's centre, at the head's own x, since the sine is zero for
            // k = 0.
            Text(c, "ui_font", "11", X(0.1f), Y(-1.6f + 0.55f), 0.8f);

            // Twelve particles, 30 degrees apart, on a circle of 60 px radius.
            for (int k = 0; k < 12; k++)
            {
                double a = k * Math.PI / 6;
                Sprite(c, "particle", X(-2f) + (float)Math.Cos(a) * 60, Y(-3.5f) + (float)Math.Sin(a) * 60, 0.6f, 180);
            }

            Sprite(c, "icon_pause", 660, 60, 0.6f);
            Text(c, "ui_font", "128", 360, 70, 1.4f);
            return bmp;
        }

        /// <summary>All 51 skins, head, bodies and tail at 64 px (ball display size is 50 design px).</summary>
        public SKBitmap Skins()
        {
            // A column holds 40 px for the label and 11 cells, enough for a head, a tail and up to
            // nine bodies. Three columns of 17 rows make exactly 51 places.
            const int cell = 66, cols = 3, rowsPerCol = 17, colWidth = 11 * cell + 40;
            SKBitmap bmp = NewBitmap(cols * colWidth + 20, rowsPerCol * (cell + 8) + 20, new SKColor(0x16, 0x1A, 0x45));
            using var c = new SKCanvas(bmp);
            Sprite(c, "background", 400, 400, 2f);
            using var label = new SKFont(fonts["ui_font"].Face, 20);
            using var labelPaint = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(200) };
            for (int id = 1; id <= 51; id++)
            {
                // Fills downwards first: id 17 ends column 0 and id 18 starts column 1 at row 0.
                int col = (id - 1) / rowsPerCol, row = (id - 1) % rowsPerCol;
                float x0 = 10 + col * colWidth, y0 = 10 + row * (cell + 8) + cell / 2f;
                c.DrawText(id.ToString(), x0 + 18, y0 + 7, SKTextAlign.Center, label, labelPaint);
                float x = x0 + 40 + cell / 2f;
                // The factor 1.024 brings a sprite that is 62.5 px wide at scale 1 to 64 px, which
                // leaves 2 px between cells.
                Sprite(c, $"snake_{id}_1", x, y0, 64f / 62.5f);
                // Stops at the first missing number, so skins may have different body counts and
                // the tail follows directly after the last body.
                for (int k = 2; regions.ContainsKey($"snake_{id}_{k}"); k++)
                {
                    x += cell;
                    Sprite(c, $"snake_{id}_{k}", x, y0, 64f / 62.5f);
                }
                x += cell;
                Sprite(c, $"snake_w_{id}", x, y0, 64f / 62.5f);
            }
            return bmp;
        }

        /// <summary>The title logo at its pixel size on the course background.</summary>
        public SKBitmap Logo()
        {
            SKBitmap bmp = NewBitmap(720, 460, new SKColor(0x16, 0x1A, 0x45));
            using var c = new SKCanvas(bmp);
            Sprite(c, "background", 360, 230, 1.6f);
            Region r = regions["title_logo"];
            // Uses the region's own pixel size and goes past the ppu scaling of Sprite, so one
            // atlas pixel is one canvas pixel.
            SpriteRect(c, "title_logo", new SKRect(40, 40, 40 + r.Rect.Width, 40 + r.Rect.Height));
            return bmp;
        }

        /// <summary>A few skins at twice their pixel size, to judge edges, faces and tails.</summary>
        public SKBitmap Zoom()
        {
            int[] ids = [2, 6, 12, 17, 24, 32, 38, 41, 42, 43, 46, 50];
            SKBitmap bmp = NewBitmap(1300, 1000, new SKColor(0x16, 0x1A, 0x45));
            using var c = new SKCanvas(bmp);
            for (int i = 0; i < ids.Length; i++)
            {
                // Two columns of six, by integer division and remainder: i = 7 is column 1, row 1,
                // so x0 = 660 and y0 = 255.
                float x0 = 10 + (i / 6) * 650, y0 = 10 + (i % 6) * 165 + 80;
                // These names are drawn without a check, so each id listed above needs a head,
                // bodies 2 and 3 and a tail in the atlas.
                string[] names = [$"snake_{ids[i]}_1", $"snake_{ids[i]}_2", $"snake_{ids[i]}_3", $"snake_w_{ids[i]}"];
                for (int k = 0; k < names.Length; k++)
                {
                    Sprite(c, names[k], x0 + 80 + k * 160, y0, 160f / 62.5f);
                }
            }
            return bmp;
        }

        /// <summary>Boxes with numbers in their fonts, the nine-slices stretched, and every icon on a button.</summary>
        public SKBitmap Ui()
        {
            SKBitmap bmp = NewBitmap(1440, 1800, new SKColor(0x16, 0x1A, 0x45));
            using var c = new SKCanvas(bmp);
            Sprite(c, "background", 720, 700, 2.8f);
            for (int ty = 0; ty < 2; ty++)
            {
                for (int tx = 0; tx < 2; tx++)
                {
                    // Four 200 px copies laid edge to edge, so a mismatch between opposite edges
                    // would show as a line at x = 240 or y = 1580.
                    SpriteRect(c, "background", new SKRect(40 + tx * 200, 1380 + ty * 200, 240 + tx * 200, 1580 + ty * 200));
                }
            }
            string[] colors = ["brown", "green", "purple", "red", "yellow", "blue"];
            int[] values = [9, 12, 27, 38, 45, 99];
            for (int i = 0; i < 6; i++)
            {
                float cx = 120 + i * 220;
                Sprite(c, $"bg_box_{colors[i]}", cx, 120, 1f);
                Text(c, $"{colors[i]}_font", values[i].ToString(), cx, 120);
                Sprite(c, $"bg_box_{colors[i]}", cx, 290, 0.5f);
                // The half-size row shows the value plus one, which takes blue from 99 to 100 and
                // so puts three digits in the small box.
                Text(c, $"{colors[i]}_font", (values[i] + 1).ToString(), cx, 290, 0.5f);
            }

            // Later calls paint over earlier ones, so the dialog comes before the panel and
            // buttons on it, and each button before its label.
            Sliced(c, "dialog_bg", new SKRect(40, 360, 620, 900), 1f);
            Text(c, "ui_font", "PAUSED", 330, 410);
            Sliced(c, "panel", new SKRect(80, 460, 580, 560), 1f);
            Text(c, "ui_font", "Best 1024", 330, 510);
            Sliced(c, "btn_green", new SKRect(80, 590, 320, 690), 1f);
            Text(c, "ui_font", "PLAY", 200, 635);
            Sliced(c, "btn_orange", new SKRect(340, 590, 580, 690), 1f);
            Text(c, "ui_font", "SHOP", 460, 635);
            Sliced(c, "btn_blue", new SKRect(80, 710, 320, 810), 1f);
            // Text draws with a single typeface and no fallback, so the font under this name must
            // itself contain these characters.
            Text(c, "cjk_font", "继续游戏", 200, 755);
            Sliced(c, "btn_gray", new SKRect(340, 710, 580, 810), 1f);
            Text(c, "ui_font", "Home", 460, 755);
            Sliced(c, "progress_bg", new SKRect(80, 835, 580, 875), 1f);
            // Sits 4 px inside the trough at the left, top and bottom and stops at x = 400 to show
            // a partly filled bar. The border scale of 32/36 would turn an 18 px border into 16
            // px, half the height of this 32 px strip.
            Sliced(c, "progress_fill", new SKRect(84, 839, 400, 871), 1f * 32f / 36f);

            Sliced(c, "panel_dark", new SKRect(660, 360, 1400, 900), 1f);
            for (int i = 0; i < 8; i++)
            {
                // Four cards per row: i = 5 is column 1, row 1, at x = 860, y = 630.
                float x = 680 + (i % 4) * 180, y = 380 + (i / 4) * 250;
                Sliced(c, i == 2 ? "list_item_selected" : "list_item_bg", new SKRect(x, y, x + 160, y + 220), 1f);
                // Steps through the skins by sevens, from 1 to 50. Cards 5 to 7 get a lock and
                // card 2 the check mark, so the two never share their corner.
                int id = 1 + i * 7;
                Sprite(c, $"snake_{id}_1", x + 80, y + 80, 1.6f);
                if (i >= 5)
                {
                    Sprite(c, "icon_lock", x + 125, y + 40, 0.5f);
                }
                if (i == 2)
                {
                    Sprite(c, "icon_check", x + 125, y + 40, 0.5f);
                }
                Sprite(c, "icon_coin", x + 45, y + 180, 0.35f);
                Text(c, "ui_font", "500", x + 100, y + 180, 0.7f);
            }

            string[] icons = ["icon_pause", "icon_play", "icon_sound_on", "icon_sound_off", "icon_music_on", "icon_music_off", "icon_shop", "icon_rate",
                "icon_home", "icon_video", "icon_lock", "icon_close", "icon_check", "icon_gift", "icon_coin", "fly_coin"];
            string[] buttons = ["btn_green", "btn_orange", "btn_blue", "btn_gray"];
            for (int i = 0; i < icons.Length; i++)
            {
                // Sixteen icons fill two rows of eight. A third row would run from y = 1340 to
                // 1480 and overlap the background tiles that start at 1380.
                float x = 60 + (i % 8) * 170, y = 1000 + (i / 8) * 170;
                Sliced(c, buttons[i % 4], new SKRect(x, y, x + 140, y + 140), 1f);
                // Placed 6 px above the middle of the 140 px button.
                Sprite(c, icons[i], x + 70, y + 64, 1f);
            }
            Sprite(c, "title_logo", 960, 1580, 1f);
            return bmp;
        }
    }
}
