using Raylib_cs;
using Xunit;

namespace TallyTrail.Desktop.Tests;

/// <summary>Which outlined texts get a kept picture: only a look asked for the same way in every frame for a while.</summary>
public sealed class OutlinedTextCacheTests
{
    private static OutlinedTextCache.Look Look(string text, int start = 0, int length = -1, byte alpha = 255, float size = 30f, float outline = 2f) => new()
    {
        font = null!,
        text = text,
        start = start,
        length = length < 0 ? text.Length - start : length,
        size = size,
        spacing = 0f,
        outline = outline,
        color = new Color((byte)255, (byte)255, (byte)255, alpha),
        outlineColor = new Color((byte)20, (byte)20, (byte)60, (byte)255),
    };

    // The last frame's look, against "SETTINGS" at alpha 255, size 30, outline 2 in every frame before.
    [Theory]
    [InlineData("the same text again", "SETTINGS", 0, 8, 255, 30f, 2f, true)]
    [InlineData("the same characters inside a longer text", "[SETTINGS]", 1, 8, 255, 30f, 2f, true)]
    [InlineData("a text that changed", "SETTINGZ", 0, 8, 255, 30f, 2f, false)]
    [InlineData("a text one character shorter", "SETTINGS", 0, 7, 255, 30f, 2f, false)]
    [InlineData("a fading text", "SETTINGS", 0, 8, 200, 30f, 2f, false)]
    [InlineData("another size", "SETTINGS", 0, 8, 255, 31f, 2f, false)]
    [InlineData("another outline", "SETTINGS", 0, 8, 255, 30f, 3f, false)]
    public void A_look_is_kept_only_when_every_frame_before_asked_for_it_the_same_way(string why, string text, int start, int length, byte alpha, float size, float outline, bool kept)
    {
        using var cache = new OutlinedTextCache();
        for (int i = 1; i < OutlinedTextCache.framesBeforeKeeping; i++)
        {
            Assert.Null(cache.Find(Look("SETTINGS"), out bool early));
            Assert.False(early);
            cache.EndFrame();
        }
        // A string of its own, so the look is compared by its characters, not by the string it came in.
        Assert.Null(cache.Find(Look(new string(text.AsSpan()), start, length, alpha, size, outline), out bool keep));
        Assert.True(keep == kept, why);
    }

    [Fact]
    public void A_look_skipped_for_a_frame_starts_over()
    {
        using var cache = new OutlinedTextCache();
        bool keep = false;
        for (int i = 1; i < OutlinedTextCache.framesBeforeKeeping; i++)
        {
            cache.Find(Look("BEST"), out keep);
            cache.EndFrame();
        }
        Assert.False(keep);
        // A frame without it, as a score that changed and changed back: the count starts again.
        cache.EndFrame();
        for (int i = 1; i < OutlinedTextCache.framesBeforeKeeping; i++)
        {
            cache.Find(Look("BEST"), out keep);
            Assert.False(keep);
            cache.EndFrame();
        }
        cache.Find(Look("BEST"), out keep);
        Assert.True(keep);
        Assert.Equal(0, cache.count);
    }
}
