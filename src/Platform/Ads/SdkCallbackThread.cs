namespace TallyTrail.Platform.Ads;

/// <summary>
/// The thread on which a simulated network raises its events, as a real SDK raises them on a thread of its
/// own. Reports run one at a time in the order they were posted; a report that throws is logged and the next
/// one runs. The thread inherits no engine: each report runs entered in the engine whose network made the
/// thread, and once that engine has ended the reports left are dropped.
/// </summary>
internal sealed class SdkCallbackThread(string name)
{
    private readonly Queue<Action> _queue = new();
    private readonly object _gate = new();
    private readonly string _name = name;

    // The engine whose network posts here: its reports log into and act on that engine.
    private readonly Engine? _engine = Engine.currentOrNull;
    private Thread? _thread;
    private bool _busy;
    private bool _stopped;

    /// <summary>The managed id of the thread, 0 until the first report started it.</summary>
    public int threadId { get; private set; }

    /// <summary>Queues a report for the thread; after <see cref="Stop"/> reports are dropped.</summary>
    public void Post(Action report)
    {
        lock (_gate)
        {
            if (_stopped) return;
            _queue.Enqueue(report);
            if (_thread == null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = _name };
                _thread.Start();
            }
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until every posted report has run, at most the given milliseconds; false when time ran out.</summary>
    public bool WaitIdle(int milliseconds)
    {
        long deadline = Environment.TickCount64 + milliseconds;
        lock (_gate)
        {
            while (_queue.Count > 0 || _busy)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_gate, (int)left);
            }
            return true;
        }
    }

    /// <summary>Drops the reports not yet run and ends the thread after the one running now.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _stopped = true;
            _queue.Clear();
            Monitor.PulseAll(_gate);
        }
    }

    private void Run()
    {
        threadId = Environment.CurrentManagedThreadId;
        while (true)
        {
            Action report;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_stopped) Monitor.Wait(_gate);
                if (_stopped) return;
                report = _queue.Dequeue();
                _busy = true;
            }
            RunEntered(report);
            lock (_gate)
            {
                _busy = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void RunEntered(Action report)
    {
        EngineScope scope = default;
        if (_engine != null && !_engine.TryEnter(out scope)) return;
        using (scope)
        {
            try
            {
                report();
            }
            catch (Exception e)
            {
                PlatformLog.Error(_name + ": an event handler failed: " + e);
            }
        }
    }
}
