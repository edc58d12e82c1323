/*
 * Drives ActionMap with invented devices and checks the actions it reports. A test fills a
 * FakeDevices, calls Sample once per simulated frame, and reads the held and pressed bit masks
 * from the result. Maps made without arguments are tested on the default bindings. Those made with
 * followPlayerBindings read InputBindings, which belongs to the engine entered at the time, so
 * these tests enter an engine and call Install before they create the map. Device state persists
 * between samples, apart from the key queue, so tests clear it by hand.
 */
using Raylib_cs;
using TallyTrail.Platform;
using Xunit;

namespace TallyTrail.Desktop.Tests;

public sealed class ActionMapTests
{
    /// <summary>Devices as a test sets them: keys held, keys queued as pressed, pads plugged in with buttons and sticks.</summary>
    private sealed class FakeDevices : IDeviceState
    {
        public readonly HashSet<KeyboardKey> keys = [];
        /// <summary>
        /// Presses in order of arrival. Reading one removes it, which is what makes a key press
        /// last a single sample.
        /// </summary>
        public readonly Queue<KeyboardKey> queue = new();
        public readonly HashSet<MouseButton> mouse = [];
        public readonly HashSet<MouseButton> mousePressed = [];
        /// <summary>
        /// Indexed directly by pad number, so a number from maxPads upwards would throw.
        /// </summary>
        public readonly bool[] pads = new bool[ActionMap.maxPads];
        public readonly HashSet<(int, GamepadButton)> buttons = [];
        /// <summary>
        /// Unlike the key queue this is not emptied by reading: a button counts as newly pressed in
        /// every sample until the test removes it.
        /// </summary>
        public readonly HashSet<(int, GamepadButton)> buttonsPressed = [];
        public readonly Dictionary<(int, GamepadAxis), float> axes = [];

        public bool IsKeyDown(KeyboardKey key) => keys.Contains(key);

        /// <summary>
        /// Null marks the end of the queue, so a caller can read until it appears.
        /// </summary>
        public KeyboardKey NextPressedKey() => queue.Count > 0 ? queue.Dequeue() : KeyboardKey.Null;

        public bool IsMouseButtonDown(MouseButton button) => mouse.Contains(button);

        public bool IsMouseButtonPressed(MouseButton button) => mousePressed.Contains(button);

        public bool IsGamepadAvailable(int pad) => pads[pad];

        public bool IsGamepadButtonDown(int pad, GamepadButton button) => buttons.Contains((pad, button));

        public bool IsGamepadButtonPressed(int pad, GamepadButton button) => buttonsPressed.Contains((pad, button));

        /// <summary>
        /// An axis no test has set reads as 0, a stick at rest.
        /// </summary>
        public float GetGamepadAxisMovement(int pad, GamepadAxis axis) => axes.GetValueOrDefault((pad, axis));

        /// <summary>
        /// A key going down shows up twice, as held and as a queued press. It stays held until the
        /// test clears it, while the queued press is used up by sampling.
        /// </summary>
        public void Key(KeyboardKey k)
        {
            keys.Add(k);
            queue.Enqueue(k);
        }
    }

    /// <summary>
    /// Comparing the whole mask with a single bit proves both that the action fires and that no
    /// other one does.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.Left, InputAction.SteerLeft)]
    [InlineData(KeyboardKey.A, InputAction.SteerLeft)]
    [InlineData(KeyboardKey.Right, InputAction.SteerRight)]
    [InlineData(KeyboardKey.D, InputAction.SteerRight)]
    [InlineData(KeyboardKey.Up, InputAction.Up)]
    [InlineData(KeyboardKey.Down, InputAction.Down)]
    [InlineData(KeyboardKey.Enter, InputAction.Confirm)]
    [InlineData(KeyboardKey.KpEnter, InputAction.Confirm)]
    [InlineData(KeyboardKey.Space, InputAction.Play)]
    [InlineData(KeyboardKey.Escape, InputAction.Back)]
    [InlineData(KeyboardKey.Backspace, InputAction.Back)]
    [InlineData(KeyboardKey.P, InputAction.Pause)]
    public void Each_key_drives_its_action_held_and_pressed_and_no_other(KeyboardKey key, InputAction action)
    {
        var d = new FakeDevices();
        var map = new ActionMap();
        d.Key(key);
        ActionSample s = map.Sample(d);
        Assert.Equal(ActionSample.Bit(action), s.held);
        Assert.Equal(ActionSample.Bit(action), s.pressed);

        // Still held next frame, with nothing queued: held, not pressed again.
        s = map.Sample(d);
        Assert.Equal(ActionSample.Bit(action), s.held);
        Assert.Equal(0u, s.pressed);
    }

