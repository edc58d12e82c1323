/*
 * Checks that the state behind the static API (Time, Prefs, Settings, Rng, PlatformLog) belongs to
 * the engine current for the caller. OnOwnEngine gives most tests a thread with a fresh engine.
 * From there they look at how other threads come to an engine: through the execution context that
 * flows into threads and tasks, by BindThread, or not at all when that flow is suppressed. The
 * last two tests follow what is current once an engine has been disposed.
 */
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Storage;
using Xunit;

namespace TallyTrail.Platform.Tests.Core;

/// <summary>The engine object: each one's state is its own, and the threads its code starts work for it.</summary>
public sealed class EngineTests
{
    // Runs body on a thread of its own with a fresh engine current there, and hands back what it returned.
    private static T OnOwnEngine<T>(Func<Engine, T> body)
    {
        // An exception that escaped the thread would end the whole test process, so it is kept and
        // thrown again on the caller's thread. A failed assertion in the body therefore shows up
        // as the inner exception. Both variables are read only after Join.
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var engine = new Engine();
                result = body(engine);
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(20)), "the engine's thread did not finish");
        if (failure != null) throw new InvalidOperationException("the engine's thread failed", failure);
        return result;
    }

    [Fact]
    public void Two_engines_side_by_side_keep_their_own_clock_settings_store_generator_and_world()
    {
        using var gate = new Barrier(2);
        string Run(Engine e, int frames, string tag)
        {
            Settings.Set("Test:tag", tag);
            Prefs.SetString("tag", tag);
            Rng.Seed(frames);
            new SceneObject(tag);
            // Both engines are alive and running at once from here on.
            gate.SignalAndWait(TimeSpan.FromSeconds(10));
            for (int i = 0; i < frames; i++) e.Frame(1f / 60f);
            // Holds the engine that finishes first, so it is not disposed while the other still
            // runs its frames. The state is read after both are done, when any mixing would show.
            gate.SignalAndWait(TimeSpan.FromSeconds(10));
            return Time.frameCount + "|" + Settings.Get("Test:tag") + "|" + Prefs.GetString("tag") + "|" + Rng.NextUInt() + "|" + e.roots.Count + ":" + e.roots[0].name;
        }

        string a = "", b = "";
        var other = new Thread(() => b = OnOwnEngine(e => Run(e, 7, "b")));
        other.Start();
        a = OnOwnEngine(e => Run(e, 3, "a"));
        Assert.True(other.Join(TimeSpan.FromSeconds(20)));

        // The expected number comes from an engine that does nothing but seed and draw. The seeds
        // are the frame counts, 3 and 7, so a generator shared by both engines would give at least
        // one wrong draw.
        uint DrawAfter(int seed) => OnOwnEngine(_ =>
        {
            Rng.Seed(seed);
            return Rng.NextUInt();
        });
        Assert.Equal("3|a|a|" + DrawAfter(3) + "|1:a", a);
        Assert.Equal("7|b|b|" + DrawAfter(7) + "|1:b", b);
    }

    [Fact]
    public void Threads_and_tasks_started_under_an_engine_log_into_it_and_a_bound_thread_works_for_its_engine()
    {
        List<string> lines = OnOwnEngine(e =>
        {
            var log = new List<string>();
            PlatformLog.toStderr = false;
            // Lines are added from several threads, hence the lock. Each of them is waited for
            // before the next starts, which makes the order of the lines fixed.
            PlatformLog.LineWritten += l =>
            {
                lock (log) log.Add(l);
            };
            var thread = new Thread(() => PlatformLog.Info("from a thread"));
            thread.Start();
            thread.Join();
            Task.Run(() => PlatformLog.Info("from a task")).Wait();
            var bound = new Thread(() =>
            {
                // A thread started outside the engine's flow, as an SDK's own, binds itself.
                Engine.BindThread(e);
                PlatformLog.Info("from a bound thread " + ReferenceEquals(Engine.current, e));
            });
            // Suppressing the flow stops Start from handing this thread's execution context on, so
            // BindThread alone can connect the new thread to the engine.
            using (ExecutionContext.SuppressFlow()) bound.Start();
            bound.Join();
            lock (log) return new List<string>(log);
        });
        Assert.Equal(["I: from a thread", "I: from a task", "I: from a bound thread True"], lines);
    }

    [Fact]
    public void Without_an_engine_the_static_API_says_so_and_the_log_still_writes()
    {
        string? message = null;
        // Starts as null so that the check for false also fails if the thread never got as far as
        // looking.
        bool? hadEngine = null;
        var thread = new Thread(() =>
        {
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
        using (ExecutionContext.SuppressFlow()) thread.Start();
        thread.Join();
        Assert.False(hadEngine);
        Assert.Contains("No engine is current", message);
    }

    [Fact]
    public void A_disposed_engine_stops_being_current_and_closes_its_in_memory_store()
    {
        OnOwnEngine(e =>
        {
            KeyValueStore store = Prefs.Current;
            // OnOwnEngine disposes the same engine again when the body returns, so a second
            // Dispose must do no harm.
            e.Dispose();
            Assert.Null(Engine.currentOrNull);
            using var next = new Engine();
            var log = new List<string>();
            PlatformLog.toStderr = false;
            PlatformLog.LineWritten += log.Add;
            // The old store is still referenced but closed: the write must be logged and dropped,
            // and must not turn up in the new engine's store.
            store.SetInt("k", 1);
            Assert.Contains(log, l => l.Contains("is closed", StringComparison.Ordinal));
            Assert.False(Prefs.HasKey("k"));
            return 0;
        });
    }

    [Fact]
    public void A_thread_whose_last_engine_was_ended_elsewhere_reads_the_engine_of_its_flow()
    {
        Engine? read = OnOwnEngine(mine =>
        {
            Engine? other = null;
            // Made inside a flow of its own: the thread keeps it, the outer flow still holds this test's engine.
            ExecutionContext.Run(ExecutionContext.Capture()!, _ => other = new Engine(), null);
            // Disposing on another thread leaves this thread still pointing at the ended engine.
            // Reading the current engine must notice that and fall back to the one in the flow,
            // which is mine.
            var ender = new Thread(() => other!.Dispose());
            ender.Start();
            ender.Join();
            return ReferenceEquals(Engine.current, mine) && ReferenceEquals(Engine.currentOrNull, mine) ? mine : null;
        });
        Assert.NotNull(read);
    }
}
