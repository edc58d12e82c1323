using TallyTrail.Framework.Utils;
using TallyTrail.Game.Scenes;
using TallyTrail.Platform;
using TallyTrail.Platform.Scene;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Framework.Tests.Utils;

/// <summary>The double press of the back key that quits, and presses that dialogs consume.</summary>
public sealed class BackKeyTests : IDisposable
{
    /// <summary>
    /// A whole second, so the fraction given to PressAt is also the fraction within the clock
    /// second.
    /// </summary>
    private static readonly DateTime _second100 = new(2024, 5, 1, 12, 1, 40, DateTimeKind.Utc);

    private readonly GameHarness _h = new(new HarnessOptions { registerGame = false, scene = null });
    private readonly ManualClock _clock = new(_second100);

    /// <summary>
    /// Field initialisers run before the constructor body, so the harness already exists when its
    /// clock is replaced.
    /// </summary>
    public BackKeyTests() => Clock.source = _clock;

    public void Dispose() => _h.Dispose();

    /// <summary>Closes itself on the back key while open, as a dialog does.</summary>
    private sealed class DialogStandIn : Behaviour
    {
        public bool open;
        public int closed;

        protected override void Update()
        {
            // Checks open first, so that a closed dialog does not consume the press and leaves it
            // to the exit behaviour.
            if (open && BackKey.TryConsume())
            {
                open = false;
                closed++;
            }
        }
    }

    private AndroidOneKeyDownExitApp MakeExitApp()
    {
        AndroidOneKeyDownExitApp app = new SceneObject("AndroidOneKeyDownExitApp").AddComponent<AndroidOneKeyDownExitApp>();
        _h.Step();
        return app;
    }

    /// <summary>
    /// Sets the clock before pressing, because the press is handled at the time the clock shows
    /// then. The offset counts from _second100, not from the previous press.
    /// </summary>
    private void PressAt(double secondsAfter100)
    {
        _clock.UtcNow = _second100.AddSeconds(secondsAfter100);
        _h.Press(BackKey.action);
    }

    private int PressAgainToasts()
    {
        int n = 0;
        foreach (Device.Toast t in _h.toasts)
        {
            if (t.text == AndroidOneKeyDownExitApp.pressAgainText) n++;
        }
        return n;
    }

    /// <summary>
    /// Whole clock seconds are compared, not the elapsed time. Presses at 0.0 and 1.99 fall in
    /// seconds 0 and 1 and quit, while 0.9 and 2.1 fall in seconds 0 and 2 and do not, although
    /// they are closer together.
    /// </summary>
    [Theory]
    [InlineData(0.2, 0.5, true)]
    [InlineData(0.2, 1.5, true)]
    [InlineData(0.0, 1.99, true)]
    [InlineData(0.9, 1.2, false)]
    [InlineData(0.5, 2.0, false)]
    [InlineData(0.5, 30.0, false)]
    public void A_second_press_quits_only_in_the_same_or_the_next_clock_second(double first, double gap, bool quits)
    {
        AndroidOneKeyDownExitApp app = MakeExitApp();

        PressAt(first);
        Assert.Equal(1, PressAgainToasts());
        Assert.False(Device.quitRequested);
        Assert.Equal(G.GetUnixTime(_second100), app.exitTime);

        PressAt(first + gap);
        Assert.Equal(quits, Device.quitRequested);
        Assert.Equal(quits ? 1 : 2, PressAgainToasts());
    }

    [Fact]
    public void A_late_second_press_restarts_the_window_from_itself()
    {
        AndroidOneKeyDownExitApp app = MakeExitApp();
        PressAt(0.2);
        PressAt(3.0);
        Assert.False(Device.quitRequested);
        // The late press stores its own second, 3. The press at 3.5 falls in that same second and
        // therefore quits.
        Assert.Equal(G.GetUnixTime(_second100) + 3, app.exitTime);

        PressAt(3.5);
        Assert.True(Device.quitRequested);
    }

    [Fact]
    public void Holding_the_key_is_one_press()
    {
        MakeExitApp();
        // The action stays down for 30 frames but goes down on one of them, so a single warning
        // appears and no second press is seen.
        _h.SetAction(BackKey.action, true);
        _h.Step(30);
        Assert.Equal(1, PressAgainToasts());
        Assert.False(Device.quitRequested);
    }

    [Fact]
    public void A_press_that_closed_a_dialog_is_not_a_first_press()
    {
        DialogStandIn dialog = new SceneObject("Dialog").AddComponent<DialogStandIn>();
        MakeExitApp();
        dialog.open = true;

        PressAt(0.1);
        Assert.Equal(1, dialog.closed);
        // The consumed press shows no warning and opens no window. Otherwise the press at 0.3, in
        // the same clock second, would quit.
        Assert.Empty(_h.toasts);

        // Right after the dialog closed, a press is a first press: it warns instead of quitting.
        PressAt(0.3);
        Assert.False(Device.quitRequested);
        Assert.Equal(1, PressAgainToasts());

        PressAt(0.6);
        Assert.True(Device.quitRequested);
    }

    [Fact]
    public void A_consumed_press_between_two_presses_neither_quits_nor_restarts_the_window()
    {
        DialogStandIn dialog = new SceneObject("Dialog").AddComponent<DialogStandIn>();
        AndroidOneKeyDownExitApp app = MakeExitApp();
        PressAt(0.1);
        long first = app.exitTime;

        dialog.open = true;
        PressAt(0.4);
        Assert.False(Device.quitRequested);
        // The consumed press leaves exitTime alone, so the press at 0.7 is still measured against
        // the one at 0.1.
        Assert.Equal(first, app.exitTime);

        PressAt(0.7);
        Assert.True(Device.quitRequested);
    }

    [Fact]
    public void Consuming_lasts_only_for_the_frame_it_was_made_in()
    {
        _h.SetAction(BackKey.action, true);
        _h.Step();
        Assert.True(BackKey.pressed);
        Assert.True(BackKey.TryConsume());
        Assert.False(BackKey.pressed);
        Assert.False(BackKey.TryConsume());
        Assert.True(BackKey.consumedThisFrame);

        // The key is still held here. The new frame clears the consumed mark, but a held key does
        // not go down again, so no new press appears.
        _h.Step();
        Assert.False(BackKey.consumedThisFrame);
        Assert.False(BackKey.wentDown);
    }

    [Fact]
    public void A_clock_set_back_after_a_press_does_not_make_the_next_press_quit()
    {
        MakeExitApp();
        // The second press lies 60 seconds before the first. A check for "at most one second
        // later" alone would accept the negative difference; the press must count as a first one
        // and warn again.
        PressAt(60.0);
        PressAt(0.0);
        Assert.False(Device.quitRequested);
        Assert.Equal(2, PressAgainToasts());
    }
}

/// <summary>The back key in the real game.</summary>
public sealed class BackKeyInGameTests : IDisposable
{
    private readonly GameHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void In_the_game_Escape_twice_quits_after_warning_once()
    {
        // With a manual clock the window between the presses does not depend on how fast the test
        // runs.
        Clock.source = new ManualClock(new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        _h.Step(5);
        Assert.Equal("Main", SceneManager.activeScene.name);
        Assert.Single(_h.FindAll<AndroidOneKeyDownExitApp>());

        _h.Press(InputAction.Back);
        Assert.Contains(_h.toasts, t => t.text == "Press again to quit");
        Assert.False(Device.quitRequested);

        _h.Press(InputAction.Back);
        Assert.True(Device.quitRequested);
    }
}
