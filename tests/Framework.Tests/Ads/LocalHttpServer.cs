/*
 * Answers picture and cloud downloads in tests from a table of routes, over real sockets on the
 * loopback address. The constructor binds the port and starts a background thread that accepts
 * connections and hands each one to the thread pool. A handler reads the request path, records it,
 * looks up its route and writes one response before closing the connection. Routes and recorded
 * paths live in concurrent collections, since the test and the handlers use them at the same time.
 * Dispose ends the accept loop and cuts short any delay still running.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TallyTrail.Framework.Tests.Ads;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 and a free port, for the picture and cloud downloads: each path answers
/// with a fixed status, body and delay. Requests are read up to 16 KiB and every wait is bounded.
/// </summary>
internal sealed class LocalHttpServer : IDisposable
{
    /// <summary>
    /// With sendLength false the Content-Length header is left out, and the client learns where the
    /// body ends only from the connection closing.
    /// </summary>
    public sealed record Route(int status, byte[] body, int delayMs = 0, bool sendLength = true);

    private readonly TcpListener _listener;
    private readonly Thread _accept;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, Route> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _paths = new();

    public LocalHttpServer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        // Port 0 asks the system for a free port, and the real number is known only after Start.
        port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accept = new Thread(AcceptLoop) { IsBackground = true, Name = "LocalHttpServer" };
        _accept.Start();
    }

    public int port { get; }

    public string origin => "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);

    /// <summary>The paths asked for so far, in order.</summary>
    public List<string> requested => [.. _paths];

    public string Url(string path) => origin + path;

    /// <summary>
    /// Serving a path again replaces its route, even while the server is running. Register paths
    /// without a query, because the lookup drops it.
    /// </summary>
    public void Serve(string path, byte[] body, int status = 200, int delayMs = 0, bool sendLength = true) =>
        _routes[path] = new Route(status, body, delayMs, sendLength);

    public void Serve(string path, string body) => Serve(path, Encoding.UTF8.GetBytes(body));

    private void AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = _listener.AcceptTcpClient();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopping the listener in Dispose makes the blocked accept throw, which is the
                // normal way out of this loop.
                return;
            }
            ThreadPool.QueueUserWorkItem(_ => Handle(client));
        }
    }

    private void Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                client.ReceiveTimeout = 5000;
                client.SendTimeout = 5000;
                NetworkStream s = client.GetStream();
                string? path = ReadRequestPath(s);
                if (path == null) return;
                // Recorded before the lookup and the delay, so unknown paths and unanswered
                // requests are listed too, with their query.
                _paths.Enqueue(path);
                int q = path.IndexOf('?');
                // A request for /a.png?v=2 finds the route /a.png; a path without a route gets a
                // 404.
                Route route = _routes.TryGetValue(q < 0 ? path : path[..q], out Route? r) ? r : new Route(404, "missing"u8.ToArray());
                // WaitOne returns true only when Dispose cancels the wait, and then the connection
                // closes unanswered; a delay that runs its course returns false and the response
                // follows.
                if (route.delayMs > 0 && _stop.Token.WaitHandle.WaitOne(route.delayMs)) return;
                var head = new StringBuilder();
                head.Append("HTTP/1.1 ").Append(route.status.ToString(CultureInfo.InvariantCulture)).Append(route.status == 200 ? " OK" : " Error").Append("\r\n");
                if (route.sendLength) head.Append("Content-Length: ").Append(route.body.Length.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
                head.Append("Connection: close\r\n\r\n");
                s.Write(Encoding.ASCII.GetBytes(head.ToString()));
                s.Write(route.body);
                s.Flush();
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
            }
        }
    }

    private static string? ReadRequestPath(NetworkStream s)
    {
        var buffer = new List<byte>(1024);
        byte[] one = new byte[1024];
        while (buffer.Count < 16 * 1024)
        {
            int n = s.Read(one, 0, one.Length);
            if (n <= 0) return null;
            buffer.AddRange(one.AsSpan(0, n).ToArray());
            // The whole buffer is decoded again after each read, so a blank line split between two
            // reads is still found.
            string text = Encoding.ASCII.GetString(buffer.ToArray());
            int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0) continue;
            // GET /a.png HTTP/1.1 splits into three parts, and the second is the path.
            string[] first = text[..text.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
            return first.Length >= 2 ? first[1] : null;
        }
        return null;
    }

    public void Dispose()
    {
        // Cancelling comes first so that waiting handlers wake; stopping the listener then
        // releases the accept thread, which gets up to two seconds to finish.
        _stop.Cancel();
        _listener.Stop();
        _accept.Join(2000);
        _stop.Dispose();
    }
}
