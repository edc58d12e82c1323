/*
 * Drives the name dialog and the boards screen with simulated keys and taps, while a fake service
 * answers on loopback. A test that needs the service sets up its answers first, boots the game on
 * that origin, then checks both what the screen shows and what the service was sent. Answers come
 * from another thread, so steps that depend on one wait in StepUntil, while local effects need
 * only a few frames. The game asks for the daily course unprompted, so counts of sent requests
 * leave those out. The size limit is tested on the client directly, without a game.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using TallyTrail.Framework.Cloud;
using TallyTrail.Game.Online;
using TallyTrail.Game.Replay;
using TallyTrail.Game.Screens;
using TallyTrail.Game.Tests.Screens;
using TallyTrail.Platform;
using TallyTrail.Platform.Storage;
using TallyTrail.Platform.UI;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Online;

/// <summary>
/// The name dialog and the BOARDS screen in the booted game, against a loopback stand-in of the service: typing a
/// name in another script, the checks before sending, the account kept in the store and never in a replay or the
/// log, the board with the player's rows, and hostile or missing answers that leave the screen saying so.
/// </summary>
public sealed class BoardsScreenTests
{
    private const string Id = "0123456789abcdef0123456789abcdef";
    /// <summary>
    /// Distinctive enough that finding it in a replay's bytes or a log line can only mean the token
    /// got there.
    /// </summary>
    private const string Token = "secret-token-that-must-never-show";

    /// <summary>
    /// The host setting goes in between making the harness and booting, so the game has its service
    /// from the start. A null origin leaves the setting untouched, and the game boots without one.
    /// </summary>
    private static GameHarness Boot(string? origin)
    {
        GameHarness h = ScreenDriver.NewHarness();
        if (origin != null) Settings.Set(BmobUtils.hostKey, origin);
        h.BootToMenu();
        return h;
    }

    private static void StepUntil(GameHarness h, Func<bool> done, double seconds = 10) => ServiceWait.StepUntil(h, done, seconds);

    /// <summary>
    /// Gives the player an account without the dialog or a request. If it is refused, the test
    /// fails here and not later on a missing row.
    /// </summary>
    private static void KeepAccount(string name = "Ana")
    {
        Assert.True(OnlinePlayer.Keep(Id, Token, name));
    }

    [Fact]
    public void A_name_typed_in_another_script_makes_the_player_and_keeps_the_account_out_of_replays_and_the_log()
    {
        // The answer echoes the name from the request body, so the name kept at the end has been
        // through JSON in both directions.
        using var service = new FakeBoardsService(r => r.path == "/1/players"
            ? (200, new JsonObject { ["playerId"] = Id, ["token"] = Token, ["name"] = (string?)JsonNode.Parse(r.body)!["name"] }.ToJsonString())
            : (404, "{}"));
        using GameHarness h = Boot(service.origin);
        Assert.True(NameDialogUI.ShouldAsk());
        NameDialogUI d = NameDialogUI.inst!;
        d.Open(rename: false);
        Assert.True(NameDialogUI.isOpen);
        // The suggestion already keeps to 3 to 16 characters, so the twenty backspaces that follow
        // are enough to empty the field.
        Assert.InRange(PlayerNameRules.Length(d.typedName), 3, 16);

        // Clear the suggestion, type, take one character back; the letters a and d do not move the focus away from OK.
        for (int i = 0; i < 20; i++) h.Key(Key.Backspace);
        Assert.Equal("", d.typedName);
        // Nine characters in three scripts, one of them a space; taking back the x leaves eight.
        h.input.Type("Лиса 狐dax");
        h.Step(2);
        h.Key(Key.Backspace);
        Assert.Equal("Лиса 狐da", d.typedName);
        Assert.True(NameDialogUI.isOpen);
        h.Tap(InputAction.Confirm);
        // The checks below read the account at once, so they rely on the dialog closing only after
        // the answer has been kept.
        StepUntil(h, () => !NameDialogUI.isOpen);

        Assert.Equal("Лиса 狐da", (string?)JsonNode.Parse(Assert.Single(service.requestsButDaily).body)!["name"]);
        Assert.Equal(Id, OnlinePlayer.credentials!.playerId);
        Assert.Equal("Лиса 狐da", OnlinePlayer.name);
        Assert.True(OnlinePlayer.posting);
        Assert.False(NameDialogUI.ShouldAsk());

        // A run recorded now carries the player's store without the account.
        h.StartRun();
        h.Step(30);
        // Taken while the run is still going, hence finished: false. The keys are checked in the
        // recording, then the token in the encoded bytes, which would also catch it stored under
        // some other key.
        RunRecording rec = RunRecorder.current!.Snapshot(finished: false)!;
        Assert.DoesNotContain(rec.playerData, kv => OnlinePlayer.IsPrivateKey(kv.Key));
        Assert.DoesNotContain(Token, Encoding.UTF8.GetString(ReplayFile.Encode(rec)), StringComparison.Ordinal);
        Assert.DoesNotContain(h.log, line => line.Contains(Token, StringComparison.Ordinal));
    }

    [Fact]
    public void The_boards_ring_is_put_away_while_the_name_dialog_is_over_them_and_comes_back_after()
    {
        // An empty board is enough here, since the ring is found on the screen even with no rows
        // to stand on.
        using var service = new FakeBoardsService(r => r.path.StartsWith("/1/boards", StringComparison.Ordinal)
            ? (200, new JsonObject { ["rows"] = new JsonArray() }.ToJsonString())
            : (404, "{}"));
        using GameHarness h = Boot(service.origin);
        BoardsUI b = BoardsUI.inst!;
        b.Open();
        h.Step(3);
        h.Tap(InputAction.Down);
        h.Step(2);
        Assert.NotNull(b.focus.focused);

        NameDialogUI.inst!.Open(rename: false);
        h.Step(2);
        Assert.True(NameDialogUI.isOpen);
        // Drawn over the dialog's dim, a second ring would say the boards still had the keys.
        Assert.Null(b.focus.focused);

        // Down is pressed before the ring is looked for, so the boards must take keys again but
        // need not restore the ring by themselves.
        NameDialogUI.inst!.Later();
        h.Step(3);
        h.Tap(InputAction.Down);
        h.Step(2);
        Assert.NotNull(b.focus.focused);
    }

    /// <summary>
    /// One case for each rule: two characters is below the minimum of 3, a leading space is not
    /// allowed, and a to q is 17 characters, one over the maximum of 16.
    /// </summary>
    [Theory]
    [InlineData("ab")]
    [InlineData(" abc")]
    [InlineData("abcdefghijklmnopq")]
    public void A_name_the_boards_cannot_show_is_refused_before_it_is_sent(string name)
    {
        using var service = new FakeBoardsService(_ => (500, "{}"));
        using GameHarness h = Boot(service.origin);
        NameDialogUI d = NameDialogUI.inst!;
        d.Open(rename: false);
        for (int i = 0; i < 20; i++) h.Key(Key.Backspace);
        h.input.Type(name);
        h.Step(2);
        d.Submit();
        h.Step(5);
        Assert.True(NameDialogUI.isOpen);
        // The service would answer 500, so missing credentials alone would prove little. The empty
        // request list shows that the name was stopped in the dialog.
        Assert.Empty(service.requestsButDaily);
        Assert.NotEqual("", ((GTextField)d.dialog!.GetChild("errorTxt")!).text);
        Assert.Null(OnlinePlayer.credentials);
    }

    [Fact]
    public void Not_now_keeps_the_runs_local_and_does_not_ask_again()
    {
        using var service = new FakeBoardsService(_ => (500, "{}"));
        using GameHarness h = Boot(service.origin);
        NameDialogUI.inst!.Open(rename: false);
        // Back counts as declining: no account is made, yet ShouldAsk turns false and posting
        // stays off.
        h.Tap(InputAction.Back);
        Assert.False(NameDialogUI.isOpen);
        Assert.False(NameDialogUI.ShouldAsk());
        Assert.False(OnlinePlayer.posting);
        Assert.Empty(service.requestsButDaily);
    }

    /// <summary>
    /// Builds a week board of 100 top rows plus the 11 rows from meRank - 5 to meRank + 5. For 150
    /// that is ranks 145 to 155, with the player's score at 500 - 150 = 350. Keep meRank above 105
    /// if the two blocks must not overlap, as the gap row depends on ranks being skipped between
    /// them.
    /// </summary>
    private static string Board(int meRank)
    {
        var top = new JsonArray();
        for (int i = 1; i <= 100; i++) top.Add(new JsonObject { ["rank"] = i, ["playerId"] = new string('a', 31) + (i % 10), ["name"] = "P" + i.ToString("000"), ["score"] = 1000 - i, ["runId"] = new string('c', 32) });
        var around = new JsonArray();
        for (int i = meRank - 5; i <= meRank + 5; i++)
            around.Add(new JsonObject { ["rank"] = i, ["playerId"] = i == meRank ? Id : new string('b', 32), ["name"] = i == meRank ? "Ana" : "Q" + i, ["score"] = 500 - i, ["runId"] = new string('d', 32) });
        return new JsonObject
        {
            ["board"] = "week",
            ["top"] = top,
            ["me"] = new JsonObject { ["rank"] = meRank, ["players"] = 1000, ["topPercent"] = 15, ["score"] = 500 - meRank, ["around"] = around },
        }.ToJsonString();
    }

    [Fact]
    public void The_board_shows_the_top_the_gap_and_the_rows_around_the_player_with_their_row_marked()
    {
        using var service = new FakeBoardsService(r => r.path.StartsWith("/1/boards/", StringComparison.Ordinal) ? (200, Board(150)) : (404, "{}"));
        using GameHarness h = Boot(service.origin);
        KeepAccount();
        BoardsUI b = BoardsUI.inst!;
        b.Open();
        StepUntil(h, () => b.rows.Count > 0);

        // The 100 top rows take indexes 0 to 99, the gap row sits at 100 with rank 0, and the 11
        // rows around the player follow, 112 in all.
        Assert.Equal(100 + 1 + 11, b.rows.Count);
        Assert.Equal(0, b.rows[100].rank);
        BoardsUI.Row mine = Assert.Single(b.rows, r => r.mine);
        Assert.Equal(150, mine.rank);
        Assert.Equal("", b.statusLine);
        Assert.Contains("150", ((GTextField)b.dialog!.GetChild("meTxt")!).text, StringComparison.Ordinal);
        // Opening without choosing a kind asks for the week, and the request names the player so
        // that the service can answer with their place.
        FakeBoardsService.Request sent = service.requests.Last(r => r.path == "/1/boards/week");
        Assert.Equal(Id, sent.headers[OnlineClient.playerHeader]);

        b.Show("all");
        // Rows from the week may still be listed, so the wait also looks for the new request.
        StepUntil(h, () => service.requests.Any(r => r.path == "/1/boards/all") && b.rows.Count > 0);
        Assert.Equal("all", b.kind);
        h.Tap(InputAction.Back);
        Assert.False(BoardsUI.isOpen);
    }

    /// <summary>
    /// The cases are text that is not JSON, JSON of the wrong shape, two error statuses, and rows
    /// with a negative rank, a control character, a score beyond int.MaxValue and a run id that is
    /// a path.
    /// </summary>
    [Theory]
    [InlineData(200, "not json at all")]
    [InlineData(200, "{\"top\": 5}")]
    [InlineData(500, "{\"error\": \"down\"}")]
    [InlineData(401, "{\"error\": \"who are you\"}")]
    [InlineData(200, "{\"top\": [{\"rank\": -1, \"name\": \"\\u0007bad\", \"score\": 1}, {\"rank\": 1, \"name\": \"ok name\", \"score\": 99999999999, \"runId\": \"../../etc\"}]}")]
    public void Hostile_or_failed_answers_leave_the_screen_saying_so(int status, string body)
    {
        using var service = new FakeBoardsService(_ => (status, body));
        using GameHarness h = Boot(service.origin);
        BoardsUI b = BoardsUI.inst!;
        b.Open();
        // Any status other than the loading text means the answer has been dealt with, whether it
        // gave rows or an error.
        StepUntil(h, () => b.statusLine != UIPackage.GetString("Online-loading", "Loading…"));
        Assert.True(BoardsUI.isOpen);
        // A bad row may be dropped or cleaned; what counts is that a row that is shown has a valid
        // name, an empty or hex run id and a score that fits an int.
        foreach (BoardsUI.Row r in b.rows)
        {
            Assert.Null(PlayerNameRules.Check(r.name));
            Assert.True(r.runId.Length == 0 || OnlineClient.IsHexId(r.runId));
            Assert.InRange(r.score, 0, int.MaxValue);
        }
        if (b.rows.Count == 0) Assert.NotEqual("", b.statusLine);
    }

    [Fact]
    public async Task An_answer_past_the_size_limit_is_dropped()
    {
        // Ten bytes over the limit. The error text is checked too, because zero bytes are not JSON
        // either and would fail for that reason alone.
        using var service = new FakeBoardsService(_ => (200, new byte[OnlineClient.maxAnswerBytes + 10]));
        OnlineAnswer a = await OnlineClient.BoardAsync(service.origin, null, "week", TimeSpan.FromSeconds(10));
        Assert.False(a.ok);
        Assert.Contains("larger", a.error, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_service_the_boards_say_they_are_offline()
    {
        using GameHarness h = Boot(null);
        BoardsUI b = BoardsUI.inst!;
        b.Open();
        h.Step(2);
        // No answer is awaited, so two frames are enough for the status to appear. Without a
        // service there is no point in a name, and ShouldAsk stays false although no account
        // exists.
        Assert.Equal(UIPackage.GetString("Online-offline", "Offline: the boards need the game's service."), b.statusLine);
        Assert.Empty(b.rows);
        Assert.False(NameDialogUI.ShouldAsk());
    }
}
