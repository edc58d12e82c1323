/*
 * Checks the committed sprite atlas, both as raw page files and as decoded bitmaps, together with
 * the index that names the regions on each page. The tests read the index through one shared
 * property and fetch named sprites through Get, which turns a missing name into a test failure.
 * Pixels come back as a packed number with red in the top byte and alpha in the lowest, and the
 * masks and shifts in the pixel tests depend on that layout. One test leaves the atlas aside and
 * pins the page codec byte for byte. The tests only read, so they can run in whatever order the
 * runner picks.
 */
using System.Buffers.Binary;
using SkiaSharp;
using TallyTrail.AssetGen.Imaging;

namespace TallyTrail.Assets.Tests;

public class AtlasTests
{
    /// <summary>
    /// Skin ids run from 1 to this number inclusive. The skin test also requires that ids 0 and 52
    /// have no sprite, so adding a skin means raising this constant.
    /// </summary>
    private const int SkinCount = 51;
    private static readonly string[] s_boxColors = ["brown", "green", "purple", "red", "yellow", "blue"];
    private static readonly string[] s_slicedUi =
    [
        "btn_green", "btn_orange", "btn_blue", "btn_gray", "panel", "panel_dark", "dialog_bg",
        "list_item_bg", "list_item_selected", "progress_bg", "progress_fill",
    ];
    private static readonly string[] s_icons =
    [
        "icon_coin", "icon_pause", "icon_play", "icon_sound_on", "icon_sound_off", "icon_music_on", "icon_music_off",
        "icon_shop", "icon_rate", "icon_home", "icon_video", "icon_lock", "icon_close", "icon_check", "fly_coin", "icon_gift",
    ];

    private static AtlasIndex Atlas => AtlasIndex.Committed;

    /// <summary>
    /// The lookup goes through an assertion so that a missing sprite is reported by name. The
    /// assertion throws on a miss, which is why the value can be returned as non-null.
    /// </summary>
    private static AtlasIndex.Region Get(string name)
    {
        Assert.True(Atlas.ByName.TryGetValue(name, out AtlasIndex.Region? r), $"atlas has no region {name}");
        return r!;
    }

