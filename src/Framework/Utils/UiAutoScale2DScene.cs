using System.Globalization;
using TallyTrail.Platform;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.UI;

namespace TallyTrail.Framework.Utils;

/// <summary>
/// Gives the main camera the proportions of the UI's design resolution (from the content scaler on this object),
/// so a 2D scene drawn for that design keeps them. Runs once, on the first frame, and logs the aspect before and after.
/// </summary>
public sealed class UiAutoScale2DScene : Behaviour
{
    /// <inheritdoc/>
    protected override void Start()
    {
        UIContentScaler? scaler = GetComponent<UIContentScaler>();
        Camera? main = Camera.main;
        if (scaler == null || main == null) return;
        int x = scaler.designResolutionX, y = scaler.designResolutionY;
        PlatformLog.Info("AutoScale:" + main.aspect.ToString(CultureInfo.InvariantCulture));
        main.aspect = (float)x / y;
        PlatformLog.Info("AutoScale:" + main.aspect.ToString(CultureInfo.InvariantCulture));
    }
}
