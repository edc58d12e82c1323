using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using TallyTrail.Platform;

namespace TallyTrail.Desktop;

/// <summary>Sends raylib's own log to the platform log: warnings and errors only, unless the run is verbose.</summary>
internal static unsafe class RaylibLog
{
    private static bool _verbose;

    /// <summary>Installs the callback; call before the window or the audio device opens.</summary>
    public static void Install(bool verbose)
    {
        _verbose = verbose;
        Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLog);
    }

    /// <summary>
    /// Warnings that say nothing is wrong: a bundled font has glyphs (such as the broken bar) taller than its em,
    /// which raylib notes while it still rasterises them whole. Shown only in a verbose run.
    /// </summary>
    internal static bool IsHarmless(string message) =>
        message.Contains("FONT: Character", StringComparison.Ordinal) && message.EndsWith("size is bigger than expected font size", StringComparison.Ordinal);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        // Nothing may escape into native code: an exception here would end the process without a word.
        try
        {
            string message = "raylib: " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Fatal:
                    PlatformLog.Error(message);
                    PlatformLog.Close();
                    // raylib stops the program after a fatal error; with a callback installed it leaves that to us.
                    Environment.Exit(1);
                    break;
                case TraceLogLevel.Error:
                    PlatformLog.Error(message);
                    break;
                case TraceLogLevel.Warning when IsHarmless(message):
                    if (_verbose) PlatformLog.Info(message);
                    break;
                case TraceLogLevel.Warning:
                    PlatformLog.Warning(message);
                    break;
                default:
                    PlatformLog.Info(message);
                    break;
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("raylib log line lost: " + e.Message);
        }
    }
}
