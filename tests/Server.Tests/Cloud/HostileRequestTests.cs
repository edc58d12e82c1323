/*
 * Sends malformed queries and malformed HTTP to a running service and judges the answers from
 * outside. The query test draws its input from a seeded generator and goes through CloudClient, so
 * bad content travels in proper HTTP; the raw test writes prepared bytes to a socket, so the HTTP
 * itself can be broken. Both take their server from the class fixture, which xUnit shares between
 * the cases, so later cases meet a service that has already taken earlier garbage. Both end by
 * reading ad_interval, which must still be 45.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using TallyTrail.Server.Tests.Support;
using Xunit;

namespace TallyTrail.Server.Tests.Cloud;

/// <summary>
/// Garbage at the query call, on both engines: random queries built from the language's own pieces and from
/// raw characters, and headers the size and shape no client sends. Every answer is a refusal or a result in the
/// usual shape, never a server error, a trace or a changed table; the service still answers afterwards.
/// </summary>
public sealed class HostileRequestTests(SeededServers servers) : IClassFixture<SeededServers>
{
    /// <summary>
    /// Query words stand beside quotes, comment openers, a number too large for 64 bits and text
    /// outside ASCII, so that random joins come close to real queries.
    /// </summary>
    private static readonly string[] _pieces =
    [
        "select", "from", "where", "and", "limit", "*", ",", "=", "?", "key", "value", "t_param_tallytrail", "t_ads", "t_param_",
        "'", "''", "\"", "-1", "0", "1", "99999999999999999999", "1.5", "null", "true", "false", ";", "--", "/*", "drop", "table", "param",
        "or", "1=1", "\\", "\u0000", "é", "参数", "%", "(", ")", "union", "pg_sleep(5)", "sqlite_master", "\n",
    ];

    public static TheoryData<string> engines => TestEngines.both;

    [SkippableTheory]
    [MemberData(nameof(engines))]
    public async Task Random_queries_get_an_answer_or_a_refusal_and_change_nothing(string engine)
    {
        TestEngines.Require(engine);
        string origin = servers.For(engine).origin;
        // The fixed seed gives each engine the same 300 queries, and a failure comes back on the
        // next run.
        var random = new Random(23);
        var seen = new Dictionary<HttpStatusCode, int>();
        for (int i = 0; i < 300; i++)
        {
            var sb = new StringBuilder();
            // About half the queries start with a well-formed head, so the random part is also met
            // after a valid beginning.
            if (random.Next(2) == 0) sb.Append("select key from t_param_tallytrail ");
            int n = random.Next(1, 12);
            for (int k = 0; k < n; k++)
            {
                // One piece in six is a raw character from U+0001 to U+2FFF; the range ends below
                // the surrogates, so no half pair is made.
                if (random.Next(6) == 0) sb.Append((char)random.Next(1, 0x3000));
                else sb.Append(_pieces[random.Next(_pieces.Length)]);
                // About a third of the pieces get no space after them, so neighbours fuse: select
                // and from become selectfrom.
                sb.Append(random.Next(3) == 0 ? "" : " ");
            }
            string value = random.Next(4) switch
            {
                0 => "[]",
                1 => "[\"" + _pieces[random.Next(_pieces.Length)].Replace("\"", "\\\"", StringComparison.Ordinal).Replace("\\", "\\\\", StringComparison.Ordinal) + "\"]",
                2 => "[1, null, true, {\"a\":[[[]]]}]",
                _ => _pieces[random.Next(_pieces.Length)],
            };
            var (status, text) = await CloudClient.QueryAsync(origin, sb.ToString(), value);
            seen[status] = seen.GetValueOrDefault(status) + 1;
            Assert.True(status is HttpStatusCode.OK or HttpStatusCode.BadRequest or HttpStatusCode.NotFound, status + " for " + sb + " / " + value + ": " + text);
            JsonObject body = Assert.IsType<JsonObject>(JsonNode.Parse(text));
            Assert.True(body.ContainsKey(status == HttpStatusCode.OK ? "results" : "error"), text);
            Assert.DoesNotContain("Exception", text, StringComparison.Ordinal);
        }
        // Without a single 400 the loop would have proved nothing about refusals.
        Assert.True(seen.GetValueOrDefault(HttpStatusCode.BadRequest) > 0);
        Assert.Equal("45", await CloudClient.ParamAsync(origin, "ad_interval"));
    }

    public static TheoryData<string, string> rawRequests()
    {
        // This query and the key pair below are well formed, so a request built on them is spoiled
        // only by what is added or changed around them.
        string q = "/1/cloudQuery?bql=select+key+from+t_param_tallytrail&value=[]";
        string pair = "X-Bmob-Application-Id: " + Repo.paramAppId + "\r\nX-Bmob-REST-API-Key: " + Repo.paramKey + "\r\n";
        string[] requests =
        [
            "GET " + q + " HTTP/1.1\r\nHost: 127.0.0.1\r\n" + pair + "X-Big: " + new string('a', 20_000) + "\r\n\r\n",
            "GET /1/cloudQuery?bql=" + new string('a', 20_000) + " HTTP/1.1\r\nHost: 127.0.0.1\r\n" + pair + "\r\n",
            "GET " + q + " HTTP/1.1\r\nHost: 127.0.0.1\r\n" + pair + pair + "\r\n",
            "GET " + q + " HTTP/1.1\r\nHost: evil.example\r\n" + pair + "\r\n",
            "GET " + q + "&bql=select+value+from+t_param_tallytrail HTTP/1.1\r\nHost: 127.0.0.1\r\n" + pair + "\r\n",
            "GET /1/cloudQuery?bql=%ff%fe%00&value=%c3 HTTP/1.1\r\nHost: 127.0.0.1\r\n" + pair + "\r\n",
            "POST " + q + " HTTP/1.1\r\nHost: 127.0.0.1\r\n" + pair + "Content-Length: 5\r\n\r\nhello",
            "POST /admin/params/set HTTP/1.1\r\nHost: 127.0.0.1\r\nX-TallyTrail-Admin-Key: guess\r\nContent-Length: 2\r\n\r\n{}",
            "GET " + q + " HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Bmob-Application-Id: " + Repo.paramAppId + "\u00e9\r\nX-Bmob-REST-API-Key: " + Repo.paramKey + "\r\n\r\n",
            "GARBAGE\r\n\r\n",
        ];
        var data = new TheoryData<string, string>();
        foreach (string engine in TestEngines.both)
        {
            foreach (string r in requests) data.Add(engine, r);
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(rawRequests))]
    public async Task Hostile_headers_and_request_lines_are_refused_without_a_trace(string engine, string raw)
    {
        TestEngines.Require(engine);
        string origin = servers.For(engine).origin;
        var uri = new Uri(origin);
        using (var socket = new TcpClient())
        {
            await socket.ConnectAsync(uri.Host, uri.Port);
            socket.ReceiveTimeout = 10_000;
            NetworkStream stream = socket.GetStream();
            // Latin-1 writes one byte per character, so the accented letter after the application
            // id leaves as the single byte E9.
            await stream.WriteAsync(Encoding.Latin1.GetBytes(raw));
            var answer = new MemoryStream();
            var buffer = new byte[8192];
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                int n;
                while ((n = await stream.ReadAsync(buffer, cancel.Token)) > 0)
                {
                    answer.Write(buffer, 0, n);
                    // Searching all bytes so far also finds a blank line split over two reads.
                    // Stopping there matters because a connection kept open would not give the 0
                    // that ends the loop.
                    if (Encoding.Latin1.GetString(answer.ToArray()).Contains("\r\n\r\n", StringComparison.Ordinal)) break;
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException)
            {
            }
            // A reset or a timeout keeps what had arrived; if that is nothing, the empty text
            // fails the next check.
            string text = Encoding.Latin1.GetString(answer.ToArray());
            Assert.StartsWith("HTTP/1.1 4", text, StringComparison.Ordinal);
            Assert.DoesNotContain("Exception", text, StringComparison.Ordinal);
        }
        Assert.Equal("45", await CloudClient.ParamAsync(origin, "ad_interval"));
    }
}
