using System.Globalization;
using TallyTrail.Framework.Utils;
using TallyTrail.Game.Core;
using TallyTrail.Game.Replay;
using TallyTrail.Platform;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.UI;

namespace TallyTrail.Game.Screens;

/// <summary>
/// The STATS dialog, opened from the menu: runs, time played, best score, blocks broken, food eaten, balls lost,
/// the longest snake, and the last 20 runs with their score and date, each with WATCH while its replay is kept.
/// An assisted run (slower than full speed) says so beside its score.
/// </summary>
public sealed class StatsUI : Behaviour
{
    // One per engine.
    private static readonly EngineRef<StatsUI> s_inst = new();

    /// <summary>The instance, set on creation.</summary>
    public static StatsUI? inst { get => s_inst.Value; set => s_inst.Value = value; }

    /// <summary>The size of the statistics' panel, in design pixels, for the UI scale.</summary>
    public static readonly System.Numerics.Vector2 content = new(660f, 1240f);

    /// <summary>Whether the statistics are open.</summary>
    public static bool isOpen => inst is { } s && s._dialog is { visible: true };

    private GComponent? _dialog;
    private GList? _list;
    private List<RunEntry> _runs = [];
    private readonly FocusNavigator _focus = new();

    /// <summary>The dialog, or null before its first use.</summary>
    public GComponent? dialog => _dialog;

    /// <summary>The open dialog's keyboard and pad focus.</summary>
    public FocusNavigator focus => _focus;

    /// <inheritdoc/>
    protected override void Awake() => inst = this;

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
        _focus.Clear();
    }

    /// <summary>Opens the statistics as they stand now.</summary>
    public void Open()
    {
        if (_dialog == null)
        {
            _dialog = UIPackage.CreateObject(MenuUI.packageName, "StatsDialog")?.asCom;
            if (_dialog == null) return;
            UiUtils.ApplyLanguageFont(_dialog);
            _list = _dialog.GetChild("list") as GList;
            if (_list != null) _list.itemRenderer = RenderRun;
            _dialog.GetChild("closeBtn")?.onClick.Add(Close);
            GComponent d = _dialog;
            FocusScopes.Register(d).preferred = () => d.GetChild("closeBtn");
        }
        GRoot.inst.AddChild(_dialog);
        UiScale.KeepLaidOut(_dialog, content);
        _dialog.visible = true;
        Refresh();
    }

    /// <summary>Closes the statistics.</summary>
    public void Close()
    {
        if (_dialog != null) _dialog.visible = false;
        _focus.Clear();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!isOpen) return;
        if (BackKey.pressed)
        {
            BackKey.Consume();
            Close();
            return;
        }
        _focus.Update(FocusScopes.Of(_dialog));
    }

    /// <summary>Shows the totals and the recent runs as the store holds them.</summary>
    public void Refresh()
    {
        if (_dialog == null) return;
        Set("runs", Number(PlayerStats.runsKey.Get()));
        Set("time", Duration(PlayerStats.secondsKey.Get()));
        Set("best", Number(Player.inst.GetBestScore()));
        Set("blocks", Number(PlayerStats.blocksKey.Get()));
        Set("food", Number(PlayerStats.foodKey.Get()));
        Set("lost", Number(PlayerStats.lostKey.Get()));
        Set("longest", Number(PlayerStats.longestKey.Get()));
        _runs = PlayerStats.Recent();
        if (_dialog.GetChild("empty") is { } empty) empty.visible = _runs.Count == 0;
        if (_list != null) _list.numItems = _runs.Count;
    }

    private void Set(string row, string value)
    {
        if (_dialog?.GetChild(row)?.asCom?.GetChild("value") is GTextField tf) tf.text = value;
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Seconds as hours, minutes and seconds ("1:05:09", "5:09").</summary>
    public static string Duration(int seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return t.TotalHours >= 1
            ? ((int)t.TotalHours).ToString(CultureInfo.InvariantCulture) + ":" + t.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + t.Seconds.ToString("00", CultureInfo.InvariantCulture)
            : t.Minutes.ToString(CultureInfo.InvariantCulture) + ":" + t.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    private void RenderRun(int index, GObject item)
    {
        if (item is not GComponent c || index < 0 || index >= _runs.Count) return;
        RunEntry e = _runs[index];
        if (c.data == null)
        {
            // Each item keeps its watch handler; the entry it plays is read when it is clicked.
            UiUtils.ApplyLanguageFont(c);
            c.GetChild("watchBtn")?.onClick.Add(() => Watch(c));
            c.data = new int[1];
        }
        ((int[])c.data)[0] = index;
        if (c.GetChild("score") is GTextField score) score.SetNumber(e.score);
        if (c.GetChild("date") is GTextField date) date.text = e.endedUtc.ToLocalTime().ToString("yyyy-MM-dd  HH:mm", CultureInfo.InvariantCulture);
        if (c.GetChild("mark") is GTextField mark)
        {
            mark.text = e.assisted
                ? string.Format(CultureInfo.InvariantCulture, UIPackage.GetString("Stats-assisted", "ASSISTED {0} %"), e.gameSpeed)
                : "";
        }
        string? path = RunRecorder.current?.RecentPath(e.replay);
        if (c.GetChild("watchBtn") is { } watch) watch.visible = ReplaySession.current == null && path != null && File.Exists(path);
    }

    private void Watch(GComponent item)
    {
        if (item.data is not int[] box || box[0] >= _runs.Count) return;
        string? path = RunRecorder.current?.RecentPath(_runs[box[0]].replay);
        if (path == null) return;
        if (ReplayBoot.RequestWatch(path)) Close();
    }
}
