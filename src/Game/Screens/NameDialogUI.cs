using System.Globalization;
using System.Text.Json.Nodes;
using TallyTrail.Framework.Utils;
using TallyTrail.Game.Online;
using TallyTrail.Platform;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.UI;

namespace TallyTrail.Game.Screens;

/// <summary>
/// The name the player shows on the boards, typed in the window in any script: asked at the first game over
/// while a service is set (with a suggested name ready), and again from BOARDS to rename. The name is checked
/// as the service checks it before it is sent; choosing one makes the player and turns posting on, NOT NOW
/// keeps the runs local and does not ask again.
/// </summary>
public sealed class NameDialogUI : Behaviour
{
    private static readonly EngineRef<NameDialogUI> s_inst = new();

    /// <summary>The instance, set on creation.</summary>
    public static NameDialogUI? inst { get => s_inst.Value; set => s_inst.Value = value; }

    /// <summary>Whether the dialog is open.</summary>
    public static bool isOpen => inst is { } d && d._dialog is { visible: true };

    private GComponent? _dialog;
    private GTextField? _nameTxt, _errorTxt;
    private readonly FocusNavigator _focus = new();
    private string _name = "";
    private bool _rename, _sending;
    private Action<bool>? _closed;

    /// <summary>The dialog, or null before its first use.</summary>
    public GComponent? dialog => _dialog;

    /// <summary>The name as typed so far.</summary>
    public string typedName => _name;

    /// <summary>Whether the game asks for a name now: a service is set, the player never chose, and this is the player's own game.</summary>
    public static bool ShouldAsk() =>
        OnlineRuns.origin != null && !Platform.Storage.Prefs.HasKey(OnlinePlayer.postKey) && Replay.ReplaySession.current == null;

