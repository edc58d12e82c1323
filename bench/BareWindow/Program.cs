using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace TallyTrail.BareWindow;

/// <summary>
/// A bare raylib program that draws what the game's menu frame draws, the same way: sprites from the game's atlas and
/// glyph quads of its font into a render texture of the window's size with the game's blending, shown in a window
/// opened with the game's flags. The sprites and glyphs grow with the window as the game's screens do. Prints one
/// line of JSON with the same figures as the game's window report, and the size the window got.
/// Options: --assets DIR (required), --frames N (default 900), --sprites N (79), --glyphs N (198), --uncapped,
/// --window WxH (540x960).
/// </summary>
public static unsafe class Program
{
    /// <summary>
    /// Frames before this index are drawn but not recorded: the default 900 frames leave 300
    /// samples, and 600 or fewer leave none, which Us reports as 0.
    /// </summary>
    private const int Warmup = 600;

    public static int Main(string[] args)
    {
        string? assets = Value(args, "--assets");
        if (assets == null || !Directory.Exists(assets))
        {
            Console.Error.WriteLine("bare-window: --assets DIR is required");
            return 64;
        }
        int frames = int.Parse(Value(args, "--frames") ?? "900", CultureInfo.InvariantCulture);
        int sprites = int.Parse(Value(args, "--sprites") ?? "79", CultureInfo.InvariantCulture);
        int glyphs = int.Parse(Value(args, "--glyphs") ?? "198", CultureInfo.InvariantCulture);
        bool uncapped = Array.IndexOf(args, "--uncapped") >= 0;
        string[] size = (Value(args, "--window") ?? "540x960").Split('x');
        int width = int.Parse(size[0], CultureInfo.InvariantCulture), height = int.Parse(size[1], CultureInfo.InvariantCulture);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, "bare");
        if (!Raylib.IsWindowReady()) return 2;
        Raylib.SetTargetFPS(uncapped ? 0 : 60);
        Raylib.InitAudioDevice();

        Texture2D atlas = Raylib.LoadTexture(Path.Combine(assets, "atlas", "atlas_0.qoi"));
        Raylib.SetTextureFilter(atlas, TextureFilter.Bilinear);
        Font font = Raylib.LoadFontEx(Path.Combine(assets, "fonts", "Comfortaa-Bold.ttf"), 96, null, 0);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        // A screen too small for the size asked gives a smaller window; the picture follows what the window got.
        width = Raylib.GetRenderWidth();
        height = Raylib.GetRenderHeight();
        float scale = MathF.Min(width / 540f, height / 960f);
        RenderTexture2D target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);

        var draw = new long[Math.Max(0, frames - Warmup)];
        var intervals = new long[draw.Length];
        long slow = 0;
        double startToFirst = 0;
        for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            float interval = Raylib.GetFrameTime();
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginTextureMode(target);
            Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            Raylib.ClearBackground(new Color(20, 18, 60, 255));
            for (int i = 0; i < sprites; i++)
            {
                var src = new Rectangle((i % 16) * 128, (i / 16 % 16) * 128, 128, 128);
                var dst = new Rectangle((20 + (i * 37 % 480)) * scale, (20 + (i * 53 % 880)) * scale, 64 * scale, 64 * scale);
                Raylib.DrawTexturePro(atlas, src, dst, Vector2.Zero, (f + i) % 360, Color.White);
            }
            for (int i = 0; i < glyphs; i++)
            {
                int g = i % Math.Max(1, font.GlyphCount);
                Rectangle rec = font.Recs[g];
                var dst = new Rectangle((10 + (i % 20 * 26)) * scale, (100 + (i / 20 * 60)) * scale, rec.Width * 0.6f * scale, rec.Height * 0.6f * scale);
                Raylib.DrawTexturePro(font.Texture, rec, dst, Vector2.Zero, 0f, Color.White);
            }
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            long t1 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(8, 9, 16, 255));
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
            Raylib.EndDrawing();
            if (f == 0)
            {
                using var self = Process.GetCurrentProcess();
                startToFirst = (DateTime.Now - self.StartTime).TotalMilliseconds;
            }
            if (f >= Warmup)
            {
                draw[f - Warmup] = t1 - t0;
                intervals[f - Warmup] = (long)(interval * Stopwatch.Frequency);
                if (interval > (1.0 / 60.0) + 0.0001) slow++;
            }
        }
        double rss = Environment.WorkingSet / (1024.0 * 1024.0);
        (double uss, double anon) = TallyTrail.Desktop.ProcessMemory.Read();
        Raylib.UnloadRenderTexture(target);
        Raylib.UnloadFont(font);
        Raylib.UnloadTexture(atlas);
        Raylib.CloseAudioDevice();
        Raylib.CloseWindow();

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"{{\"frames\":{frames},\"drawP50Us\":{Us(draw, 0.5):F1},\"drawP99Us\":{Us(draw, 0.99):F1},\"intervalP50Us\":{Us(intervals, 0.5):F1},\"intervalP99Us\":{Us(intervals, 0.99):F1},\"slowFrames\":{slow},\"rssMb\":{rss:F1},\"ussMb\":{uss:F1},\"anonMb\":{anon:F1},\"startToFirstFrameMs\":{startToFirst:F1},\"windowWidth\":{width},\"windowHeight\":{height}}}"));
        return 0;
    }

    private static double Us(long[] ticks, double p)
    {
        if (ticks.Length == 0) return 0;
        long[] sorted = (long[])ticks.Clone();
        Array.Sort(sorted);
        // Nearest rank: with 300 samples, p 0.99 gives 297 - 1 = index 296, and the clamp keeps
        // small sets in range.
        int rank = Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[rank] * 1e6 / Stopwatch.Frequency;
    }

    private static string? Value(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
