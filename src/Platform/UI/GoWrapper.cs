using System.Numerics;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Platform.UI;

/// <summary>
/// Hosts a scene object inside the UI: its sprite renderers are drawn at a graph's place (see
/// <see cref="GGraph.SetNativeObject"/>) instead of in the world. The target's local position, scale and rotation
/// are read in design pixels with y up, its origin at the graph's centre: a sprite one world unit wide under a
/// target scaled by 60 is 60 design pixels wide. With a <see cref="mask"/>, the object shows only inside the
/// mask's rectangle and only while the mask's object is active.
/// </summary>
public sealed class GoWrapper
{
    private SceneObject? _target;
    private readonly List<SpriteRenderer> _renderers = [];

    /// <summary>The mask that clips the hosted object, or null for none.</summary>
    public UIMask? mask;

    /// <summary>Makes an empty wrapper.</summary>
    public GoWrapper() { }

    /// <summary>Makes a wrapper hosting a scene object.</summary>
    public GoWrapper(SceneObject target) => SetWrapTarget(target);

    /// <summary>Hosts a scene object (null hosts nothing); the previous one draws in the world again.</summary>
    public void SetWrapTarget(SceneObject? target)
    {
        Release();
        _target = target;
        CacheRenderers();
    }

    /// <summary>Finds the target's sprite renderers again (the wrapper also does this whenever it draws).</summary>
    public void CacheRenderers()
    {
        for (int i = 0; i < _renderers.Count; i++) _renderers[i]._hostedByUI = false;
        _renderers.Clear();
        if (_target == null || _target.isDestroyed) return;
        _target.GetComponentsInChildren(_renderers, true);
        for (int i = 0; i < _renderers.Count; i++) _renderers[i]._hostedByUI = true;
    }

    internal void Detach() => Release();

    private void Release()
    {
        for (int i = 0; i < _renderers.Count; i++) _renderers[i]._hostedByUI = false;
        _renderers.Clear();
        _target = null;
    }

    internal void Render(UIRenderContext ctx, in Matrix3x2 m, float w, float h, float alpha, float tint)
    {
        SceneObject? target = _target;
        if (target == null || target.isDestroyed || !target.activeInHierarchy) return;
        if (mask != null && (SceneObject.IsNullOrDestroyed(mask.sceneObject) || !mask.isActiveAndEnabled)) return;
        _renderers.Clear();
        target.GetComponentsInChildren(_renderers, true);
        for (int i = 0; i < _renderers.Count; i++) _renderers[i]._hostedByUI = true;
        SortRenderers();
        bool clipped = false;
        if (mask != null)
        {
            Rect r = mask.rootRect;
            float f = GRoot.contentScaleFactor;
            ctx.g.PushClip(new Rect(r.x * f, r.y * f, r.width * f, r.height * f));
            clipped = true;
        }
        Transform root = target.transform;
        Vector3 rootPos = root.position;
        Vector3 rootLocal = root.localPosition;
        Vector2 centre = new(w * 0.5f, h * 0.5f);
        for (int i = 0; i < _renderers.Count; i++)
        {
            SpriteRenderer r = _renderers[i];
            Sprite? sp = r.sprite;
            if (!r.isActiveAndEnabled || sp?.texture == null || r.color.a <= 0f) continue;
            Transform t = r.transform;
            Vector3 rel = t.position - rootPos + rootLocal;
            Vector3 s = t.lossyScale;
            Vector2 natural = r.drawMode == SpriteDrawMode.Sliced ? r.size : sp.size;
            float dw = natural.X * s.X, dh = natural.Y * s.Y;
            if (dw == 0f || dh == 0f) continue;
            Vector2 origin = new(sp.pivot.X * dw, (1f - sp.pivot.Y) * dh);
            Vector2 at = centre + new Vector2(rel.X, -rel.Y);
            float rot = -t.rotation;
            Matrix3x2 local = Matrix3x2.CreateTranslation(-origin);
            if (rot != 0f) local *= Matrix3x2.CreateRotation(rot * (MathF.PI / 180f));
            local *= Matrix3x2.CreateTranslation(at);
            Matrix3x2 sm = local * m;
            Color c = UIRenderContext.Apply(r.color, alpha, tint);
            if (r.drawMode == SpriteDrawMode.Sliced) UIDraw.Sprite(ctx, sp, sm, 0f, 0f, dw, dh, c);
            else ctx.DrawTexture(sp.texture, r.flipX ? new Rect(sp.rect.x, sp.rect.y, -sp.rect.width, sp.rect.height) : sp.rect, sm, 0f, 0f, dw, dh, c);
        }
        if (clipped) ctx.g.PopClip();
    }

    private void SortRenderers() => StableSort.Sort(_renderers, default(ByLayerThenOrder));

    private readonly struct ByLayerThenOrder : IComparer<SpriteRenderer>
    {
        public int Compare(SpriteRenderer? a, SpriteRenderer? b)
        {
            int c = SortingLayers.IndexOf(a!.sortingLayerName).CompareTo(SortingLayers.IndexOf(b!.sortingLayerName));
            return c != 0 ? c : a.sortingOrder.CompareTo(b.sortingOrder);
        }
    }
}
