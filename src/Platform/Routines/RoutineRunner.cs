/*
 * Drives coroutine-style enumerators for behaviours. Start takes a Routine from the pool or makes
 * one, and runs it through Step up to its first wait. Step turns the yielded value into a wait
 * state on the Routine, and ResumeFrame or ResumeEndOfFrame tests that state and calls Step again.
 * Stopping or finishing only marks an entry; ResumeEndOfFrame alone takes entries off the list and
 * recycles them, so indices stay valid while routines start and stop each other during a pass.
 */
using System.Collections;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Platform.Routines;

/// <summary>Runs every routine: resumes them once per frame and at the end of the frame, per what they wait for.</summary>
internal static class RoutineRunner
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly List<Routine> _routines = [];
        /// <summary>
        /// Finished Routine objects ready for reuse; Start raises their generation, so a handle
        /// from generation 1 stays not running once the object serves generation 2.
        /// </summary>
        public readonly Stack<Routine> _free = new();
        public bool _anyFinished;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static List<Routine> _routines => S._routines;
    private static Stack<Routine> _free => S._free;
    private static bool _anyFinished { get => S._anyFinished; set => S._anyFinished = value; }

    /// <summary>
    /// Counts flags instead of using the list's length, because finished routines stay listed until
    /// the end-of-frame sweep.
    /// </summary>
    public static int runningCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _routines.Count; i++)
            {
                if (_routines[i].running) n++;
            }
            return n;
        }
    }

    public static RoutineHandle Start(Behaviour owner, IEnumerator body)
    {
        if (!owner.sceneObject.activeInHierarchy || owner._destroyed)
        {
            PlatformLog.Warning("A routine cannot start on the inactive object " + owner.sceneObject.name);
            return default;
        }
        Routine r = _free.Count > 0 ? _free.Pop() : new Routine();
        r.generation++;
        r.owner = owner;
        r.running = true;
        r.stack.Clear();
        r.stack.Push(body);
        r.waitObject = null;
        _routines.Add(r);
        // Taken before the first step; if the body ends within that step, the caller gets a handle
        // that is already not running.
        var handle = new RoutineHandle(r);
        Step(r);
        return handle;
    }

    public static void Stop(RoutineHandle h)
    {
        if (!h.isRunning) return;
        AbandonWait(h._routine!);
        Finish(h._routine!);
    }

    public static void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            Routine r = _routines[i];
            if (!r.running || r.owner != owner) continue;
            AbandonWait(r);
            Finish(r);
        }
    }

    // A routine stopped in the middle of a wait tells the wait object, which may hold something only it would take.
    private static void AbandonWait(Routine r)
    {
        if (r.wait == RoutineWait.WaitObject && r.waitObject is IAbandonableWait w)
        {
            // Cleared before the call, so a stop made from inside Abandon cannot abandon the same
            // wait twice.
            r.waitObject = null;
            w.Abandon();
        }
    }

    private static void Finish(Routine r)
    {
        r.running = false;
        r.stack.Clear();
        r.owner = null;
        r.waitObject = null;
        _anyFinished = true;
    }

    /// <summary>Step 5 of the frame: resume routines whose wait is over (all but end-of-frame waits).</summary>
    public static void ResumeFrame()
    {
        // The count is fixed up front: routines started during this pass are appended past it and
        // have already had their first step.
        int n = _routines.Count;
        int frame = Time.frameCount;
        for (int i = 0; i < n; i++)
        {
            Routine r = _routines[i];
            // Allows one resume here per frame: a routine started earlier in frame 7 that yields
            // null has lastFrame 7 and continues in frame 8.
            if (!r.running || r.lastFrame == frame) continue;
            bool ready = r.wait switch
            {
                RoutineWait.NextFrame => true,
                RoutineWait.ScaledSeconds => Time.time >= r.until,
                RoutineWait.UnscaledSeconds => Time.unscaledTime >= r.until,
                RoutineWait.WaitObject => r.waitObject == null || !r.waitObject.keepWaiting,
                RoutineWait.OtherRoutine => !r.waitRoutine.isRunning,
                _ => false,
            };
            if (!ready) continue;
            // The wait is over: a stop from here on is no longer in the middle of it.
            r.waitObject = null;
            Step(r);
        }
    }

    /// <summary>Step 8 of the frame: resume routines waiting for the end of the frame, then drop finished ones.</summary>
    public static void ResumeEndOfFrame()
    {
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            Routine r = _routines[i];
            // There is no lastFrame test, so a routine resumed earlier in this frame can still
            // continue here. One that yields an end-of-frame wait again is already passed and
            // waits for the next frame.
            if (r.running && r.wait == RoutineWait.EndOfFrame) Step(r);
        }
        if (!_anyFinished) return;
        // Goes backwards because RemoveAt shifts only later entries, which have been checked
        // already.
        for (int i = _routines.Count - 1; i >= 0; i--)
        {
            Routine r = _routines[i];
            if (r.running) continue;
            _routines.RemoveAt(i);
            _free.Push(r);
        }
        _anyFinished = false;
    }

    private static void Step(Routine r)
    {
        int generation = r.generation;
        r.lastFrame = Time.frameCount;
        while (r.running && r.generation == generation && r.stack.Count > 0)
        {
            IEnumerator top = r.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception in a nested enumerator ends the whole routine; the enumerators
                // below it on the stack are not resumed.
                PlatformLog.Error("Routine on " + (r.owner?.sceneObject.name ?? "?") + " failed: " + e);
                Finish(r);
                return;
            }
            // The body may have stopped its own routine during MoveNext; Finish has then emptied
            // the stack, and the Pop below would throw.
            if (!r.running || r.generation != generation) return;
            if (!moved)
            {
                r.stack.Pop();
                // The enumerator that yielded the finished one continues at once, in the same
                // frame.
                continue;
            }
            object? current = top.Current;
            switch (current)
            {
                case null:
                    r.wait = RoutineWait.NextFrame;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    r.wait = RoutineWait.ScaledSeconds;
                    // At time 10 a wait of 0.5 gives 10.5, and the first frame pass at or past
                    // that time resumes it.
                    r.until = Time.time + w.seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.wait = RoutineWait.UnscaledSeconds;
                    r.until = Time.unscaledTime + w.seconds;
                    return;
                case WaitForEndOfFrame:
                    r.wait = RoutineWait.EndOfFrame;
                    return;
                case IWaitObject wo:
                    r.wait = RoutineWait.WaitObject;
                    r.waitObject = wo;
                    // A wait that is already over still costs a frame, and in the NextFrame state
                    // a stop does not call Abandon.
                    if (!wo.keepWaiting) r.wait = RoutineWait.NextFrame;
                    return;
                case RoutineHandle h:
                    r.wait = RoutineWait.OtherRoutine;
                    r.waitRoutine = h;
                    return;
                default:
                    r.wait = RoutineWait.NextFrame;
                    return;
            }
        }
        if (r.running && r.generation == generation) Finish(r);
    }
}