    [Fact]
    public void Pages_are_qoi_files_of_at_most_2048_pixels()
    {
        Assert.NotEmpty(Atlas.Pages);
        for (int i = 0; i < Atlas.Pages.Count; i++)
        {
            // The file name must carry the page's position in the list, since regions refer to a
            // page by that number.
            Assert.Equal($"atlas_{i}.qoi", Atlas.Pages[i]);
            byte[] head = File.ReadAllBytes(Path.Combine(RepoPaths.Atlas, Atlas.Pages[i]))[..14];
            Assert.Equal("qoif"u8.ToArray(), head[..4]);
            // Four channels, straight sRGB with linear alpha: what the game's textures hold.
            Assert.Equal(new byte[] { 4, 0 }, head[12..]);
            // Width and height are stored big-endian at offsets 4 and 8. They are read from the
            // header here, and the decoded bitmap must then agree with them.
            int w = BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(4)), h = BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(8));
            Assert.InRange(w, 1, 2048);
            Assert.InRange(h, 1, 2048);
            SKBitmap px = Atlas.PagePixels(i);
            Assert.Equal((w, h), (px.Width, px.Height));
        }
    }

    [Fact]
    public void Qoi_pages_are_written_op_for_op_as_the_format_says_and_read_back_unchanged()
    {
        // One pixel for each of the format's ops, then a run longer than one op holds.
        byte[][] pixels =
        [
            [0, 0, 0, 255],     // the starting pixel again: a run
            [1, 1, 1, 255],     // a small difference
            [11, 11, 11, 255],  // a larger one, green-led
            [0, 0, 0, 255],     // green-led again (the starting pixel was never indexed)
            [1, 1, 1, 255],     // seen before: its index
            [1, 1, 1, 128],     // a new alpha: the whole pixel
            [200, 10, 20, 128], // too far for a difference: the colour
        ];
        // Seven single pixels plus 70 repeats of the last one make the 77 × 1 image encoded below.
        byte[] rgba = [.. pixels.SelectMany(p => p), .. Enumerable.Repeat<byte[]>([200, 10, 20, 128], 70).SelectMany(p => p)];
        byte[] file = QoiCodec.Encode(77, 1, rgba);
        // After the 14 header bytes: 0xC0 is a run of one, 0x7F a step of +1 in each colour, 0xAA
        // 0x88 a green step of +10 and 0x95 0x88 one of -11, with red and blue following green.
        // 0x04 is the index slot, (3 + 5 + 7 + 255 × 11) mod 64 = 4. 0xFF and 0xFE introduce whole
        // pixels. The run of 70 splits into 62 (0xFD) and 8 (0xC7), and the last eight bytes are
        // the end marker.
        byte[] expected =
        [
            .. "qoif"u8, 0, 0, 0, 77, 0, 0, 0, 1, 4, 0,
            0xC0, 0x7F, 0xAA, 0x88, 0x95, 0x88, 0x04, 0xFF, 1, 1, 1, 128, 0xFE, 200, 10, 20, 0xFD, 0xC7,
            0, 0, 0, 0, 0, 0, 0, 1,
        ];
        Assert.Equal(expected, file);
        (int w, int h, byte[] back) = QoiCodec.Decode(file);
        Assert.Equal((77, 1), (w, h));
        Assert.Equal(rgba, back);

        // The fixed seed gives the same noise on each run of the same runtime, so a failure can be
        // repeated.
        var random = new Random(7);
        byte[] noisy = new byte[37 * 23 * 4];
        for (int i = 0; i < noisy.Length; i += 4)
        {
            // Runs, small steps and jumps mixed, as sprite edges and transparent padding give them.
            int kind = random.Next(4);
            for (int c = 0; c < 4; c++)
            {
                // Kind 0 repeats the previous pixel, 3 draws a fresh one, and 1 and 2 move each
                // channel by -20 to 19. The cast wraps, so 250 + 10 becomes 4, which exercises
                // differences across the byte boundary. The first pixel has no predecessor and
                // must be drawn fresh, or the index would be negative.
                noisy[i + c] = i == 0 || kind == 3 ? (byte)random.Next(256) : (byte)(noisy[i - 4 + c] + (kind == 0 ? 0 : random.Next(-20, 20)));
            }
        }
        Assert.Equal(noisy, QoiCodec.Decode(QoiCodec.Encode(37, 23, noisy)).rgba);
        // Dropping 12 bytes removes the end marker, both runs and two colour bytes, so the data
        // stops inside the 0xFE pixel, right after its 200. The decoder has to reject that instead
        // of returning a partial image.
        Assert.Throws<InvalidDataException>(() => QoiCodec.Decode(file.AsSpan(0, file.Length - 12)));
    }

    [Fact]
    public void Regions_are_sorted_by_name_and_unique()
    {
        var names = Atlas.Regions.Select(r => r.Name).ToList();
        // Ordinal order compares character codes, so "snake_10_1" comes before "snake_1_1" because
        // '0' is lower than '_'. A culture-aware sort could order them differently.
        var sorted = names.OrderBy(n => n, StringComparer.Ordinal).ToList();
        Assert.Equal(sorted, names);
        // Equal neighbours would still count as sorted, so uniqueness needs its own check.
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void Regions_with_their_padding_lie_inside_their_page_and_do_not_overlap()
    {
        const int pad = 2;
        foreach (var group in Atlas.Regions.GroupBy(r => r.Page))
        {
            Assert.InRange(group.Key, 0, Atlas.Pages.Count - 1);
            SKBitmap page = Atlas.PagePixels(group.Key);
            // Each rectangle grows by the padding on its four sides, so two sprites side by side
            // need at least four pixels between them. A region at X = 2 with width 80 covers 0 to
            // 84, the right edge being exclusive; one at X = 0 would leave the page.
            var rects = group.Select(r => (r.Name, Rect: new SKRectI(r.X - pad, r.Y - pad, r.X + r.W + pad, r.Y + r.H + pad))).ToList();
            foreach (var (name, rect) in rects)
            {
                Assert.True(rect.Left >= 0 && rect.Top >= 0 && rect.Right <= page.Width && rect.Bottom <= page.Height, $"{name} leaves its page");
            }
            // Sorting by left edge lets the inner loop stop at the first rectangle that starts at
            // or beyond the current one's right edge, since those after it start no earlier.
            rects.Sort((a, b) => a.Rect.Left.CompareTo(b.Rect.Left));
            for (int i = 0; i < rects.Count; i++)
            {
                for (int j = i + 1; j < rects.Count && rects[j].Rect.Left < rects[i].Rect.Right; j++)
                {
                    Assert.False(Overlap(rects[i].Rect, rects[j].Rect), $"{rects[i].Name} overlaps {rects[j].Name}");
                }
            }
        }
    }

    /// <summary>
    /// Right and bottom edges are exclusive, so rectangles that merely touch, one ending at 84 and
    /// the next starting there, do not overlap.
    /// </summary>
    private static bool Overlap(SKRectI a, SKRectI b) => a.Left < b.Right && b.Left < a.Right && a.Top < b.Bottom && b.Top < a.Bottom;

    [Fact]
    public void Padding_ring_is_transparent_or_extruded_from_the_edge()
    {
        foreach (AtlasIndex.Region r in Atlas.Regions)
        {
            SKBitmap page = Atlas.PagePixels(r.Page);
            for (int dy = -2; dy < r.H + 2; dy++)
            {
                for (int dx = -2; dx < r.W + 2; dx++)
                {
                    if (dx >= 0 && dx < r.W && dy >= 0 && dy < r.H)
                    {
                        // Jumps over the sprite's interior: the loop's increment then lands on the
                        // first padding column to the right. Rows that cross the sprite therefore
                        // visit only four pixels.
                        dx = r.W - 1;
                        continue;
                    }
                    uint ring = AtlasIndex.Pixel(page, r.X + dx, r.Y + dy);
                    // Clamping finds the sprite pixel nearest to the padding pixel; for the
                    // corners of the ring that is the sprite's corner pixel. An extruded pixel
                    // must match it in alpha as well as colour.
                    uint edge = AtlasIndex.Pixel(page, r.X + Math.Clamp(dx, 0, r.W - 1), r.Y + Math.Clamp(dy, 0, r.H - 1));
                    Assert.True((ring & 0xFF) == 0 || ring == edge, $"{r.Name}: padding pixel ({dx}, {dy}) bleeds");
                }
            }
        }
    }

    [Fact]
    public void Every_region_has_visible_pixels_and_a_centred_pivot()
    {
        foreach (AtlasIndex.Region r in Atlas.Regions)
        {
            Assert.Equal(0.5, r.PivotX);
            Assert.Equal(0.5, r.PivotY);
            Assert.True(r.Ppu > 0, r.Name);
            Assert.Equal(4, r.Border.Length);
            SKBitmap page = Atlas.PagePixels(r.Page);
            int opaque = 0;
            for (int y = r.Y; y < r.Y + r.H; y++)
            {
                for (int x = r.X; x < r.X + r.W; x++)
                {
                    if ((AtlasIndex.Pixel(page, x, y) & 0xFF) > 128)
                    {
                        opaque++;
                    }
                }
            }
            // More than a tenth of the area must have alpha above 128. An 80 × 80 sprite needs at
            // least 641 such pixels.
            Assert.True(opaque > r.W * r.H / 10, $"{r.Name} is mostly empty");
        }
    }

    [Fact]
    public void All_51_skins_have_a_head_four_or_more_contiguous_bodies_and_a_tail()
    {
        for (int id = 1; id <= SkinCount; id++)
        {
            int k = 1;
            while (Atlas.ByName.ContainsKey($"snake_{id}_{k}"))
            {
                AtlasIndex.Region r = Get($"snake_{id}_{k}");
                Assert.Equal((80, 80, 128), (r.W, r.H, r.Ppu));
                Assert.All(r.Border, b => Assert.Equal(0, b));
                k++;
            }
            // The loop stops at the first missing number, so k - 1 sprites exist and one of them
            // is the head. Sprites 1 to 9 leave k at 10 and give 8 bodies.
            int bodies = k - 2;
            Assert.True(bodies >= 4, $"skin {id} has {bodies} body sprites");
            // A sprite numbered beyond the first missing one means a hole in the sequence, which
            // the loop above would otherwise take for the end.
            for (int gap = k + 1; gap <= 99; gap++)
            {
                Assert.False(Atlas.ByName.ContainsKey($"snake_{id}_{gap}"), $"skin {id} has a gap before sprite {gap}");
            }
            AtlasIndex.Region tail = Get($"snake_w_{id}");
            Assert.Equal((80, 80, 128), (tail.W, tail.H, tail.Ppu));
        }
        Assert.False(Atlas.ByName.ContainsKey("snake_0_1"));
        Assert.False(Atlas.ByName.ContainsKey($"snake_{SkinCount + 1}_1"));
        Assert.Contains(Enumerable.Range(1, SkinCount), id => Atlas.ByName.ContainsKey($"snake_{id}_8"));
    }

    // Head and two body sprites compared on a coarse colour grid: no two skins are near-duplicates
    // (the closest pair, a glossy classic and its patterned sibling, differs by about 6.6).
    [Fact]
    public void Skins_differ_visibly_from_each_other()
    {
        var looks = new List<(int Id, double[] Look)>();
        for (int id = 1; id <= SkinCount; id++)
        {
            looks.Add((id, Look($"snake_{id}_2").Concat(Look($"snake_{id}_3")).Concat(Look($"snake_{id}_1")).ToArray()));
        }
        for (int i = 0; i < looks.Count; i++)
        {
            for (int j = i + 1; j < looks.Count; j++)
            {
                // Mean absolute difference over 3 × 768 values on a 0 to 255 scale. The sprites
                // must be joined in the same order for each skin, because the values are compared
                // position by position.
                double diff = looks[i].Look.Zip(looks[j].Look, (a, b) => Math.Abs(a - b)).Average();
                Assert.True(diff > 5, $"skins {looks[i].Id} and {looks[j].Id} look alike (mean difference {diff:0.0})");
            }
        }
    }

    /// <summary>A 16 × 16 grid of mean RGB values over the sprite.</summary>
    private static double[] Look(string name)
    {
        AtlasIndex.Region r = Get(name);
        SKBitmap page = Atlas.PagePixels(r.Page);
        var look = new double[16 * 16 * 3];
        var count = new int[16 * 16];
        for (int y = 0; y < r.H; y++)
        {
            for (int x = 0; x < r.W; x++)
            {
                uint p = AtlasIndex.Pixel(page, r.X + x, r.Y + y);
                // Weighting by alpha makes transparent pixels count as black, so colour stored
                // under them cannot make two sprites look different.
                double a = (p & 0xFF) / 255.0;
                // Multiplying before the integer division spreads the pixels over 16 rows and
                // columns. With a height of 80, rows 0 to 4 fall in cell row 0 and row 79 in 79 ×
                // 16 / 80 = 15.
                int cell = (y * 16 / r.H) * 16 + x * 16 / r.W;
                look[cell * 3] += (p >> 24) * a;
                look[cell * 3 + 1] += ((p >> 16) & 0xFF) * a;
                look[cell * 3 + 2] += ((p >> 8) & 0xFF) * a;
                count[cell]++;
            }
        }
        for (int i = 0; i < look.Length; i++)
        {
            // Three consecutive values belong to one cell, hence i / 3. A sprite needs at least 16
            // pixels each way so that no cell stays empty and divides by zero; the 80-pixel skins
            // put 25 in each.
            look[i] /= count[i / 3];
        }
        return look;
    }

    [Fact]
    public void The_six_block_boxes_fill_a_two_unit_cell_with_a_small_gap()
    {
        foreach (string color in s_boxColors)
        {
            AtlasIndex.Region r = Get($"bg_box_{color}");
            Assert.Equal(r.W, r.H);
            // The cast keeps the division from truncating. At 100 pixels per unit this would allow
            // 190 to 195 pixels, leaving 0.05 to 0.1 units of a two-unit cell free.
            Assert.InRange(r.W / (double)r.Ppu, 1.9, 1.95);
        }
    }

    [Fact]
    public void The_bar_is_nine_sliced_and_draws_at_a_width_of_0_16_units()
    {
        AtlasIndex.Region r = Get("bar");
        Assert.Contains(r.Border, b => b > 0);
        // Entries 0 and 2 are the side borders, 1 and 3 the top and bottom ones. The sides keep
        // their size when the sprite is stretched, so together they must fit into the 0.16 units
        // the bar is drawn at.
        Assert.True((r.Border[0] + r.Border[2]) / (double)r.Ppu <= 0.16, "side borders wider than the bar");
        Assert.True(r.Border[0] + r.Border[2] < r.W && r.Border[1] + r.Border[3] < r.H);
        Assert.InRange(r.W / (double)r.Ppu, 0.1, 0.25);
    }

    [Fact]
    public void Particle_and_background_exist_with_sane_sizes()
    {
        AtlasIndex.Region p = Get("particle");
        Assert.InRange(p.W, 16, 96);
        Assert.Equal(p.W, p.H);
        AtlasIndex.Region bg = Get("background");
        Assert.True(bg.W >= 256 && bg.H >= 256);
        Assert.InRange(bg.W / (double)bg.Ppu, 4, 16);

        // Tiles without a seam: opposite edges match closely.
        SKBitmap page = Atlas.PagePixels(bg.Page);
        // Sums the left column against the right and the top row against the bottom, then averages
        // over the W + H pairs.
        double diff = 0;
        for (int i = 0; i < bg.H; i++)
        {
            diff += ColorDistance(AtlasIndex.Pixel(page, bg.X, bg.Y + i), AtlasIndex.Pixel(page, bg.X + bg.W - 1, bg.Y + i));
        }
        for (int i = 0; i < bg.W; i++)
        {
            diff += ColorDistance(AtlasIndex.Pixel(page, bg.X + i, bg.Y), AtlasIndex.Pixel(page, bg.X + i, bg.Y + bg.H - 1));
        }
        Assert.True(diff / (bg.W + bg.H) < 6, $"background edges differ by {diff / (bg.W + bg.H):0.0} on average");
    }

    /// <summary>
    /// Averages the red, green and blue differences and ignores alpha. The channels become signed
    /// before subtracting, because unsigned 10 - 12 would wrap to a huge number. Colours (10, 20,
    /// 30) and (13, 20, 36) are 3 apart.
    /// </summary>
    private static double ColorDistance(uint a, uint b) =>
        (Math.Abs((int)(a >> 24) - (int)(b >> 24)) + Math.Abs((int)((a >> 16) & 0xFF) - (int)((b >> 16) & 0xFF))
            + Math.Abs((int)((a >> 8) & 0xFF) - (int)((b >> 8) & 0xFF))) / 3.0;

    [Fact]
    public void Ui_panels_and_buttons_are_nine_sliced()
    {
        foreach (string name in s_slicedUi)
        {
            AtlasIndex.Region r = Get(name);
            Assert.Equal(100, r.Ppu);
            Assert.All(r.Border, b => Assert.True(b > 0, $"{name} has a zero border"));
            // Strictly less, so at least one column remains between the borders to stretch.
            Assert.True(r.Border[0] + r.Border[2] < r.W, $"{name}: side borders leave no middle");
            Assert.True(r.Border[1] + r.Border[3] < r.H, $"{name}: top and bottom borders leave no middle");
        }
    }

    [Fact]
    public void Icons_and_logo_have_sane_sizes()
    {
        foreach (string name in s_icons)
        {
            AtlasIndex.Region r = Get(name);
            Assert.Equal(100, r.Ppu);
            // The flying coin may be as small as 48 pixels; the other icons start at 96.
            Assert.InRange(r.W, name == "fly_coin" ? 48 : 96, 128);
            Assert.InRange(r.H, name == "fly_coin" ? 48 : 96, 128);
        }
        AtlasIndex.Region logo = Get("title_logo");
        Assert.InRange(logo.W, 400, 720);
        Assert.InRange(logo.H, 150, 600);
    }
}
