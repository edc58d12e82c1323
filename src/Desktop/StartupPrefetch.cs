using Raylib_cs;
using StbImageSharp;
using TallyTrail.Platform;

namespace TallyTrail.Desktop;

/// <summary>
/// Work every window start needs that touches no GL: decoding the sprite atlases under assets/atlas, drawing the
/// shapes' disc with its mipmaps, and opening the sound device (the sound library reads its whole configuration
/// first, tens of milliseconds). It starts on the thread pool before the window opens, so it runs while the window
/// and its GL context are created; the graphics then only upload the results, and the audio takes the open device.
/// </summary>
internal static unsafe class StartupPrefetch
{
    private const string AtlasFolder = "atlas";

    private static readonly Dictionary<string, Task<Image>> _pictures = new(StringComparer.Ordinal);
    private static readonly Lock _gate = new();
    private static Task<Image>? _disc;
    private static Task<bool>? _audioDevice;

    /// <summary>
    /// Starts opening the sound device, decoding the atlases and drawing the disc, one after the other on one pool
    /// thread: together they take well under the window's creation, and on one thread they share one of the C
    /// library's allocation arenas (each thread that allocates gets its own, which keeps its spare memory) and do
    /// not compete with the window for the process's memory map. The engine is the one whose log the work writes to.
    /// </summary>
    public static void Start(Engine engine)
    {
        // Each job completes its own result; one that throws faults only its own, and the rest still run.
        var jobs = new List<(Action run, Action<Exception> fail)>();
        lock (_gate)
        {
            var audio = new TaskCompletionSource<bool>();
            _audioDevice = audio.Task;
            jobs.Add((() =>
            {
                Raylib.InitAudioDevice();
                audio.SetResult(Raylib.IsAudioDeviceReady());
            }, e => audio.TrySetException(e)));
            string folder = Assets.FullPath(AtlasFolder);
            if (Directory.Exists(folder))
            {
                foreach (string file in Directory.EnumerateFiles(folder, "*.png"))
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
            byte[] bytes = File.ReadAllBytes(path);
            ImageInfo? info = ImageInfo.FromStream(new MemoryStream(bytes, false));
            if (info is not { } i || !RaylibGraphics.WithinBounds(i.Width, i.Height)) return default;
            fixed (byte* data = bytes)
            fixed (byte* ext = ".png"u8)
            {
                return Raylib.LoadImageFromMemory((sbyte*)ext, data, bytes.Length);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            return default;
        }
    }
}
