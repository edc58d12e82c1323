using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TallyTrail.Framework.Tests.Support;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 and a free port, for the picture and cloud downloads: each path answers
/// with a fixed status, body and delay, and <see cref="AnswerAnyPath"/> gives every other path a canned answer
/// the real service never gives (or none at all, holding the connection open until disposed). Requests are
/// read up to 16 KiB, recorded, and every wait is bounded.
/// </summary>
internal sealed class LocalHttpServer : IDisposable
{
    /// <summary>An answer: status and body with a generated head, or raw bytes written as they are, or silence.</summary>
    public sealed record Route(int status, byte[] body, int delayMs = 0, bool sendLength = true, byte[]? raw = null, bool silent = false);

    private static readonly Route _missing = new(404, "missing"u8.ToArray());

    private readonly TcpListener _listener;
    private readonly Thread _accept;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, Route> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _paths = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _heads = new();
    private volatile Route _fallback = _missing;

    public LocalHttpServer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accept = new Thread(AcceptLoop) { IsBackground = true, Name = "LocalHttpServer" };
        _accept.Start();
    }

    public int port { get; }

    /// <summary>The server's address, "http://127.0.0.1:PORT".</summary>
    public string origin => "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);

    /// <summary>The paths asked for so far, in order.</summary>
    public List<string> requested => [.. _paths];

    public string Url(string path) => origin + path;

    public void Serve(string path, byte[] body, int status = 200, int delayMs = 0, bool sendLength = true) =>
        _routes[path] = new Route(status, body, delayMs, sendLength);

    public void Serve(string path, string body) => Serve(path, Encoding.UTF8.GetBytes(body));

    /// <summary>Every path without a route of its own gets these bytes as they are; null means never answer.</summary>
    public void AnswerAnyPath(byte[]? raw) =>
        _fallback = raw == null ? new Route(0, [], silent: true) : new Route(0, [], raw: raw);

    /// <summary>A whole response with the given status line, content type and body.</summary>
    public static byte[] Response(string statusLine, string body, string contentType = "application/json")
    {
        byte[] b = Encoding.UTF8.GetBytes(body);
        string head = "HTTP/1.1 " + statusLine + "\r\nContent-Type: " + contentType + "\r\nContent-Length: " + b.Length.ToString(CultureInfo.InvariantCulture) + "\r\nConnection: close\r\n\r\n";
        return [.. Encoding.ASCII.GetBytes(head), .. b];
    }

    /// <summary>The request line and headers, up to the blank line, of the first request whose path starts with pathPrefix; waits at most the given time.</summary>
    public string RequestHead(string pathPrefix, TimeSpan limit)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            foreach (string head in _heads)
            {
                if (head.StartsWith("GET " + pathPrefix, StringComparison.Ordinal) || head.StartsWith("POST " + pathPrefix, StringComparison.Ordinal)) return head;
            }
            Thread.Sleep(10);
        }
        while (watch.Elapsed < limit);
        throw new TimeoutException("no request for " + pathPrefix + " reached the server");
    }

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
                return;
            }
            // A thread of its own, not the pool's: silent and delayed routes block their handler, and parked pool
            // threads would starve the game's own pool work in the tests running beside this one.
            new Thread(() => Handle(client)) { IsBackground = true, Name = "test http handler" }.Start();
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
                string? head = ReadRequestHead(s);
                if (head == null) return;
                _heads.Enqueue(head);
                string[] first = head[..head.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
                if (first.Length < 2) return;
                string path = first[1];
                _paths.Enqueue(path);
                int q = path.IndexOf('?');
                Route route = _routes.TryGetValue(q < 0 ? path : path[..q], out Route? r) ? r : _fallback;
                if (route.silent)
                {
                    _stop.Token.WaitHandle.WaitOne();
                    return;
                }
                if (route.delayMs > 0 && _stop.Token.WaitHandle.WaitOne(route.delayMs)) return;
                if (route.raw != null)
                {
                    s.Write(route.raw);
                    s.Flush();
                    return;
                }
                var answer = new StringBuilder();
                answer.Append("HTTP/1.1 ").Append(route.status.ToString(CultureInfo.InvariantCulture)).Append(route.status == 200 ? " OK" : " Error").Append("\r\n");
                if (route.sendLength) answer.Append("Content-Length: ").Append(route.body.Length.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
                answer.Append("Connection: close\r\n\r\n");
                s.Write(Encoding.ASCII.GetBytes(answer.ToString()));
                s.Write(route.body);
                s.Flush();
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
            }
        }
    }

    // The request line and headers, up to and with the blank line; null when the client sent no whole head.
    private static string? ReadRequestHead(NetworkStream s)
    {
        var buffer = new List<byte>(1024);
        byte[] chunk = new byte[1024];
        while (buffer.Count < 16 * 1024)
        {
            int n = s.Read(chunk, 0, chunk.Length);
            if (n <= 0) return null;
            buffer.AddRange(chunk.AsSpan(0, n).ToArray());
            string text = Encoding.ASCII.GetString(buffer.ToArray());
            int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end >= 0) return text[..(end + 4)];
        }
        return null;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _accept.Join(2000);
        _stop.Dispose();
    }
}
