using Raylib_cs;
using TallyTrail.Platform;

namespace TallyTrail.Desktop;

/// <summary>
/// Work every window start needs that touches no GL: opening the sound device (the sound library reads its whole
/// configuration first), decoding the sprite atlases under assets/atlas (QOI) and drawing the shapes' disc with its
/// mipmaps. It starts on the thread pool once the window is open, never beside its creation (which it would slow
/// down), and runs while the graphics are set up and the scenes are built; the graphics then only upload the
/// results, and the audio takes the open device.
/// </summary>
internal static unsafe class StartupPrefetch
{
    private const string AtlasFolder = "atlas";

    private static readonly Dictionary<string, Task<Image>> _pictures = new(StringComparer.Ordinal);
    private static readonly Lock _gate = new();
    private static Task<Image>? _disc;
    private static Task<bool>? _audioDevice;

    /// <summary>
    /// Starts opening the sound device on a pool thread; the audio takes it. The engine is the one whose log the work
    /// writes to.
    /// </summary>
    public static void StartAudio(Engine engine)
    {
        var audio = new TaskCompletionSource<bool>();
        lock (_gate) _audioDevice = audio.Task;
        Run(engine, [(() =>
        {
            Raylib.InitAudioDevice();
            audio.SetResult(Raylib.IsAudioDeviceReady());
        }, e => audio.TrySetException(e))]);
    }

    /// <summary>
    /// Starts decoding the atlases and drawing the disc, one after the other on one pool thread (they share one of
    /// the C library's allocation arenas: each thread that allocates gets its own, which keeps its spare memory).
    /// </summary>
    public static void StartPictures(Engine engine)
    {
        // Each job completes its own result; one that throws faults only its own, and the rest still run.
        var jobs = new List<(Action run, Action<Exception> fail)>();
        lock (_gate)
        {
            string folder = Assets.FullPath(AtlasFolder);
            if (Directory.Exists(folder))
            {
                foreach (string file in Directory.EnumerateFiles(folder, "*.qoi"))
                {
                    var picture = new TaskCompletionSource<Image>();
                    _pictures[AtlasFolder + "/" + Path.GetFileName(file)] = picture.Task;
                    jobs.Add((() => picture.SetResult(Decode(file)), e => picture.TrySetException(e)));
                }
            }
            var disc = new TaskCompletionSource<Image>();
            _disc = disc.Task;
            jobs.Add((() => disc.SetResult(Disc.Draw()), e => disc.TrySetException(e)));
        }
        Run(engine, jobs);
    }

    private static void Run(Engine engine, List<(Action run, Action<Exception> fail)> jobs)
    {
        // The pool thread carries no engine; the work enters the one it was started for.
        Task.Run(() =>
        {
            using EngineScope scope = engine.Enter();
            foreach ((Action run, Action<Exception> fail) in jobs)
            {
                try
                {
                    run();
                }
                catch (Exception e)
                {
                    fail(e);
                }
            }
        });
    }

    /// <summary>
    /// Whether the sound device opened, waiting for it if need be; null when it was not started here (the caller
    /// then opens it). Whoever takes it owns the device and closes it.
    /// </summary>
    public static bool? TakeAudioDevice()
    {
        Task<bool>? task;
        lock (_gate)
        {
            task = _audioDevice;
            _audioDevice = null;
        }
        return task?.GetAwaiter().GetResult();
    }

    /// <summary>The decoded picture of an asset path, waiting for it if need be; false when it was not prefetched or did not decode. The caller unloads it.</summary>
    public static bool TryTakePicture(string assetPath, out Image image)
    {
        image = default;
        Task<Image>? task;
        lock (_gate)
        {
            if (!_pictures.Remove(assetPath, out task)) return false;
        }
        image = task.GetAwaiter().GetResult();
        return image.Data != null;
    }

    /// <summary>The disc's pixels with their mipmaps, waiting if need be; default when it was not started. The caller unloads it.</summary>
    public static Image TakeDisc()
    {
        Task<Image>? task;
        lock (_gate)
        {
            task = _disc;
            _disc = null;
        }
        return task?.GetAwaiter().GetResult() ?? default;
    }

    /// <summary>Frees whatever was prefetched and never taken.</summary>
    public static void DropAll()
    {
        List<Task<Image>> left;
        lock (_gate)
        {
            left = [.. _pictures.Values];
            if (_disc != null) left.Add(_disc);
            _pictures.Clear();
            _disc = null;
        }
        // A device opened for a window that never got as far as its audio is closed again.
        if (TakeAudioDevice() == true) Raylib.CloseAudioDevice();
        foreach (Task<Image> t in left)
        {
            Image image = t.GetAwaiter().GetResult();
            if (image.Data != null) Raylib.UnloadImage(image);
        }
    }

    // Our own files, but held to the same bounds as any picture; a file that does not decode is left for the
    // graphics to load (and report) the usual way.
    private static Image Decode(string path)
    {
        try
        {
            return RaylibGraphics.DecodeQoi(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }
    }
}
