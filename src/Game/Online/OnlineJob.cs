using TallyTrail.Platform;

namespace TallyTrail.Game.Online;

/// <summary>
/// One call of the boards for a screen: made on a pool thread, which holds the engine the screen belongs to, and
/// finished on that engine's main thread through its queue, where the screen's callback reads the result. An
/// engine that ended meanwhile gets nothing.
/// </summary>
public sealed class OnlineJob<T> : IMainThreadWork
{
    private readonly Engine _engine;
    private readonly Action<T> _done;
    private T? _result;

    private OnlineJob(Action<T> done)
    {
        _engine = Engine.current;
        _done = done;
    }

    /// <summary>Starts the work (main thread); done runs on the main thread at a later frame's start.</summary>
    public static void Start(Func<Task<T>> work, Action<T> done)
    {
        var job = new OnlineJob<T>(done);
        job._engine.JobStarted();
        _ = Task.Run(async () =>
        {
            try
            {
                job._result = await work().ConfigureAwait(false);
                for (int i = 0; i < 200 && !job._engine.mainThreadQueue.closed; i++)
                {
                    if (job._engine.mainThreadQueue.TryPost(job)) return;
                    Thread.Sleep(10);
                }
            }
            finally
            {
                job._engine.JobEnded();
            }
        });
    }

    void IMainThreadWork.RunOnMainThread() => _done(_result!);
}
