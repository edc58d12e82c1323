/*
 * Checks that a routine yielding a WaitForThreadedTask stays parked while the task runs on another
 * thread, then resumes on the main thread with the task's results or its exception at hand. The
 * routines run under GameEngine, and the test advances them by stepping the harness.
 */
using System.Collections;
using TallyTrail.Framework.Cloud;
using TallyTrail.Framework.Engine;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Framework.Tests.Cloud;

/// <summary>The background-task wait: the routine resumes on the main thread only after the task has returned.</summary>
public sealed class WaitForThreadedTaskTests : IDisposable
{
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(10);
    private readonly GameHarness _h = new(new HarnessOptions { scene = null });

    public void Dispose() => _h.Dispose();

    [Fact]
    public void The_routine_waits_for_the_task_and_reads_its_results_on_the_main_thread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        // Holds the first task open, so the test decides when it ends and isRunning can be checked
        // without a race.
        using var release = new ManualResetEventSlim();
        var log = new List<string>();
        int[] taskThreads = new int[2];
        int[] results = new int[2];

        IEnumerator Body()
        {
            var first = new WaitForThreadedTask(() =>
            {
                taskThreads[0] = Environment.CurrentManagedThreadId;
                // Bounded, so a failing test does not leave the worker blocked for good.
                release.Wait(_limit);
                results[0] = 41;
            });
            // True before the yield: constructing the object already starts the task.
            Assert.True(first.isRunning);
            yield return first;
            log.Add("after first: " + results[0] + " on main " + (Environment.CurrentManagedThreadId == mainThread));

            // Built only after the first wait has ended, so results[0] is 41 by now and this task
            // yields 42.
            var second = new WaitForThreadedTask(() =>
            {
                taskThreads[1] = Environment.CurrentManagedThreadId;
                results[1] = results[0] + 1;
            }, ThreadPriority.BelowNormal);
            yield return second;
            log.Add("after second: " + results[1]);
        }

        GameEngine.inst.StartRoutine(Body());
        // Thirty frames pass with the task still held; an entry in the log would mean the routine
        // resumed too early.
        _h.Step(30);
        Assert.Empty(log);

        release.Set();
        Assert.True(Frames.RunUntil(_h, () => log.Count == 2, _limit));
        Assert.Equal(["after first: 41 on main True", "after second: 42"], log);
        Assert.NotEqual(mainThread, taskThreads[0]);
        Assert.NotEqual(mainThread, taskThreads[1]);
        Assert.NotEqual(taskThreads[0], taskThreads[1]);
    }

    [Fact]
    public void A_failing_task_ends_the_wait_and_reports_what_it_threw()
    {
        // Declared outside the routine, so the test can inspect the wait after it has ended.
        WaitForThreadedTask? wait = null;
        bool resumed = false;

        IEnumerator Body()
        {
            wait = new WaitForThreadedTask(() => throw new IOException("disk gone"));
            yield return wait;
            // Reached only if the task's exception does not come out of the yield and stop the
            // routine.
            resumed = true;
        }

        GameEngine.inst.StartRoutine(Body());
        Assert.True(Frames.RunUntil(_h, () => resumed, _limit));
        Assert.False(wait!.isRunning);
        // IsType wants the exact type, so the exception must be stored as thrown and not inside a
        // wrapper.
        Assert.IsType<IOException>(wait.exception);
    }
}
