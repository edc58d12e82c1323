namespace TallyTrail.Server.Storage;

/// <summary>
/// One app of the cross-promotion: its store id, its package name (the key), and its picture, either kept by the
/// service (the SHA-256 of its bytes, in hex) or at an outside address; exactly one of the two is set. The media
/// type of a kept picture comes with it when the app is read back.
/// </summary>
public sealed record PromotedApp(string storeId, string packageName, string? pictureSha256, string? pictureUrl, bool isTop, string? pictureType = null)
{
    /// <summary>The file name a kept picture is served under (its content address and its type's extension), or null.</summary>
    public string? pictureFile => pictureSha256 == null ? null : StoredPicture.FileName(pictureSha256, pictureType ?? "");
}
