using Raylib_cs;
using TallyTrail.Platform;

namespace TallyTrail.Desktop;

/// <summary>
/// Makes the smaller copies (mipmaps) of a font's glyph page on the thread pool and hands them to the main thread,
/// which swaps them in. A font is drawn at once from its full-size page, which serves every text drawn at half its
/// size or more (all of the screens' texts); only text drawn smaller (an ad card, a toast in a small window) needs
/// the copies, so they are made when such text is first drawn, and their 2 to 4 ms of work a page stay off that frame.
/// </summary>
internal sealed unsafe class FontMipmapJob : IThreadPoolWorkItem, IMainThreadWork
{
    private readonly RaylibFont _font;
    private readonly int _slot;
    private readonly MainThreadQueue _queue;
    private Image _page;

    private FontMipmapJob(RaylibFont font, int slot, Image page, MainThreadQueue queue)
    {
        _font = font;
        _slot = slot;
        _page = page;
        _queue = queue;
    }

    /// <summary>Starts making the mipmaps of a page the font owns; the job takes the page's pixels and frees them.</summary>
    public static void Start(RaylibFont font, int slot, Image page, MainThreadQueue queue) =>
        ThreadPool.UnsafeQueueUserWorkItem(new FontMipmapJob(font, slot, page, queue), preferLocal: false);

    void IThreadPoolWorkItem.Execute()
    {
        Image page = _page;
        Raylib.ImageMipmaps(&page);
        _page = page;
        // The queue's lock publishes the pixels to the main thread with the item; a queue that is full or closed
        // (its engine ended) leaves the font as it is, still drawn from its full-size page.
        if (!_queue.TryPost(this)) Raylib.UnloadImage(page);
    }

    void IMainThreadWork.RunOnMainThread() => _font.AdoptMipmaps(_slot, _page);
}
