using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TallyTrail.Game.Tests.Online;

/// <summary>
/// A stand-in for the boards' service on a free loopback port, answering each request with what the test says
/// (including answers no honest service would give), and keeping every request it got.
/// </summary>
internal sealed class FakeBoardsService : IDisposable
{
    public sealed record Request(string method, string path, Dictionary<string, string> headers, byte[] body);

    private readonly HttpListener _listener = new();
    private readonly Func<Request, (int status, byte[] body)> _answer;
    private readonly List<Request> _requests = [];
    private readonly Task _loop;

    public FakeBoardsService(Func<Request, (int status, string body)> answer)
        : this(r =>
        {
            (int s, string b) = answer(r);
            return (s, Encoding.UTF8.GetBytes(b));
        })
    {
    }

    public FakeBoardsService(Func<Request, (int status, byte[] body)> answer)
    {
        _answer = answer;
        int port = FreePort();
        origin = "http://127.0.0.1:" + port;
        _listener.Prefixes.Add(origin + "/");
        _listener.Start();
        _loop = Task.Run(LoopAsync);
    }

    public string origin { get; }

    public List<Request> requests
    {
        get
        {
            lock (_requests) return [.. _requests];
        }
    }

    /// <summary>The requests but those for the daily course, which the game asks for by itself whenever a service is set.</summary>
    public List<Request> requestsButDaily
    {
        get
        {
            lock (_requests) return _requests.FindAll(r => !r.path.StartsWith("/1/daily", StringComparison.Ordinal));
        }
    }

    private async Task LoopAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            try
            {
                await AnswerAsync(ctx);
            }
            catch (Exception e)
            {
                // One request gone wrong (a client that went away mid-body, an answer that threw) must not leave the
                // requests after it unanswered: it is cut off and the loop goes on.
                lock (_requests) failures.Add(e.GetType().Name + ": " + e.Message);
                try
                {
                    ctx.Response.Abort();
                }
                catch (Exception)
                {
                    // Already gone.
                }
            }
        }
    }

    /// <summary>Requests that could not be answered, with why.</summary>
    public readonly List<string> failures = [];

    private async Task AnswerAsync(HttpListenerContext ctx)
    {
        using var body = new MemoryStream();
        await ctx.Request.InputStream.CopyToAsync(body);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string? k in ctx.Request.Headers.AllKeys)
        {
            if (k != null) headers[k] = ctx.Request.Headers[k] ?? "";
        }
        var r = new Request(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, headers, body.ToArray());
        lock (_requests) _requests.Add(r);
        (int status, byte[] answer) = _answer(r);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        try
        {
            await ctx.Response.OutputStream.WriteAsync(answer);
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
        {
            // The listener closed under an answer being written: the test is over.
        }
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        // Close alone: Stop then Close removes the prefixes twice, and the second removal binds the port anew, which
        // fails when another listener has taken it meanwhile.
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
