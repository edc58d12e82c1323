using System.Numerics;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Tests.Support;
using TallyTrail.Platform.UI;

namespace TallyTrail.Platform.Tests.UI;

/// <summary>One drawing call as the recording surface saw it, with the clip in force.</summary>
public sealed record DrawCall(string kind, Rect rect, string? text, Rect? clip, Color color, float rotation);

/// <summary>A headless surface that also writes down every drawing call, so tests can see what is drawn where.</summary>
public sealed class RecordingGraphics(int width, int height) : IGraphics
{
    private readonly HeadlessGraphics _inner = new(width, height);
    private readonly Stack<Rect> _clips = new();

    public readonly List<DrawCall> calls = [];

    /// <summary>How many times text was measured since the counter was last cleared.</summary>
    public int measureCalls;

    public int width => _inner.width;

    public int height => _inner.height;

    public ITexture? LoadTexture(string assetPath) => _inner.LoadTexture(assetPath);

    public ITexture? LoadTexture(ReadOnlySpan<byte> encoded) => _inner.LoadTexture(encoded);

    public ITexture? CreateTexture(DecodedPicture picture) => _inner.CreateTexture(picture);

    public void UnloadTexture(ITexture texture) { }

    public IFont? LoadFont(string assetPath, int baseSize) => _inner.LoadFont(assetPath, baseSize);

    public void BeginFrame(Color clear)
    {
        calls.Clear();
        _clips.Clear();
    }

    public void EndFrame() { }

    private Rect? clip => _clips.Count > 0 ? _clips.Peek() : null;

    public void DrawTexture(ITexture texture, in Rect source, in Rect dest, Vector2 origin, float rotation, Color tint) =>
        calls.Add(new DrawCall("texture", dest, null, clip, tint, rotation));

    public void FillRect(in Rect dest, Color color) => calls.Add(new DrawCall("rect", dest, null, clip, color, 0f));

    public void FillRoundedRect(in Rect dest, float radius, Color color) => calls.Add(new DrawCall("roundRect", dest, null, clip, color, 0f));

    public void FillCircle(Vector2 centre, float radius, Color color) =>
        calls.Add(new DrawCall("circle", new Rect(centre.X - radius, centre.Y - radius, 2f * radius, 2f * radius), null, clip, color, 0f));

    public void DrawText(IFont font, ReadOnlySpan<char> text, Vector2 pos, float size, float spacing, Color color)
    {
        Vector2 m = _inner.MeasureText(font, text, size, spacing);
        calls.Add(new DrawCall("text", new Rect(pos.X, pos.Y, m.X, m.Y), text.ToString(), clip, color, 0f));
    }

    public Vector2 MeasureText(IFont font, ReadOnlySpan<char> text, float size, float spacing)
    {
        measureCalls++;
        return _inner.MeasureText(font, text, size, spacing);
    }

    public void PushClip(in Rect c) => _clips.Push(_clips.Count > 0 ? Rect.Intersect(_clips.Peek(), c) : c);

    public void PopClip() => _clips.Pop();

    /// <summary>The text calls with exactly this text (outline copies included).</summary>
    public List<DrawCall> Texts(string text) => calls.FindAll(c => c.kind == "text" && c.text == text);

    /// <summary>The last call for a text: the fill, drawn after its outline copies.</summary>
    public DrawCall? LastText(string text)
    {
        List<DrawCall> all = Texts(text);
        return all.Count == 0 ? null : all[^1];
    }
}

/// <summary>
/// A fresh headless world with the UI module, a 720 × 1280 picture (one design pixel per screen pixel unless
/// told otherwise) and the test package loaded, with helpers to press, drag and tap.
/// </summary>
public sealed class UITestBed : IDisposable
{
    public readonly PlatformWorld world = new();
    public readonly RecordingGraphics graphics;
    public readonly UIPackage package;

    public static string packagePath => Path.Combine(AppContext.BaseDirectory, "UI", "TestPackage");

    public UITestBed(int screenWidth = 720, int screenHeight = 1280)
    {
        world.input.screenWidth = screenWidth;
        world.input.screenHeight = screenHeight;
        graphics = new RecordingGraphics(screenWidth, screenHeight);
        Engine.current.Install(graphics: graphics);
        Engine.current.AddModule(UIModule.instance);
        world.Step();
        package = UIPackage.AddPackage(packagePath) ?? throw new InvalidOperationException("test package did not load");
    }

    public HeadlessInput input => world.input;

    public GComponent Create(string name) => (GComponent)(UIPackage.CreateObject("Test", name) ?? throw new InvalidOperationException("no component " + name));

    public GComponent Show(string name) => (GComponent)GRoot.inst.AddChild(Create(name));

    public void Step(int frames = 1, float seconds = PlatformWorld.frameSeconds) => world.Step(frames, seconds);

    /// <summary>The screen position of an object's centre.</summary>
    public static Vector2 Centre(GObject o) => o.LocalToGlobal(new Vector2(o.width * 0.5f, o.height * 0.5f));

    public void Press(Vector2 p)
    {
        input.PointerDown(p.X, p.Y);
        Step();
    }

    public void Move(Vector2 p)
    {
        input.PointerMove(p.X, p.Y);
        Step();
    }

    public void Release()
    {
        input.PointerUp();
        Step();
    }

    public void Tap(Vector2 p)
    {
        Press(p);
        Release();
    }

    public void Tap(GObject o) => Tap(Centre(o));

    /// <summary>Presses at from, moves to to in steps (one frame each), and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) Move(Vector2.Lerp(from, to, (float)i / steps));
        Release();
    }

    public void Dispose() => world.Dispose();
}

/// <summary>A clip that only has a name, for checking which sound the UI asked for.</summary>
public sealed class FakeClip(string name) : Audio.IAudioClip
{
    public string name { get; } = name;

    public float length => 0.1f;
}
