/*
 * Drives the pointer through UITestBed (Press, Move, Release, Tap) and checks what the UI makes of
 * it: hit testing, clicks, bubbling, sounds, check buttons, modal windows and hover feedback. Each
 * test shows "Panel" in a fresh bed, attaches handlers that count or record, then sends input in
 * order. Results are read from those records, from Input and GRoot, or from the fake audio and
 * graphics, which list what was played and drawn.
 */
using System.Numerics;
using TallyTrail.Platform.Audio;
using TallyTrail.Platform.Tests.Support;
using TallyTrail.Platform.UI;
using Xunit;

namespace TallyTrail.Platform.Tests.UI;

public sealed class InputTests
{
    [Fact]
    public void A_tap_on_a_button_clicks_it_once_on_release_and_the_game_sees_the_pointer_over_the_UI()
    {
        using var bed = new UITestBed();
        GComponent panel = bed.Show("Panel");
        GButton ok = panel.GetChild("okBtn")!.asButton!;
        int clicks = 0;
        ok.onClick.Add(() => clicks++);

        bed.Press(UITestBed.Centre(ok));
        Assert.True(Input.pointerOverUI);
        Assert.True(Stage.isTouchOnUI);
        // The hit object may be the button itself or a child inside it, so both are accepted.
        Assert.True(ok == GRoot.inst.touchTarget || ok.IsAncestorOf(GRoot.inst.touchTarget));
        Assert.Equal(0, clicks);
        bed.Release();
        Assert.Equal(1, clicks);
        // Idle frames after the release would reveal a click that is delivered late or twice.
        bed.Step(5);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The panel's bounds alone must not catch the pointer, or the game behind would get no input.
    /// The first two points fall on nothing drawn, while (200, 350) is the centre of okBtn, which
    /// sits at (100, 300) and measures 200 by 100.
    /// </summary>
    [Theory]
    [InlineData(360f, 1200f, false)]
    [InlineData(650f, 650f, false)]
    [InlineData(10f, 10f, true)]
    [InlineData(200f, 350f, true)]
    public void Only_the_parts_that_draw_something_catch_the_pointer(float x, float y, bool overUI)
    {
        using var bed = new UITestBed();
        bed.Show("Panel");
        bed.Press(new Vector2(x, y));
        Assert.Equal(overUI, Input.pointerOverUI);
        Assert.Equal(overUI, GRoot.inst.touchTarget != null);
    }

    [Fact]
    public void A_press_that_slides_off_and_is_released_elsewhere_does_not_click()
    {
        using var bed = new UITestBed();
        GComponent panel = bed.Show("Panel");
        GButton ok = panel.GetChild("okBtn")!.asButton!;
        int clicks = 0;
        ok.onClick.Add(() => clicks++);
        bed.Press(UITestBed.Centre(ok));
        Assert.True(ok.isPressed);
        // This point catches nothing in the panel, so the button must drop its pressed look at
        // once, before the release.
        bed.Move(new Vector2(360f, 1200f));
        Assert.False(ok.isPressed);
        bed.Release();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_click_bubbles_from_the_button_to_its_parents_until_a_handler_stops_it()
    {
        using var bed = new UITestBed();
        GComponent panel = bed.Show("Panel");
        GButton ok = panel.GetChild("okBtn")!.asButton!;
        var heard = new List<string>();
        ok.onClick.Add(c => heard.Add("button:" + c.sender!.name));
        // The sender changes as the event climbs, while the initiator stays the object first hit.
        // That object is a child of the button, which is why its parent's name is okBtn.
        panel.onClick.Add(c => heard.Add("panel:" + c.sender!.name + " from " + c.initiator!.parent!.name));
        bed.Tap(ok);
        Assert.Equal(["button:okBtn", "panel:Panel from okBtn"], heard);

        heard.Clear();
        // This second handler sits on the same button. The first one still records its line, and
        // only the climb to the panel is cut off.
        ok.onClick.Add(c => c.StopPropagation());
        bed.Tap(ok);
        Assert.Equal(["button:okBtn"], heard);
    }

    /// <summary>
    /// Each row gives the button to tap, the setup name matched by the switch in the test, and the
    /// clips expected in order. "default" matches no case and so changes nothing; soundBtn stays
    /// silent even though a default sound is set.
    /// </summary>
    public static TheoryData<string, string, string[]> SoundCases => new()
    {
        { "okBtn", "default", ["btn_click"] },
        { "okBtn", "own", ["own"] },
        { "soundBtn", "default", [] },
        { "okBtn", "disabled", [] },
        { "okBtn", "volume0", [] },
    };

    [Theory]
    [MemberData(nameof(SoundCases))]
    public void A_click_plays_the_button_sound_or_the_default_through_the_UI_player_and_its_switches(string button, string setup, string[] expected)
    {
        using var bed = new UITestBed();
        GComponent panel = bed.Show("Panel");
        GButton b = panel.GetChild(button)!.asButton!;
        // Set after the panel is built, so the okBtn row also shows that the default is not fixed
        // when a button is created.
        UIConfig.buttonSound = new FakeClip("btn_click");
        switch (setup)
        {
            case "own": b.sound = new FakeClip("own"); break;
            case "disabled": GRoot.inst.DisableSound(); break;
            case "volume0": GRoot.inst.soundVolume = 0f; break;
        }
        bed.Tap(b);
        Assert.Equal(expected, ((HeadlessAudio)Engine.current.audio).oneShots);
    }

    [Fact]
    public void A_check_button_flips_on_each_click_and_its_click_handler_already_sees_the_new_state()
    {
        using var bed = new UITestBed();
        GButton toggle = bed.Show("Panel").GetChild("soundBtn")!.asButton!;
        var seen = new List<bool>();
        int changes = 0;
        // Reads the state inside the click handler. The first entry being true shows that the flip
        // comes before onClick; in the other order the list would be false, true, false.
        toggle.onClick.Add(() => seen.Add(toggle.selected));
        toggle.onChanged.Add(() => changes++);
        Assert.False(toggle.selected);
        bed.Tap(toggle);
        bed.Tap(toggle);
        bed.Tap(toggle);
        Assert.Equal([true, false, true], seen);
        Assert.Equal(3, changes);
        // Three taps leave the button selected, so this is a real change, yet onChanged stays at
        // 3: it reports clicks by the user, not assignments in code.
        toggle.selected = false;
        Assert.Equal(3, changes);
    }

    [Fact]
    public void A_modal_window_blocks_everything_behind_it_until_it_is_hidden()
    {
        using var bed = new UITestBed();
        GButton ok = bed.Show("Panel").GetChild("okBtn")!.asButton!;
        int clicks = 0;
        ok.onClick.Add(() => clicks++);
        var win = new Window { modal = true, contentPane = bed.Create("Label") };
        win.Show();
        win.Center();
        Assert.True(GRoot.inst.hasModalWindow);

        bed.Tap(ok);
        Assert.Equal(0, clicks);
        // A press far from the button is caught as well, so the game gets no input from around the
        // open window.
        bed.Press(new Vector2(700f, 1270f));
        Assert.True(Input.pointerOverUI);
        bed.Release();

        // Hiding the window must give input back: the same tap that did nothing before now counts.
        win.Hide();
        Assert.False(GRoot.inst.hasModalWindow);
        bed.Tap(ok);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_shows_hover_and_press_by_its_drawn_size()
    {
        using var bed = new UITestBed();
        GButton ok = bed.Show("Panel").GetChild("okBtn")!.asButton!;
        Vector2 c = UITestBed.Centre(ok);
        // Finds the button's background among the draw calls by its place near (100, 300). The
        // left edge has 10 units of slack because it may shift as the drawn size changes. If
        // nothing matches, the null dereference fails the test.
        float DrawnWidth() => bed.graphics.calls.Find(d => d.kind == "texture" && d.rect.x > 90f && d.rect.x < 110f && d.rect.y > 290f)!.rect.width;

        // Moves the pointer away first, so that 200 is measured at rest and not in the hover
        // state.
        bed.Move(new Vector2(700f, 10f));
        Assert.Equal(200f, DrawnWidth(), 2);
        bed.Move(c);
        Assert.True(ok.isOver);
        Assert.True(DrawnWidth() > 200f);
        bed.Press(c);
        Assert.True(ok.isPressed);
        Assert.True(DrawnWidth() < 200f);
        bed.Release();
        Assert.False(ok.isPressed);
    }

    [Fact]
    public void Fire_click_runs_the_same_path_as_a_tap()
    {
        using var bed = new UITestBed();
        GComponent panel = bed.Show("Panel");
        GButton toggle = panel.GetChild("soundBtn")!.asButton!;
        int panelClicks = 0;
        panel.onClick.Add(() => panelClicks++);
        // No pointer is involved, yet the check button flips and the click still bubbles to the
        // panel.
        toggle.FireClick();
        Assert.True(toggle.selected);
        Assert.Equal(1, panelClicks);
    }
}
