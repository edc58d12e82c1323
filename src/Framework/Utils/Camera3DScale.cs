using TallyTrail.Framework.Engine;
using TallyTrail.Platform;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Framework.Utils;

/// <summary>
/// Keeps the design's width in view: on a screen narrower than the design the camera sees more height (a larger
/// orthographic size or field of view), on a wider one it keeps its design value and sees more width. Fitted on
/// the first frame and again whenever the window changes shape while <see cref="followScreenChanges"/> is on.
/// </summary>
public sealed class Camera3DScale : Behaviour
{
    /// <summary>Adapt the orthographic size (true) or the field of view (false).</summary>
    public bool isOrthographic = true;

    /// <summary>The design width, in pixels.</summary>
    public float designWidth = 720f;

    /// <summary>The design height, in pixels.</summary>
    public float designHeight = 1280f;

    /// <summary>The field of view at the design's proportions, in degrees.</summary>
    public float initFieldOfView = 60f;

    /// <summary>The orthographic size (half the view's height, world units) at the design's proportions.</summary>
    public float initOrthographicSize = 5f;

    /// <summary>The camera to adapt; none takes the camera on this object.</summary>
    public Camera? myCamera;

    /// <summary>The design's width over height.</summary>
    public float initAspectRatio;

    /// <summary>The screen's width over height.</summary>
    public float infactAspectRatio;

    /// <summary>Fit again when the screen changes size.</summary>
    public bool followScreenChanges = true;

    private int _w, _h;

    /// <inheritdoc/>
    protected override void Start() => Fit();

    /// <summary>Applies the rule to the camera for the current screen.</summary>
    public void Fit()
    {
        _w = Screen.width;
        _h = Screen.height;
        initAspectRatio = designWidth / designHeight;
        infactAspectRatio = (float)_w / _h;
        myCamera ??= GetComponent<Camera>();
        if (myCamera == null) return;
        bool wider = infactAspectRatio > initAspectRatio;
        if (isOrthographic)
        {
            myCamera.orthographicSize = wider ? initOrthographicSize : initAspectRatio * initOrthographicSize / infactAspectRatio;
            if (LG.Debug) LG.i(sceneObject.name + " orthographicSize=" + myCamera.orthographicSize.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        else
        {
            myCamera.fieldOfView = wider ? initFieldOfView : initAspectRatio * initFieldOfView / infactAspectRatio;
            if (LG.Debug) LG.i(sceneObject.name + ".fieldView =" + myCamera.fieldOfView.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (followScreenChanges && (Screen.width != _w || Screen.height != _h)) Fit();
    }
}
