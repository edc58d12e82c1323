namespace TallyTrail.Framework.Cloud;

/// <summary>
/// The parameter table's answer, checked and read into rows on a pool thread and merged on the main thread at a
/// frame's start through the engine's queue, so a table of thousands of rows never holds up a frame.
/// </summary>
internal sealed class ParamAnswerJob : IThreadPoolWorkItem, Platform.IMainThreadWork
{
    // A full queue is a burst of pictures finishing at once; the rows wait for room rather than being lost.
    private const int PostRetries = 500;
    private const int PostRetryMilliseconds = 10;

    private readonly string _text;
    private readonly string _error;
    private readonly Action<bool>? _callback;
    // The job holds the engine it was made for: a pool thread carries none.
    private readonly Platform.Engine _engine;
    private readonly List<KeyValuePair<string, string>> _rows = [];
    private string _reason = "";
    private string? _problem;

    private ParamAnswerJob(string text, string error, Action<bool>? callback)
    {
        _text = text;
        _error = error;
        _callback = callback;
        _engine = Platform.Engine.current;
    }

    /// <summary>Starts reading an answer (main thread); its merge and the callback come at a later frame's start.</summary>
    public static void Start(string text, string error, Action<bool>? callback)
    {
        var job = new ParamAnswerJob(text, error, callback);
        job._engine.JobStarted();
        ThreadPool.UnsafeQueueUserWorkItem(job, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute()
    {
        try
        {
            Read();
        }
        finally
        {
            _engine.JobEnded();
        }
    }

    private void Read()
    {
        try
        {
            if (!Param.IsAnswer(_text, _error, out _reason)) _rows.Clear();
            else _problem = Param.ReadRows(_text, _rows);
        }
        catch (Exception e)
        {
            _reason = "the answer could not be read: " + e.Message;
        }
        // The queue's lock publishes the rows to the main thread with the item.
        for (int i = 0; i < PostRetries && !_engine.mainThreadQueue.closed; i++)
        {
            if (_engine.mainThreadQueue.TryPost(this)) return;
            Thread.Sleep(PostRetryMilliseconds);
        }
        // An engine that ended meanwhile has nobody left to tell.
        if (!_engine.TryEnter(out Platform.EngineScope scope)) return;
        using (scope) Platform.PlatformLog.Warning("remote parameters: the main thread's queue stayed full; the answer was dropped");
    }

    void Platform.IMainThreadWork.RunOnMainThread() => Param.OnAnswerRead(_text, _reason, _rows, _problem, _callback);
}
