using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using TallyTrail.Server.Storage;

namespace TallyTrail.Server.Cloud;

/// <summary>
/// The pictures of the promoted apps, served publicly as the service's file storage serves them:
/// GET /files/{sha256}.{png|jpg}. A picture's name is the SHA-256 of its bytes, so an answer never goes stale:
/// each instance keeps the pictures it served in memory (up to a bound) and clients may cache them for good.
/// </summary>
public sealed partial class CloudFiles(ServerStore store)
{
    /// <summary>Where the pictures are, on the service's own address.</summary>
    public const string pathPrefix = "/files/";

    /// <summary>The most picture bytes one instance keeps in memory.</summary>
    public const long cacheBytes = 64L * 1024 * 1024;

    private readonly ConcurrentDictionary<string, StoredPicture> _cache = new(StringComparer.Ordinal);
    private long _cachedBytes;

    /// <summary>Answers one request: the picture, or 404 for a name that is not a content address or not kept.</summary>
    public async Task<IResult> HandleAsync(string name, HttpContext context)
    {
        Match m = ContentName().Match(name);
        if (!m.Success) return Results.NotFound();
        string sha = m.Groups[1].Value;
        if (!_cache.TryGetValue(sha, out StoredPicture? picture))
        {
            picture = await store.GetPictureAsync(sha, context.RequestAborted);
            if (picture == null) return Results.NotFound();
            if (Interlocked.Add(ref _cachedBytes, picture.bytes.Length) <= cacheBytes) _cache.TryAdd(sha, picture);
            else Interlocked.Add(ref _cachedBytes, -picture.bytes.Length);
        }
        context.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
        return Results.Bytes(picture.bytes, picture.mediaType, entityTag: new Microsoft.Net.Http.Headers.EntityTagHeaderValue("\"" + sha + "\""));
    }

    [GeneratedRegex("^([0-9a-f]{64})\\.(png|jpg)$")]
    private static partial Regex ContentName();
}
