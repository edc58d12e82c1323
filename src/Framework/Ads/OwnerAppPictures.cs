using System.Collections;
using System.Globalization;
using TallyTrail.Framework.Cloud;
using TallyTrail.Framework.Engine;
using TallyTrail.Platform;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.UI;

namespace TallyTrail.Framework.Ads;

/// <summary>
/// The pictures of the promoted apps: decoded ones in memory by app, their bytes in files of the cache folder,
/// fetched over HTTP when neither has them. Downloads, decodes and the picking's file reads run on background
/// threads; the routines here resume on the main thread.
/// </summary>
internal static class OwnerAppPictures
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly Dictionary<string, ITexture> _ramCaches = new(StringComparer.Ordinal);
        public readonly HashSet<string> _downloading = new(StringComparer.Ordinal);
        public readonly HashSet<string> _reportedPictures = new(StringComparer.Ordinal);
        public readonly List<OwnerApp> tmpOwnerApps = [];
        public Random _random = new();
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static Dictionary<string, ITexture> _ramCaches => S._ramCaches;
    private static HashSet<string> _downloading => S._downloading;
    private static HashSet<string> _reportedPictures => S._reportedPictures;
    private static List<OwnerApp> tmpOwnerApps => S.tmpOwnerApps;
    private static Random _random => S._random;

    /// <summary>What the picking found: an app, and its picture from memory or its file's bytes.</summary>
    public sealed class Found
    {
        /// <summary>The app found; null when no app has a picture.</summary>
        public OwnerApp? app;
        /// <summary>Its decoded picture, when there is one.</summary>
        public ITexture? picture;
        /// <summary>The bytes of its cache file, when it was found on disk (null when the file could not be read).</summary>
        public byte[]? bytes;
    }

    /// <summary>The number of pictures in memory.</summary>
    public static int count => _ramCaches.Count;

    /// <summary>Whether a picture of the app is held in memory.</summary>
    public static bool HasPicture(string appid) => _ramCaches.ContainsKey(appid);

    /// <summary>The cache file of a picture address (main thread).</summary>
    public static string GetAdFileTmpCachePath(string url) => AdPictureFiles.PathIn(AdPictureFiles.folder, url);

    /// <summary>
    /// The picture of an app, from memory, else its cache file, else the network; show, when given, gets it as
    /// soon as it is in memory. A cached file that is no picture is deleted; a failed download gives nothing.
    /// </summary>
    public static IEnumerator LoadPicture(OwnerApp pick, Action<OwnerApp, ITexture>? show)
    {
        if (_ramCaches.TryGetValue(pick.appid, out ITexture? cached))
        {
            if (LG.Debug) LG.i("只接从_ramCaches 中取的");
            show?.Invoke(pick, cached);
            yield break;
        }

        string path = GetAdFileTmpCachePath(pick.url);
        if (LG.Debug) LG.i("cachePath:" + path);
        int maxBytes = AdPictureFiles.maxPictureBytes;
        if (File.Exists(path))
        {
            if (LG.Debug) LG.i("本地存在 " + pick.appid + "," + path);
            byte[]? local = AdPictureFiles.Read(path, maxBytes);
            if (LG.Debug) LG.i("本地 arrs :" + (local?.Length ?? 0).ToString(CultureInfo.InvariantCulture));
            AdPictureJob? job = local == null ? null : AdPictureJob.Start(local);
            if (job != null) yield return job;
            ITexture? tex = job?.texture;
            if (tex == null)
            {
                // A cached file that is no picture is dropped, so the next show fetches it anew.
                DroppedPicture(pick, job?.problem ?? "cannot be read");
                AdPictureFiles.Delete(path);
                yield break;
            }
            tex = Keep(pick, tex);
            show?.Invoke(pick, tex);
            yield break;
        }

        if (LG.Debug) LG.i("开始异步从网络读取:" + pick.url);
        yield return FetchAndKeep(pick, path, show);
    }

    /// <summary>
    /// The picking task: apps drawn at random from a copy of the list until one has a picture in memory or a
    /// cache file, whose bytes are then read, all on a background thread.
    /// </summary>
    public static IEnumerator FindCached(IReadOnlyList<OwnerApp> apps, Found found)
    {
        // What the task may look at is copied here, on the main thread: the list, the apps with a picture in
        // memory and the cache folder. The task then touches nothing the main thread writes.
        tmpOwnerApps.Clear();
        tmpOwnerApps.AddRange(apps);
        var inMemory = new HashSet<string>(_ramCaches.Keys, StringComparer.Ordinal);
        string folder = AdPictureFiles.folder;
        int maxBytes = AdPictureFiles.maxPictureBytes;
        List<OwnerApp> scratch = tmpOwnerApps;
        Random random = _random;
        bool fromMemory = false;
        yield return new WaitForThreadedTask(() => fromMemory = DrawUntilFound(scratch, random, inMemory, folder, maxBytes, found));
        if (found.app != null && fromMemory) found.picture = _ramCaches.GetValueOrDefault(found.app.appid);
    }

    // Background thread: draws apps out of scratch until one has its picture in memory (true) or a cache file,
    // whose bytes it reads (false); found.app stays null when none has either.
    private static bool DrawUntilFound(List<OwnerApp> scratch, Random random, HashSet<string> inMemory, string folder, int maxBytes, Found found)
    {
        while (scratch.Count > 0)
        {
            int i = random.Next(scratch.Count);
            OwnerApp e = scratch[i];
            scratch.RemoveAt(i);
            if (inMemory.Contains(e.appid))
            {
                found.app = e;
                return true;
            }
            string path = AdPictureFiles.PathIn(folder, e.url);
            if (File.Exists(path))
            {
                found.app = e;
                if (LG.Debug) LG.i("本地存在开始读取 appid:" + e.appid);
                found.bytes = AdPictureFiles.Read(path, maxBytes);
                return false;
            }
        }
        return false;
    }

    /// <summary>Decodes the bytes the picking read into memory; a file that is no picture is deleted.</summary>
    public static IEnumerator DecodeFound(Found found)
    {
        OwnerApp app = found.app!;
        var job = AdPictureJob.Start(found.bytes!);
        yield return job;
        if (job.texture is { } decoded)
        {
            found.picture = Keep(app, decoded);
        }
        else
        {
            DroppedPicture(app, job.problem ?? "");
            AdPictureFiles.Delete(GetAdFileTmpCachePath(app.url));
        }
    }

    /// <summary>Starts the prefetch of the first app in list order with a picture neither in memory nor on disk; one at most.</summary>
    public static void PrefetchFirstMissing(IReadOnlyList<OwnerApp> apps)
    {
        string folder = AdPictureFiles.folder;
        for (int i = 0; i < apps.Count; i++)
        {
            OwnerApp app = apps[i];
            if (_ramCaches.ContainsKey(app.appid)) continue;
            string path = AdPictureFiles.PathIn(folder, app.url);
            if (File.Exists(path)) continue;
            if (_downloading.Add(path)) Timers.inst.StartCoroutine(DownloadNetAsset(app, path));
            break;
        }
    }

    private static IEnumerator DownloadNetAsset(OwnerApp app, string path)
    {
        try
        {
            if (LG.Debug) LG.i("DownloadNetAsset 开始异步从网络读取:" + app.url);
            yield return FetchAndKeep(app, path, null);
        }
        finally
        {
            _downloading.Remove(path);
        }
    }

    // The download, then the decode; a picture is kept in memory, shown if asked and saved as it came.
    private static IEnumerator FetchAndKeep(OwnerApp app, string path, Action<OwnerApp, ITexture>? show)
    {
        byte[]? bytes = null;
        string url = app.url;
        TimeSpan timeout = AdPictureDownload.timeout;
        int maxBytes = AdPictureFiles.maxPictureBytes;
        yield return new WaitForThreadedTask(() => bytes = AdPictureDownload.Fetch(url, timeout, maxBytes));
        if (bytes != null && LG.Debug) LG.i("网络 arrs :" + bytes.Length.ToString(CultureInfo.InvariantCulture));
        if (bytes == null || bytes.Length == 0) yield break;
        if (LG.Debug) LG.i("从网络读取成功.." + app.url);
        var decode = AdPictureJob.Start(bytes);
        yield return decode;
        ITexture? tex = decode.texture;
        if (tex == null)
        {
            DroppedPicture(app, decode.problem ?? "");
            yield break;
        }
        tex = Keep(app, tex);
        show?.Invoke(app, tex);
        try
        {
            AdPictureFiles.Save(path, bytes);
            if (LG.Debug) LG.i("保存到本地." + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (LG.Debug) LG.w("读取网络Ad图像出错..." + e.Message);
        }
    }

    // Two shows of one app can decode its picture side by side: the first kept stays (the dialog may be drawing
    // it) and the second is freed, so replacing an entry never strands a texture.
    private static ITexture Keep(OwnerApp app, ITexture texture)
    {
        if (_ramCaches.TryGetValue(app.appid, out ITexture? kept) && !ReferenceEquals(kept, texture))
        {
            Platform.Engine.current.graphics.UnloadTexture(texture);
            return kept;
        }
        _ramCaches[app.appid] = texture;
        return texture;
    }

    // Each bad picture is said once per process, whatever the number of shows that meet it.
    private static void DroppedPicture(OwnerApp app, string problem)
    {
        if (!_reportedPictures.Add(app.url)) return;
        PlatformLog.Warning("AdOwnerApp: dropped the picture of app " + SafeText(app.appid) + ": it " + problem);
    }

    // Remote text reaches the log only as letters, digits and a few marks, and short.
    private static string SafeText(string s)
    {
        Span<char> buf = stackalloc char[Math.Min(s.Length, 64)];
        for (int i = 0; i < buf.Length; i++) buf[i] = char.IsAsciiLetterOrDigit(s[i]) || s[i] is '.' or '_' or '-' ? s[i] : '?';
        return new string(buf);
    }
}
