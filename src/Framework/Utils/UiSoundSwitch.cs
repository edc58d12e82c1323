using TallyTrail.Platform.UI;

namespace TallyTrail.Framework.Utils;

/// <summary>Binds one toggle button to both sound switches at once: selected means music and effects on.</summary>
public sealed class UiSoundSwitch
{
    private readonly GButton _soundAndMusicBtn;

    /// <summary>Binds the button and shows the current state on it.</summary>
    public UiSoundSwitch(GButton soundAndMusicBtn)
    {
        _soundAndMusicBtn = soundAndMusicBtn;
        _soundAndMusicBtn.onClick.Add(ClickSoundAndMusicBtn);
        _soundAndMusicBtn.selected = Sounds.inst.IsMusicAndSound;
    }

    /// <summary>Turns both switches to the button's new state.</summary>
    public void ClickSoundAndMusicBtn(EventContext context) => Sounds.inst.IsMusicAndSound = _soundAndMusicBtn.selected;
}
