using TallyTrail.Platform;

namespace TallyTrail.Game.Replay;

/// <summary>
/// The input source of a replay: the game reads the recorded sample of the frame being played (nothing pressed
/// while the world boots), and the host's own input is sampled beside it for the replay's controls.
/// </summary>
public sealed class ReplayInput : IInputSource
{
    private readonly ReplaySession _session;
    private readonly IInputSource? _host;

    /// <summary>The host's own input of this frame (the viewer's pointer and actions).</summary>
    public readonly InputFrame host = new();

    internal ReplayInput(ReplaySession session, IInputSource? hostSource)
    {
        _session = session;
        _host = hostSource;
    }

    /// <summary>
    /// Samples the host's input into <see cref="host"/> only (a paused replay's controls). At 2x or 4x a tick
    /// samples several times: what went down in any of them stays down until <see cref="ClearHostPresses"/>.
    /// </summary>
    public void SampleHost()
    {
        uint pressed = host.actions.pressed;
        host.wheel = 0f;
        host.actions = default;
        _host?.Sample(host);
        host.actions.pressed |= pressed;
    }

    /// <summary>Forgets the actions gone down since the last call, once the replay's controls have heard them.</summary>
    public void ClearHostPresses() => host.actions.pressed = 0;

    /// <inheritdoc/>
    public void Sample(InputFrame frame)
    {
        SampleHost();
        if (_session.feeding)
        {
            frame.CopyFrom(_session.recordedInput);
            return;
        }
        frame.pointerHeld = false;
        frame.actions = default;
        Array.Clear(frame.keys);
        frame.screenWidth = host.screenWidth;
        frame.screenHeight = host.screenHeight;
        frame.dpi = host.dpi;
        frame.focused = true;
    }
}
