using TallyTrail.Platform;
using TallyTrail.Platform.Audio;
using TallyTrail.Platform.Rendering;

namespace TallyTrail.Game.Replay;

/// <summary>
/// A kept run watched from the screens: it plays in an engine of its own beside the player's, which waits
/// untouched until the viewer is disposed. The viewer holds its engine and enters it for each of its frames (the
/// engine's hand-off rule), so between them the player's engine stays the one entered on the host's thread. The
/// pictures the replay's world loads go through a view of the shared device and are given back when it ends.
/// </summary>
public sealed class ReplayViewer : IDisposable
{
    private readonly Engine _engine = new("replay viewer");
    private readonly OwnedGraphics _graphics;
    private readonly ReplaySession _session;

    /// <summary>
    /// Starts watching run, from the player's engine (entered on this thread): the new engine takes over its
    /// assets folder and log settings, draws on graphics and plays on audio (both the host's, shared), reads the
    /// host's pointer through hostInput for its controls, and loads settings (the host's merged ones; null reads
    /// the settings file). logFile, when given, is the file the viewer's log lines go to as well.
    /// </summary>
    public ReplayViewer(RunRecording run, IGraphics graphics, IAudio audio, IInputSource? hostInput, IDevice device,
        IEnumerable<KeyValuePair<string, string?>>? settings = null, string? logFile = null)
    {
        string assets = Assets.root;
        bool toStderr = PlatformLog.toStderr;
        _graphics = new OwnedGraphics(graphics);
        try
        {
            using EngineScope scope = _engine.Enter();
            Assets.root = assets;
            PlatformLog.toStderr = toStderr;
            if (logFile != null) PlatformLog.OpenFile(logFile);
            _engine.Install(_graphics, audio, null, device);
            if (settings != null) Settings.Load(settings);
            _session = ReplayBoot.Start(run, hostInput);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The viewer's own engine; enter it to read the replay's world.</summary>
    public Engine engine => _engine;

    /// <summary>The replay playing.</summary>
    public ReplaySession session => _session;

    /// <summary>Whether the replay's back control (or the back action) asked to stop watching.</summary>
    public bool exitRequested => _session.exitRequested;

    /// <summary>Runs one host frame of the replay in its own engine (see <see cref="ReplaySession.Tick"/>); draw is whether it draws.</summary>
    public void Tick(bool draw = true)
    {
        using EngineScope scope = _engine.Enter();
        _engine.drawEnabled = draw;
        _session.Tick();
    }

    /// <summary>Ends the replay's engine (its subsystems in reverse order) and gives back every picture it loaded.</summary>
    public void Dispose()
    {
        _engine.Dispose();
        _graphics.Dispose();
    }
}
