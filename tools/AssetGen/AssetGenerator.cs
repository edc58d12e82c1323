using System.Text;
using SkiaSharp;
using TallyTrail.AssetGen.Art;
using TallyTrail.AssetGen.Atlas;
using TallyTrail.AssetGen.Audio;

namespace TallyTrail.AssetGen;

/// <summary>
/// Generates the game's content: the sprite atlas, the font items of the UI package, the promoted apps' pictures, the sounds and the program's icon.
/// The output depends only on this code and the bundled fonts, so running it twice gives identical bytes.
/// </summary>
public static class AssetGenerator
{
    /// <summary>Sound clip names of the UI package, written as sounds/NAME.wav.</summary>
    public static readonly IReadOnlyList<string> SoundNames = ["bgm", "btn_click", "gold", "block", "food", "break", "gameover", "newbest", "unlock"];

    /// <summary>Generates everything into <paramref name="outDir"/>, which also holds the inputs (fonts/, overrides/).</summary>
    public static IReadOnlyList<string> Generate(string outDir) => Generate(outDir, outDir);

    /// <summary>
    /// Generates everything into <paramref name="outDir"/>. The inputs come from <paramref name="sourceDir"/> (the assets
    /// folder): the bundled fonts in fonts/, and optional hand-made replacements in overrides/sprites/NAME.png and
    /// overrides/sounds/NAME.wav, which are used instead of the drawn sprite or synthesized clip of that name.
    /// Inputs are never written. Returns the generated files, relative to the output folder, with '/' separators.
    /// </summary>
    public static IReadOnlyList<string> Generate(string outDir, string sourceDir)
    {
        string displayPath = Path.Combine(sourceDir, "fonts", FontCatalog.DisplayFont);
        if (!File.Exists(displayPath))
        {
            throw new FileNotFoundException($"bundled font missing: {displayPath}", displayPath);
        }
        string overrides = Path.Combine(sourceDir, "overrides");

        var written = new List<string>();
        Task<List<string>> sounds = Task.Run(() => WriteSounds(outDir, Path.Combine(overrides, "sounds")));

        string atlasDir = Path.Combine(outDir, "atlas");
        if (Directory.Exists(atlasDir))
        {
            foreach (string stale in Directory.GetFiles(atlasDir, "atlas_*.*"))
            {
                File.Delete(stale);
            }
        }
        using (SKTypeface display = SKTypeface.FromFile(displayPath)
            ?? throw new InvalidDataException($"cannot read font {displayPath}"))
        {
            List<SpriteImage> sprites = ApplyOverrides(Sprites(display), Path.Combine(overrides, "sprites"));
            foreach (string name in AtlasBuilder.Build(sprites, atlasDir))
            {
                written.Add("atlas/" + name);
            }
            foreach (SpriteImage s in sprites)
            {
                s.Bitmap.Dispose();
            }
            written.AddRange(PromoPainter.Write(outDir, display));
        }

        string uiDir = Path.Combine(outDir, "ui", "UI");
        Directory.CreateDirectory(uiDir);
        File.WriteAllText(Path.Combine(uiDir, "fonts.json"), FontCatalog.Json(), new UTF8Encoding(false));
        written.Add("ui/UI/fonts.json");

        written.AddRange(Fonts.CjkSubset.Write(outDir, sourceDir));

        File.WriteAllBytes(Path.Combine(outDir, "icon.png"), AppIconPainter.Png());
        written.Add("icon.png");

        written.AddRange(sounds.GetAwaiter().GetResult());
        written.Sort(StringComparer.Ordinal);
        return written;
    }

    // An artist's PNG replaces the drawn sprite of the same name. It keeps the drawn sprite's size in world units
    // and on screen: a larger image gets a proportionally larger ppu and nine-slice border.
    private static List<SpriteImage> ApplyOverrides(List<SpriteImage> sprites, string dir)
    {
        if (!Directory.Exists(dir))
        {
            return sprites;
        }
        var result = new List<SpriteImage>(sprites.Count);
        foreach (SpriteImage s in sprites)
        {
            string path = Path.Combine(dir, s.Name + ".png");
            if (!File.Exists(path))
            {
                result.Add(s);
                continue;
            }
            using SKBitmap decoded = SKBitmap.Decode(path) ?? throw new InvalidDataException($"cannot decode {path}");
            var bmp = new SKBitmap(new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            if (!decoded.CopyTo(bmp, SKColorType.Rgba8888))
            {
                throw new InvalidDataException($"cannot convert {path}");
            }
            double scale = (double)bmp.Width / s.Bitmap.Width;
            int ppu = Math.Max(1, (int)Math.Round(s.Ppu * scale));
            int[] border = s.Border.Select(b => (int)Math.Round(b * scale)).ToArray();
            s.Bitmap.Dispose();
            result.Add(s with { Bitmap = bmp, Ppu = ppu, Border = border });
        }
        return result;
    }

    internal static List<SpriteImage> Sprites(SKTypeface display)
    {
        var sprites = new List<SpriteImage>();
        foreach (SkinStyle skin in SkinCatalog.All())
        {
            sprites.AddRange(SkinPainter.Paint(skin));
        }
        sprites.AddRange(WorldPainter.Paint());
        sprites.AddRange(UiPainter.Paint());
        sprites.AddRange(IconPainter.Paint());
        sprites.Add(LogoPainter.Paint(display));
        return sprites;
    }

    private static List<string> WriteSounds(string outDir, string overrideDir)
    {
        string dir = Path.Combine(outDir, "sounds");
        Directory.CreateDirectory(dir);
        var clips = new (string Name, Func<double[]> Make)[]
        {
            ("bgm", Music.Render),
            ("btn_click", SoundEffects.Click),
            ("gold", SoundEffects.Gold),
            ("block", SoundEffects.Block),
            ("food", SoundEffects.Food),
            ("break", SoundEffects.Break),
            ("gameover", SoundEffects.GameOver),
            ("newbest", SoundEffects.NewBest),
            ("unlock", SoundEffects.Unlock),
        };
        var written = new List<string>();
        foreach (var (name, make) in clips)
        {
            string replacement = Path.Combine(overrideDir, name + ".wav");
            byte[] bytes = File.Exists(replacement) ? File.ReadAllBytes(replacement) : WavWriter.Encode(make());
            File.WriteAllBytes(Path.Combine(dir, name + ".wav"), bytes);
            written.Add("sounds/" + name + ".wav");
        }
        return written;
    }
}
