/*
 * Runs admin commands as processes of their own against live server processes and checks the
 * outcome through the cloud query call that the game uses. A test makes a TestDatabase, writes a
 * seed where it needs one, starts one or two services on that database, and then sends commands to
 * a service's origin. The service must be up before Command runs, since its address is part of the
 * command line. Refusals are judged by exit code or status and by a fragment of the message.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using TallyTrail.Server.Tests.Support;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Server.Tests.Admin;

/// <summary>
/// The admin commands as an operator runs them, on both engines: a change through one instance is served by
/// another within 2 s; values, apps and pictures the game would not take are refused with one line.
/// </summary>
public sealed class AdminCommandTests
{
    public static TheoryData<string> engines => TestEngines.both;

    /// <summary>
    /// Adds the target service, the data directory and the admin key to the words of a command,
    /// then waits for the process to end. The key is passed openly here, so a test of how a command
    /// finds the key by itself has to call RunToExit directly.
    /// </summary>
    private static (int exitCode, string output) Command(TestDatabase db, string server, params string[] words) =>
        ServerProcess.RunToExit([.. words, "--server", server, "--Server:DataDir=" + db.dataDir, "--Server:AdminKey=" + TestDatabase.adminKey]);

    [SkippableTheory]
    [MemberData(nameof(engines))]
    public async Task A_value_set_through_one_instance_is_what_another_serves_within_two_seconds(string engine)
    {
        // Comes before the database and the processes are made, so that a skipped engine leaves
        // nothing to clean up.
        TestEngines.Require(engine);
        using var db = new TestDatabase(engine);
        string seed = TestSeed.Write(db.dataDir);
        using var first = new ServerProcess(db.Options(seed));
        using var second = new ServerProcess(db.Options(seed));
        // Reads the old value from the second instance before the change. That instance has then
        // already served 45, so a later 46 shows that it lets go of what it knew.
        Assert.Equal("45", await CloudClient.ParamAsync(second.origin, "ad_interval"));

        var set = Command(db, first.origin, "params", "set", "ad_interval", "46");
        Assert.True(set.exitCode == 0, set.output);
        // The instance that took the change serves it at once, the other within 2 s.
        Assert.Equal("46", await CloudClient.ParamAsync(first.origin, "ad_interval"));
        // Polls because the second instance learns of the change with a delay; a single read here
        // would depend on timing.
        await ServedWithinTwoSeconds(second.origin, "46");

        var list = Command(db, second.origin, "params", "list");
        Assert.Contains("ad_interval\t46", list.output, StringComparison.Ordinal);
        // Goes the other way round: the second instance takes the removal and the first has to
        // notice it. Null stands for a parameter that is no longer served.
        Assert.True(Command(db, second.origin, "params", "unset", "ad_interval").exitCode == 0);
        await ServedWithinTwoSeconds(first.origin, null);
        // Removing a value that is already gone is reported as a failure with exit code 1, not
        // passed over as done.
        var again = Command(db, first.origin, "params", "unset", "ad_interval");
        Assert.Equal(1, again.exitCode);
        Assert.Contains("is not set", again.output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads ad_interval about every 20 ms until it equals the expected value. The time limit is
    /// checked after a read that did not match, so a value that is there at the first read returns
    /// at once, and a service that does not catch up fails the test instead of looping on.
    /// </summary>
    private static async Task ServedWithinTwoSeconds(string origin, string? expected)
    {
        var sw = Stopwatch.StartNew();
        while (await CloudClient.ParamAsync(origin, "ad_interval") != expected)
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(2), "the other instance did not serve the change within 2 s");
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// Pairs of key and value that must be refused. Most rows carry a bad value for a good key,
    /// such as -1 for ad_interval, where 46 is taken; in the row with "bad key" the value is plain
    /// and the key has the space.
    /// </summary>
    public static TheoryData<string, string> badValues() => new()
    {
        { "ad_interval", "86400" },
        { "ad_interval", "-1" },
        { "ad_interval", "4 5" },
        { "jlje", "10001" },
        { "ad_rand_gameover", "2|50,100" },
        { "ad_rand_pause", "1|101" },
        { "ad_rates", "admob|-5" },
        { "ad_enable_unity_video_dialog", "yes" },
        { "bad key", "1" },
        { "isAppIconList", "1\n2" },
    };

    [Theory]
    [MemberData(nameof(badValues))]
    public async Task A_value_the_game_would_not_take_is_refused_with_one_line_and_nothing_changes(string key, string value)
    {
        using var db = new TestDatabase(TestEngines.sqlite);
        using var service = new ServerProcess(db.Options(TestSeed.Write(db.dataDir)));
        // Read from the service instead of written into the test, because a key may have no row at
        // all. Comparing with this result covers both cases: the old value is still there, or the
        // key is still absent.
        string? before = await CloudClient.ParamAsync(service.origin, key);
        var run = Command(db, service.origin, "params", "set", key, value);
        Assert.Equal(1, run.exitCode);
        // Trim takes off the closing line break, which would otherwise count as a second, empty
        // line.
        Assert.Single(run.output.Trim().Split('\n'));
        Assert.StartsWith("refused: ", run.output, StringComparison.Ordinal);
        Assert.Equal(before, await CloudClient.ParamAsync(service.origin, key));
    }

    [SkippableTheory]
    [MemberData(nameof(engines))]
    public async Task Apps_are_added_with_their_picture_made_top_and_removed(string engine)
    {
        TestEngines.Require(engine);
        using var db = new TestDatabase(engine);
        using var service = new ServerProcess(db.Options(TestSeed.Write(db.dataDir)));
        string png = Path.Combine(db.dataDir, "new.png");
        File.WriteAllBytes(png, TinyPng());

        // The three commands build on each other: the app must be added before it can be made top,
        // and com.example.two goes last. What stays is com.example.one followed by the new app,
        // hence two lines with the new one at index 1.
        Assert.Equal(0, Command(db, service.origin, "apps", "add", "1500000009", "com.example.nine", png).exitCode);
        Assert.Equal(0, Command(db, service.origin, "apps", "top", "com.example.nine").exitCode);
        Assert.Equal(0, Command(db, service.origin, "apps", "remove", "com.example.two").exitCode);
        var (_, body) = await CloudClient.QueryJsonAsync(service.origin, "select * from t_ads limit 0,1", "[]", Repo.adsAppId, Repo.adsKey);
        string config = (string)body["results"]![0]!["adConfig"]!;
        string[] lines = config.Split('\n');
        Assert.Equal(2, lines.Length);
        // The picture was given as a local path, yet the listed address lies on the service: the
        // file was taken in and is served from there.
        Assert.StartsWith("1500000009,com.example.nine," + service.origin + "/files/", lines[1], StringComparison.Ordinal);
        Assert.EndsWith(".png", lines[1], StringComparison.Ordinal);
        // The top app is given as its whole line, not as an id or a position, so it must match the
        // list entry exactly.
        Assert.Equal(lines[1], (string?)body["results"]![0]!["isTop"]);
        using HttpResponseMessage picture = await CloudClient.http.GetAsync(lines[1].Split(',')[2]);
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
        Assert.Equal(TinyPng(), await picture.Content.ReadAsByteArrayAsync());

        var list = Command(db, service.origin, "apps", "list");
        Assert.Contains("com.example.nine", list.output, StringComparison.Ordinal);
        Assert.Contains("\ttop", list.output, StringComparison.Ordinal);
        // With the last two apps gone the query gives no row at all, where a row with an empty
        // adConfig might be expected.
        Assert.Equal(0, Command(db, service.origin, "apps", "remove", "com.example.one").exitCode);
        Assert.Equal(0, Command(db, service.origin, "apps", "remove", "com.example.nine").exitCode);
        var (_, empty) = await CloudClient.QueryJsonAsync(service.origin, "select * from t_ads limit 0,1", "[]", Repo.adsAppId, Repo.adsKey);
        Assert.Empty(empty["results"]!.AsArray());
        // The pictures no app shows are gone with their apps.
        using HttpResponseMessage gone = await CloudClient.http.GetAsync(service.origin + "/files/" + TestSeed.pictureFile);
        Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);
    }

    /// <summary>
    /// The first item picks the bytes in the test's switch and names the file; the second is the
    /// part of the message that must appear. A new kind needs an arm of its own, or it falls into
    /// the default one and is tested as a cut-off PNG.
    /// </summary>
    public static TheoryData<string, string> badPictures() => new()
    {
        { "garbage", "not a PNG or JPEG" },
        { "huge-declared", "not a PNG or JPEG" },
        { "too-big-file", "is not a file of at most" },
        { "cut-short", "not a PNG or JPEG" },
    };

    [Theory]
    [MemberData(nameof(badPictures))]
    public void Pictures_the_game_would_not_show_are_refused(string kind, string expected)
    {
        using var db = new TestDatabase(TestEngines.sqlite);
        using var service = new ServerProcess(db.Options());
        string path = Path.Combine(db.dataDir, kind + ".png");
        byte[] png = TinyPng();
        // The oversized case is 3,145,728 zero bytes. They are no picture either, but the expected
        // message speaks of the size, so the size has to be checked before the content.
        byte[] bytes = kind switch
        {
            "garbage" => [1, 2, 3, 4, 5, 6, 7, 8, 9],
            // The header says 100000 x 100000 pixels: refused before anything is decoded.
            "huge-declared" => WithSize(png, 100_000, 100_000),
            "too-big-file" => new byte[3 * 1024 * 1024],
            _ => png[..(png.Length / 2)],
        };
        File.WriteAllBytes(path, bytes);
        var run = Command(db, service.origin, "apps", "add", "1", "com.example.bad", path);
        Assert.NotEqual(0, run.exitCode);
        Assert.Contains(expected, run.output, StringComparison.Ordinal);
        Assert.Single(run.output.Trim().Split('\n'));
    }

    /// <summary>
    /// Each row spoils one field and keeps the other two usable, so the message shows which check
    /// refused it. Addresses with a comma matter because the app list is comma-separated text.
    /// </summary>
    [Theory]
    [InlineData("1,2", "com.example.x", "https://x.example/a.png", "not a store id")]
    [InlineData("1", "com.example/x", "https://x.example/a.png", "not a package name")]
    [InlineData("1", "com.example.x", "https://x.example/a,b.png", "comma")]
    [InlineData("1", "com.example.x", "https://x.example/a b.png", "comma, a space")]
    public async Task Apps_the_game_could_not_list_or_open_are_refused(string storeId, string package, string picture, string expected)
    {
        using var db = new TestDatabase(TestEngines.sqlite);
        using var service = new ServerProcess(db.Options());
        // Posts straight to the service, without the command in between, so the refusal must come
        // from the service's own checks.
        var (status, body) = await CloudClient.AdminAsync(service.origin, "/admin/apps/add", new JsonObject { ["storeId"] = storeId, ["packageName"] = package, ["pictureUrl"] = picture });
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains(expected, (string?)body!["error"], StringComparison.Ordinal);
    }

    [Fact]
    public async Task Admin_calls_without_the_key_are_refused_and_the_kept_key_serves_the_commands()
    {
        using var db = new TestDatabase(TestEngines.sqlite);
        // No key in the settings: the service makes one and keeps it beside the database, for its own user only.
        using var service = new ServerProcess("--Server:DataDir=" + db.dataDir, "--Server:Seed=");
        string keyFile = Path.Combine(db.dataDir, "admin.key");
        Assert.True(File.Exists(keyFile));
        // Unix file modes are not supported on Windows, so the check for read and write by the
        // owner alone runs elsewhere.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        // An empty key, a guess, and the key that the other tests configure. The last is refused
        // because this service was started without it and made its own.
        foreach (string wrong in new[] { "", "guess", TestDatabase.adminKey })
        {
            var (status, _) = await CloudClient.AdminAsync(service.origin, "/admin/params/set", new JsonObject { ["key"] = "ad_interval", ["value"] = "5" }, wrong);
            Assert.Equal(HttpStatusCode.Unauthorized, status);
        }
        // Leaves out the admin key that Command would add, so the process has to find the kept one
        // through the data directory. The value 7 differs from the refused 5, so the final read
        // tells the two apart.
        var run = ServerProcess.RunToExit("params", "set", "ad_interval", "7", "--server", service.origin, "--Server:DataDir=" + db.dataDir);
        Assert.True(run.exitCode == 0, run.output);
        Assert.Equal("7", await CloudClient.ParamAsync(service.origin, "ad_interval"));
    }

    // A 2 x 2 RGBA PNG.
    internal static byte[] TinyPng() => Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAEElEQVR4nGP4z8DwHwohFABFzAf5Zsv/OQAAAABJRU5ErkJggg==");

    /// <summary>
    /// Changes the declared size and leaves the picture data alone. A PNG starts with an 8-byte
    /// signature, then the header chunk's 4-byte length and 4-byte type, so width lies at offset 16
    /// and height at 20, both big-endian. It works on a copy, so the caller's array stays as it
    /// was.
    /// </summary>
    private static byte[] WithSize(byte[] png, int width, int height)
    {
        byte[] copy = (byte[])png.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        return copy;
    }
}
