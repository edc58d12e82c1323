using System.Net;

namespace TallyTrail.Framework.Cloud;

/// <summary>
/// The HTTP client of the calls that carry credentials (the cloud query, the boards): one for the process so
/// connections are reused, redirects never followed so a credential only ever goes to the configured host, no
/// cookies, no decompression; each call bounds its own time with a cancellation.
/// </summary>
public static class GameHttp
{
    /// <summary>The shared client; callers set a time-out per call.</summary>
    public static readonly HttpClient credentialed = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Reads a response body whole, or null once it passes maxBytes (the rest is never read).</summary>
    public static async Task<byte[]?> ReadLimitedAsync(HttpContent content, int maxBytes, CancellationToken token)
    {
        await using Stream stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > maxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
    }
}
