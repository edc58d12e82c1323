using System.Numerics;
using TallyTrail.Platform;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Framework.Utils;

/// <summary>
/// Stretches its object's width by how much wider (or narrower) the screen is than the design's proportions; the
/// height stays. Fitted on the first frame, and again whenever the window changes shape while
/// <see cref="followScreenChanges"/> is on (always from the scale the object had before its first fitting).
/// </summary>
public sealed class MultiResolution : Behaviour
{
    /// <summary>The object's transform, set on the first frame.</summary>
    public Transform? m_tranform;

    /// <summary>The design width, in pixels.</summary>
    public float BASE_WIDTH = 480f;

    /// <summary>The design height, in pixels.</summary>
    public float BASE_HEIGHT = 800f;

    /// <summary>The width the screen would have at the design proportions, in pixels.</summary>
    public float baseRatio;

    /// <summary>The screen's width over <see cref="baseRatio"/>: the factor the width was stretched by.</summary>
    public float percentScale;

    /// <summary>Fit again when the screen changes size (a desktop window can be resized at any time).</summary>
    public bool followScreenChanges = true;

    private float _unfittedX;
    private int _w, _h;

    /// <inheritdoc/>
    protected override void Start()
    {
        m_tranform = transform;
        _unfittedX = m_tranform.localScale.X;
        setScale();
    }

    /// <summary>Stretches the width: x scale := the scale before fitting × screen width ÷ (design width ÷ design height × screen height); z := 1.</summary>
    public void setScale()
    {
        if (m_tranform == null) return;
        _w = Screen.width;
        _h = Screen.height;
        // In double, so a screen of the design's own shape leaves the width exactly as it was.
        double ratio = (double)BASE_WIDTH / BASE_HEIGHT * _h;
        baseRatio = (float)ratio;
        percentScale = (float)(_w / ratio);
        Vector3 s = m_tranform.localScale;
        m_tranform.localScale = new Vector3(_unfittedX * percentScale, s.Y, 1f);
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (followScreenChanges && (Screen.width != _w || Screen.height != _h)) setScale();
    }
}
