/*
 * Process runs one frame of pointer input: it hit-tests the pointer, handles a press or movement,
 * then a release or cancel, then the wheel, and refreshes button states last. A press lives across
 * frames in the per-engine state, from PointerDown until PointerUp or Cancel clears it. Touch and
 * click events climb a snapshot of the object's ancestors, held in a pooled list. The order in
 * Process matters, since later steps read the press state that earlier ones leave.
 */
using System.Numerics;

namespace TallyTrail.Platform.UI;

/// <summary>
/// Turns the pointer into UI events once per frame: the hit test, presses, drags of scrolling content, clicks
/// (pressed and released on the same object without dragging), the wheel, and the hover and pressed states of
/// buttons.
/// </summary>
internal static class UIInput
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly Stack<List<GObject>> _chains = new();
        public GObject? _pressTarget;
        public bool _pressActive;
        /// <summary>
        /// Set once the pane turns the press into a drag and kept until the next press, so dragging
        /// back to the start does not restore the click.
        /// </summary>
        public bool _clickCancelled;
        public ScrollPane? _dragPane;
        public GButton? _pressButton;
        public GButton? _stateButton;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static Stack<List<GObject>> _chains => S._chains;
    private static GObject? _pressTarget { get => S._pressTarget; set => S._pressTarget = value; }
    private static bool _pressActive { get => S._pressActive; set => S._pressActive = value; }
    private static bool _clickCancelled { get => S._clickCancelled; set => S._clickCancelled = value; }
    private static ScrollPane? _dragPane { get => S._dragPane; set => S._dragPane = value; }
    private static GButton? _pressButton { get => S._pressButton; set => S._pressButton = value; }
    private static GButton? _stateButton { get => S._stateButton; set => S._stateButton = value; }

    public static void Process()
    {
        GRoot root = GRoot.inst;
        float f = GRoot.contentScaleFactor;
        Vector2 screen = Input.pointerPosition;
        Vector2 rp = screen / f;
        GObject? hit = root.HitTest(rp);
        root.touchTarget = hit;
        Stage.touchPosition = screen;

        if (Input.pointerDown) PointerDown(hit, rp, screen);
        else if (_pressActive && Input.pointerHeld) PointerMove(rp);

        // Taken before the release clears _pressActive, so a press that began on the UI still
        // counts as on it in the frame it ends, even over empty space.
        bool over = hit != null || _pressActive;
        // Not an else of the press above: a press and release reported in the same frame still
        // make a click. If the pointer is no longer held and no release was reported, the press is
        // dropped without a touch end or click.
        if (Input.pointerUp && _pressActive) PointerUp(hit, screen);
        else if (_pressActive && !Input.pointerHeld) Cancel();

        if (Input.wheel != 0f && hit != null) Wheel(hit, Input.wheel);
        UpdateButtonStates(hit);

        Stage.isTouchOnUI = over;
        if (over) Input.pointerOverUI = true;
    }

    private static void PointerDown(GObject? hit, Vector2 rp, Vector2 screen)
    {
        Cancel();
        if (hit == null) return;
        _pressActive = true;
        _pressTarget = hit;
        _clickCancelled = false;
        _pressButton = null;
        _dragPane = null;
        // The nearest button and the nearest draggable pane win, but the walk goes on to the top
        // so that an enclosing window is still raised.
        for (GObject? o = hit; o != null; o = o.parent)
        {
            if (_pressButton == null && o is GButton b) _pressButton = b;
            if (_dragPane == null && o is GComponent { scrollPane: { touchEffect: true } sp }) _dragPane = sp;
            if (o is Window { bringToFrontOnClick: true } w && w.parent is GRoot r) r.BringToFront(w);
        }
        _dragPane?.PointerDown(rp);
        Bubble(hit, hit, "onTouchBegin", screen, static o => o.touchBeginListener);
    }

    private static void PointerMove(Vector2 rp)
    {
        if (_dragPane == null) return;
        if (_dragPane.PointerMove(rp)) _clickCancelled = true;
    }

    private static void PointerUp(GObject? hit, Vector2 screen)
    {
        // Copied and cleared first, so handlers run with no press in progress and an exception in
        // one cannot leave the press active.
        GObject? start = _pressTarget;
        bool cancelled = _clickCancelled;
        ScrollPane? pane = _dragPane;
        _pressActive = false;
        _pressTarget = null;
        _dragPane = null;
        _pressButton = null;
        pane?.PointerUp();
        if (start == null) return;
        Bubble(start, start, "onTouchEnd", screen, static o => o.touchEndListener);
        if (!cancelled && hit != null && !start.isDisposed) DispatchClick(start, hit, screen);
    }

    private static void Cancel()
    {
        _dragPane?.PointerUp();
        _pressActive = false;
        _pressTarget = null;
        _dragPane = null;
        _pressButton = null;
    }

    private static void Bubble(GObject start, GObject initiator, string type, Vector2 screen, Func<GObject, EventListener?> listener)
    {
        List<GObject> chain = RentChain(start);
        EventContext c = EventContext.Get(null, initiator, type, null, screen);
        try
        {
            for (int i = 0; i < chain.Count; i++)
            {
                listener(chain[i])?.Dispatch(c);
                if (c.isPropagationStopped) break;
            }
        }
        finally
        {
            EventContext.Return(c);
            ReturnChain(chain);
        }
    }

    /// <summary>
    /// Runs a click that began on start and was released over releaseHit: every object from start up to the root
    /// that also contains releaseHit gets it, buttons doing their own part first, and a list's item click follows
    /// the item's handlers.
    /// </summary>
    internal static void DispatchClick(GObject start, GObject releaseHit, Vector2 screen)
    {
        List<GObject> chain = RentChain(start);
        EventContext c = EventContext.Get(null, start, "onClick", null, screen);
        try
        {
            for (int i = 0; i < chain.Count; i++)
            {
                GObject o = chain[i];
                // Pressing a button's label and releasing on its icon skips the label but clicks
                // the button, which contains both.
                if (o != releaseHit && !(o is GComponent oc && oc.IsAncestorOf(releaseHit))) continue;
                if (o is GButton b) b.HandleClick();
                o.clickListener?.Dispatch(c);
                if (c.isPropagationStopped) break;
                // Here o is a direct child of the list, so it is the clicked item. Pressing item 2
                // and releasing on item 5 skips both, so no item click follows, though the list
                // itself still gets onClick.
                if (i + 1 < chain.Count && chain[i + 1] is GList list)
                {
                    list.HandleItemClick(o, c);
                    if (c.isPropagationStopped) break;
                }
            }
        }
        finally
        {
            EventContext.Return(c);
            ReturnChain(chain);
        }
    }

    /// <summary>The object and its ancestors, taken before any handler runs so a handler that moves them does not change who hears the event.</summary>
    private static List<GObject> RentChain(GObject start)
    {
        // Nested dispatches each take their own list, so a click started from a handler does not
        // disturb the outer chain.
        List<GObject> chain = _chains.Count > 0 ? _chains.Pop() : [];
        for (GObject? o = start; o != null; o = o.parent) chain.Add(o);
        return chain;
    }

    private static void ReturnChain(List<GObject> chain)
    {
        chain.Clear();
        _chains.Push(chain);
    }

    private static void Wheel(GObject hit, float notches)
    {
        // Panes with the wheel disabled are passed over, so an outer one can scroll.
        for (GObject? o = hit; o != null; o = o.parent)
        {
            if (o is GComponent { scrollPane: { mouseWheelEnabled: true } sp })
            {
                sp.Wheel(notches);
                return;
            }
        }
    }

    private static void UpdateButtonStates(GObject? hit)
    {
        GButton? target;
        bool pressed, over;
        // While a press can still click, only its button reacts, and it shows pressed only with
        // the pointer over it: sliding off releases the look, sliding back restores it.
        if (_pressActive && !_clickCancelled)
        {
            target = _pressButton;
            pressed = target != null && (hit == target || target.IsAncestorOf(hit));
            over = pressed;
        }
        else
        {
            // Once a drag has begun no button is highlighted; hover returns when the press ends.
            target = _pressActive ? null : NearestButton(hit);
            pressed = false;
            over = target != null;
        }
        if (_stateButton != null && _stateButton != target) _stateButton.SetPointerState(false, false);
        _stateButton = target;
        target?.SetPointerState(pressed, over);
    }

    private static GButton? NearestButton(GObject? o)
    {
        for (; o != null; o = o.parent)
        {
            if (o is GButton b) return b;
        }
        return null;
    }
}
