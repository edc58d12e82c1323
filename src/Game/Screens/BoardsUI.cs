using System.Globalization;
using System.Text.Json.Nodes;
using TallyTrail.Framework.Utils;
using TallyTrail.Game.Online;
using TallyTrail.Game.Replay;
using TallyTrail.Platform;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.UI;

namespace TallyTrail.Game.Screens;

/// <summary>
/// The BOARDS dialog, opened from the menu: this week's and the all-time board, the top 100 and, when the
/// player is further down, the five rows above and below them, the player's row highlighted, WATCH on every
/// row (the run is downloaded, checked and played in the replay viewer); the player's name with RENAME, and the
/// switch "post scores online". Without a service it says it is offline.
/// </summary>
public sealed class BoardsUI : Behaviour
{
    private static readonly EngineRef<BoardsUI> s_inst = new();

    /// <summary>The instance, set on creation.</summary>
    public static BoardsUI? inst { get => s_inst.Value; set => s_inst.Value = value; }

    /// <summary>Whether the boards are open.</summary>
    public static bool isOpen => inst is { } b && b._dialog is { visible: true };

    /// <summary>The screen's keyboard and pad focus.</summary>
    public FocusNavigator focus => _focus;

    /// <summary>One row as the dialog shows it; a rank of 0 is the gap between the top and the rows around the player.</summary>
    public sealed record Row(long rank, string name, int score, string runId, bool mine);

    // The top 100 and the player's eleven rows, with room to spare: a hostile answer cannot grow the list past it.
    private const int MaxRows = 200;

    private GComponent? _dialog;
    private GList? _list;
    private GTextField? _statusTxt, _meTxt;
    private readonly FocusNavigator _focus = new();
    private readonly List<Row> _rows = [];
    private string _kind = "week";
    private int _request;

    /// <summary>The dialog, or null before its first use.</summary>
    public GComponent? dialog => _dialog;

    /// <summary>The rows shown.</summary>
    public IReadOnlyList<Row> rows => _rows;

    /// <summary>The board shown: "today", "week" or "all".</summary>
    public string kind => _kind;

    /// <summary>The line in the middle (offline, loading, failed, empty), or "" while rows show.</summary>
    public string statusLine => _statusTxt?.text ?? "";

