using TallyTrail.Platform.Scene;

namespace TallyTrail.Platform.UI;

/// <summary>
/// Keeps UI objects made from package items for reuse, by item URL. An object taken back leaves its parent and
/// stops its tweens; everything else about it stays as it was, so the taker sets what it needs.
/// </summary>
public sealed class GObjectPool
{
    private readonly Dictionary<string, Stack<GObject>> _pool = new(StringComparer.Ordinal);

    /// <summary>Called once for each object the pool makes.</summary>
    public delegate void InitCallbackDelegate(GObject obj);

    /// <summary>Called once for each object the pool makes (not for reused ones).</summary>
    public InitCallbackDelegate? initCallback;

    /// <summary>Makes an empty pool.</summary>
    public GObjectPool() { }

    /// <summary>Makes an empty pool kept by a scene object (kept for reference; idle UI objects need no parent).</summary>
    public GObjectPool(Transform manager) => this.manager = manager;

    /// <summary>The scene object given at construction, or null.</summary>
    public Transform? manager { get; }

    /// <summary>Number of idle objects.</summary>
    public int count
    {
        get
        {
            int n = 0;
            foreach (Stack<GObject> s in _pool.Values) n += s.Count;
            return n;
        }
    }

    /// <summary>An idle object of the item at the URL, or a new one; null (with a warning) when the URL names no component.</summary>
    public GObject? GetObject(string url)
    {
        string key = UIPackage.NormalizeURL(url) ?? url;
        if (_pool.TryGetValue(key, out Stack<GObject>? s))
        {
            while (s.Count > 0)
            {
                GObject o = s.Pop();
                if (!o.isDisposed) return o;
            }
        }
        GObject? obj = UIPackage.CreateObjectFromURL(key);
        if (obj != null) initCallback?.Invoke(obj);
        return obj;
    }

    /// <summary>Takes an object back for reuse; objects not made from a package item are disposed instead.</summary>
    public void ReturnObject(GObject obj)
    {
        if (obj.isDisposed) return;
        obj.RemoveFromParent();
        GTween.Kill(obj, false);
        string? key = obj.resourceURL;
        if (key == null)
        {
            obj.Dispose();
            return;
        }
        if (!_pool.TryGetValue(key, out Stack<GObject>? s))
        {
            s = new Stack<GObject>();
            _pool[key] = s;
        }
        if (!s.Contains(obj)) s.Push(obj);
    }

    /// <summary>Disposes every idle object.</summary>
    public void Clear()
    {
        foreach (Stack<GObject> s in _pool.Values)
        {
            while (s.Count > 0) s.Pop().Dispose();
        }
        _pool.Clear();
    }
}
