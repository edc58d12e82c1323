/*
 * Runs the asset generator into a temporary folder and inspects what it wrote. The first test uses
 * the committed assets as the source and compares hashes file by file, then looks for leftovers
 * the generator did not list. The second builds a small source folder with overrides and checks
 * that they reach the output. Sha256 decides whether files match; PixelDifference, through Decode,
 * only enriches the failure message for images.
 */
using System.Security.Cryptography;
using SkiaSharp;
using TallyTrail.AssetGen;
using TallyTrail.AssetGen.Imaging;

namespace TallyTrail.Assets.Tests;

public class ReproducibilityTests
{
    [Fact]
    public void Generator_reproduces_the_committed_assets_byte_for_byte()
    {
        // The random suffix keeps parallel or repeated runs out of each other's folders.
        string temp = Path.Combine(Path.GetTempPath(), "tallytrail-assets-" + Guid.NewGuid().ToString("N"));
        try
        {
            IReadOnlyList<string> files = AssetGenerator.Generate(temp, RepoPaths.Assets);

            Assert.Contains("atlas/atlas.json", files);
            Assert.Contains("atlas/atlas_0.qoi", files);
            Assert.Contains("ui/UI/fonts.json", files);
            foreach (string sound in AssetGenerator.SoundNames)
            {
                Assert.Contains($"sounds/{sound}.wav", files);
            }
            // Only the catalogue side is sorted, so this also requires the generator to list its
            // font files in ordinal order.
            Assert.Equal(FontCatalog.CjkFaces.Select(f => "fonts/" + f.File).Order(StringComparer.Ordinal),
                files.Where(f => f.StartsWith("fonts/", StringComparison.Ordinal)));

            // Mismatches are collected rather than asserted one at a time, so a single run reports
            // the whole set.
            var mismatches = new List<string>();
            foreach (string rel in files)
            {
                string committed = Path.Combine(RepoPaths.Assets, rel);
                if (!File.Exists(committed))
                {
                    mismatches.Add(rel + " is not committed");
                    continue;
                }
                string a = Sha256(committed), b = Sha256(Path.Combine(temp, rel));
                if (a != b)
                {
                    // Twelve hex digits are enough to tell the two hashes apart in a message.
                    // Images also get a pixel count, since a hash cannot show how far apart two
                    // pictures are.
                    mismatches.Add($"{rel}: committed {a[..12]}, generated {b[..12]}" +
                        (rel.EndsWith(".png", StringComparison.Ordinal) || rel.EndsWith(".qoi", StringComparison.Ordinal) ? PixelDifference(committed, Path.Combine(temp, rel)) : ""));
                }
            }
            Assert.True(mismatches.Count == 0,
                "assets differ from the generator's output; run `dotnet run --project tools/AssetGen -c Release -- assets`:\n" + string.Join("\n", mismatches));

            // No stale generated files linger beside the ones the generator writes.
            foreach (string dir in new[] { "atlas", "sounds" })
            {
                foreach (string path in Directory.GetFiles(Path.Combine(RepoPaths.Assets, dir)))
                {
                    // Built with a forward slash because the generator's list uses one on every
                    // platform; Path.Combine would give a backslash on Windows and match nothing.
                    string rel = dir + "/" + Path.GetFileName(path);
                    Assert.True(files.Contains(rel), $"{rel} is not produced by the generator");
                }
            }
        }
        finally
        {
            // The generator may fail before it creates the folder, and deleting a missing folder
            // would throw and hide that failure.
            if (Directory.Exists(temp))
            {
                Directory.Delete(temp, true);
            }
        }
    }

