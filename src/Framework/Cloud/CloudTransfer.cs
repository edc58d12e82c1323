using System.Globalization;
using System.Text;
using TallyTrail.Platform.Routines;

namespace TallyTrail.Framework.Cloud;

/// <summary>
/// One GET of the cloud query call, sent by the shared HTTP client on a pool thread. The query routine yields
/// it and reads <see cref="text"/> and <see cref="error"/> on the main thread once the transfer has ended. The
/// whole transfer, body included, is bounded by a time-out, and a body past the size limit is dropped.
/// </summary>
internal sealed class CloudTransfer : IWaitObject
{
    private const string ContentTypeHeader = "Content-Type";

    private static HttpClient _client => GameHttp.credentialed;

    private readonly Task _task;
    private string _text = "";
    private string _error = "";
    private int _status;

    private CloudTransfer(string url, KeyValuePair<string, string>[] headers, TimeSpan timeout, int maxBytes)
    {
        _task = Task.Run(() => RunAsync(url, headers, timeout, maxBytes));
    }

    /// <summary>Starts the transfer at once.</summary>
    public static CloudTransfer Start(string url, KeyValuePair<string, string>[] headers, TimeSpan timeout, int maxBytes) =>
        new(url, headers, timeout, maxBytes);

    /// <inheritdoc/>
    public bool keepWaiting => !_task.IsCompleted;

    /// <summary>The response body as UTF-8 text; empty when no whole body arrived within the limits.</summary>
    public string text => _task.IsCompleted ? _text : "";

    /// <summary>Empty when the service answered with a success status; otherwise what went wrong.</summary>
    public string error => _task.IsCompleted ? _error : "";

    /// <summary>The HTTP status of the answer, or 0 when none arrived.</summary>
    public int status => _task.IsCompleted ? _status : 0;

    private async Task RunAsync(string url, KeyValuePair<string, string>[] headers, TimeSpan timeout, int maxBytes)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using HttpRequestMessage request = BuildRequest(url, headers);
            using HttpResponseMessage response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            _status = (int)response.StatusCode;
            long? declared = response.Content.Headers.ContentLength;
            if (declared > maxBytes)
            {
                _error = TooLarge(maxBytes);
                return;
            }
            byte[]? body = await GameHttp.ReadLimitedAsync(response.Content, maxBytes, cts.Token).ConfigureAwait(false);
            if (body == null)
            {
                _error = TooLarge(maxBytes);
                return;
            }
            _text = Decode(body);
            if (!response.IsSuccessStatusCode)
            {
                _error = "HTTP " + _status.ToString(CultureInfo.InvariantCulture) + " " + (response.ReasonPhrase ?? "");
            }
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            _text = "";
            _error = "timed out after " + timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s";
        }
        catch (Exception e)
        {
            // Whatever the network or a bad setting throws becomes an error text; the game goes on without it.
            _text = "";
            _error = "transfer failed: " + e.Message;
        }
    }

    // A GET of the address with the headers given.
    private static HttpRequestMessage BuildRequest(string url, KeyValuePair<string, string>[] headers)
    {
        // The query is escaped exactly as the service expects it (lowercase escapes, raw brackets); the
        // default canonicalisation would rewrite part of it.
        var uri = new Uri(url, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
        var request = new HttpRequestMessage(HttpMethod.Get, uri);
        foreach (KeyValuePair<string, string> h in headers)
        {
            if (string.Equals(h.Key, ContentTypeHeader, StringComparison.OrdinalIgnoreCase))
            {
                // A content type travels on content, so the GET carries an empty one (no body is sent).
                request.Content ??= new ByteArrayContent([]);
                request.Content.Headers.TryAddWithoutValidation(h.Key, h.Value);
            }
            else
            {
                request.Headers.TryAddWithoutValidation(h.Key, h.Value);
            }
        }
        return request;
    }

    private static string Decode(byte[] body)
    {
        ReadOnlySpan<byte> span = body;
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    private static string TooLarge(int maxBytes) =>
        "response larger than " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes";
}
