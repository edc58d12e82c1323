using TallyTrail.Platform.Ads;
using TallyTrail.Platform.Tests.Support;
using Xunit;

namespace TallyTrail.Platform.Tests.Frame;

public sealed class ActionInputTests : IDisposable
{
    private readonly PlatformWorld _world = new();

    public void Dispose() => _world.Dispose();

    // Each row: the host's report over four frames (h = held, p = pressed since the last frame, - = neither),
    // and on which frames the game must see the action go down.
    [Theory]
    [InlineData("h h h -", "x - - -")]
    [InlineData("p - - -", "x - - -")]
    [InlineData("hp h h -", "x - - -")]
    [InlineData("h hp h -", "x x - -")]
    [InlineData("p p - -", "x x - -")]
    [InlineData("- h - h", "- x - x")]
    public void An_action_goes_down_once_per_press_even_when_the_press_is_shorter_than_a_frame(string reports, string expected)
    {
        string[] frames = reports.Split(' ');
        string[] want = expected.Split(' ');
        var seen = new List<string>();
        for (int i = 0; i < frames.Length; i++)
        {
            var source = new ScriptedSource(frames[i]);
            // Each frame gets a new source, so the source remembers nothing; whether the action
            // was held the frame before must be remembered by Input.
            Engine.current.Install(input: source);
            _world.Step();
            // An action goes down when it is reported pressed, or held after a frame in which it
            // was not. In "h hp h -" the second frame is a release and a new press between two
            // frames, so it counts again, while the third is plain holding.
            seen.Add(Input.GetActionDown(InputAction.Confirm) ? "x" : "-");
            // Holding follows h alone: a press shorter than a frame goes down without ever being
            // held.
            Assert.Equal(frames[i].Contains('h'), Input.GetAction(InputAction.Confirm));
            // The other actions stay untouched.
            Assert.False(Input.GetActionDown(InputAction.Back));
        }
        Assert.Equal(want, seen);
    }

    // The player's engine waits while a watched replay's engine takes the host's input; the back key that ended the
    // replay is still down when the player's engine samples again, and must not be a new press there.
    [Fact]
    public void After_carrying_held_over_a_key_held_on_resuming_is_no_new_press_but_the_next_press_is()
    {
        _world.Step();
        _world.input.SetAction(InputAction.Back, true);
        _world.input.SetKey(Key.Escape, true);
        // The replay's engine sampled the host and took the press.
        _world.input.Sample(new InputFrame());
        Input.CarryHeldOver();
        _world.Step();
        Assert.True(Input.GetAction(InputAction.Back));
        Assert.False(Input.GetActionDown(InputAction.Back));
        Assert.False(Input.GetKeyDown(Key.Escape));

        _world.input.SetAction(InputAction.Back, false);
        _world.Step();
        _world.input.SetAction(InputAction.Back, true);
        _world.Step();
        Assert.True(Input.GetActionDown(InputAction.Back));
    }

    [Fact]
    public void The_headless_tap_is_seen_for_exactly_one_frame_and_never_as_held()
    {
        _world.input.TapAction(InputAction.Back);
        _world.Step();
        Assert.True(Input.GetActionDown(InputAction.Back));
        Assert.False(Input.GetAction(InputAction.Back));
        Assert.True(Input.actionSample.WasPressed(InputAction.Back));
        _world.Step();
        Assert.False(Input.GetActionDown(InputAction.Back));
    }

    [Fact]
    public void Consuming_hides_an_action_for_the_rest_of_the_frame_but_the_raw_sample_keeps_it()
    {
        _world.input.SetAction(InputAction.SteerLeft, true);
        _world.input.TapAction(InputAction.Pause);
        _world.Step();
        // Hides this one action only; ConsumeActions below hides the rest as well. Neither changes
        // the sample.
        Input.ConsumeAction(InputAction.Pause);
        Assert.False(Input.GetActionDown(InputAction.Pause));
        Assert.True(Input.GetAction(InputAction.SteerLeft));
        Input.ConsumeActions();
        Assert.False(Input.GetAction(InputAction.SteerLeft));
        Assert.True(Input.actionSample.IsHeld(InputAction.SteerLeft));
        Assert.True(Input.actionSample.WasPressed(InputAction.Pause));

        // Still held next frame: held again, but not a new press.
        _world.Step();
        // Consuming must not pass for a release, or a key kept down would fire again on the next
        // frame.
        Assert.True(Input.GetAction(InputAction.SteerLeft));
        Assert.False(Input.GetActionDown(InputAction.SteerLeft));
    }

    [Fact]
    public void The_sample_is_a_plain_value_that_round_trips_through_its_bits()
    {
        ActionSample a = default;
        a.SetHeld(InputAction.SteerRight, true);
        a.SetPressed(InputAction.Confirm);
        // Assignment copies the value, so clearing the action in the copy leaves the first sample
        // as it was.
        ActionSample copy = a;
        copy.SetHeld(InputAction.SteerRight, false);
        Assert.True(a.IsHeld(InputAction.SteerRight));
        Assert.False(copy.IsHeld(InputAction.SteerRight));
        Assert.Equal(new ActionSample { held = a.held, pressed = a.pressed }, a);
        // With at most 32 actions, each can have a bit of its own in a 32-bit mask.
        Assert.True((int)InputAction.Count <= 32);
    }

    private sealed class ScriptedSource(string frame) : IInputSource
    {
        /// <summary>
        /// It only sets and never clears, so a "-" frame relies on the actions being empty when
        /// they arrive.
        /// </summary>
        public void Sample(InputFrame f)
        {
            if (frame.Contains('h')) f.actions.SetHeld(InputAction.Confirm, true);
            if (frame.Contains('p')) f.actions.SetPressed(InputAction.Confirm);
        }
    }
}
