using TallyTrail.Platform.Audio;
using TallyTrail.Platform.Rendering;
using Xunit;

namespace TallyTrail.Platform.Tests.Support;

/// <summary>
/// A fresh headless world for one test, on an engine of its own (so tests run side by side): headless devices
/// installed, the log kept in memory. Frames run with <see cref="Step"/>.
/// </summary>
public sealed class PlatformWorld : IDisposable
{
    /// <summary>The frame time of <see cref="Step"/>, in seconds.</summary>
    public const float frameSeconds = 1f / 60f;

    private readonly Action<string> _onLine;

    /// <summary>The world's own engine.</summary>
    public readonly Engine engine;
    private readonly EngineScope _scope;
    private readonly string _dataDir;

    /// <summary>The pointer and keys.</summary>
    public readonly HeadlessInput input = new();

    /// <summary>Lines written to the platform log.</summary>
    public readonly List<string> log = [];

    /// <summary>What the recorders (and tests) wrote, in order.</summary>
    public readonly List<string> events = [];

    public PlatformWorld()
    {
        engine = new Engine("world");
        _scope = engine.Enter();
        PlatformLog.toStderr = false;
        _onLine = log.Add;
        PlatformLog.LineWritten += _onLine;
        _dataDir = Path.Combine(Path.GetTempPath(), "tallytrail-tests", Guid.NewGuid().ToString("N"));
        Engine.current.Install(new HeadlessGraphics(), new HeadlessAudio(), input, new HeadlessDevice(_dataDir, "English"));
        Recorder.sink = events;
    }

    /// <summary>Runs frames of the given length (1/60 s by default).</summary>
    public void Step(int frames = 1, float seconds = frameSeconds)
    {
        for (int i = 0; i < frames; i++) Engine.current.Frame(seconds);
    }

    /// <summary>Marks the start of a frame in <see cref="events"/>, then runs it.</summary>
    public void StepMarked(string mark)
    {
        events.Add(mark);
        Step();
    }

    /// <summary>The events after the last occurrence of a mark.</summary>
    public List<string> EventsSince(string mark)
    {
        int i = events.LastIndexOf(mark);
        return i < 0 ? [] : events.GetRange(i + 1, events.Count - i - 1);
    }

    /// <summary>The events after the last occurrence of a mark, without those of one callback (such as the fixed steps that 1/60 s frames run now and then).</summary>
    public List<string> EventsSince(string mark, string without) =>
        EventsSince(mark).FindAll(e => !e.EndsWith("." + without, StringComparison.Ordinal));

    public void Dispose()
    {
        engine.Dispose();
        _scope.Dispose();
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, true);
    }
}
