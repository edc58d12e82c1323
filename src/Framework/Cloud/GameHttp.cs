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
}