    // A watched replay's engine, entered around the host's input, has no bindings of its own: the map reads the
    // player's, in the engine it was made in, so the back key still ends the replay.
    [Fact]
    public void The_bindings_come_from_the_engine_the_map_was_made_in_whatever_engine_is_entered_around_it()
    {
        using var player = new Engine("player");
        // The viewer gets no Install, so a map that looked at the currently entered engine would
        // find no binding for Escape.
        using var viewer = new Engine("viewer");
        ActionMap map;
        using (player.Enter())
        {
            // Install comes before the map is created and inside the player's scope, so both
            // belong to the player.
            InputBindings.Install(ActionMap.DefaultCodes(), ActionMap.NameOf, ActionMap.IsReserved);
            map = new ActionMap(followPlayerBindings: true);
        }
        var d = new FakeDevices();
        d.Key(KeyboardKey.Escape);
        using (viewer.Enter())
        {
            Assert.True(map.Sample(d).WasPressed(InputAction.Back));
            // Sampling must leave the caller's engine entered, whatever it does to reach the
            // player's bindings.
            Assert.True(viewer.isEntered);
        }
    }

    [Fact]
    public void A_rebound_key_drives_its_action_and_the_key_it_replaced_drives_nothing()
    {
        using var engine = new Engine("player");
        using EngineScope scope = engine.Enter();
        InputBindings.Install(ActionMap.DefaultCodes(), ActionMap.NameOf, ActionMap.IsReserved);
        var map = new ActionMap(followPlayerBindings: true);
        var d = new FakeDevices();
        // J takes the first key slot from Left. A sits in another slot and keeps working, as shown
        // below.
        Assert.Equal(InputBindings.BindResult.Bound, InputBindings.TryBind(InputAction.SteerLeft, BindingSlot.Key, (int)KeyboardKey.J, out _));
        // Pause moves on the pad from MiddleRight, its default button, to RightFaceUp.
        Assert.Equal(InputBindings.BindResult.Bound, InputBindings.TryBind(InputAction.Pause, BindingSlot.Pad, (int)GamepadButton.RightFaceUp, out _));

        d.Key(KeyboardKey.J);
        Assert.Equal(ActionSample.Bit(InputAction.SteerLeft), map.Sample(d).held);
        // Clearing the held keys is enough between steps, because the sample before has used up
        // the queued press.
        d.keys.Clear();
        d.Key(KeyboardKey.Left);
        Assert.Equal(0u, map.Sample(d).held);
        // The second key and the stick are still steer left's.
        d.keys.Clear();
        d.Key(KeyboardKey.A);
        Assert.True(map.Sample(d).IsHeld(InputAction.SteerLeft));
        d.keys.Clear();
        // The pad has to be plugged in before its buttons count.
        d.pads[0] = true;
        d.buttons.Add((0, GamepadButton.RightFaceUp));
        Assert.True(map.Sample(d).IsHeld(InputAction.Pause));
        d.buttons.Clear();
        d.buttons.Add((0, GamepadButton.MiddleRight));
        Assert.False(map.Sample(d).IsHeld(InputAction.Pause));

        // Enter's keypad twin follows Enter wherever it goes; the window's keys are nobody's.
        d.buttons.Clear();
        // Enter still belongs to confirm, so the bind is refused and the owner is reported.
        Assert.Equal(InputBindings.BindResult.Conflict, InputBindings.TryBind(InputAction.Play, BindingSlot.Key2, (int)KeyboardKey.Enter, out InputAction owner));
        Assert.Equal(InputAction.Confirm, owner);
        // The order matters: confirm has to move to K first, which frees Enter for play on the
        // next line.
        Assert.Equal(InputBindings.BindResult.Bound, InputBindings.TryBind(InputAction.Confirm, BindingSlot.Key, (int)KeyboardKey.K, out _));
        Assert.Equal(InputBindings.BindResult.Bound, InputBindings.TryBind(InputAction.Play, BindingSlot.Key2, (int)KeyboardKey.Enter, out _));
        // Only the keypad key is down, and the exact mask shows that it now means play and no
        // longer confirm.
        d.Key(KeyboardKey.KpEnter);
        Assert.Equal(ActionSample.Bit(InputAction.Play), map.Sample(d).held);
        // Reserved is a different answer from Conflict: F11 toggles fullscreen and the keypad
        // Enter follows Enter, so neither can be bound by itself.
        Assert.Equal(InputBindings.BindResult.Reserved, InputBindings.TryBind(InputAction.Play, BindingSlot.Key2, (int)KeyboardKey.F11, out _));
        Assert.Equal(InputBindings.BindResult.Reserved, InputBindings.TryBind(InputAction.Play, BindingSlot.Key2, (int)KeyboardKey.KpEnter, out _));
    }

