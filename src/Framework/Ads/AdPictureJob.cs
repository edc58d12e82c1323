using System.Diagnostics;
using TallyTrail.Platform;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Routines;

namespace TallyTrail.Framework.Ads;

/// <summary>
/// One promoted app's picture, decoded on a pool thread, shrunk there to the largest size the dialog ever draws
/// it at on this host's screens, and handed to the main thread through the engine's queue, where its texture is
/// made. A routine yields the job and resumes when the texture is there, when the picture
/// was refused, or when the time bound has passed; the game never waits for a picture. A result that comes after
/// the bound is dropped, and so is one whose routine was stopped: a texture made for it is freed.
/// </summary>
internal sealed class AdPictureJob : IThreadPoolWorkItem, IMainThreadWork, IAbandonableWait
{
    /// <summary>The longest a decode may take before its picture is given up, in seconds.</summary>
    public const double boundSeconds = 5;

    // _state: 0 while the worker decodes, then Refused or Posted.
    private const int Refused = 1, Posted = 2;

    private readonly byte[] _bytes;
    private readonly long _deadline;
    private readonly int _maxWidth, _maxHeight;
    // The job holds the engine it was made for (a pool thread carries none): its queue and graphics.
    private readonly Platform.Engine _engine;
    private DecodedPicture? _decoded;
    private volatile string? _problem;
    private volatile int _state;
    private bool _finished;
    // Once the wait is over the routine owns the texture; before that the job does.
    private bool _handedOver;

    private AdPictureJob(byte[] bytes)
    {
        _bytes = bytes;
        _engine = Platform.Engine.current;
        _deadline = Stopwatch.GetTimestamp() + (long)(boundSeconds * Stopwatch.Frequency);
        // A 2048-pixel picture drawn in a 600-pixel panel would cost the frame that uploads it and 16 MB held.
        IGraphics graphics = _engine.graphics;
        (_maxWidth, _maxHeight) = OwnerAppDialog.LargestPicture(graphics.largestWidth, graphics.largestHeight);
    }

    /// <summary>The texture once the wait is over and the picture was good; null otherwise.</summary>
    public ITexture? texture { get; private set; }

    /// <summary>Why there is no texture, once the wait is over; null when there is one.</summary>
    public string? problem => texture != null ? null : _problem ?? "was given up";

    /// <summary>Starts decoding the bytes on a pool thread (main thread).</summary>
    public static AdPictureJob Start(byte[] bytes)
    {
        var job = new AdPictureJob(bytes);
        if (bytes.Length == 0 || bytes.Length > AdPictureFiles.maxPictureBytes)
        {
            job._problem = "is empty or over the size limit";
            job._state = Refused;
            return job;
        }
        job._engine.JobStarted();
        ThreadPool.UnsafeQueueUserWorkItem(job, preferLocal: false);
        return job;
    }

    void IThreadPoolWorkItem.Execute()
    {
        try
        {
            Decode();
        }
        finally
        {
            _engine.JobEnded();
        }
    }

    private void Decode()
    {
        DecodedPicture? decoded = null;
        string problem;
        try
        {
            decoded = PictureDecoder.Decode(_bytes, out problem, AdOwnerApp.maxPictureSide);
            if (decoded != null) decoded = PictureScaler.ShrinkToFit(decoded, _maxWidth, _maxHeight);
        }
        catch (Exception e)
        {
            problem = "could not be decoded (" + e.GetType().Name + ")";
        }
        if (decoded == null)
        {
            _problem = problem;
            _state = Refused;
            return;
        }
        // The queue's lock publishes the pixels to the main thread with the item.
        _decoded = decoded;
        _state = Posted;
        if (!_engine.mainThreadQueue.TryPost(this))
        {
            _decoded = null;
            _problem = "found the main thread's queue full";
            _state = Refused;
        }
    }

    void IMainThreadWork.RunOnMainThread()
    {
        DecodedPicture? decoded = _decoded;
        _decoded = null;
        // A picture that comes after its routine gave up is dropped.
        if (_finished || decoded == null) return;
        _finished = true;
        texture = _engine.graphics.CreateTexture(decoded);
        if (texture == null) _problem = "was refused by the graphics";
    }

    /// <inheritdoc/>
    public bool keepWaiting
    {
        get
        {
            if (!_finished && _state != Refused && Stopwatch.GetTimestamp() <= _deadline) return true;
            if (!_finished && _state != Refused)
            {
                _problem = "took longer than " + boundSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s to decode";
            }
            _finished = true;
            _handedOver = true;
            return false;
        }
    }

    void IAbandonableWait.Abandon()
    {
        if (_handedOver) return;
        _finished = true;
        _decoded = null;
        if (texture == null) return;
        _engine.graphics.UnloadTexture(texture);
        texture = null;
        _problem = "was abandoned";
    }
}
