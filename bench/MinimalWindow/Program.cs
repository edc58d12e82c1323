using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace TallyTrail.MinimalWindow;

/// <summary>
/// The least a Raylib-cs program does to show a picture: opens a 540 × 960 window with the game's flags and draws 80
/// quads and 200 glyphs of raylib's built-in font straight into it each frame, loading no file, no sound and no
/// render texture. The yardstick of the start-up benchmark. Prints one line of JSON: the frames drawn and
/// startToFirstFrameMs, from the process's start to the end of the first drawn frame.
/// Options: --frames N (default 1).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int frames = 1;
        int at = Array.IndexOf(args, "--frames");
        if (at >= 0 && at + 1 < args.Length) frames = int.Parse(args[at + 1], CultureInfo.InvariantCulture);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(540, 960, "minimal");
        if (!Raylib.IsWindowReady()) return 2;
        Raylib.SetTargetFPS(60);

        double startToFirst = 0;
        for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color((byte)20, (byte)18, (byte)60, (byte)255));
            for (int i = 0; i < 80; i++)
            {
                Raylib.DrawRectangle(20 + (i * 37 % 480), 20 + (i * 53 % 880), 48, 48, new Color((byte)(i * 3), (byte)(255 - i), (byte)160, (byte)255));
            }
            for (int i = 0; i < 200; i++)
            {
                Raylib.DrawTextCodepoint(Raylib.GetFontDefault(), 'A' + (i % 26), new System.Numerics.Vector2(10 + (i % 20 * 26), 100 + (i / 20 * 60)), 20, Color.White);
            }
            Raylib.EndDrawing();
            if (f == 0)
            {
                using var self = Process.GetCurrentProcess();
                startToFirst = (DateTime.Now - self.StartTime).TotalMilliseconds;
            }
        }
        Raylib.CloseWindow();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{{\"frames\":{frames},\"startToFirstFrameMs\":{startToFirst:F1}}}"));
        return 0;
    }
}
