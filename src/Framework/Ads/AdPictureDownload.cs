using System.Net;
using TallyTrail.Platform;

namespace TallyTrail.Framework.Ads;

/// <summary>
/// The download of a promoted app's picture, run on a background thread: an HTTP GET read in 2048-byte chunks,
/// bounded in size and in time, or for an "asset:" address a picture shipped in the assets folder (the built-in
/// list's pictures, which must show without any server). Every failure (a link that is not http, https or a
/// shipped picture, no connection, an error status, a broken or oversized transfer, the time-out) gives no
/// bytes; nothing is thrown.
/// </summary>
public static class AdPictureDownload
{
    /// <summary>Setting with the longest a whole download may take, in seconds.</summary>
    public const string timeoutKey = "AdOwner:DownloadTimeoutSeconds";

    /// <summary>The time-out when the setting is missing or not positive, in seconds.</summary>
    public const float defaultTimeoutSeconds = 10f;

    /// <summary>The size of one read from the response body, in bytes.</summary>
    public const int chunkBytes = 2048;

    // One client for the process so connections are reused. Pictures carry no credentials, so a few redirects
    // are followed (never from https down to http).
    private static readonly HttpClient _client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 3,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(5),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>The time-out of a download (main thread: it reads the settings).</summary>
    public static TimeSpan timeout
    {
        get
        {
            float s = Settings.GetFloat(timeoutKey, defaultTimeoutSeconds);
            if (!(s > 0f) || float.IsInfinity(s)) s = defaultTimeoutSeconds;
            return TimeSpan.FromSeconds(Math.Min(s, 120f));
        }
    }

    /// <summary>The address prefix of a picture shipped in the assets folder: "asset:" and its path under assets/.</summary>
    public const string assetPrefix = "asset:";

    /// <summary>Whether a picture address may be fetched: an absolute http or https URL without user information, or a shipped picture.</summary>
    public static bool IsFetchable(string? url) =>
        IsAssetPicture(url) ||
        Uri.TryCreate(url, UriKind.Absolute, out Uri? u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.UserInfo.Length == 0;

    /// <summary>Whether the address names a PNG or JPEG under assets/: letters, digits, "_", "-", "." and "/" only, no "..".</summary>
    public static bool IsAssetPicture(string? url)
    {
        if (url == null || !url.StartsWith(assetPrefix, StringComparison.Ordinal)) return false;
        string path = url[assetPrefix.Length..];
        if (path.Length == 0 || path.Length > 200 || path.Contains("..", StringComparison.Ordinal) || path[0] == '/') return false;
        foreach (char c in path)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('_' or '-' or '.' or '/')) return false;
        }
        return path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The whole response body, or null on any failure (background thread; it blocks until done or timed out).</summary>
    public static byte[]? Fetch(string? url, TimeSpan timeout, int maxBytes)
    {
        if (!IsFetchable(url)) return null;
        if (IsAssetPicture(url))
        {
            byte[]? shipped = Assets.ReadBytes(url![assetPrefix.Length..]);
            return shipped is { Length: > 0 } && shipped.Length <= maxBytes ? shipped : null;
        }
        try
        {
            return FetchAsync(url!, timeout, maxBytes).GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            // Whatever the network throws means no picture this time; the game goes on.
            return null;
        }
    }

    private static async Task<byte[]?> FetchAsync(string url, TimeSpan timeout, int maxBytes)
    {
        using var cts = new CancellationTokenSource(timeout);
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        using HttpResponseMessage response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) return null;
        if (response.Content.Headers.ContentLength > maxBytes) return null;
        await using Stream body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[chunkBytes];
        while (true)
        {
            int n = await body.ReadAsync(chunk, cts.Token).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > maxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.Length > 0 ? buffer.ToArray() : null;
    }
}
