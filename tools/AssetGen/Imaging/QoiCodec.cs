/*
 * Turns RGBA pixels into QOI bytes and back, one pixel at a time in row order. Encode and Decode
 * each keep the previous pixel, a run count and a 64-slot table of recent colours. None of that
 * state is stored in the file, so both sides must start it alike and update it so that a slot the
 * encoder refers to holds the same colour in the decoder. DecodeToBitmap wraps Decode and is what
 * the contact sheet uses to load atlas pages.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace TallyTrail.AssetGen.Imaging;

/// <summary>
/// Writes and reads QOI pictures (8-bit RGBA, straight alpha), the form of the atlas pages: raylib reads it natively
/// and decodes a 2048 × 2048 page in about a third of the time a PNG takes, which is most of the game's start-up
/// decode. No maintained .NET package writes QOI; the format is a page long and its encoder has one output for a
/// given picture, so the pages stay byte for byte reproducible. The reader serves the previews and the tests.
/// </summary>
public static class QoiCodec
{
    private const int _headerSize = 14;
    /// <summary>
    /// The first four tags fill only the top two bits and leave six for data. The last two are
    /// whole bytes taken from the top of the run range, which is why runs are capped at 62.
    /// </summary>
    private const byte _opIndex = 0x00, _opDiff = 0x40, _opLuma = 0x80, _opRun = 0xC0, _opRgb = 0xFE, _opRgba = 0xFF;
    private static readonly byte[] s_end = [0, 0, 0, 0, 0, 0, 0, 1];

    /// <summary>
    /// Slot of a colour in the recent-colour table. Opaque black gives 255 * 11 = 2805, and 2805 %
    /// 64 = 53. The formula is part of the format, so changing it makes existing files decode
    /// wrongly.
    /// </summary>
    private static int Hash(byte r, byte g, byte b, byte a) => ((r * 3) + (g * 5) + (b * 7) + (a * 11)) % 64;

    /// <summary>Encodes straight (non-premultiplied) RGBA pixels, 4 bytes per pixel, rows top to bottom.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // The exact length also guarantees at least one pixel and keeps the four reads per pixel
        // in the loop inside the buffer.
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("pixel buffer size does not match the image size", nameof(rgba));
        }
        // The capacity is only a first guess of one byte per pixel; the stream grows when the
        // picture compresses worse.
        using var output = new MemoryStream((rgba.Length / 4) + _headerSize + s_end.Length);
        Span<byte> header = stackalloc byte[_headerSize];
        "qoif"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header[8..], (uint)height);
        header[12] = 4;
        // Colour space byte: 0 means sRGB with linear alpha.
        header[13] = 0;
        output.Write(header);

        Span<uint> index = stackalloc uint[64];
        // The contents of stackalloc memory are not guaranteed, and the table must start at zero
        // because the decoder's does. A first pixel of 0,0,0,0 therefore already matches slot 0.
        index.Clear();
        // The format starts from opaque black, so a picture that opens with that colour begins
        // with a run.
        byte pr = 0, pg = 0, pb = 0, pa = 255;
        int run = 0;
        int last = rgba.Length - 4;
        for (int i = 0; i <= last; i += 4)
        {
            byte r = rgba[i], g = rgba[i + 1], b = rgba[i + 2], a = rgba[i + 3];
            if (r == pr && g == pg && b == pb && a == pa)
            {
                run++;
                // Length is stored minus one: 62 gives 0xC0 | 61 = 0xFD, while 63 would give 0xFE,
                // the RGB tag. The last pixel also flushes, since no later pixel would do it.
                if (run == 62 || i == last)
                {
                    output.WriteByte((byte)(_opRun | (run - 1)));
                    run = 0;
                }
                continue;
            }
            // The pending run must be written before this pixel's own bytes, or the decoder would
            // repeat the wrong colour.
            if (run > 0)
            {
                output.WriteByte((byte)(_opRun | (run - 1)));
                run = 0;
            }
            int h = Hash(r, g, b, a);
            uint packed = ((uint)r << 24) | ((uint)g << 16) | ((uint)b << 8) | a;
            if (index[h] == packed)
            {
                output.WriteByte((byte)(_opIndex | h));
            }
            else
            {
                index[h] = packed;
                if (a == pa)
                {
                    // The casts wrap modulo 256, so going from 255 to 2 counts as +3 and not -253.
                    // The decoder's byte addition wraps the same way: 255 + 3 = 2.
                    int vr = (sbyte)(r - pr), vg = (sbyte)(g - pg), vb = (sbyte)(b - pb);
                    int vgr = vr - vg, vgb = vb - vg;
                    if (vr is > -3 and < 2 && vg is > -3 and < 2 && vb is > -3 and < 2)
                    {
                        // Each difference from -2 to 1 is stored plus 2. Changes of 1, 0, -2 in
                        // red, green, blue give 0x40 | 0x30 | 0x08 = 0x78.
                        output.WriteByte((byte)(_opDiff | ((vr + 2) << 4) | ((vg + 2) << 2) | (vb + 2)));
                    }
                    else if (vgr is > -9 and < 8 && vg is > -33 and < 32 && vgb is > -9 and < 8)
                    {
                        // Green's change is stored plus 32, then red's and blue's changes relative
                        // to green's plus 8. Changes of 12, 10, 7 give 0xAA, then 2 + 8 and -3 + 8
                        // as 0xA5.
                        output.WriteByte((byte)(_opLuma | (vg + 32)));
                        output.WriteByte((byte)(((vgr + 8) << 4) | (vgb + 8)));
                    }
                    else
                    {
                        output.Write([_opRgb, r, g, b]);
                    }
                }
                else
                {
                    output.Write([_opRgba, r, g, b, a]);
                }
            }
            (pr, pg, pb, pa) = (r, g, b, a);
        }
        output.Write(s_end);
        return output.ToArray();
    }

    /// <summary>Decodes a QOI picture to straight RGBA, 4 bytes per pixel; throws <see cref="InvalidDataException"/> on a damaged file.</summary>
    public static (int width, int height, byte[] rgba) Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < _headerSize + s_end.Length || !file[..4].SequenceEqual("qoif"u8)) throw new InvalidDataException("not a QOI picture");
        int width = (int)BinaryPrimitives.ReadUInt32BigEndian(file[4..]), height = (int)BinaryPrimitives.ReadUInt32BigEndian(file[8..]);
        // A size above int.MaxValue turned negative in the cast and is refused here. The product
        // is taken as long so it can't overflow, and the cap keeps the buffer at 256 MiB or less,
        // within int range.
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024) throw new InvalidDataException("a QOI picture of an unusable size");
        var rgba = new byte[width * height * 4];
        Span<uint> index = stackalloc uint[64];
        index.Clear();
        byte r = 0, g = 0, b = 0, a = 255;
        int at = _headerSize, end = file.Length - s_end.Length, run = 0;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            if (run > 0)
            {
                run--;
            }
            else
            {
                // Only the tag's position is checked. The at most four bytes read after it still
                // lie within the file, because the eight-byte end marker follows.
                if (at >= end) throw new InvalidDataException("the QOI picture ends early");
                byte op = file[at++];
                // Both whole-byte tags must be tested before the switch, where their top two bits
                // would read as a run.
                if (op == _opRgb)
                {
                    (r, g, b) = (file[at], file[at + 1], file[at + 2]);
                    at += 3;
                }
                else if (op == _opRgba)
                {
                    (r, g, b, a) = (file[at], file[at + 1], file[at + 2], file[at + 3]);
                    at += 4;
                }
                else
                {
                    switch (op & 0xC0)
                    {
                        case _opIndex:
                            uint p = index[op & 0x3F];
                            (r, g, b, a) = ((byte)(p >> 24), (byte)(p >> 16), (byte)(p >> 8), (byte)p);
                            break;
                        case _opDiff:
                            r += (byte)(((op >> 4) & 3) - 2);
                            g += (byte)(((op >> 2) & 3) - 2);
                            b += (byte)((op & 3) - 2);
                            break;
                        case _opLuma:
                            int vg = (op & 0x3F) - 32;
                            byte second = file[at++];
                            // Undoes both offsets. For 0xAA 0xA5, vg is 10, red gains 10 - 8 + 10
                            // = 12 and blue 10 - 8 + 5 = 7.
                            r += (byte)(vg - 8 + ((second >> 4) & 0x0F));
                            g += (byte)vg;
                            b += (byte)(vg - 8 + (second & 0x0F));
                            break;
                        default:
                            // The stored value is the length minus one, which is just the number
                            // of repeats left after this pixel: 0xC4 stands for five pixels, this
                            // one and four more.
                            run = op & 0x3F;
                            break;
                    }
                }
                index[Hash(r, g, b, a)] = ((uint)r << 24) | ((uint)g << 16) | ((uint)b << 8) | a;
            }
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, a);
        }
        return (width, height, rgba);
    }

    /// <summary>Decodes a QOI picture into a Skia bitmap of straight RGBA (for the previews and the tests); the caller disposes it.</summary>
    public static SKBitmap DecodeToBitmap(ReadOnlySpan<byte> file)
    {
        (int width, int height, byte[] rgba) = Decode(file);
        var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // One copy is enough because rows of a 4-byte-per-pixel bitmap made this way have no
        // padding.
        Marshal.Copy(rgba, 0, bmp.GetPixels(), rgba.Length);
        return bmp;
    }
}
