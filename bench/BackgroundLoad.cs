namespace TallyTrail.Bench;

/// <summary>
/// A fixed CPU load beside a measured program: threads of this process that spin until disposed, at normal
/// priority, so the program competes for the cores as it would on a busy PC. The benchmark's own CPU time is not
/// counted in the program's.
/// </summary>
public sealed class BackgroundLoad : IDisposable
{
    private readonly Thread[] _threads;
    private volatile bool _stop;

    /// <summary>Starts the given number of spinning threads.</summary>
    public BackgroundLoad(int threads)
    {
        _threads = new Thread[threads];
        for (int i = 0; i < threads; i++)
        {
            _threads[i] = new Thread(Spin) { IsBackground = true, Name = "load " + i };
            _threads[i].Start();
        }
    }

    private void Spin()
    {
        // Arithmetic the JIT cannot drop, checked against the flag between short stretches.
        ulong x = 88172645463325252UL;
        while (!_stop)
        {
            for (int i = 0; i < 100_000; i++)
            {
                x ^= x << 13;
                x ^= x >> 7;
                x ^= x << 17;
            }
        }
        GC.KeepAlive(x);
    }

    /// <summary>Stops the threads and waits for them.</summary>
    public void Dispose()
    {
        _stop = true;
        foreach (Thread t in _threads) t.Join();
    }
}