    /// <inheritdoc/>
    protected override void Awake() => inst = this;

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
        _focus.Clear();
    }

    /// <summary>Opens the boards on this week's, or on another ("today", "all").</summary>
    public void Open(string boardKind = "week")
    {
        if (_dialog == null)
        {
            _dialog = UIPackage.CreateObject(MenuUI.packageName, "BoardsDialog")?.asCom;
            if (_dialog == null) return;
            UiUtils.ApplyLanguageFont(_dialog);
            _list = _dialog.GetChild("list") as GList;
            if (_list != null) _list.itemRenderer = RenderRow;
            _statusTxt = _dialog.GetChild("statusTxt") as GTextField;
            _meTxt = _dialog.GetChild("meTxt") as GTextField;
            _dialog.GetChild("closeBtn")?.onClick.Add(Close);
            _dialog.GetChild("todayTab")?.onClick.Add(() => Show("today"));
            _dialog.GetChild("weekTab")?.onClick.Add(() => Show("week"));
            _dialog.GetChild("allTab")?.onClick.Add(() => Show("all"));
            _dialog.GetChild("renameBtn")?.onClick.Add(ClickRename);
            _dialog.GetChild("postBtn")?.onClick.Add(ClickPost);
            GComponent d = _dialog;
            FocusScopes.Register(d).preferred = () => d.GetChild(_kind + "Tab");
            GRoot.inst.KeepLaidOut(_dialog);
        }
        GRoot.inst.AddChild(_dialog);
        _dialog.visible = true;
        OnlineRuns.current?.SendQueued();
        Show(boardKind);
    }

    /// <summary>Closes the boards.</summary>
    public void Close()
    {
        if (_dialog != null) _dialog.visible = false;
        _request++;
        _focus.Clear();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!isOpen) return;
        if (NameDialogUI.isOpen)
        {
            // The name dialog has the keys and its own ring; this one would stand out over its dim.
            _focus.Clear();
            return;
        }
        if (BackKey.pressed)
        {
            BackKey.Consume();
            Close();
            return;
        }
        _focus.Update(FocusScopes.Of(_dialog));
    }

    /// <summary>The boards' tabs, as the service names the boards: today's daily course, this week, all time.</summary>
    public static readonly string[] kinds = ["today", "week", "all"];

    /// <summary>Shows a board ("today", "week" or "all"), loading it from the service.</summary>
    public void Show(string boardKind)
    {
        if (_dialog == null) return;
        _kind = Array.IndexOf(kinds, boardKind) >= 0 ? boardKind : "week";
        foreach (string tab in kinds)
        {
            if (_dialog.GetChild(tab + "Tab")?.asCom?.GetChild("sel") is { } sel) sel.visible = _kind == tab;
        }
        ShowAccount();
        _rows.Clear();
        if (_list != null) _list.numItems = 0;
        SetMe("");
        int request = ++_request;
        if (OnlineRuns.origin is not { } origin)
        {
            SetStatus(UIPackage.GetString("Online-offline", "Offline: the boards need the game's service."));
            return;
        }
        SetStatus(UIPackage.GetString("Online-loading", "Loading…"));
        OnlineCredentials? player = OnlinePlayer.credentials;
        string k = _kind;
        TimeSpan t = OnlineRuns.timeout;
        OnlineJob<OnlineAnswer>.Start(() => OnlineClient.BoardAsync(origin, player, k, t), a => Loaded(request, a, player));
    }

    private void Loaded(int request, OnlineAnswer a, OnlineCredentials? player)
    {
        if (request != _request || !isOpen) return;
        if (!a.ok || a.json?["top"] is not JsonArray top)
        {
            PlatformLog.Warning("boards: the board could not be loaded (" + (a.ok ? "a malformed answer" : a.error) + ")");
            SetStatus(a.transient
                ? UIPackage.GetString("Online-unreachable", "The boards cannot be reached just now.")
                : UIPackage.GetString("Online-failed", "The boards could not be read."));
            return;
        }
        _rows.Clear();
        ReadRows(top, player?.playerId, _rows);
        int mine = _rows.FindIndex(r => r.mine);
        if (a.json["me"] is JsonObject me)
        {
            SetMe(string.Format(CultureInfo.InvariantCulture, UIPackage.GetString("Online-me", "You: #{0} of {1}, top {2} %"), Long(me["rank"]), Long(me["players"]), Long(me["topPercent"])));
            if (mine < 0 && me["around"] is JsonArray around)
            {
                var near = new List<Row>();
                ReadRows(around, player?.playerId, near);
                if (near.Count > 0 && _rows.Count > 0 && near[0].rank > _rows[^1].rank + 1) _rows.Add(new Row(0, "", 0, "", false));
                foreach (Row r in near)
                {
                    if (_rows.Count == 0 || r.rank > _rows[^1].rank || _rows[^1].rank == 0) _rows.Add(r);
                }
                mine = _rows.FindIndex(r => r.mine);
            }
        }
        else
        {
            SetMe(player == null ? UIPackage.GetString("Online-noName", "Choose a name to post your runs.") : UIPackage.GetString("Online-notRanked", "No run of yours on this board yet."));
        }
        SetStatus(_rows.Count == 0 ? UIPackage.GetString("Online-empty", "No runs on this board yet.") : "");
        if (_list != null)
        {
            _list.numItems = _rows.Count;
            if (mine >= 0) _list.ScrollToView(mine);
        }
    }

    /// <summary>Reads a board's rows from the service's answer, skipping any that are not rows.</summary>
    public static void ReadRows(JsonArray array, string? myId, List<Row> into)
    {
        foreach (JsonNode? n in array)
        {
            if (n is not JsonObject o || into.Count >= MaxRows) continue;
            string name = Text(o["name"]);
            string runId = Text(o["runId"]);
            long rank = Long(o["rank"]);
            if (rank <= 0 || PlayerNameRules.Check(name) != null) continue;
            into.Add(new Row(rank, name, (int)Math.Clamp(Long(o["score"]), 0, int.MaxValue), OnlineClient.IsHexId(runId) ? runId : "", myId != null && Text(o["playerId"]) == myId));
        }
    }

    private static string Text(JsonNode? n) => n is JsonValue v && v.TryGetValue(out string? s) ? s : "";

    private static long Long(JsonNode? n) => n is JsonValue v && v.TryGetValue(out long l) ? l : 0;

    private void SetStatus(string text)
    {
        if (_statusTxt == null) return;
        _statusTxt.text = text;
        _statusTxt.visible = text.Length > 0;
    }

    private void SetMe(string text)
    {
        if (_meTxt != null) _meTxt.text = text;
    }

    private void ShowAccount()
    {
        if (_dialog == null) return;
        bool named = OnlinePlayer.credentials != null;
        if (_dialog.GetChild("nameTxt") is GTextField name)
            name.text = named ? OnlinePlayer.name : UIPackage.GetString("Online-noNameShort", "No name yet");
        if (_dialog.GetChild("renameBtn")?.asCom?.GetChild("title") is GTextField rename)
            rename.text = named ? UIPackage.GetString("BoardsDialog-renameBtn", "RENAME") : UIPackage.GetString("Online-chooseName", "NAME");
        if (_dialog.GetChild("postBtn")?.asCom?.GetChild("title") is GTextField post)
            post.text = OnlinePlayer.posting ? UIPackage.GetString("Online-postOn", "ONLINE: ON") : UIPackage.GetString("Online-postOff", "ONLINE: OFF");
        bool online = OnlineRuns.origin != null;
        if (_dialog.GetChild("renameBtn") is { } rb) rb.visible = online;
        if (_dialog.GetChild("postBtn") is { } pb) pb.visible = online;
    }

    private void ClickRename() => NameDialogUI.inst?.Open(rename: OnlinePlayer.credentials != null, _ => Show(_kind));

    // "Post scores online": on only with a name, so without one it asks for it first.
    private void ClickPost()
    {
        if (OnlinePlayer.credentials == null)
        {
            NameDialogUI.inst?.Open(rename: false, _ => Show(_kind));
            return;
        }
        OnlinePlayer.SetPosting(!OnlinePlayer.posting);
        ShowAccount();
    }

    private void RenderRow(int index, GObject item)
    {
        if (item is not GComponent c || index < 0 || index >= _rows.Count) return;
        Row r = _rows[index];
        if (c.data == null)
        {
            UiUtils.ApplyLanguageFont(c);
            c.GetChild("watchBtn")?.onClick.Add(() => Watch(c));
            c.data = new int[1];
        }
        ((int[])c.data)[0] = index;
        if (c.GetChild("rank") is GTextField rank) rank.text = r.rank == 0 ? "…" : "#" + r.rank.ToString(CultureInfo.InvariantCulture);
        if (c.GetChild("name") is GTextField name) name.text = r.name;
        if (c.GetChild("score") is GTextField score) score.text = r.rank == 0 ? "" : r.score.ToString(CultureInfo.InvariantCulture);
        if (c.GetChild("mine") is { } mine) mine.visible = r.mine;
        if (c.GetChild("watchBtn") is { } watch) watch.visible = r.runId.Length > 0 && ReplaySession.current == null;
    }

    private void Watch(GComponent item)
    {
        if (item.data is not int[] box || box[0] >= _rows.Count || OnlineRuns.origin is not { } origin) return;
        string runId = _rows[box[0]].runId;
        if (runId.Length == 0) return;
        SetStatus(UIPackage.GetString("Online-downloading", "Downloading the run…"));
        TimeSpan t = OnlineRuns.timeout;
        int request = _request;
        OnlineJob<(RunRecording? rec, string problem)>.Start(() => OnlineClient.KeptRunAsync(origin, runId, t),
            result => Downloaded(request, runId, result.rec, result.problem));
    }

    private void Downloaded(int request, string runId, RunRecording? rec, string problem)
    {
        if (request != _request || !isOpen) return;
        if (rec == null)
        {
            PlatformLog.Warning("boards: run " + runId + " cannot be watched (" + problem + ")");
            SetStatus(UIPackage.GetString("Replay-cannotPlay", "This run cannot be played back"));
            return;
        }
        SetStatus("");
        ReplayBoot.RequestWatch(rec);
        Close();
    }
}
