/*
 * Checks a bounded queue that takes work from any thread and runs it on whichever thread calls
 * RunPending. The queues are created directly rather than taken from an engine, so each test
 * decides when they drain and how much runs at a time. Work items append their id to a shared
 * list, from which the tests read order, losses and repeats.
 */
using Xunit;

namespace TallyTrail.Platform.Tests.Core;

public sealed class MainThreadQueueTests
{
    /// <summary>
    /// The id is recorded before the throw, so a failing item still counts as run.
    /// </summary>
    private sealed class Work(List<int> ran, int id, bool throws = false) : IMainThreadWork
    {
        public void RunOnMainThread()
        {
            ran.Add(id);
            if (throws) throw new InvalidOperationException("work " + id);
        }
    }

    [Fact]
    public void Work_runs_in_posting_order_a_few_per_frame_and_a_full_queue_refuses_more()
    {
        var queue = new MainThreadQueue(capacity: 5);
        var ran = new List<int>();
        for (int i = 0; i < 5; i++) Assert.True(queue.TryPost(new Work(ran, i)));
        Assert.False(queue.TryPost(new Work(ran, 99)));

        // Running two of the five frees two places, so the next post is accepted. Items 2, 3, 4
        // and 5 are then left, hence 4 from the second call although 10 were allowed.
        Assert.Equal(2, queue.RunPending(2));
        Assert.Equal([0, 1], ran);
        Assert.True(queue.TryPost(new Work(ran, 5)));
        Assert.Equal(4, queue.RunPending(10));
        Assert.Equal([0, 1, 2, 3, 4, 5], ran);
        Assert.Equal(0, queue.count);
    }

    [Fact]
    public void A_failing_item_is_logged_and_the_rest_still_run()
    {
        using var engine = new Engine();
        using EngineScope engineScope = engine.Enter();
        var queue = new MainThreadQueue();
        var ran = new List<int>();
        var lines = new List<string>();
        void OnLine(string l) => lines.Add(l);
        PlatformLog.LineWritten += OnLine;
        bool wasToStderr = PlatformLog.toStderr;
        PlatformLog.toStderr = false;
        try
        {
            queue.TryPost(new Work(ran, 1, throws: true));
            queue.TryPost(new Work(ran, 2));
            // The failing item is included in the count.
            Assert.Equal(2, queue.RunPending());
        }
        finally
        {
            PlatformLog.LineWritten -= OnLine;
            PlatformLog.toStderr = wasToStderr;
        }
        Assert.Equal([1, 2], ran);
        Assert.Contains(lines, l => l.Contains("work 1", StringComparison.Ordinal));
    }

    [Fact]
    public void Posts_from_many_threads_are_each_run_once_or_refused()
    {
        var queue = new MainThreadQueue(capacity: 64);
        var ran = new List<int>();
        int accepted = 0;
        var threads = new Thread[8];
        for (int t = 0; t < threads.Length; t++)
        {
            // Ids are unique across threads (0 to 199, 1000 to 1199 and so on), so a repeated id
            // can only mean an item that ran twice.
            int offset = t * 1000;
            threads[t] = new Thread(() =>
            {
                for (int i = 0; i < 200; i++)
                {
                    // Posting threads only create the work. The plain list is changed by the
                    // draining thread alone and needs no lock.
                    if (queue.TryPost(new Work(ran, offset + i))) Interlocked.Increment(ref accepted);
                }
            });
            threads[t].Start();
        }
        while (threads.Any(t => t.IsAlive)) queue.RunPending(16);
        foreach (Thread t in threads) t.Join();
        // Picks up what was posted after the last drain in the loop; with the threads joined,
        // nothing more can arrive.
        queue.RunPending(int.MaxValue);
        Assert.Equal(accepted, ran.Count);
        Assert.Equal(ran.Count, ran.Distinct().Count());
    }
}
