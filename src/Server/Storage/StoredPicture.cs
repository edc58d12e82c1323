namespace TallyTrail.Server.Storage;

/// <summary>A picture kept by the service: its content address (SHA-256 in lowercase hex), media type and bytes.</summary>
public sealed record StoredPicture(string sha256, string mediaType, byte[] bytes)
{
    /// <summary>The file name it is served under: the content address and the extension of its type.</summary>
    public string fileName => FileName(sha256, mediaType);

    /// <summary>A content address with the extension of a media type (".png", else ".jpg").</summary>
    public static string FileName(string sha256, string mediaType) => sha256 + (mediaType == "image/png" ? ".png" : ".jpg");
}
