/*
 * Exercises an engine's lifetime and its tie to threads, using real threads, pool work and timers
 * against short-lived engines. Static calls such as Settings, Prefs, Rng and Time act on the
 * engine the calling thread has entered, so a test enters one first or leaves it out on purpose to
 * provoke the refusal. OnOwnEngine and OnThread carry a body to a new thread and bring its result
 * back through a join with a time limit. What other threads saw is stored in captured locals and
 * asserted only after a join or a wait, which also makes those writes visible to the test's
 * thread.
 */
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Storage;
using Xunit;

namespace TallyTrail.Platform.Tests.Core;

/// <summary>
/// The engine object: each one's state is its own; an engine is current only inside a scope entered on a thread,
/// nothing inherits one, and an ended engine refuses every use; its subsystems close in reverse order.
/// </summary>
public sealed class EngineTests
{
    // Runs body on a thread of its own with a fresh engine entered there, and hands back what it returned.
    private static T OnOwnEngine<T>(Func<Engine, T> body)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                // Disposal runs in reverse of declaration, so the scope is left before the engine
                // ends.
                using var engine = new Engine();
                using EngineScope scope = engine.Enter();
                result = body(engine);
            }
            catch (Exception e)
            {
                // Kept for the joining thread: an exception that escapes a raw thread ends the
                // whole process instead of failing one test.
                failure = e;
            }
        });
        thread.Start();
        // The limit turns a deadlock into a failed test. Both result and failure are read only
        // after this join.
        Assert.True(thread.Join(TimeSpan.FromSeconds(20)), "the engine's thread did not finish");
        // Wrapping keeps the first exception, with its stack trace, as the inner one.
        if (failure != null) throw new InvalidOperationException("the engine's thread failed", failure);
        return result;
    }

    /// <summary>
    /// Runs body on a new thread where no engine has been entered. Nothing is caught here, so body
    /// must handle the exceptions it expects itself.
    /// </summary>
    private static T OnThread<T>(Func<T> body)
    {
        T result = default!;
        var thread = new Thread(() => result = body());
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(20)));
        return result;
    }

    [Fact]
    public void Two_engines_side_by_side_keep_their_own_clock_settings_store_generator_and_world()
    {
        // Two parties, one per engine: neither gets past a meeting point until the other arrives
        // or ten seconds have gone by.
        using var gate = new Barrier(2);
        // Both runs write the same keys with different values, so any state shared between the
        // engines would show up in the returned string.
        string Run(Engine e, int frames, string tag)
        {
            Settings.Set("Test:tag", tag);
            Prefs.SetString("tag", tag);
            Rng.Seed(frames);
            new SceneObject(tag);
            // Both engines are alive and running at once from here on.
            gate.SignalAndWait(TimeSpan.FromSeconds(10));
            // The frame counts differ (3 and 7), so a shared clock could not give both runs the
            // number they expect.
            for (int i = 0; i < frames; i++) e.Frame(1f / 60f);
            // The second meeting holds back the reads until both engines have finished their
            // frames, when any interference has already happened.
            gate.SignalAndWait(TimeSpan.FromSeconds(10));
            // For the run with tag "a" and 3 frames this gives "3|a|a|", the first draw after seed
            // 3, then "|1:a": one root object, bearing that tag.
            return Time.frameCount + "|" + Settings.Get("Test:tag") + "|" + Prefs.GetString("tag") + "|" + Rng.NextUInt() + "|" + e.roots.Count + ":" + e.roots[0].name;
        }

        string a = "", b = "";
        // OnOwnEngine blocks its caller until the body is done, so the second run needs a caller
        // of its own; one after the other, the first would wait at the gate for a partner that has
        // not started.
        var other = new Thread(() => b = OnOwnEngine(e => Run(e, 7, "b")));
        other.Start();
        a = OnOwnEngine(e => Run(e, 3, "a"));
        Assert.True(other.Join(TimeSpan.FromSeconds(20)));

        // Gives the expected draw from a fresh engine running alone with the same seed. A draw or
        // a reseed by the neighbouring engine would make the numbers differ.
        uint DrawAfter(int seed) => OnOwnEngine(_ =>
        {
            Rng.Seed(seed);
            return Rng.NextUInt();
        });
        Assert.Equal("3|a|a|" + DrawAfter(3) + "|1:a", a);
        Assert.Equal("7|b|b|" + DrawAfter(7) + "|1:b", b);
    }

    [Fact]
    public void Creating_an_engine_makes_nothing_current_and_scopes_nest_and_put_back_what_was_there()
    {
        (bool, bool, bool, bool, bool) seen = OnThread(() =>
        {
            using var a = new Engine("a");
            using var b = new Engine("b");
            bool noneAfterCreating = Engine.currentOrNull == null;
            bool aInside, bInside;
            using (a.Enter())
            {
                // While b's scope is the inner one, a does not count as entered, although its own
                // scope is still open further out.
                using (b.Enter()) bInside = ReferenceEquals(Engine.current, b) && b.isEntered && !a.isEntered;
                // Read after the inner scope has closed, so it proves that a was put back and not
                // merely cleared.
                aInside = ReferenceEquals(Engine.current, a);
            }
            return (noneAfterCreating, aInside, bInside, Engine.currentOrNull == null, a.isEntered);
        });
        Assert.Equal((true, true, true, true, false), seen);
    }

    // The probe of the pool: once pool threads have run work entered in engine A, work queued from B's thread
    // must not find A there, and work that enters its own engine finds exactly that one.
    [Fact]
    public void Pool_work_under_two_engines_sees_only_the_engine_it_entered_and_never_a_stale_one()
    {
        // Far more items than the pool is likely to have threads, so threads are reused and
        // anything left behind on one would be met by later work.
        const int items = 2000;
        using var a = new Engine("a");
        using var b = new Engine("b");
        // Each engine's tag equals its name, which lets a work item compare the setting it reads
        // with the engine it entered.
        using (a.Enter()) Settings.Set("Test:tag", "a");
        using (b.Enter()) Settings.Set("Test:tag", "b");

        int wrong = 0, stale = 0;
        // Queues the items and waits for them all. engineOf names the engine an item must enter,
        // or null for an item that must find none.
        void RunAll(Func<int, Engine?> engineOf)
        {
            using var done = new CountdownEvent(items);
            for (int i = 0; i < items; i++)
            {
                // Chosen on the queuing thread and declared inside the loop, so each work item
                // captures its own value.
                Engine? mine = engineOf(i);
                ThreadPool.QueueUserWorkItem(_ =>
                {
                    try
                    {
                        if (mine == null)
                        {
                            if (Engine.currentOrNull != null) Interlocked.Increment(ref stale);
                            return;
                        }
                        using EngineScope scope = mine.Enter();
                        if (!ReferenceEquals(Engine.current, mine) || Settings.Get("Test:tag") != mine.name) Interlocked.Increment(ref wrong);
                    }
                    finally
                    {
                        // In a finally because the early return must signal too, or the countdown
                        // would never reach zero. The item's scope has already been left by then.
                        done.Signal();
                    }
                });
            }
            Assert.True(done.Wait(TimeSpan.FromSeconds(60)), "the pool did not finish the work");
        }

        // This round goes first so that pool threads have been inside A before the next round
        // looks for leftovers.
        RunAll(_ => a);
        // Queued from a thread inside B's scope: nothing flows with the work item.
        using (b.Enter()) RunAll(_ => null);
        // Neighbouring items alternate between the engines, so a reused thread may have to change
        // from one to the other.
        RunAll(i => i % 2 == 0 ? a : b);
        Assert.Equal((0, 0), (wrong, stale));
        Assert.Null(Engine.currentOrNull);
    }

    // The probe of the timer: a timer made inside an engine's scope carries no engine, and one that holds its
    // engine finds it ended: both are refused before anything is written, and the ended engine's queue takes nothing.
    [Fact]
    public void A_timer_that_fires_after_its_engine_ended_is_refused_and_writes_nothing()
    {
        var engine = new Engine("timer's engine");
        var fired = new CountdownEvent(2);
        Exception? plain = null, holding = null;
        Timer t1, t2;
        using (engine.Enter())
        {
            // Created unarmed, with an infinite due time. It is armed only after the engine has
            // been disposed, so the callback cannot run too early.
            t1 = new Timer(_ =>
            {
                try
                {
                    // No scope is entered here. The timer was created inside one, but its callback
                    // must still find no current engine.
                    Time.timeScale = 0.5f;
                }
                catch (Exception e)
                {
                    plain = e;
                }
                // Comes after the catch, so the exception is already stored when the waiting
                // thread wakes.
                fired.Signal();
            }, null, Timeout.Infinite, Timeout.Infinite);
            t2 = new Timer(_ =>
            {
                try
                {
                    using EngineScope scope = engine.Enter();
                    Time.timeScale = 0.5f;
                }
                catch (Exception e)
                {
                    holding = e;
                }
                fired.Signal();
            }, null, Timeout.Infinite, Timeout.Infinite);
        }
        // Must come before both Change calls; this order is what makes the timers fire after the
        // engine's end.
        engine.Dispose();
        t1.Change(1, Timeout.Infinite);
        t2.Change(1, Timeout.Infinite);
        Assert.True(fired.Wait(TimeSpan.FromSeconds(20)));
        t1.Dispose();
        t2.Dispose();

        Assert.Contains("No engine is current", Assert.IsType<InvalidOperationException>(plain).Message);
        Assert.Contains("'timer's engine' has ended", Assert.IsType<ObjectDisposedException>(holding).Message);
        Assert.True(engine.disposed);
        Assert.False(engine.TryEnter(out _));
        // The queue object can still be reached through the ended engine, but it must turn work
        // away, since no frame will run it.
        Assert.False(engine.mainThreadQueue.TryPost(new NoWork()));
    }

    /// <summary>
    /// Work for a post that is expected to be refused, so there is nothing for it to do.
    /// </summary>
    private sealed class NoWork : IMainThreadWork
    {
        public void RunOnMainThread()
        {
        }
    }

    [Fact]
    public void An_engine_used_from_a_thread_that_did_not_enter_it_or_after_its_end_throws_with_its_name()
    {
        using var engine = new Engine("main game");
        using var other = new Engine("other");
        var notEntered = Assert.Throws<InvalidOperationException>(() => engine.Frame(1f / 60f));
        Assert.Contains("'main game' is not entered on this thread", notEntered.Message);
        using (other.Enter())
        {
            var underOther = Assert.Throws<InvalidOperationException>(() => engine.Install(device: null));
            Assert.Contains("the engine 'other' is", underOther.Message);
        }

        // Returns the message, or null if Frame did not throw, in which case the Contains check
        // below fails.
        string? fromThread = OnThread(() =>
        {
            try
            {
                engine.Frame(1f / 60f);
                return null;
            }
            catch (InvalidOperationException e)
            {
                return e.Message;
            }
        });
        Assert.Contains("'main game' is not entered", fromThread);

        using (engine.Enter())
        {
            // The same call that failed above succeeds once the engine is entered, so the refusals
            // came from the missing scope.
            engine.Frame(1f / 60f);
            // Ended while still entered: the static API must then report the ended engine by name,
            // not the absence of one. The outer using disposes it a second time, which has to be
            // harmless.
            engine.Dispose();
            Assert.Contains("'main game' has ended", Assert.Throws<ObjectDisposedException>(() => Time.frameCount).Message);
            Assert.Throws<ObjectDisposedException>(() => engine.Frame(1f / 60f));
        }
        Assert.Throws<ObjectDisposedException>(() => engine.Enter());
    }

    /// <summary>
    /// Implements both interfaces so that one type can go through Register and AddModule and show
    /// that the two share a single closing order.
    /// </summary>
    private sealed class Closing(string name, List<string> closed) : IDisposable, IEngineModule
    {
        public void Dispose()
        {
            closed.Add(name);
            // Logging during its own disposal tests that the log is still open at that moment.
            PlatformLog.Info(name + " closed");
        }
    }

    /// <summary>
    /// Disposable but empty: that it can be disposed is enough for the refusal on first use.
    /// </summary>
    private sealed class Bag : IDisposable
    {
        public void Dispose()
        {
        }
    }

    private static readonly EngineLocal<Bag> s_lazyBag = new();

    [Fact]
    public void Subsystems_close_in_reverse_of_their_opening_and_the_log_hears_every_one()
    {
        var closed = new List<string>();
        var lines = new List<string>();
        KeyValueStore store;
        using (var engine = new Engine())
        {
            using (engine.Enter())
            {
                PlatformLog.toStderr = false;
                PlatformLog.LineWritten += lines.Add;
                // Held past the engine's end so that a write to the closed store can be tried
                // further down.
                store = Prefs.Current;
                engine.Register(new Closing("first", closed));
                engine.AddModule(new Closing("module", closed));
                engine.Register(new Closing("last", closed));
                // State that holds something to close cannot slip in on first use, outside the stated order.
                Assert.Contains("opened with the engine", Assert.Throws<InvalidOperationException>(() => s_lazyBag.Value).Message);
            }
        }
        Assert.Equal(["last", "module", "first"], closed);
        // The log is opened first and closed last, so it still heard them; the store went after them too.
        Assert.Equal(["I: last closed", "I: module closed", "I: first closed"], lines);

        // The engine's own in-memory store was closed with it: a late write only says so.
        using var next = new Engine();
        using EngineScope entered = next.Enter();
        // The late write is made with a second engine entered, and its warning is looked for in
        // that engine's log lines.
        var nextLines = new List<string>();
        PlatformLog.toStderr = false;
        PlatformLog.LineWritten += nextLines.Add;
        store.SetInt("k", 1);
        Assert.Contains(nextLines, l => l.Contains("is closed", StringComparison.Ordinal));
        Assert.False(Prefs.HasKey("k"));
    }

    [Fact]
    public void Without_an_engine_the_static_API_says_so_and_the_log_still_writes()
    {
        string? message = null;
        bool? hadEngine = null;
        var thread = new Thread(() =>
        {
            // Recorded as a nullable, so a thread that never got this far would leave null and
            // fail the assertion instead of passing as false.
            hadEngine = Engine.currentOrNull != null;
            PlatformLog.Info("no engine here");
            try
            {
                _ = Time.frameCount;
            }
            catch (InvalidOperationException e)
            {
                message = e.Message;
            }
        });
        thread.Start();
        thread.Join();
        Assert.False(hadEngine);
        Assert.Contains("No engine is current", message);
    }
}