    /// <inheritdoc/>
    protected override void Awake() => inst = this;

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
        _focus.Clear();
    }

    /// <summary>Opens the dialog: to make the player, or to rename one; closed gets whether a name was kept.</summary>
    public void Open(bool rename, Action<bool>? closed = null)
    {
        if (_dialog == null)
        {
            _dialog = UIPackage.CreateObject(MenuUI.packageName, "NameDialog")?.asCom;
            if (_dialog == null) return;
            UiUtils.ApplyLanguageFont(_dialog);
            _nameTxt = _dialog.GetChild("nameTxt") as GTextField;
            _errorTxt = _dialog.GetChild("errorTxt") as GTextField;
            _dialog.GetChild("okBtn")?.onClick.Add(Submit);
            _dialog.GetChild("laterBtn")?.onClick.Add(Later);
            GComponent d = _dialog;
            FocusScopes.Register(d).preferred = () => d.GetChild("okBtn");
            GRoot.inst.KeepLaidOut(_dialog);
        }
        _rename = rename;
        _closed = closed;
        _sending = false;
        _name = rename && OnlinePlayer.name.Length > 0 ? OnlinePlayer.name : Suggested();
        if (_dialog.GetChild("title") is GTextField title)
            title.text = rename ? UIPackage.GetString("Online-renameTitle", "RENAME") : UIPackage.GetString("NameDialog-title", "YOUR NAME");
        GRoot.inst.AddChild(_dialog);
        _dialog.visible = true;
        ShowName();
        SetError("");
    }

    /// <summary>A name to start from: a word of the player's language and four digits, drawn apart from the game's generator.</summary>
    public static string Suggested() =>
        UIPackage.GetString("Online-suggested", "Climber") + Random.Shared.Next(1000, 10000).ToString(CultureInfo.InvariantCulture);

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!isOpen) return;
        ReadTyping();
        if (BackKey.pressed)
        {
            BackKey.Consume();
            Later();
            return;
        }
        _focus.Update(FocusScopes.Of(_dialog));
        if (Input.GetActionDown(InputAction.Confirm))
        {
            Input.ConsumeAction(InputAction.Confirm);
            Submit();
        }
    }

    private void ReadTyping()
    {
        ReadOnlySpan<char> typed = Input.typedText;
        bool changed = false;
        if (typed.Length > 0)
        {
            // A letter or a space typed into the name is not also a move or a start.
            Input.ConsumeAction(InputAction.SteerLeft);
            Input.ConsumeAction(InputAction.SteerRight);
            Input.ConsumeAction(InputAction.Play);
            foreach (char c in typed)
            {
                if (char.IsControl(c) || PlayerNameRules.Length(_name) >= PlayerNameRules.maxLength && !char.IsLowSurrogate(c) && !IsCombining(c)) continue;
                _name += c;
                changed = true;
            }
        }
        // Backspace deletes the last character, as a reader counts it; it is the back key only elsewhere.
        if (Input.GetKeyDown(Key.Backspace))
        {
            BackKey.Consume();
            if (_name.Length > 0)
            {
                int[] starts = StringInfo.ParseCombiningCharacters(_name);
                _name = _name[..starts[^1]];
                changed = true;
            }
        }
        if (changed)
        {
            ShowName();
            SetError("");
        }
    }

    private static bool IsCombining(char c) => CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    private void ShowName()
    {
        if (_nameTxt != null) _nameTxt.text = _name + "_";
    }

    private void SetError(string text)
    {
        if (_errorTxt != null) _errorTxt.text = text;
    }

    /// <summary>Checks the name and sends it (OK).</summary>
    public void Submit()
    {
        if (_sending || !isOpen) return;
        string name = _name.Trim();
        if (PlayerNameRules.Check(name) is { } problem)
        {
            SetError(problem switch
            {
                NameProblem.Control => UIPackage.GetString("Online-nameControl", "No control characters, please"),
                NameProblem.Space => UIPackage.GetString("Online-nameSpace", "No space at either end"),
                _ => UIPackage.GetString("Online-nameLength", "3 to 16 characters"),
            });
            return;
        }
        if (OnlineRuns.origin is not { } origin)
        {
            SetError(UIPackage.GetString("Online-offline", "Offline: the boards need the game's service."));
            return;
        }
        _sending = true;
        SetError(UIPackage.GetString("Online-sending", "Sending…"));
        TimeSpan t = OnlineRuns.timeout;
        OnlineCredentials? player = OnlinePlayer.credentials;
        if (_rename && player != null) OnlineJob<OnlineAnswer>.Start(() => OnlineClient.RenameAsync(origin, player, name, t), a => Answered(a, name));
        else OnlineJob<OnlineAnswer>.Start(() => OnlineClient.RegisterAsync(origin, name, t), a => Answered(a, name));
    }

    private void Answered(OnlineAnswer a, string name)
    {
        _sending = false;
        if (!isOpen) return;
        if (!a.ok)
        {
            PlatformLog.Warning("boards: the name was not taken (" + a.error + ")");
            SetError(a.transient ? UIPackage.GetString("Online-nameFailed", "The service cannot be reached: try again later") : UIPackage.GetString("Online-nameRefused", "The service refused this name"));
            return;
        }
        bool kept;
        if (_rename && OnlinePlayer.credentials != null)
        {
            OnlinePlayer.Rename(name);
            kept = true;
        }
        else
        {
            string? id = a.json?["playerId"] is JsonValue iv && iv.TryGetValue(out string? i) ? i : null;
            string? token = a.json?["token"] is JsonValue tv && tv.TryGetValue(out string? tk) ? tk : null;
            kept = id != null && token != null && OnlineClient.IsHexId(id) && token.Length is > 0 and <= 128 && OnlinePlayer.Keep(id, token, name);
            if (!kept)
            {
                SetError(UIPackage.GetString("Online-nameFailed", "The service cannot be reached: try again later"));
                return;
            }
            OnlineRuns.current?.NoteNameChosen();
        }
        Close(kept);
    }

    /// <summary>Closes without a name (NOT NOW): a player never asked before keeps the runs local and is not asked again.</summary>
    public void Later()
    {
        if (!isOpen) return;
        if (!_rename && OnlinePlayer.credentials == null) OnlinePlayer.SetPosting(false);
        Close(false);
    }

    private void Close(bool kept)
    {
        if (_dialog != null) _dialog.visible = false;
        _focus.Clear();
        Action<bool>? closed = _closed;
        _closed = null;
        closed?.Invoke(kept);
    }
}
