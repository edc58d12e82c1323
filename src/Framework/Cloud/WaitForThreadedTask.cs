using TallyTrail.Platform.Routines;

namespace TallyTrail.Framework.Cloud;

/// <summary>
/// A wait object that runs a task once on a new background thread; the routine that yields it resumes on the
/// main thread on the first frame after the task has returned, and reads the task's results there. The thread
/// carries no engine of its own: the task runs entered in the engine it was made in (if any), so its log lines and
/// settings are that engine's; once that engine has ended the task does not run.
/// </summary>
public sealed class WaitForThreadedTask : IWaitObject
{
    // Volatile: the worker's write publishes everything the task wrote before it (release), and the main
    // thread's read of it makes those writes visible (acquire).
    private volatile bool _isRunning;
    private Exception? _exception;

    /// <summary>Sets <see cref="isRunning"/> and starts one new background thread at the given priority that runs the task.</summary>
    public WaitForThreadedTask(Action task, ThreadPriority priority = ThreadPriority.Normal)
    {
        ArgumentNullException.ThrowIfNull(task);
        _isRunning = true;
        Platform.Engine? engine = Platform.Engine.currentOrNull;
        engine?.JobStarted();
        var thread = new Thread(() => Run(task, engine))
        {
            IsBackground = true,
            Name = "WaitForThreadedTask",
        };
        // Some systems refuse priority changes for unprivileged processes; the task still runs at the default.
        try
        {
            thread.Priority = priority;
        }
        catch (ThreadStateException)
        {
        }
        thread.Start();
    }

    /// <summary>True from construction until the task has returned (or failed).</summary>
    public bool isRunning => _isRunning;

    /// <inheritdoc/>
    public bool keepWaiting => _isRunning;

    /// <summary>
    /// What the task threw, or null when it returned normally; valid once <see cref="isRunning"/> is false. A failing
    /// task ends the wait like a returning one, so a routine never hangs on it and the process never dies of it.
    /// </summary>
    public Exception? exception => _isRunning ? null : _exception;

    private void Run(Action task, Platform.Engine? engine)
    {
        try
        {
            if (engine == null) task();
            else
            {
                using Platform.EngineScope scope = engine.Enter();
                task();
            }
        }
        catch (Exception e)
        {
            _exception = e;
        }
        finally
        {
            _isRunning = false;
            engine?.JobEnded();
        }
    }
}
