/*
 * Turns one command line into one HTTP request to the admin calls and prints the result. RunAsync
 * finds the key, has Call translate the words into a method, path and body, sends the request,
 * parses the answer with ReadAnswerAsync and hands it to Print. Call and Print match on the same
 * words, so a new command needs a case in Call, and one in Print too if it should show more than a
 * done line.
 */
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TallyTrail.Server.Admin;

/// <summary>
/// The admin commands, <c>params list | set KEY VALUE | unset KEY</c> and
/// <c>apps list | add STORE_ID PACKAGE PICTURE | remove PACKAGE | top PACKAGE|--none</c>: each sends one admin
/// call to a running instance (--server URL, else the service's own address) and prints its answer in a line or
/// a table. Exit codes: 0 done, 1 refused or failed (one line on stderr), 64 a command line that cannot be used.
/// </summary>
public static class AdminCommands
{
    /// <summary>How long one call may take.</summary>
    public static readonly TimeSpan timeout = TimeSpan.FromSeconds(15);

    /// <summary>Runs one command; <paramref name="words"/> are the command's words without its options.</summary>
    public static async Task<int> RunAsync(string[] words, ServerOptions options, string server, string paramApp, TextWriter output, TextWriter error)
    {
        string? key = AdminKey.ForCommand(options);
        if (key == null)
        {
            error.WriteLine("no admin key: set Server:AdminKey, or run this on the service's machine, where it keeps one in " + Path.Combine(options.dataDir, AdminKey.fileName));
            return 1;
        }
        (HttpMethod method, string path, JsonObject? body)? call = Call(words, paramApp, options.maxPictureBytes, error);
        // Call has already written the reason to error, so only the exit code is left to give.
        if (call == null) return 64;
        using var client = new HttpClient { Timeout = timeout };
        using var request = new HttpRequestMessage(call.Value.method, server.TrimEnd('/') + call.Value.path);
        request.Headers.Add(AdminKey.header, key);
        if (call.Value.body != null) request.Content = JsonContent.Create(call.Value.body);
        JsonObject? answer;
        HttpResponseMessage response;
        try
        {
            // An error status does not throw here; it is handled below as a refusal. The catch is
            // for a failed connection and for the client's timeout, which arrives as
            // TaskCanceledException.
            response = await client.SendAsync(request);
            answer = await ReadAnswerAsync(response);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            error.WriteLine("the service at " + server + " cannot be reached: " + e.Message);
            return 1;
        }
        using (response)
        {
            if (!response.IsSuccessStatusCode)
            {
                // An answer without an error text, such as an HTML page from a proxy, falls back
                // to the status, for example HTTP 502.
                string why = answer?["error"]?.GetValue<string>() ?? ("HTTP " + (int)response.StatusCode);
                error.WriteLine("refused: " + why);
                return 1;
            }
        }
        Print(words, answer ?? [], output);
        return 0;
    }

    /// <summary>
    /// Gives null for text that is not JSON and for JSON that is not an object, so that the status
    /// code still decides the outcome.
    /// </summary>
    private static async Task<JsonObject?> ReadAnswerAsync(HttpResponseMessage response)
    {
        try
        {
            return JsonNode.Parse(await response.Content.ReadAsStringAsync()) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static (HttpMethod, string, JsonObject?)? Call(string[] w, string app, int maxPictureBytes, TextWriter error)
    {
        // Escaping keeps the name one query value: a&b is sent as a%26b and does not start a
        // second parameter.
        string appQuery = "?app=" + Uri.EscapeDataString(app);
        // Each pattern fixes the number of words, so params set with a key but no value falls
        // through to the usage text, and a value with spaces must arrive as one word.
        switch (w)
        {
            case ["params", "list"]:
                return (HttpMethod.Get, "/admin/params" + appQuery, null);
            case ["params", "set", var k, var v]:
                return (HttpMethod.Post, "/admin/params/set", new JsonObject { ["app"] = app, ["key"] = k, ["value"] = v });
            case ["params", "unset", var k]:
                return (HttpMethod.Post, "/admin/params/unset", new JsonObject { ["app"] = app, ["key"] = k });
            case ["apps", "list"]:
                return (HttpMethod.Get, "/admin/apps", null);
            case ["apps", "add", var storeId, var package, var picture]:
                var body = new JsonObject { ["storeId"] = storeId, ["packageName"] = package };
                if (picture.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
                {
                    body["pictureUrl"] = picture;
                }
                else
                {
                    var info = new FileInfo(picture);
                    // Exists is tested first because Length throws for a missing file. A file of
                    // exactly maxPictureBytes passes, and a larger one is turned down before it is
                    // read or sent.
                    if (!info.Exists || info.Length > maxPictureBytes)
                    {
                        error.WriteLine("the picture " + picture + " is not a file of at most " + maxPictureBytes + " bytes");
                        return null;
                    }
                    body["picture"] = Convert.ToBase64String(File.ReadAllBytes(picture));
                }
                return (HttpMethod.Post, "/admin/apps/add", body);
            case ["apps", "remove", var package]:
                return (HttpMethod.Post, "/admin/apps/remove", new JsonObject { ["packageName"] = package });
            // Must stand before the next case, whose pattern would also match --none and take it
            // for a package name.
            case ["apps", "top", "--none"]:
                return (HttpMethod.Post, "/admin/apps/top", new JsonObject { ["packageName"] = null });
            case ["apps", "top", var package]:
                return (HttpMethod.Post, "/admin/apps/top", new JsonObject { ["packageName"] = package });
            default:
                error.WriteLine("usage: params list | params set KEY VALUE | params unset KEY | apps list | apps add STORE_ID PACKAGE PICTURE_FILE_OR_HTTPS_URL | apps remove PACKAGE | apps top PACKAGE|--none"
                    + " [--app NAME] [--server URL]");
                return null;
        }
    }

    private static void Print(string[] w, JsonObject answer, TextWriter output)
    {
        switch (w)
        {
            case ["params", "list"]:
                // A missing or empty list prints nothing, and the command still counts as done.
                foreach (JsonNode? p in answer["params"]?.AsArray() ?? [])
                    output.WriteLine(p?["key"]?.GetValue<string>() + "\t" + p?["value"]?.GetValue<string>());
                break;
            case ["apps", "list"]:
                foreach (JsonNode? a in answer["apps"]?.AsArray() ?? [])
                {
                    // A missing isTop counts as false. Only a top app gets a fourth column, so
                    // scripts that split on tabs must allow for three or four.
                    bool top = a?["isTop"]?.GetValue<bool>() == true;
                    output.WriteLine(a?["storeId"]?.GetValue<string>() + "\t" + a?["packageName"]?.GetValue<string>() + "\t" + a?["picture"]?.GetValue<string>() + (top ? "\ttop" : ""));
                }
                break;
            default:
                // Commands that change something echo their own words and not the answer, as in
                // done: params unset KEY.
                output.WriteLine("done: " + string.Join(' ', w));
                break;
        }
    }
}
