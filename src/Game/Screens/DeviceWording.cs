using TallyTrail.Platform;
using TallyTrail.Platform.UI;

namespace TallyTrail.Game.Screens;

/// <summary>
/// A prompt that names the buttons of the device the player used last: the mouse and keyboard wording it was made
/// with, or its pad wording (a string of its own in the tables) once a pad was used. Changes the text only when the
/// device changes, so a frame that asks allocates nothing.
/// </summary>
public sealed class DeviceWording
{
    private readonly GTextField _field;
    private readonly string _desktop;
    private readonly string _pad;
    private bool _showsPad;

    /// <summary>Takes over a text field; padName is the string table's name of its pad wording, padDefault the English.</summary>
    public DeviceWording(GTextField field, string padName, string padDefault)
    {
        _field = field;
        _desktop = field.text ?? "";
        _pad = UIPackage.GetString(padName, padDefault);
    }

    /// <summary>The text field.</summary>
    public GTextField field => _field;

    /// <summary>Shows the wording for the device used last.</summary>
    public void Update(InputDevice last)
    {
        bool pad = last == InputDevice.Pad;
        if (pad == _showsPad) return;
        _showsPad = pad;
        _field.text = pad ? _pad : _desktop;
    }
}
