using TallyTrail.Framework.Engine;
using TallyTrail.Platform;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.UI;

namespace TallyTrail.Framework.Utils;

/// <summary>
/// Quits the app when the back key is pressed twice within a short time, with a toast after the first press.
/// Both presses are stamped in whole seconds of the clock, so the second press quits when it falls in the same
/// or the next clock second as the first. A press that a dialog consumed (<see cref="BackKey.Consume"/>) does
/// not count; the check runs in the late per-frame call so that every screen has had its turn first.
/// </summary>
public sealed class AndroidOneKeyDownExitApp : Behaviour
{
    /// <summary>The toast after a first press, in English; the string tables translate it under <see cref="pressAgainName"/>.</summary>
    public const string pressAgainText = "Press again to quit";

    /// <summary>The toast's name in the string tables.</summary>
    public const string pressAgainName = "Toast-pressAgain";

    /// <summary>Whole clock seconds within which a second press quits.</summary>
    public const long exitWindowSeconds = 2;

    /// <summary>The text of the next toast.</summary>
    public string? data;

    private long _exitTime;

    /// <summary>Unix time in whole seconds of the last press that did not quit; 0 before the first.</summary>
    public long exitTime => _exitTime;

    /// <summary>Stores the text and shows it as a short toast.</summary>
    public void SetToast(string text)
    {
        data = text;
        ShowToast();
    }

    /// <summary>Shows the stored text as a short toast.</summary>
    public void ShowToast()
    {
        if (!string.IsNullOrEmpty(data)) Device.ShowToast(data);
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (!BackKey.pressed) return;
        LG.i("first Press Key quit.");
        long now = G.CurrentTimeMills();
        long since = now - _exitTime;
        // A clock set back since the first press must not turn a later press into a quit.
        if (since >= 0 && since < exitWindowSeconds)
        {
            Device.Quit();
            return;
        }
        SetToast(UIPackage.GetString(pressAgainName, pressAgainText));
        _exitTime = G.CurrentTimeMills();
    }
}
