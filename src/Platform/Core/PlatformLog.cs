using System.Text;

namespace TallyTrail.Platform;

/// <summary>
/// The platform log: plain text lines to stderr and, once <see cref="OpenFile"/> is called, to a log file. Each
/// engine has its own log (its file, its listeners); a line written where no engine is current goes to stderr.
/// </summary>
public static class PlatformLog
{
    private sealed class PerEngine : IDisposable
    {
        public readonly object gate = new();
        public StreamWriter? file;
        public bool toStderr = true;
        public Action<string>? lineWritten;

        public void Dispose()
        {
            lock (gate)
            {
                file?.Dispose();
                file = null;
            }
        }
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();
    private static readonly object s_stderrGate = new();

    // First in the engine's lifecycle, so its file closes after everything else has said its last.
    internal static void Open(Engine engine) => s_perEngine.Open(engine);

    /// <summary>When false nothing goes to stderr (the file still gets every line). Tests turn it off to stay quiet.</summary>
    public static bool toStderr
    {
        get => s_perEngine.Value.toStderr;
        set => s_perEngine.Value.toStderr = value;
    }

    /// <summary>Receives every line as it is written on this engine, from any thread; tests use it to read what was logged.</summary>
    public static event Action<string>? LineWritten
    {
        add
        {
            PerEngine s = s_perEngine.Value;
            lock (s.gate) s.lineWritten += value;
        }
        remove
        {
            PerEngine s = s_perEngine.Value;
            lock (s.gate) s.lineWritten -= value;
        }
    }

    /// <summary>Starts appending to the file at path (its folder is created); failures leave the log on stderr only.</summary>
    public static void OpenFile(string path)
    {
        PerEngine s = s_perEngine.Value;
        lock (s.gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                s.file?.Dispose();
                s.file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
                {
                    AutoFlush = true,
                };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                s.file = null;
                Console.Error.WriteLine("W: log file not opened: " + e.Message);
            }
        }
    }

    /// <summary>Writes an information line.</summary>
    public static void Info(string message) => Write('I', message);

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string message) => Write('W', message);

    /// <summary>Writes an error line.</summary>
    public static void Error(string message) => Write('E', message);

    private static void Write(char level, string message)
    {
        string line = level + ": " + message;
        Engine? engine = Engine.currentOrNull;
        if (engine == null)
        {
            lock (s_stderrGate) Console.Error.WriteLine(line);
            return;
        }
        PerEngine s = s_perEngine.Of(engine);
        Action<string>? listeners;
        lock (s.gate)
        {
            if (s.toStderr) Console.Error.WriteLine(line);
            try
            {
                s.file?.WriteLine(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " " + line);
            }
            catch (IOException)
            {
                s.file = null;
            }
            listeners = s.lineWritten;
        }
        listeners?.Invoke(line);
    }

    /// <summary>Closes the log file.</summary>
    public static void Close() => s_perEngine.Value.Dispose();
}
