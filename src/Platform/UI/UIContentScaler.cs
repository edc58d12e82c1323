using TallyTrail.Platform.Scene;

namespace TallyTrail.Platform.UI;

/// <summary>
/// The scene's setting of how the UI design is scaled to the screen; it hands its values to the root when it
/// becomes active and on its first frame. Without one, the root fits 720 × 1280 with width-or-height matching.
/// </summary>
public sealed class UIContentScaler : Behaviour
{
    /// <summary>Scale the design to the screen, or use a constant factor.</summary>
    public ScaleMode scaleMode = ScaleMode.ScaleWithScreenSize;

    /// <summary>Which side of the design is matched to the screen.</summary>
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>The design width, in design pixels.</summary>
    public int designResolutionX = 720;

    /// <summary>The design height, in design pixels.</summary>
    public int designResolutionY = 1280;

    /// <summary>Screen pixels per design pixel with <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float constantScaleFactor = 1f;

    /// <summary>Hands the settings to the root.</summary>
    public void ApplyChange()
    {
        if (scaleMode == ScaleMode.ConstantPixelSize) GRoot.inst.SetContentScaleFactor(constantScaleFactor);
        else GRoot.inst.SetContentScaleFactor(designResolutionX, designResolutionY, screenMatchMode);
    }

    /// <summary>Applies the settings when the scaler becomes active.</summary>
    protected internal override void OnEnable() => ApplyChange();

    /// <summary>Applies the settings again, after the scene has set them.</summary>
    protected internal override void Start() => ApplyChange();
}
