using System.Collections;
using System.Globalization;
using System.Numerics;
using TallyTrail.Framework.Engine;
using TallyTrail.Platform;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Routines;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Framework.Utils;

/// <summary>
/// The frame-rate label: counts frames over half-second windows of real time and draws the last rate in the
/// top-left corner over everything. It also carries the screenshot routine. The engine root adds it on its
/// first frame when the frame-rate switch is on.
/// </summary>
public sealed class ShowFPS : Behaviour, IOverlayDrawer
{
    /// <summary>Setting that switches the label on at start-up (the desktop's --fps).</summary>
    public const string settingKey = "ShowFPS";

    /// <summary>The label's text size in pixels of the picture.</summary>
    public const int fontSize = 25;

    /// <summary>The label's font under assets/.</summary>
    public const string fontPath = "fonts/Comfortaa-Bold.ttf";

    /// <summary>The folder, under the current directory, that screenshots go to unless another is set.</summary>
    public const string snapshotFolderName = "CaptureScreenshots";

    /// <summary>The clock format of a screenshot's file name.</summary>
    public const string snapshotTimeFormat = "yyyy_MM_dd_HH_mm_ss";

    /// <summary>Length of a measuring window, in seconds of real time.</summary>
    public float f_UpdateInterval = 0.5f;

    /// <summary>Whether the label is drawn; the measurement goes on either way.</summary>
    public bool isShowFPS = true;

    /// <summary>Where screenshots are written; null for "CaptureScreenshots" under the process's current directory.</summary>
    public string? snapshotDirectory;

    // The counter's documented names, kept so its fields read as the frame-rate label's description writes them.
#pragma warning disable IDE1006
    private double f_LastInterval;
    private int i_Frames;
    private float f_Fps;
#pragma warning restore IDE1006
    private int _startFrame = -1;
    private bool _started;
    private Color _color;
    private IFont? _font;
    private readonly char[] _text = new char[32];
    private int _textLength;
    private float _textValue = float.NaN;

    /// <summary>The last measured rate, in frames per second; 0 until the first window closes.</summary>
    public float fps => f_Fps;

    /// <summary>The label's text colour.</summary>
    public Color color => _color;

    /// <summary>Adds the label to an object (the engine root's hook); an object that has one keeps it.</summary>
    public static Behaviour AttachTo(SceneObject root) => root.GetComponent<ShowFPS>() ?? root.AddComponent<ShowFPS>();

    /// <summary>Sets the label's text colour.</summary>
    public void SetColor(Color color) => _color = color;

    /// <summary>The text the label shows now: the rate with two decimals. Valid until the rate changes.</summary>
    public ReadOnlySpan<char> LabelText()
    {
        if (f_Fps != _textValue)
        {
            // Formatted into a kept buffer, and only when the value changed, so drawing allocates nothing.
            if (!f_Fps.TryFormat(_text, out _textLength, "F2", CultureInfo.InvariantCulture)) _textLength = 0;
            _textValue = f_Fps;
        }
        return new ReadOnlySpan<char>(_text, 0, _textLength);
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        f_LastInterval = Time.realtimeSinceStartup;
        i_Frames = 0;
        // The frame the window opens in is its origin, not one of its frames.
        _startFrame = Time.frameCount;
        _color = GameEngine.FPSColor;
        _font = Platform.Engine.current.graphics.LoadFont(fontPath, fontSize);
        if (_font == null) PlatformLog.Warning("The frame-rate label's font " + fontPath + " could not be loaded");
        _started = true;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (Time.frameCount == _startFrame) return;
        i_Frames += 1;
        double t = Time.realtimeSinceStartup;
        if (t <= f_LastInterval + f_UpdateInterval) return;
        f_Fps = (float)(i_Frames / (t - f_LastInterval));
        i_Frames = 0;
        f_LastInterval = t;
    }

    /// <inheritdoc/>
    protected override void OnEnable() => ScreenOverlays.Add(this);

    /// <inheritdoc/>
    protected override void OnDisable() => ScreenOverlays.Remove(this);

    /// <inheritdoc/>
    protected override void OnDestroy() => ScreenOverlays.Remove(this);

    /// <summary>Draws the label at the top-left corner when it is shown.</summary>
    public void DrawOverlay(IGraphics g)
    {
        if (!_started || !isShowFPS || _font == null) return;
        g.DrawText(_font, LabelText(), Vector2.Zero, fontSize, 0f, _color);
    }

    /// <summary>
    /// A routine that writes a screenshot after this frame is drawn, named by the local time to the second
    /// (two within one second share the name, the later replacing the earlier).
    /// </summary>
    public IEnumerator TakeSnapshot()
    {
        yield return WaitForEndOfFrame.instance;
        string dir = snapshotDirectory ?? Path.Combine(Directory.GetCurrentDirectory(), snapshotFolderName);
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            PlatformLog.Warning("Screenshot folder " + dir + " could not be made: " + e.Message);
            yield break;
        }
        string file = Path.Combine(dir, SnapshotFileName(Clock.Now));
        if (Device.CaptureScreenshot(file)) PlatformLog.Info("截图成功...保存路径:" + file);
        else PlatformLog.Warning("Screenshot " + file + " could not be written");
    }

    /// <summary>The file name of a screenshot taken at a local time: "yyyy_MM_dd_HH_mm_ss.png" in ASCII digits.</summary>
    public static string SnapshotFileName(DateTime localTime)
    {
        Span<char> name = stackalloc char[snapshotTimeFormat.Length + 8];
        if (!localTime.TryFormat(name, out int n, snapshotTimeFormat, CultureInfo.InvariantCulture)) n = 0;
        // Only digits and underscores reach the file system, whatever the formatter made of the time.
        for (int i = 0; i < n; i++)
        {
            if (!char.IsAsciiDigit(name[i])) name[i] = '_';
        }
        return string.Concat(name[..n], ".png");
    }
}
