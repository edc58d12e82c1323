using System.Numerics;

namespace TallyTrail.Platform.Rendering;

/// <summary>An orthographic camera looking down the z axis at its transform's x, y; maps world units to screen pixels.</summary>
public sealed class Camera : Scene.Behaviour
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly List<Camera> _cameras = [];
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static List<Camera> _cameras => S._cameras;

    /// <summary>Half the height of the view, in world units.</summary>
    public float orthographicSize = 5f;

    /// <summary>The vertical field of view in degrees, for a perspective set-up; this engine draws orthographically, so only the screen fitting reads and writes it.</summary>
    public float fieldOfView = 60f;

    private float _aspect;

    /// <summary>The colour the picture is cleared to.</summary>
    public Color backgroundColor = new(0.05f, 0.06f, 0.12f, 1f);

    /// <summary>The first enabled camera, or null.</summary>
    public static Camera? main => _cameras.Count > 0 ? _cameras[0] : null;

    /// <summary>
    /// Width over height of the view: the picture's own shape unless set. A set value keeps the view's height
    /// and makes its width 2 × size × aspect, stretched over the picture's width, until <see cref="ResetAspect"/>.
    /// </summary>
    public float aspect
    {
        get => _aspect > 0f ? _aspect : (float)Screen.width / Screen.height;
        set => _aspect = value > 0f && float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Goes back to the picture's own shape.</summary>
    public void ResetAspect() => _aspect = 0f;

    /// <summary>Screen pixels per world unit vertically at the current picture size.</summary>
    public float pixelsPerUnit => Screen.height / (2f * orthographicSize);

    /// <summary>Screen pixels per world unit across; equal to <see cref="pixelsPerUnit"/> unless the aspect was set.</summary>
    public float pixelsPerUnitX => _aspect > 0f ? Screen.width / (2f * orthographicSize * _aspect) : pixelsPerUnit;

    /// <summary>Joins the list of cameras.</summary>
    protected internal override void OnEnable() => _cameras.Add(this);

    /// <summary>Leaves the list of cameras.</summary>
    protected internal override void OnDisable() => _cameras.Remove(this);

    /// <summary>Converts a screen position (pixels, origin top-left, y down) to a world position; z is kept as given.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Vector3 c = transform.position;
        float ppu = pixelsPerUnit;
        return new Vector3(c.X + ((screen.X - (Screen.width * 0.5f)) / pixelsPerUnitX), c.Y - ((screen.Y - (Screen.height * 0.5f)) / ppu), screen.Z);
    }

    /// <summary>Converts a world position to a screen position in pixels (origin top-left, y down).</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        Vector3 c = transform.position;
        float ppu = pixelsPerUnit;
        return new Vector2((Screen.width * 0.5f) + ((world.X - c.X) * pixelsPerUnitX), (Screen.height * 0.5f) - ((world.Y - c.Y) * ppu));
    }
}
