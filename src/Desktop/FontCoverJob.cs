using TallyTrail.Platform;

namespace TallyTrail.Desktop;

/// <summary>
/// Rasterises, on the thread pool, the characters of a text a font was not loaded with (a player's name in any
/// script): each font file in the font's order of fallbacks takes those of them its cmap has, in one page, and the
/// pages go to the main thread, which uploads them. What no file has is reported as absent. Only the file's table
/// directory and cmap are read to choose, and a chosen file is read whole only for as long as its glyphs are drawn.
/// </summary>
internal sealed class FontCoverJob : IThreadPoolWorkItem, IMainThreadWork
{
    private readonly RaylibFont _font;
    private readonly int[] _wanted;
    private readonly string[] _paths;
    private readonly int _baseSize;
    private readonly MainThreadQueue _queue;
    private readonly List<RaylibFont.RasterPage> _pages = [];

    private FontCoverJob(RaylibFont font, int[] wanted, string[] paths, int baseSize, MainThreadQueue queue)
    {
        _font = font;
        _wanted = wanted;
        _paths = paths;
        _baseSize = baseSize;
        _queue = queue;
    }

    /// <summary>Starts rasterising the code points from the first of the files that has each; the font adopts the pages on the main thread.</summary>
    public static void Start(RaylibFont font, int[] wanted, string[] paths, int baseSize, MainThreadQueue queue) =>
        ThreadPool.UnsafeQueueUserWorkItem(new FontCoverJob(font, wanted, paths, baseSize, queue), preferLocal: false);

    /// <summary>
    /// Which file draws which of the code points: each goes to the first file whose cmap has it, in the order given;
    /// the rest are returned as absent. Files that draw none are left out.
    /// </summary>
    public static List<(string path, int[] codepoints)> Assign(int[] wanted, string[] paths, out List<int> absent)
    {
        var result = new List<(string, int[])>();
        var left = new List<int>(wanted);
        foreach (string path in paths)
        {
            if (left.Count == 0) break;
            TrueTypeCmap cmap = RaylibFont.CmapOf(path);
            var covered = new List<int>();
            var still = new List<int>();
            foreach (int c in left) (cmap.Contains(c) ? covered : still).Add(c);
            if (covered.Count == 0) continue;
            result.Add((path, [.. covered]));
            left = still;
        }
        absent = left;
        return result;
    }

    void IThreadPoolWorkItem.Execute()
    {
        foreach ((string path, int[] codepoints) in Assign(_wanted, _paths, out _))
        {
            if (RaylibFont.RasterisePage(path, _baseSize, codepoints, out RaylibFont.RasterPage page)) _pages.Add(page);
        }
        // The queue's lock publishes the pages to the main thread with the item; a queue that is full or closed
        // (its engine ended) frees them here, and the characters stay undrawn.
        if (_queue.TryPost(this)) return;
        foreach (RaylibFont.RasterPage page in _pages) page.Free();
    }

    void IMainThreadWork.RunOnMainThread() => _font.Adopt(_wanted, _pages);
}
