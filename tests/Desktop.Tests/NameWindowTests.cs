/*
 * Opens the boards in the real game window with player names in many scripts, and checks the log
 * and a screenshot for how they were drawn. A small HTTP service in the test process supplies the
 * names: it starts first, and its address goes to the game as the cloud host. It answers from a
 * background loop until it is disposed, which happens after the game has stopped, as the game is
 * declared later.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Xunit;

namespace TallyTrail.Desktop.Tests;

public partial class WindowTests
{
    // Names in every script the game is in, with characters far outside the string tables, and three no bundled face
    // has; ten, so every row is on the screen.
    private static readonly string[] s_names =
        ["李小龍", "さくら咲く", "김민준", "Ωμέγα Жук", "Zoë Ørsted", "鑫淼焱", "齊藤 凛", "똠방각하", "繁體龜鬱", "Ana 𝄞☃𪚥"];

    /// <summary>
    /// The three symbols in the last of the names above, written as the log writes them; change
    /// both together.
    /// </summary>
    private static readonly string[] s_noFace = ["U+1D11E", "U+2603", "U+2A6A5"];

    [ScreenshotFact]
    public async Task Names_in_any_script_on_the_boards_draw_and_only_characters_no_face_has_become_squares()
    {
        using var data = new TempFolder();
        using var service = new BoardNamesService(s_names);
        await using RunningGame game = await RunningGame.Start(data.path, "--window", "540x960", "--Cloud:Host=" + service.origin);
        // The click below aims at a fixed point, so the window must have this shape first.
        await Shape(game, 540, 960);
        // BOARDS, left under the logo.
        await Click(game, 187f, 451f);
        await game.WaitForLog("focus: BoardsDialog", "BOARDS did not open");
        await game.WaitForLog("fonts: no bundled face has", "no name was drawn\n" + game.log);
        // The wait above ends at the first missing character; this gives the other names time to
        // be drawn and logged.
        await Task.Delay(1000);
        Picture p = await Shot(game, data, "boards with names in every script");
        foreach (string c in s_noFace) Assert.True(game.log.Contains("no bundled face has " + c, StringComparison.Ordinal), c + " was not found out\n" + game.log);
        Assert.True(p.DistinctColours() >= 32, "the boards drew nothing");
        // With each expected character found above, an equal count means that no other character
        // lacked a face and none was reported twice.
        Assert.Equal(s_noFace.Length, game.Count("no bundled face has"));
    }

    /// <summary>The boards' service on a free loopback port: every board is the same 100 rows with the given names in turn.</summary>
    private sealed class BoardNamesService : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly byte[] _board;

        public BoardNamesService(string[] names)
        {
            var top = new JsonArray();
            // Ranks 1 to 10 take the ten names in order and rank 11 starts over. The id's last
            // digit repeats every ten ranks too, so with ten names an id keeps one name. Scores
            // fall from 999 to 900 as the rank grows.
            for (int i = 1; i <= 100; i++)
                top.Add(new JsonObject { ["rank"] = i, ["playerId"] = new string('a', 31) + (i % 10), ["name"] = names[(i - 1) % names.Length], ["score"] = 1000 - i, ["runId"] = new string('c', 32) });
            _board = Encoding.UTF8.GetBytes(new JsonObject { ["board"] = "week", ["top"] = top }.ToJsonString());
            // The listener's prefix needs a definite port, so a probe on port 0 gets a free one
            // from the system and lets go of it before the listener binds.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            origin = "http://127.0.0.1:" + port;
            _listener.Prefixes.Add(origin + "/");
            // Must come before Serve, whose loop ends at once if the listener is not listening.
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public string origin { get; }

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext c;
                try
                {
                    c = await _listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
                {
                    // Closing the listener makes the pending wait throw, which is how the loop
                    // ends on Dispose.
                    return;
                }
                bool board = c.Request.Url!.AbsolutePath.StartsWith("/1/boards/", StringComparison.Ordinal);
                byte[] body = board ? _board : "{}"u8.ToArray();
                c.Response.StatusCode = board ? 200 : 404;
                c.Response.ContentType = "application/json; charset=utf-8";
                // Counts the encoded bytes, not characters.
                c.Response.ContentLength64 = body.Length;
                await c.Response.OutputStream.WriteAsync(body);
                c.Response.Close();
            }
        }

        public void Dispose() => _listener.Close();
    }
}
