using TallyTrail.Framework.Engine;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.UI;

namespace TallyTrail.Framework.Ads;

/// <summary>
/// The cross-promotion dialog: one app's picture filling a panel over a modal background, a yes button (and the
/// picture) that opens the app's store page, a no button that closes it. Built once, then shown and hidden.
/// </summary>
internal static class OwnerAppDialog
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public GComponent? _appDialog;
        public bool _closing;
        public bool _isLandscape;
        public GLoader? _loader;
        public OwnerApp _nowOwnerApp = OwnerApp.empty;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private const string PackagePath = "ui/UI";
    private const float FadeInSeconds = 1f;
    private const float FadeOutSeconds = 0.5f;

    // The most of the screen the picture takes, across and down, on a portrait and on a landscape screen.
    private const float PortraitWidthShare = 0.84f, PortraitHeightShare = 0.6f;
    private const float LandscapeWidthShare = 0.7f, LandscapeHeightShare = 0.62f;

    private static readonly EventCallback0 _closeDialog = CloseDialog;
    private static readonly EventCallback0 _yesClicked = YesClicked;
    private static readonly EventCallback0 _hideDialog = HideDialog;
    private static readonly Action<GObject> _layOut = LayOut;

    private static GComponent? _appDialog { get => S._appDialog; set => S._appDialog = value; }
    private static bool _closing { get => S._closing; set => S._closing = value; }
    private static bool _isLandscape { get => S._isLandscape; set => S._isLandscape = value; }
    private static GLoader? _loader { get => S._loader; set => S._loader = value; }

    /// <summary>The app whose store page the buttons open.</summary>
    public static OwnerApp nowOwnerApp { get => S._nowOwnerApp; set => S._nowOwnerApp = value; }

    /// <summary>The dialog, once built.</summary>
    public static GComponent? dialog => _appDialog;

    /// <summary>Whether the dialog was built for a screen wider than high.</summary>
    public static bool isLandscape => _isLandscape;

    /// <summary>Whether the dialog is on screen.</summary>
    public static bool isVisible => _appDialog is { visible: true };

    /// <summary>Whether the dialog shows and is not fading out after a close.</summary>
    public static bool isOpen => _appDialog is { visible: true } && !_closing;

    /// <summary>Builds the dialog into the UI root, sized for the root's shape; false when the UI package lacks it.</summary>
    public static bool BuildDialog()
    {
        if (UIPackage.GetByName(AdOwnerApp.packageName) == null) UIPackage.AddPackage(PackagePath);
        GComponent? com = UIPackage.CreateObject(AdOwnerApp.packageName, AdOwnerApp.dialogComponent)?.asCom;
        if (com == null)
        {
            PlatformLog.Warning("AdOwnerApp: the UI package has no " + AdOwnerApp.dialogComponent);
            return false;
        }
        GRoot root = GRoot.inst;
        _appDialog = com;
        _loader = com.GetChild("loader")?.asLoader;
        com.GetChild("noBtn")?.onClick.Add(_closeDialog);
        com.GetChild("yesBtn")?.onClick.Add(_yesClicked);
        _loader?.onClick.Add(_yesClicked);
        UiUtils.ApplyLanguageFont(com);

        root.AddChild(com);
        root.KeepLaidOut(com, _layOut);
        // A stray confirm on a promotion must not leave the game for a store page: the focus starts on "no".
        FocusScope scope = FocusScopes.Register(com);
        scope.preferred = () => _appDialog?.GetChild("noBtn");
        scope.isOpen = () => !_closing;
        return true;
    }

    // The dialog's shape follows the screen's and the picture's, laid out again whenever the window changes.
    private static void LayOut(GObject dialog)
    {
        if (dialog != _appDialog) return;
        GRoot root = GRoot.inst;
        float w = root.width, h = root.height;
        _isLandscape = w > h;
        if (_loader?.texture is { } picture && picture.width > 0 && picture.height > 0) FitToPicture(picture);
        else _appDialog.SetSize(_isLandscape ? 0.7f * w : 0.9f * w, _isLandscape ? 0.7f * h : 0.3f * h);
        DialogLayout.CentreOnScreen(_appDialog, "modeBg");
    }

    /// <summary>Hides the dialog at once, if it is built.</summary>
    public static void Hide()
    {
        if (_appDialog != null) _appDialog.visible = false;
    }

    /// <summary>Shows an app's picture: the dialog on top of the UI root, centred, fading in; its buttons then open that app.</summary>
    public static void Show(OwnerApp app, ITexture picture)
    {
        if (_appDialog == null) return;
        // The buttons open the page of the app whose picture is shown, whichever show picked last.
        nowOwnerApp = app;
        if (_loader != null) _loader.texture = picture;
        GRoot root = GRoot.inst;
        if (_appDialog.parent != root) root.AddChild(_appDialog);
        else root.SetChildIndex(_appDialog, root.numChildren - 1);
        root.KeepLaidOut(_appDialog, _layOut);
        GTween.Kill(_appDialog);
        _closing = false;
        _appDialog.alpha = 0f;
        _appDialog.visible = true;
        _appDialog.TweenFade(1f, FadeInSeconds);
        G.SendEvent(AdOwnerApp.E_ShowOwnerAppDialogSucess, 1);
    }

    // The panel takes the picture's shape, as large as the screen allows with room for the buttons above and
    // below it, so a portrait picture fills its frame instead of standing in a wide panel with empty sides.
    private static void FitToPicture(ITexture picture)
    {
        if (_appDialog == null || _loader == null || picture.width <= 0 || picture.height <= 0) return;
        GRoot root = GRoot.inst;
        float insetW = _appDialog.width - _loader.width, insetH = _appDialog.height - _loader.height;
        float maxW = ((_isLandscape ? LandscapeWidthShare : PortraitWidthShare) * root.width) - insetW;
        float maxH = ((_isLandscape ? LandscapeHeightShare : PortraitHeightShare) * root.height) - insetH;
        float scale = MathF.Min(maxW / picture.width, maxH / picture.height);
        _appDialog.SetSize(MathF.Round((picture.width * scale) + insetW), MathF.Round((picture.height * scale) + insetH));
    }

    /// <summary>
    /// The largest the picture is ever drawn, in pixels, on a screen whose picture is at most width × height:
    /// a picture larger than this is shrunk before it becomes a texture, with no loss where it is drawn.
    /// </summary>
    public static (int width, int height) LargestPicture(int width, int height) =>
        ((int)MathF.Ceiling(MathF.Max(PortraitWidthShare, LandscapeWidthShare) * width),
         (int)MathF.Ceiling(MathF.Max(PortraitHeightShare, LandscapeHeightShare) * height));

    /// <summary>Closes the dialog as its "no" button does, when it shows and is not already going; true when it did.</summary>
    public static bool CloseByBack()
    {
        if (_appDialog is not { visible: true } || _closing) return false;
        CloseDialog();
        return true;
    }

    private static void CloseDialog()
    {
        if (_appDialog == null) return;
        _closing = true;
        _appDialog.TweenFade(0f, FadeOutSeconds).OnComplete(_hideDialog);
    }

    private static void HideDialog()
    {
        _closing = false;
        if (_appDialog != null) _appDialog.visible = false;
        if (LG.Debug) LG.i("cross-promotion: closed");
    }

    private static void YesClicked()
    {
        CloseDialog();
        ShowApp(nowOwnerApp);
    }

    /// <summary>Opens an app's store page; a package name that is not letters, digits, dots and underscores opens nothing.</summary>
    public static bool ShowApp(OwnerApp app)
    {
        if (!AppConfig.IsValidPackageName(app.packName))
        {
            PlatformLog.Warning("AdOwnerApp: refused the store link of a malformed package name");
            return false;
        }
        return Device.OpenUrl(AdOwnerApp.storeLinkPrefix + app.packName);
    }
}
