namespace TallyTrail.Platform.Storage;

/// <summary>A file larger than its reader's cap, refused before more than the cap is read.</summary>
public sealed class FileTooLargeException(string path, long maxBytes) : IOException(path + " is larger than " + maxBytes + " bytes")
{
    /// <summary>The cap that was passed, in bytes.</summary>
    public long maxBytes { get; } = maxBytes;
}
