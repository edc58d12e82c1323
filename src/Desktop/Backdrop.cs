using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace TallyTrail.Desktop;

/// <summary>
/// The picture's backdrop, kept from frame to frame. When a frame begins with the same clear and the same quad over
/// the whole picture as the frame before (the starfield behind the menu and the course), the two are drawn once
/// into a texture of the picture's size and copied into every frame after: a plain copy instead of a filtered,
/// blended full-window quad (about 4 ms of the software renderer's CPU a frame at 540x960). A backdrop that
/// changes from frame to frame is drawn as before and costs only the comparison.
/// </summary>
internal sealed unsafe class Backdrop : IDisposable
{
    // What a frame's backdrop was drawn from; compared field by field so the check allocates nothing.
    private struct Key
    {
        public uint texture;
        public Rectangle source, dest;
        public Vector2 origin;
        public RlColor tint, clear;
        public int width, height;

        public readonly bool Same(in Key o) =>
            texture == o.texture && Same(source, o.source) && Same(dest, o.dest) && origin == o.origin
            && Same(tint, o.tint) && Same(clear, o.clear) && width == o.width && height == o.height;

        private static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

        private static bool Same(RlColor a, RlColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
    }

    private Key _last;
    private bool _ready;
    private uint _target, _colour;
    private int _targetWidth, _targetHeight;

    /// <summary>
    /// Puts the frame's clear and its first quad into the picture from the kept copy, making the copy when the same
    /// pair was seen the frame before; false when the caller must clear and draw the quad itself (a new or changing
    /// backdrop, or no framebuffer to keep it in). The quad must cover the whole picture, unturned, with no clip.
    /// </summary>
    public bool Draw(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, RlColor tint, RlColor clear, int width, int height)
    {
        var key = new Key { texture = texture.Id, source = source, dest = dest, origin = origin, tint = tint, clear = clear, width = width, height = height };
        if (!key.Same(_last))
        {
            _last = key;
            _ready = false;
            return false;
        }
        if (!_ready)
        {
            if (!EnsureTarget(width, height)) return false;
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableFramebuffer(_target);
            Raylib.ClearBackground(clear);
            Raylib.DrawTexturePro(texture, source, dest, origin, 0f, tint);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableFramebuffer();
            _ready = true;
        }
        // Pixel for pixel and opaque: no filtering and no blending for the software renderer to do.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var copy = new Texture2D { Id = _colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.DrawTexturePro(copy, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        return true;
    }

    /// <summary>Drops the kept copy (a texture was unloaded, and its id may come back holding another picture).</summary>
    public void Forget()
    {
        _last = default;
        _ready = false;
    }

    // A framebuffer with a colour texture of the picture's size and nothing else: nothing is depth-tested.
    private bool EnsureTarget(int width, int height)
    {
        if (_target != 0 && width == _targetWidth && height == _targetHeight) return true;
        Release();
        uint framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0) return false;
        Rlgl.EnableFramebuffer(framebuffer);
        uint colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = colour != 0 && Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            if (colour != 0) Rlgl.UnloadTexture(colour);
            Rlgl.UnloadFramebuffer(framebuffer);
            return false;
        }
        Rlgl.TextureParameters(colour, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(colour, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        _target = framebuffer;
        _colour = colour;
        _targetWidth = width;
        _targetHeight = height;
        return true;
    }

    private void Release()
    {
        if (_colour != 0) Rlgl.UnloadTexture(_colour);
        if (_target != 0) Rlgl.UnloadFramebuffer(_target);
        _target = _colour = 0;
        _ready = false;
    }

    /// <summary>Frees the kept copy's framebuffer.</summary>
    public void Dispose() => Release();
}