    [Fact]
    public void While_a_bind_waits_the_next_press_is_handed_over_and_drives_nothing_and_escape_gives_up()
    {
        using var engine = new Engine("player");
        using EngineScope scope = engine.Enter();
        InputBindings.Install(ActionMap.DefaultCodes(), ActionMap.NameOf, ActionMap.IsReserved);
        var map = new ActionMap(followPlayerBindings: true);
        var d = new FakeDevices();

        // TakeCaptured has three kinds of answer, each seen below: a key or button code once one
        // was pressed, 0 while nothing suitable has arrived, and -1 when the player gave up.
        InputBindings.BeginCapture(BindingSlot.Key);
        d.Key(KeyboardKey.P);
        // P is pause by default, yet the sample is empty: the press that answers a capture must
        // not also act in the game.
        Assert.Equal(default, map.Sample(d));
        Assert.Equal((int)KeyboardKey.P, InputBindings.TakeCaptured());
        // Taking the result ends the capture.
        Assert.Null(InputBindings.capturing);

        InputBindings.BeginCapture(BindingSlot.Key);
        // P is still in the held set here, but the outcome is -1 and not P, so a capture goes by
        // new presses and not by keys already down.
        d.Key(KeyboardKey.Escape);
        Assert.Equal(default, map.Sample(d));
        Assert.Equal(-1, InputBindings.TakeCaptured());

        // A pad slot waits for a pad button: keys other than Escape pass it by.
        InputBindings.BeginCapture(BindingSlot.Pad);
        d.keys.Clear();
        d.Key(KeyboardKey.D);
        map.Sample(d);
        // The 0 leaves the capture open: the pad press below is caught without a second
        // BeginCapture.
        Assert.Equal(0, InputBindings.TakeCaptured());
        d.pads[1] = true;
        // The button is only marked as pressed, not as held, and sits on the second pad: a capture
        // needs the press alone and is not tied to pad 0.
        d.buttonsPressed.Add((1, GamepadButton.RightTrigger1));
        map.Sample(d);
        Assert.Equal((int)GamepadButton.RightTrigger1, InputBindings.TakeCaptured());
        Assert.Equal("RB", InputBindings.NameOf(BindingSlot.Pad, (int)GamepadButton.RightTrigger1));
        Assert.Equal("SPACE", InputBindings.NameOf(BindingSlot.Key, (int)KeyboardKey.Space));
    }

    [Fact]
    public void A_tap_that_went_down_and_up_between_two_frames_counts_from_the_press_queue()
    {
        var d = new FakeDevices();
        var map = new ActionMap();
        // The key goes into the queue but not into the held set, as when it was released before
        // the frame looked at it.
        d.queue.Enqueue(KeyboardKey.Escape);
        ActionSample s = map.Sample(d);
        Assert.True(s.WasPressed(InputAction.Back));
        Assert.False(s.IsHeld(InputAction.Back));
        // The queue is empty by now, so the tap counts once.
        Assert.False(map.Sample(d).WasPressed(InputAction.Back));
    }

