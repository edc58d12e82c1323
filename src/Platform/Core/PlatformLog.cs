using System.Text;

namespace TallyTrail.Platform;

/// <summary>The platform log: plain text lines to stderr and, once <see cref="OpenFile"/> is called, to a log file.</summary>
public static class PlatformLog
{
    private static readonly object _gate = new();
    private static StreamWriter? _file;

    /// <summary>When false nothing goes to stderr (the file still gets every line). Tests turn it off to stay quiet.</summary>
    public static bool toStderr = true;

    /// <summary>Receives every line as it is written; tests use it to read what was logged.</summary>
    public static event Action<string>? LineWritten;

    /// <summary>Starts appending to the file at path (its folder is created); failures leave the log on stderr only.</summary>
    public static void OpenFile(string path)
    {
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file?.Dispose();
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
                {
                    AutoFlush = true,
                };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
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
        lock (_gate)
        {
            if (toStderr) Console.Error.WriteLine(line);
            try
            {
                _file?.WriteLine(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " " + line);
            }
            catch (IOException)
            {
                _file = null;
            }
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>Closes the log file.</summary>
    public static void Close()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    internal static void ResetSubscribers() => LineWritten = null;
}
