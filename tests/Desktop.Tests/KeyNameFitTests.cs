/*
 * Puts key and pad button names through KeyCaption.Show into one cell of the controls page and
 * checks the title that results. One test goes through all the names in a language and gathers the
 * misfits; the other pins the exact line breaks of chosen names. Both first give the harness the
 * real font measurer, then step the game, set the language, and only then build the dialog and
 * apply the language's font.
 */
using Raylib_cs;
using TallyTrail.Framework.Utils;
using TallyTrail.Game.Screens;
using TallyTrail.Platform;
using TallyTrail.Platform.UI;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Desktop.Tests;

/// <summary>
/// Every name the controls page can show for a key or pad button, in every language, measured with the bundled
/// fonts' own metrics in a cell of the page: it fits the cell and is drawn no smaller than the text floor.
/// </summary>
public sealed class KeyNameFitTests
{
    public static readonly TheoryData<string> codes = new() { "en", "zh", "tw", "fr", "de", "ja", "ko", "ru" };

    /// <summary>
    /// Null and Unknown are passed over because they stand for no key or button.
    /// </summary>
    private static IEnumerable<(BindingSlot slot, int code)> AllNames()
    {
        foreach (KeyboardKey k in Enum.GetValues<KeyboardKey>())
        {
            if (k != KeyboardKey.Null) yield return (BindingSlot.Key, (int)k);
        }
        foreach (GamepadButton b in Enum.GetValues<GamepadButton>())
        {
            if (b != GamepadButton.Unknown) yield return (BindingSlot.Pad, (int)b);
        }
        // A code the tables do not know is named by its number.
        yield return (BindingSlot.Key, 399);
    }

    [Theory]
    [MemberData(nameof(codes))]
    public void Every_key_and_pad_button_name_fits_its_cell_at_the_text_floor(string code)
    {
        using var h = new GameHarness();
        h.graphics.measurer = new FontMetricsMeasurer();
        h.Step(30);
        Lang.SetSystemLanguage(code);
        // A code that fell back to another language would measure the wrong names and still pass,
        // so the switch itself is checked.
        Assert.Equal(code, Lang.language);
        GComponent controls = UIPackage.CreateObject("UI", "ControlsDialog")!.asCom!;
        UiUtils.ApplyLanguageFont(controls);
        GButton cell = Assert.IsType<GButton>(controls.GetChild("steerLeft")!.asCom!.GetChild("key"));
        GTextField title = cell.GetTextField()!;

        // Misfits are collected instead of asserted one by one, so a single run lists every name
        // that needs attention in this language.
        var faults = new List<string>();
        foreach ((BindingSlot slot, int key) in AllNames())
        {
            string name = ActionMap.NameOf(slot, key);
            KeyCaption.Show(title, name);
            // The same title is used for each name, so it is laid out again before its shrink
            // factor and sizes are read.
            title.EnsureLayout();
            float drawn = title.fontSize * title.shrinkFactor;
            // The outline sticks out on both sides and shrinks with the text: a text 60 wide with
            // an outline of 2 and a shrink factor of 0.75 takes 60 + 2 * 2 * 0.75 = 63.
            float wide = title.textWidth + (2f * title.drawnOutline * title.shrinkFactor);
            string shown = title.text!.Replace("\n", " / ");
            if (drawn < KeyCaption.minDrawnSize - 0.01f) faults.Add($"{slot} {key} \"{shown}\": drawn at {drawn:0.#} px");
            if (wide > title.width + 0.5f) faults.Add($"{slot} {key} \"{shown}\": {wide:0.#} wide in {title.width:0.#}");
            if (title.textHeight > title.height + 0.5f) faults.Add($"{slot} {key} \"{shown}\": {title.textHeight:0.#} tall in {title.height:0.#}");
        }
        // Comes before the assert, so the dialog is disposed even when names do not fit.
        controls.Dispose();
        Assert.True(faults.Count == 0, code + ":\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// Two words break at their space, while a single word is split with a hyphen, as in BACK- /
    /// SPACE. SPACE stays whole in English, but its longer German name does not.
    /// </summary>
    [Theory]
    [InlineData("en", KeyboardKey.RightShift, "RIGHT\nSHIFT")]
    [InlineData("en", KeyboardKey.KpEnter, "KP\nENTER")]
    [InlineData("en", KeyboardKey.Backspace, "BACK-\nSPACE")]
    [InlineData("en", KeyboardKey.Space, "SPACE")]
    [InlineData("de", KeyboardKey.Space, "LEER-\nTASTE")]
    [InlineData("ru", KeyboardKey.Right, "ВПРАВО")]
    [InlineData("ja", KeyboardKey.Right, "RIGHT")]
    public void A_long_name_breaks_onto_two_lines_only_when_one_would_be_drawn_below_the_floor(string code, KeyboardKey key, string shown)
    {
        using var h = new GameHarness();
        h.graphics.measurer = new FontMetricsMeasurer();
        h.Step(30);
        Lang.SetSystemLanguage(code);
        GComponent controls = UIPackage.CreateObject("UI", "ControlsDialog")!.asCom!;
        UiUtils.ApplyLanguageFont(controls);
        GTextField title = controls.GetChild("steerLeft")!.asCom!.GetChild("key")!.asButton!.GetTextField()!;

        // Show writes the line break into the text itself, so the title can be compared without a
        // layout. It is the measurer set above that decides whether one line is enough.
        KeyCaption.Show(title, ActionMap.NameOf(BindingSlot.Key, (int)key));

        Assert.Equal(shown, title.text);
        controls.Dispose();
    }
}
