using System.Numerics;
using TallyTrail.Game.Core;
using TallyTrail.Platform;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.UI;

namespace TallyTrail.Game.Replay;

/// <summary>
/// The controls drawn over a replay: its title and the score at the top; at the bottom a progress bar and the
/// buttons pause (or play), 1×, 2×, 4× and back. They answer the host's own pointer and back action, never the
/// recorded input the game is reading.
/// </summary>
public sealed class ReplayOverlay : IOverlayDrawer
{
    private const string FontPath = "fonts/Comfortaa-Bold.ttf";

    /// <summary>Names of the overlay's texts in the string tables; the English text stands when a table lacks one.</summary>
    public const string titleText = "Replay-title", backText = "Replay-back", endText = "Replay-end";

    private static readonly Color Bar = new(0.04f, 0.05f, 0.12f, 0.9f);
    private static readonly Color Track = new(1f, 1f, 1f, 0.22f);
    private static readonly Color Fill = new(0.98f, 0.78f, 0.18f, 1f);
    private static readonly Color Button = new(1f, 1f, 1f, 0.16f);
    private static readonly Color Chosen = new(1f, 1f, 1f, 0.92f);
    private static readonly Color Text = new(0.95f, 0.96f, 1f, 1f);
    private static readonly Color ChosenText = new(0.06f, 0.06f, 0.12f, 1f);

    private static readonly int[] Speeds = [1, 2, 4];
    private static readonly string[] SpeedLabels = ["1×", "2×", "4×"];

    private readonly ReplaySession _session;
    private IFont? _font;
    private IGraphics? _fontGraphics;
    private bool _wasHeld;
    private int _pressed = -1;

    /// <summary>Set when the viewer asked to leave the replay (back, or the back button).</summary>
    public bool exitRequested { get; private set; }

    internal ReplayOverlay(ReplaySession session) => _session = session;

    // Buttons: 0 pause/play, 1..3 the speeds, 4 back.
    private const int ButtonCount = 5;

    private static float Unit(int w, int h) => MathF.Min(w / 720f, h / 1280f);

    /// <summary>The rectangle of a button, in pixels of the picture.</summary>
    public static Rect ButtonRect(int index, int w, int h)
    {
        float s = Unit(w, h);
        float size = 104f * s, gap = 16f * s;
        float backWidth = 176f * s;
        float total = (4 * size) + backWidth + (4 * gap);
        float x = (w - total) * 0.5f;
        float y = h - (24f * s) - size;
        for (int i = 0; i < index; i++) x += size + gap;
        return new Rect(x, y, index == 4 ? backWidth : size, size);
    }

    private static Rect TrackRect(int w, int h)
    {
        float s = Unit(w, h);
        return new Rect(32f * s, h - (176f * s), w - (64f * s), 14f * s);
    }

    /// <summary>The button the keys' focus ring is on (0 pause/play, 1 to 3 the speeds, 4 back), or −1 before a direction was pressed.</summary>
    public int focused => _focused;

    private int _focused = -1;

    /// <summary>
    /// Reads the host's pointer and actions of the frame just sampled and acts on them: back leaves, pause and
    /// Space pause or play, left and right move the focus ring along the buttons (the first press puts it on the
    /// speed that is chosen) and confirm presses the focused one.
    /// </summary>
    public void HandleInput(InputFrame host, int w, int h)
    {
        ActionSample a = host.actions;
        if (a.WasPressed(InputAction.Back) || (a.IsHeld(InputAction.Back) && !_backWasHeld)) exitRequested = true;
        _backWasHeld = a.IsHeld(InputAction.Back);
        if (a.WasPressed(InputAction.Pause) || a.WasPressed(InputAction.Play)) _session.paused = !_session.paused;
        bool left = a.WasPressed(InputAction.SteerLeft), right = a.WasPressed(InputAction.SteerRight);
        if (left || right)
        {
            if (_focused < 0) _focused = ChosenSpeedButton();
            else _focused = Math.Clamp(_focused + (right ? 1 : -1), 0, ButtonCount - 1);
        }
        if (a.WasPressed(InputAction.Confirm) && _focused >= 0) Press(_focused);
        bool held = host.pointerHeld;
        // The pointer puts the ring away; the keys bring it back.
        if (held && !_wasHeld) _focused = -1;
        if (held && !_wasHeld) _pressed = Hit(host.pointerX, host.pointerY, w, h);
        if (!held && _wasHeld)
        {
            int up = Hit(host.pointerX, host.pointerY, w, h);
            if (up >= 0 && up == _pressed) Press(up);
            _pressed = -1;
        }
        _wasHeld = held;
    }

    private bool _backWasHeld;

    private int ChosenSpeedButton()
    {
        for (int i = 0; i < Speeds.Length; i++)
        {
            if (Speeds[i] == _session.speed) return i + 1;
        }
        return 0;
    }

    private static int Hit(float x, float y, int w, int h)
    {
        for (int i = 0; i < ButtonCount; i++)
        {
            if (ButtonRect(i, w, h).Contains(x, y)) return i;
        }
        return -1;
    }

    /// <summary>What a button does: 0 pauses or plays, 1 to 3 choose 1×, 2× or 4×, 4 leaves.</summary>
    public void Press(int button)
    {
        switch (button)
        {
            case 0:
                _session.paused = !_session.paused;
                break;
            case 1:
            case 2:
            case 3:
                _session.speed = Speeds[button - 1];
                break;
            case 4:
                exitRequested = true;
                break;
        }
    }

