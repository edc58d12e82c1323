using TallyTrail.Platform;
using TallyTrail.Platform.UI;

namespace TallyTrail.Framework.Utils;

/// <summary>
/// Every screen and dialog with buttons for the keys and pad, registered once when it is built; the frontmost one
/// that shows is where the focus moves (<see cref="FocusNavigator"/>). A new screen that registers here gets the
/// focus ring and confirm with no code of its own.
/// </summary>
public static class FocusScopes
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly List<FocusScope> scopes = [];
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static List<FocusScope> Scopes => s_perEngine.Value.scopes;

    /// <summary>Registers a component as a focus scope (again: replaces its registration) and returns the scope to set up.</summary>
    public static FocusScope Register(GComponent component)
    {
        ArgumentNullException.ThrowIfNull(component);
        List<FocusScope> scopes = Scopes;
        for (int i = 0; i < scopes.Count; i++)
        {
            if (scopes[i].component == component) scopes.RemoveAt(i--);
        }
        var scope = new FocusScope(component);
        scopes.Add(scope);
        return scope;
    }

    /// <summary>Takes a component's registration away.</summary>
    public static void Unregister(GComponent component)
    {
        List<FocusScope> scopes = Scopes;
        for (int i = scopes.Count - 1; i >= 0; i--)
        {
            if (scopes[i].component == component) scopes.RemoveAt(i);
        }
    }

    /// <summary>The registration of a component, or null.</summary>
    public static FocusScope? Of(GComponent? component)
    {
        if (component == null) return null;
        List<FocusScope> scopes = Scopes;
        for (int i = 0; i < scopes.Count; i++)
        {
            if (scopes[i].component == component) return scopes[i];
        }
        return null;
    }

    /// <summary>The frontmost registered scope that shows on the screen and is open, or null.</summary>
    public static FocusScope? Topmost()
    {
        List<FocusScope> scopes = Scopes;
        FocusScope? best = null;
        for (int i = 0; i < scopes.Count; i++)
        {
            FocusScope s = scopes[i];
            if (s.component.isDisposed)
            {
                scopes.RemoveAt(i--);
                continue;
            }
            if (!Shows(s.component) || (s.isOpen != null && !s.isOpen())) continue;
            if (best == null || IsInFront(s.component, best.component)) best = s;
        }
        return best;
    }

    /// <summary>Whether an object is on the root and it and all its parents are visible and not faded out.</summary>
    public static bool Shows(GObject o)
    {
        GObject? c = o;
        for (; c != null && c is not GRoot; c = c.parent)
        {
            if (!c.internalVisible || !c.drawn || c.alpha <= 0f) return false;
        }
        return c is GRoot;
    }

    /// <summary>Whether a draws in front of b: a descendant is in front of its ancestor, a later sibling branch in front of an earlier one.</summary>
    public static bool IsInFront(GObject a, GObject b)
    {
        if (a == b) return false;
        int da = Depth(a), db = Depth(b);
        GObject x = a, y = b;
        while (da > db)
        {
            x = x.parent!;
            da--;
        }
        while (db > da)
        {
            y = y.parent!;
            db--;
        }
        if (x == y) return Depth(a) > Depth(b);
        while (x.parent != y.parent && x.parent != null && y.parent != null)
        {
            x = x.parent;
            y = y.parent;
        }
        GComponent? p = x.parent;
        return p != null && p == y.parent && p.GetChildIndex(x) > p.GetChildIndex(y);
    }

    private static int Depth(GObject o)
    {
        int d = 0;
        for (GObject? c = o.parent; c != null; c = c.parent) d++;
        return d;
    }
}
