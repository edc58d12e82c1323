using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TallyTrail.Framework.Tests.Cloud;

/// <summary>
/// A one-connection HTTP server on a free loopback port for answers the real service never gives: it records
/// the request head it receives, then writes the canned response (or, with none, holds the connection open
/// without a word until disposed).
/// </summary>
public sealed class FakeHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _serve;
    private readonly TaskCompletionSource<string> _requestHead = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Listens at once; response null means never answer.</summary>
    public FakeHttpServer(byte[]? response)
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        origin = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _serve = ServeAsync(response);
    }

    /// <summary>The server's address, "http://127.0.0.1:PORT".</summary>
    public string origin { get; }

    /// <summary>A response with the given status line, headers and body.</summary>
    public static byte[] Response(string statusLine, string body, string contentType = "application/json")
    {
        byte[] b = Encoding.UTF8.GetBytes(body);
        string head = "HTTP/1.1 " + statusLine + "\r\nContent-Type: " + contentType + "\r\nContent-Length: " + b.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\r\nConnection: close\r\n\r\n";
        return [.. Encoding.ASCII.GetBytes(head), .. b];
    }

    /// <summary>The request line and headers received, up to the blank line; waits at most the given time.</summary>
    public string RequestHead(TimeSpan limit) =>
        _requestHead.Task.Wait(limit) ? _requestHead.Task.Result : throw new TimeoutException("no request reached the fake server");

    /// <summary>Stops listening and drops the connection.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _serve.Wait(5000);
        }
        catch (AggregateException)
        {
        }
        _stop.Dispose();
    }

    private async Task ServeAsync(byte[]? response)
    {
        try
        {
            using TcpClient client = await _listener.AcceptTcpClientAsync(_stop.Token);
            NetworkStream s = client.GetStream();
            var head = new StringBuilder();
            byte[] buf = new byte[4096];
            while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                int n = await s.ReadAsync(buf, _stop.Token);
                if (n == 0) break;
                head.Append(Encoding.ASCII.GetString(buf, 0, n));
            }
            _requestHead.TrySetResult(head.ToString());
            if (response == null)
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            await s.WriteAsync(response, _stop.Token);
            await s.FlushAsync(_stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            _requestHead.TrySetException(e);
        }
    }
}
