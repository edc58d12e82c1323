using System.Numerics;
using TallyTrail.Platform;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Framework.Utils;

/// <summary>
/// Scales its sprite to fill its camera's view: with <see cref="isRatio"/> by one factor taken from the view's
/// longer side (a square sprite then covers any shape), else stretched to the view. The sprite is centred on the
/// view. Fitted on the first frame and again whenever the window changes shape while
/// <see cref="followScreenChanges"/> is on.
/// </summary>
public sealed class FullScreenSprite : Behaviour
{
    /// <summary>Keep the sprite's proportions (true) or stretch it to the view (false); set by the scene.</summary>
    public bool isRatio = true;

    /// <summary>The orthographic camera whose view the sprite fills; set by the scene.</summary>
    public Camera? _camera;

    /// <summary>Fit again when the screen changes size.</summary>
    public bool followScreenChanges = true;

    private SpriteRenderer? _renderer;
    private Transform? _transform;
    private float _cameraSize;
    private Vector2 _spriteSize;
    private int _w, _h;

    /// <summary>The camera's orthographic size read at the last fitting, in world units.</summary>
    public float cameraSize => _cameraSize;

    /// <inheritdoc/>
    protected override void Start()
    {
        _renderer = GetComponent<SpriteRenderer>();
        _transform = transform;
        // The sprite's bounds as the scene left them; later fittings start from the same size.
        _spriteSize = _renderer?.boundsSize ?? Vector2.Zero;
        Fit();
    }

    /// <summary>Applies the rule for the camera's current view.</summary>
    public void Fit()
    {
        if (_camera == null || _renderer == null || _transform == null) return;
        _w = Screen.width;
        _h = Screen.height;
        _cameraSize = _camera.orthographicSize;
        var view = new Vector2(2f * _cameraSize * _camera.aspect, 2f * _cameraSize);
        Vector2 s = _spriteSize;
        if (s.X <= 0f || s.Y <= 0f) return;
        Vector2 scale;
        if (isRatio)
        {
            float f = view.X >= view.Y ? view.X / s.X : view.Y / s.Y;
            scale = new Vector2(f, f);
        }
        else
        {
            scale = new Vector2(view.X / s.X, view.Y / s.Y);
        }
        // Centred on the camera's view: our background hangs under the climbing camera, not at the world origin.
        Vector3 c = _camera.transform.position;
        _transform.position = new Vector3(c.X, c.Y, 0f);
        _transform.localScale = new Vector3(scale.X, scale.Y, 0f);
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (followScreenChanges && (Screen.width != _w || Screen.height != _h || _camera?.orthographicSize != _cameraSize)) Fit();
    }
}
