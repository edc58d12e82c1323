using System.Numerics;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.UI;

namespace TallyTrail.Platform.Ads;

/// <summary>
/// The simulated ad networks' place in the frame. At input time a full-screen ad swallows the pointer and the
/// actions (its close button, and back where the ad may be closed, are the only things that hear them); at
/// update time the networks' loads and the ad on screen move on in unscaled time, and the events this raised
/// are given a moment to run on the networks' threads; at overlay
/// time the ad is drawn over the game, and any banner shown is drawn on its edge. It pauses nothing itself.
/// </summary>
public sealed class AdsModule : IEngineModule
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public FullScreenAd? _showing;
        public bool _pressedClose;
        public bool _pressedCard;
        public IFont? _font;
        public IGraphics? _fontGraphics;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private const string _fontPath = "fonts/Comfortaa-Bold.ttf";

    private static readonly Color _backdrop = new(0.02f, 0.02f, 0.06f, 0.96f);
    private static readonly Color _displayCard = new(0.05f, 0.42f, 0.52f, 1f);
    private static readonly Color _videoCard = new(0.40f, 0.20f, 0.60f, 1f);
    private static readonly Color _text = new(0.95f, 0.96f, 1f, 1f);
    private static readonly Color _dimText = new(0.62f, 0.66f, 0.78f, 1f);
    private static readonly Color _pill = new(1f, 1f, 1f, 0.16f);
    private static readonly Color _pillActive = new(1f, 1f, 1f, 0.92f);
    private static readonly Color _pillActiveText = new(0.06f, 0.06f, 0.12f, 1f);
    private static readonly Color _badge = new(0.98f, 0.78f, 0.18f, 1f);
    private static readonly Color _track = new(1f, 1f, 1f, 0.14f);
    private static readonly Color _bannerFill = new(0.92f, 0.93f, 0.96f, 1f);
    private static readonly Color _bannerText = new(0.25f, 0.27f, 0.35f, 1f);

    private static FullScreenAd? _showing { get => S._showing; set => S._showing = value; }
    private static bool _pressedClose { get => S._pressedClose; set => S._pressedClose = value; }
    private static bool _pressedCard { get => S._pressedCard; set => S._pressedCard = value; }
    private static IFont? _font { get => S._font; set => S._font = value; }
    private static IGraphics? _fontGraphics { get => S._fontGraphics; set => S._fontGraphics = value; }

    private AdsModule() { }

    /// <summary>The module; <see cref="PlatformModules.InstallAll"/> adds it before the UI, so an ad on screen takes the pointer first.</summary>
    public static AdsModule instance { get; } = new();

    /// <summary>The full-screen ad on screen, or null.</summary>
    public static FullScreenAd? showing => _showing;

    /// <summary>Whether a full-screen ad is on screen.</summary>
    public static bool isShowing => _showing != null;

    /// <summary>The close button of the ad on screen, in pixels of the picture (the same place the card draws it).</summary>
    public static Rect closeButtonRect => CloseRect(Engine.current.graphics.width, Engine.current.graphics.height);

    /// <summary>What the close button does: ends the ad on screen when it may be closed; returns whether it ended.</summary>
    public static bool Close()
    {
        if (_showing is not { isClosable: true } ad) return false;
        End(ad, ad.isComplete);
        return true;
    }

    /// <summary>Puts a full-screen ad on screen (main thread); false when another one is showing.</summary>
    internal static bool Present(FullScreenAd ad)
    {
        if (_showing != null) return false;
        _showing = ad;
        _pressedClose = _pressedCard = false;
        return true;
    }

    private static void End(FullScreenAd ad, bool completed)
    {
        if (_showing == ad) _showing = null;
        _pressedClose = _pressedCard = false;
        ad.End(completed);
    }

    /// <inheritdoc/>
    public void OnInput()
    {
        if (_showing == null) return;
        // Back works as the close button does, and only where it would; either way no screen under the ad hears it.
        if (Input.GetActionDown(InputAction.Back)) Close();
        Input.ConsumeActions();
        Vector2 p = Input.pointerPosition;
        Rect close = closeButtonRect;
        Rect card = CardRect(Engine.current.graphics.width, Engine.current.graphics.height);
        if (Input.pointerDown)
        {
            _pressedClose = close.Contains(p.X, p.Y);
            _pressedCard = card.Contains(p.X, p.Y);
        }
        if (Input.pointerUp)
        {
            if (_pressedClose && close.Contains(p.X, p.Y)) Close();
            else if (_pressedCard && card.Contains(p.X, p.Y) && _showing is { } ad) ad.Click();
            _pressedClose = _pressedCard = false;
        }
        // The ad covers everything: nothing under it hears this frame's pointer.
        Input.ConsumePointer();
        Input.pointerOverUI = true;
    }

    /// <inheritdoc/>
    public void OnUpdate()
    {
        float dt = Time.unscaledDeltaTime;
        SimulatedNetworks.Advance(dt);
        if (_showing is { } ad)
        {
            ad.elapsedSeconds += dt;
            if (ad.isComplete) End(ad, true);
        }
        SimulatedNetworks.Drain();
    }

    /// <inheritdoc/>
    public void OnDrawOverlay(IGraphics g)
    {
        IFont? font = Font(g);
        AdView.DrawVisible(g, font);
        if (_showing is { } ad) DrawCard(g, font, ad);
    }

    private static IFont? Font(IGraphics g)
    {
        if (_fontGraphics != g)
        {
            _fontGraphics = g;
            // The size the screens' large texts use, so the card shares their glyphs instead of loading its own.
            _font = g.LoadFont(_fontPath, 96);
        }
        return _font;
    }

    private static float Unit(int w, int h) => MathF.Min(w / 720f, h / 1280f);

    private static Rect CloseRect(int w, int h)
    {
        float s = Unit(w, h);
        float pw = 170f * s, ph = 68f * s;
        return new Rect(w - (24f * s) - pw, 24f * s, pw, ph);
    }

    private static Rect CardRect(int w, int h) => new(w * 0.08f, h * 0.2f, w * 0.84f, h * 0.5f);

    private static void DrawCard(IGraphics g, IFont? font, FullScreenAd ad)
    {
        int w = g.width, h = g.height;
        float s = Unit(w, h);
        g.FillRect(new Rect(0f, 0f, w, h), _backdrop);

        Rect close = CloseRect(w, h);
        bool closable = ad.isClosable;
        g.FillRoundedRect(close, close.height * 0.5f, closable ? _pillActive : _pill);

        Rect card = CardRect(w, h);
        g.FillRoundedRect(card, 28f * s, ad.network.key == SimulatedNetworks.videoKey ? _videoCard : _displayCard);

        float cx = w * 0.5f, cy = card.y + (card.height * 0.55f);
        float radius = 96f * s;
        g.FillCircle(new Vector2(cx, cy), radius, _track);

        float progress = ad.lengthSeconds <= 0f ? 1f : Math.Clamp(ad.elapsedSeconds / ad.lengthSeconds, 0f, 1f);
        var track = new Rect(card.x, card.yMax + (96f * s), card.width, 12f * s);
        g.FillRoundedRect(track, track.height * 0.5f, _track);
        if (progress > 0f) g.FillRoundedRect(new Rect(track.x, track.y, track.width * progress, track.height), track.height * 0.5f, _text);

        if (font == null) return;
        string advertisement = UIPackage.GetString(advertisementText, "Advertisement");
        g.DrawText(font, advertisement, new Vector2(24f * s, 38f * s), 34f * s, 0f, _dimText);
        if (ad.testAd)
        {
            string testLabel = UIPackage.GetString(testAdText, "Test ad");
            float x = (24f * s) + g.MeasureText(font, advertisement, 34f * s, 0f).X + (16f * s);
            var badge = new Rect(x, 32f * s, g.MeasureText(font, testLabel, 32f * s, 0f).X + (24f * s), 48f * s);
            g.FillRoundedRect(badge, 24f * s, _badge);
            g.DrawText(font, testLabel, new Vector2(badge.x + (12f * s), badge.y + (8f * s)), 32f * s, 0f, _pillActiveText);
        }

        if (closable)
        {
            FittedCentered(g, font, UIPackage.GetString(closeText, "Close"), close.x + (close.width * 0.5f), close.y + (close.height * 0.22f), 36f * s, close.width - (20f * s), _pillActiveText);
        }
        else
        {
            int wait = (int)MathF.Ceiling(ad.closableAfterSeconds - ad.elapsedSeconds);
            Centered(g, font, NumberStrings.Get(Math.Max(1, wait)), close.x + (close.width * 0.5f), close.y + (close.height * 0.22f), 36f * s, _dimText);
        }

        Centered(g, font, ad.networkName, cx, card.y + (36f * s), 32f * s, _dimText);
        FittedCentered(g, font, KindTitle(ad.kind), cx, card.y + (96f * s), 58f * s, card.width - (48f * s), _text);
        Centered(g, font, NumberStrings.Get((int)MathF.Ceiling(ad.remainingSeconds)), cx, cy - (44f * s), 88f * s, _text);

        string hint = ad.kind == FullScreenAdKind.RewardedVideo
            ? UIPackage.GetString(rewardHintText, "Watch to the end to earn your reward")
            : UIPackage.GetString(closesHintText, "Closes by itself at the end");
        FittedCentered(g, font, hint, cx, card.yMax + (30f * s), 34f * s, w - (48f * s), _dimText);
    }

    /// <summary>Names of the card's texts in the string tables; the English text stands when a table lacks one.</summary>
    public const string advertisementText = "AdCard-advertisement", testAdText = "AdCard-testAd", closeText = "AdCard-close",
        rewardHintText = "AdCard-rewardHint", closesHintText = "AdCard-closesHint", rewardedVideoText = "AdCard-rewardedVideo",
        videoText = "AdCard-video", interstitialText = "AdCard-interstitial";

    private static string KindTitle(FullScreenAdKind kind) => kind switch
    {
        FullScreenAdKind.RewardedVideo => UIPackage.GetString(rewardedVideoText, "Rewarded video"),
        FullScreenAdKind.Video => UIPackage.GetString(videoText, "Video"),
        _ => UIPackage.GetString(interstitialText, "Interstitial"),
    };

    // Translations run longer than the English; a text wider than its room is drawn smaller rather than cut.
    // Never smaller than this share of the picture's height: its capitals stay 12 pixels tall in a 720-high window.
    private const float MinTextShare = 31f / 1280f;

    private static void FittedCentered(IGraphics g, IFont font, string text, float cx, float y, float size, float maxWidth, Color color)
    {
        float tw = g.MeasureText(font, text, size, 0f).X;
        if (tw > maxWidth && tw > 0f)
        {
            float k = MathF.Max(maxWidth / tw, MathF.Min(1f, MinTextShare * g.height / size));
            y += size * (1f - k) * 0.5f;
            size *= k;
        }
        Centered(g, font, text, cx, y, size, color);
    }

    internal static void Centered(IGraphics g, IFont font, string text, float cx, float y, float size, Color color)
    {
        float tw = g.MeasureText(font, text, size, 0f).X;
        g.DrawText(font, text, new Vector2(cx - (tw * 0.5f), y), size, 0f, color);
    }

    internal static void DrawBanner(IGraphics g, IFont? font, in Rect r, string label)
    {
        g.FillRect(r, _bannerFill);
        if (font != null) Centered(g, font, label, r.x + (r.width * 0.5f), r.y + (r.height * 0.3f), r.height * 0.4f, _bannerText);
    }
}
