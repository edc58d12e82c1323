using TallyTrail.Platform;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Framework.Utils;

/// <summary>
/// Sizes the orthographic camera on its object so that it always shows exactly <see cref="devWidth"/> world units
/// across, whatever the screen's proportions. Fitted on creation and again whenever the window changes shape while
/// <see cref="followScreenChanges"/> is on.
/// </summary>
public sealed class CameraAutoSize : Behaviour
{
    /// <summary>The design height in world units (kept, not used).</summary>
    public float devHeight = 9.6f;

    /// <summary>The visible width after fitting, in world units.</summary>
    public float devWidth = 6.4f;

    /// <summary>The visible width before fitting, in world units.</summary>
    public float cameraWidth;

    /// <summary>The screen's width over height.</summary>
    public float aspectRatio;

    /// <summary>Fit again when the screen changes size.</summary>
    public bool followScreenChanges = true;

    private Camera? _camera;
    private int _w, _h;

    /// <inheritdoc/>
    protected override void Awake() => Fit();

    /// <summary>Applies the rule to the camera for the current screen.</summary>
    public void Fit()
    {
        _camera = GetComponent<Camera>();
        if (_camera == null) return;
        _w = Screen.width;
        _h = Screen.height;
        float s = _camera.orthographicSize;
        aspectRatio = (float)_w / _h;
        cameraWidth = 2f * s * aspectRatio;
        _camera.orthographicSize = devWidth / (2f * aspectRatio);
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (followScreenChanges && (Screen.width != _w || Screen.height != _h)) Fit();
    }
}