    [Fact]
    public void Hand_made_overrides_replace_a_sprite_and_a_sound_and_keep_their_world_size()
    {
        // One root holds both source and output, so a single delete at the end clears both.
        string root = Path.Combine(Path.GetTempPath(), "tallytrail-overrides-" + Guid.NewGuid().ToString("N"));
        string source = Path.Combine(root, "src"), output = Path.Combine(root, "out");
        try
        {
            Directory.CreateDirectory(Path.Combine(source, "fonts"));
            // The source folder starts empty, so the fonts are copied in; apart from them it holds
            // nothing but the two overrides.
            foreach (string font in Directory.GetFiles(Path.Combine(RepoPaths.Assets, "fonts"), "*.ttf"))
            {
                File.Copy(font, Path.Combine(source, "fonts", Path.GetFileName(font)));
            }
            Directory.CreateDirectory(Path.Combine(source, "overrides", "sprites"));
            Directory.CreateDirectory(Path.Combine(source, "overrides", "sounds"));

            // A double-resolution button (256 × 240) in a flat test colour.
            using (var bmp = new SKBitmap(new SKImageInfo(256, 240, SKColorType.Rgba8888, SKAlphaType.Premul)))
            {
                bmp.Erase(new SKColor(10, 200, 30));
                using SKData png = bmp.Encode(SKEncodedImageFormat.Png, 100);
                File.WriteAllBytes(Path.Combine(source, "overrides", "sprites", "btn_green.png"), png.ToArray());
            }
            // Another sound's committed bytes serve as the override, so the output can be compared
            // with them exactly.
            byte[] wav = File.ReadAllBytes(Path.Combine(RepoPaths.Assets, "sounds", "gold.wav"));
            File.WriteAllBytes(Path.Combine(source, "overrides", "sounds", "food.wav"), wav);

            AssetGenerator.Generate(output, source);

            Assert.Equal(wav, File.ReadAllBytes(Path.Combine(output, "sounds", "food.wav")));
            AtlasIndex atlas = AtlasIndex.Load(Path.Combine(output, "atlas"));
            AtlasIndex.Region drawn = AtlasIndex.Committed.ByName["btn_green"];
            AtlasIndex.Region replaced = atlas.ByName["btn_green"];
            Assert.Equal((256, 240), (replaced.W, replaced.H));
            // World size is pixels divided by pixels per unit. Doubling the width from 128 to 256
            // must double Ppu as well, or the button would appear twice as large in the game.
            Assert.Equal(drawn.W / (double)drawn.Ppu, replaced.W / (double)replaced.Ppu, 3);
            // Borders are counted in pixels, so they double with the resolution.
            Assert.Equal(drawn.Border.Select(b => b * 2).ToArray(), replaced.Border);
            // 128 and 120 are half of 256 and 240, the middle of the replaced sprite.
            uint centre = AtlasIndex.Pixel(atlas.PagePixels(replaced.Page), replaced.X + 128, replaced.Y + 120);
            // The colour is packed as RGBA: 10, 200, 30 and full alpha are 0A, C8, 1E and FF.
            Assert.Equal(0x0AC81EFFu, centre);
            // Overrides are input only and must not be carried into the output.
            Assert.False(Directory.Exists(Path.Combine(output, "overrides")));
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, true);
            }
        }
    }

    // Tells a real art change (large or widespread differences) from rounding noise in the rasterizer.
    private static string PixelDifference(string committedPng, string generatedPng)
    {
        using SKBitmap a = Decode(committedPng), b = Decode(generatedPng);
        // Sizes are settled first because the loop below uses one index for both buffers.
        if (a.Width != b.Width || a.Height != b.Height)
        {
            return $" (size {a.Width}x{a.Height} against {b.Width}x{b.Height})";
        }
        ReadOnlySpan<byte> pa = a.GetPixelSpan(), pb = b.GetPixelSpan();
        int maxDiff = 0;
        long differing = 0;
        // One step is one pixel of four bytes.
        for (int i = 0; i < pa.Length; i += 4)
        {
            // A pixel's difference is that of its worst channel: 10, 200, 30, 255 against 10, 198,
            // 31, 255 gives 2 and counts as one differing pixel.
            int d = 0;
            for (int k = 0; k < 4; k++)
            {
                d = Math.Max(d, Math.Abs(pa[i + k] - pb[i + k]));
            }
            if (d > 0)
            {
                differing++;
                maxDiff = Math.Max(maxDiff, d);
            }
        }
        return $" ({differing} pixels differ, by up to {maxDiff} levels)";
    }

    private static SKBitmap Decode(string path)
    {
        // Skia has no QOI decoder, so those files go through the generator's own codec.
        return path.EndsWith(".qoi", StringComparison.Ordinal) ? QoiCodec.DecodeToBitmap(File.ReadAllBytes(path)) : SKBitmap.Decode(path);
    }

    private static string Sha256(string path)
    {
        using FileStream s = File.OpenRead(path);
        // The result is 64 hex digits, so the caller's cut to 12 stays in range.
        return Convert.ToHexString(SHA256.HashData(s));
    }
}