    /// <inheritdoc/>
    public void DrawOverlay(IGraphics g)
    {
        int w = g.width, h = g.height;
        float s = Unit(w, h);
        if (_fontGraphics != g)
        {
            _fontGraphics = g;
            // The Latin face lacks Chinese, Japanese and Korean letters; those languages draw in their own face.
            string path = Framework.Utils.Lang.isCjk ? Framework.Utils.UiUtils.FontFile(Framework.Utils.Lang.cjkFont) ?? FontPath : FontPath;
            _font = g.LoadFont(path, 96);
        }
        IFont? font = _font;

        var top = new Rect(0f, 0f, w, 112f * s);
        g.FillRect(top, Bar);
        var bottom = new Rect(0f, h - (208f * s), w, 208f * s);
        g.FillRect(bottom, Bar);

        Rect track = TrackRect(w, h);
        g.FillRoundedRect(track, track.height * 0.5f, Track);
        float p = Math.Clamp(_session.progress, 0f, 1f);
        if (p > 0f) g.FillRoundedRect(new Rect(track.x, track.y, MathF.Max(track.height, track.width * p), track.height), track.height * 0.5f, Fill);

        for (int i = 0; i < ButtonCount; i++)
        {
            Rect r = ButtonRect(i, w, h);
            bool chosen = i is >= 1 and <= 3 && _session.speed == Speeds[i - 1];
            g.FillRoundedRect(r, 20f * s, chosen ? Chosen : Button);
            if (i == 0) DrawPlayPause(g, r, s);
        }
        if (_focused >= 0) DrawRing(g, ButtonRect(_focused, w, h), s);
        if (font == null) return;
        // Once the run has ended the top bar says so in place of the title, over no part of the course.
        string title = _session.done ? UIPackage.GetString(endText, "END OF THE RUN") : UIPackage.GetString(titleText, "REPLAY");
        DrawFitted(g, font, title, new Vector2(28f * s, 30f * s), 48f * s, (w * 0.62f) - (28f * s), Text);
        string score = NumberStrings.Get(Player.inst._score);
        float sw = g.MeasureText(font, score, 64f * s, 0f).X;
        g.DrawText(font, score, new Vector2(w - (28f * s) - sw, 22f * s), 64f * s, 0f, Fill);
        for (int i = 1; i <= 3; i++)
        {
            Rect r = ButtonRect(i, w, h);
            bool chosen = _session.speed == Speeds[i - 1];
            Centered(g, font, SpeedLabels[i - 1], r, 40f * s, chosen ? ChosenText : Text);
        }
        Rect back = ButtonRect(4, w, h);
        Centered(g, font, UIPackage.GetString(backText, "BACK"), back, 36f * s, Text);
    }

    private static readonly Color Ring = new(1f, 0.86f, 0.25f, 1f);

    // The same yellow ring as the screens' focus, just outside the button.
    private static void DrawRing(IGraphics g, Rect r, float s)
    {
        float t = MathF.Max(2f, 5f * s), pad = t * 1.5f;
        var o = new Rect(r.x - pad, r.y - pad, r.width + (2f * pad), r.height + (2f * pad));
        g.FillRect(new Rect(o.x, o.y, o.width, t), Ring);
        g.FillRect(new Rect(o.x, o.yMax - t, o.width, t), Ring);
        g.FillRect(new Rect(o.x, o.y, t, o.height), Ring);
        g.FillRect(new Rect(o.xMax - t, o.y, t, o.height), Ring);
    }

    // Left-aligned text shrunk to a width when it is longer (a long translation of the end of the run).
    private static void DrawFitted(IGraphics g, IFont font, string text, Vector2 at, float size, float maxWidth, Color color)
    {
        float width = g.MeasureText(font, text, size, 0f).X;
        if (width > maxWidth && width > 0f)
        {
            float shrunk = size * maxWidth / width;
            at.Y += (size - shrunk) * 0.5f;
            size = shrunk;
        }
        g.DrawText(font, text, at, size, 0f, color);
    }

    // A pause sign while playing, a play sign (a stepped triangle) while paused.
    private void DrawPlayPause(IGraphics g, Rect r, float s)
    {
        float cx = r.x + (r.width * 0.5f), cy = r.y + (r.height * 0.5f);
        if (!_session.paused && !_session.done)
        {
            g.FillRect(new Rect(cx - (22f * s), cy - (26f * s), 14f * s, 52f * s), Text);
            g.FillRect(new Rect(cx + (8f * s), cy - (26f * s), 14f * s, 52f * s), Text);
            return;
        }
        const int steps = 13;
        float height = 52f * s, width = 44f * s;
        for (int i = 0; i < steps; i++)
        {
            float t = (i + 0.5f) / steps;
            float half = height * 0.5f * (1f - t);
            g.FillRect(new Rect(cx - (width * 0.4f) + (width * i / steps), cy - half, (width / steps) + 0.5f, half * 2f), Text);
        }
    }

    private static void Centered(IGraphics g, IFont font, string text, Rect r, float size, Color color)
    {
        Vector2 m = g.MeasureText(font, text, size, 0f);
        if (m.X > r.width * 0.9f && m.X > 0f)
        {
            size *= r.width * 0.9f / m.X;
            m = g.MeasureText(font, text, size, 0f);
        }
        g.DrawText(font, text, new Vector2(r.x + ((r.width - m.X) * 0.5f), r.y + ((r.height - m.Y) * 0.5f)), size, 0f, color);
    }
}