    [Theory]
    [InlineData(GamepadButton.LeftFaceLeft, InputAction.SteerLeft)]
    [InlineData(GamepadButton.LeftFaceRight, InputAction.SteerRight)]
    [InlineData(GamepadButton.LeftFaceUp, InputAction.Up)]
    [InlineData(GamepadButton.LeftFaceDown, InputAction.Down)]
    [InlineData(GamepadButton.RightFaceDown, InputAction.Confirm)]
    [InlineData(GamepadButton.RightFaceRight, InputAction.Back)]
    [InlineData(GamepadButton.MiddleRight, InputAction.Pause)]
    public void Pad_buttons_count_on_any_pad_that_is_plugged_in(GamepadButton button, InputAction action)
    {
        var d = new FakeDevices();
        var map = new ActionMap();
        // Both sets are filled by hand because they are independent here; held and pressed are
        // checked separately below.
        d.buttons.Add((2, button));
        d.buttonsPressed.Add((2, button));
        // Pad 2 is not plugged in yet: nothing.
        Assert.Equal(default, map.Sample(d));

        d.pads[2] = true;
        ActionSample s = map.Sample(d);
        Assert.Equal(ActionSample.Bit(action), s.held);
        Assert.Equal(ActionSample.Bit(action), s.pressed);

        // Unplugged mid-press: it lets go.
        d.pads[2] = false;
        // The button is still in both sets, so the empty sample comes from the missing pad alone.
        Assert.Equal(default, map.Sample(d));
    }

    /// <summary>
    /// Negative X is left and negative Y is up. Count is not an action but stands for none in these
    /// rows: 0.3 and -0.2 stay below the threshold, while 0.6 is past it.
    /// </summary>
    [Theory]
    [InlineData(GamepadAxis.LeftX, -0.9f, InputAction.SteerLeft)]
    [InlineData(GamepadAxis.LeftX, 0.6f, InputAction.SteerRight)]
    [InlineData(GamepadAxis.LeftY, -0.7f, InputAction.Up)]
    [InlineData(GamepadAxis.LeftY, 1f, InputAction.Down)]
    [InlineData(GamepadAxis.LeftX, 0.3f, InputAction.Count)]
    [InlineData(GamepadAxis.LeftY, -0.2f, InputAction.Count)]
    public void The_left_stick_steers_past_half_way_and_its_rest_is_nothing(GamepadAxis axis, float value, InputAction action)
    {
        var d = new FakeDevices();
        d.pads[0] = true;
        d.axes[(0, axis)] = value;
        ActionSample s = new ActionMap().Sample(d);
        Assert.Equal(action == InputAction.Count ? 0u : ActionSample.Bit(action), s.held);
    }

    [Fact]
    public void The_mouse_back_button_is_back()
    {
        var d = new FakeDevices();
        d.mouse.Add(MouseButton.Back);
        d.mousePressed.Add(MouseButton.Back);
        ActionSample s = new ActionMap().Sample(d);
        Assert.True(s.IsHeld(InputAction.Back) && s.WasPressed(InputAction.Back));
    }

    [Fact]
    public void F11_and_alt_enter_toggle_fullscreen_and_alt_enter_presses_no_button()
    {
        var d = new FakeDevices();
        var map = new ActionMap();
        d.Key(KeyboardKey.F11);
        Assert.Equal(default, map.Sample(d));
        Assert.True(map.toggleFullscreen);
        d.keys.Clear();

        // Tuple elements are evaluated from left to right, so the sample runs before the flag is
        // read. The flag describes the latest sample only and drops once F11 is gone.
        Assert.False((map.Sample(d), map.toggleFullscreen).Item2);

        // Alt is held without a queued press, as if it had gone down in an earlier frame.
        d.keys.Add(KeyboardKey.LeftAlt);
        d.Key(KeyboardKey.Enter);
        ActionSample s = map.Sample(d);
        Assert.True(map.toggleFullscreen);
        // Neither mask may carry confirm, or switching to fullscreen would also press the focused
        // button.
        Assert.False(s.IsHeld(InputAction.Confirm) || s.WasPressed(InputAction.Confirm));

        // Enter alone presses; it does not toggle.
        d.keys.Clear();
        // Enter has to be queued again, since the earlier press was used up by the previous
        // sample.
        d.Key(KeyboardKey.Enter);
        s = map.Sample(d);
        Assert.False(map.toggleFullscreen);
        Assert.True(s.WasPressed(InputAction.Confirm));
    }

    [Fact]
    public void Every_action_has_a_key_and_a_pad_binding()
    {
        // Walks the enum by number, which relies on the actions running without gaps from 0 and on
        // Count coming last.
        for (var a = (InputAction)0; a < InputAction.Count; a++)
        {
            InputAction action = a;
            Assert.Contains(ActionMap.bindings, b => b.action == action && b.source == BindingSource.Key);
            // On a pad, play is the south button while nothing has the focus: confirm does it.
            if (action == InputAction.Play) continue;
            Assert.Contains(ActionMap.bindings, b => b.action == action && b.source is BindingSource.PadButton);
        }
    }
}
