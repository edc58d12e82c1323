namespace TallyTrail.Platform.Storage;

/// <summary>A path that names something other than a regular file (a folder, a FIFO, a socket, a device); the message is one line naming both.</summary>
public sealed class NotARegularFileException(string path, string what) : IOException(path + " is " + what + ", not a file")
{
    /// <summary>The path that was refused.</summary>
    public string path { get; } = path;

    /// <summary>What the path is instead, with its article ("a named pipe (FIFO)").</summary>
    public string what { get; } = what;
}
