/*
 * Computes MD5 and SHA-256 digests and compares byte runs. Both digests work alike: whole 64-byte
 * blocks are folded into a small state of 32-bit words, then PadTail builds the last one or two
 * blocks and the state is written out as bytes. MD5 takes its whole input in one call, while
 * SHA-256 runs through Sha256State, which accepts input in pieces through Append and ends with
 * Finish; the static Sha256 methods are one Append and one Finish. Sha256State is a mutable
 * struct, so a copy carries on as a separate digest.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace TallyTrail.Platform;

/// <summary>
/// MD5 and SHA-256 in managed code. The game only digests a few short strings and its recorded runs; the
/// runtime's own digests go through the system's crypto library, which costs about 6 MB of resident memory
/// for that. Both are checked against the runtime's in the tests.
/// </summary>
public static class Digests
{
    public const int md5Bytes = 16;
    public const int sha256Bytes = 32;

    /// <summary>
    /// One constant per MD5 step, computed once and only read afterwards.
    /// </summary>
    private static readonly uint[] Md5K = MakeMd5Table();

    /// <summary>
    /// Left-rotation counts, indexed by step: each row serves 16 consecutive steps.
    /// </summary>
    private static ReadOnlySpan<byte> Md5Shifts =>
    [
        7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22,
        5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20,
        4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23,
        6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21,
    ];

    // The integer parts of 2^32 * |sin(i + 1)|; a double holds them exactly enough for all 64.
    private static uint[] MakeMd5Table()
    {
        var k = new uint[64];
        // The sine takes radians, and its absolute value stays below 1, so the product fits 32
        // bits. For i = 0 the result is 0xd76aa478.
        for (int i = 0; i < 64; i++) k[i] = (uint)(long)Math.Floor(Math.Abs(Math.Sin(i + 1)) * 4294967296.0);
        return k;
    }

    /// <summary>MD5 of data, written into hash (16 bytes).</summary>
    public static void Md5(ReadOnlySpan<byte> data, Span<byte> hash)
    {
        if (hash.Length < md5Bytes) throw new ArgumentException("an MD5 digest needs 16 bytes", nameof(hash));
        Span<uint> state = [0x67452301u, 0xefcdab89u, 0x98badcfeu, 0x10325476u];
        // Rounds down to whole blocks: 150 bytes give 128, leaving 22 for the padded tail.
        int whole = data.Length / 64 * 64;
        for (int at = 0; at < whole; at += 64) Md5Block(state, data.Slice(at, 64));
        Span<byte> tail = stackalloc byte[128];
        int length = PadTail(data[whole..], tail);
        // MD5 stores the bit length low byte first, where SHA-256 stores it high byte first, so
        // PadTail leaves this field to its callers.
        BinaryPrimitives.WriteUInt64LittleEndian(tail.Slice(length - 8), (ulong)data.Length * 8);
        for (int at = 0; at < length; at += 64) Md5Block(state, tail.Slice(at, 64));
        for (int i = 0; i < 4; i++) BinaryPrimitives.WriteUInt32LittleEndian(hash.Slice(i * 4), state[i]);
    }

    /// <summary>MD5 of data as a new 16-byte array.</summary>
    public static byte[] Md5(ReadOnlySpan<byte> data)
    {
        byte[] hash = new byte[md5Bytes];
        Md5(data, hash);
        return hash;
    }

    // Copies the last partial block, the 0x80 marker and room for the bit length; returns the padded length (64 or 128).
    internal static int PadTail(ReadOnlySpan<byte> rest, Span<byte> tail)
    {
        // Clearing comes first because the gap between the marker and the length must be zeros.
        // The rest must be shorter than 64 bytes and the tail 128 bytes long.
        tail.Clear();
        rest.CopyTo(tail);
        tail[rest.Length] = 0x80;
        // The marker takes 1 byte and the length 8. A rest of 55 bytes fills exactly 64; with 56
        // the length no longer fits, so a second block is needed.
        return rest.Length < 56 ? 64 : 128;
    }

    private static void Md5Block(Span<uint> state, ReadOnlySpan<byte> block)
    {
        Span<uint> m = stackalloc uint[16];
        for (int i = 0; i < 16; i++) m[i] = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(i * 4));
        uint a = state[0], b = state[1], c = state[2], d = state[3];
        ReadOnlySpan<byte> shifts = Md5Shifts;
        for (int i = 0; i < 64; i++)
        {
            uint f;
            int g;
            // Every 16 steps the mixing function and the order of reading the words change. The
            // mask keeps g within 0..15: step 17 gives 5 * 17 + 1 = 86, and 86 & 15 = 6.
            switch (i >> 4)
            {
                case 0: f = (b & c) | (~b & d); g = i; break;
                case 1: f = (d & b) | (~d & c); g = (5 * i + 1) & 15; break;
                case 2: f = b ^ c ^ d; g = (3 * i + 5) & 15; break;
                default: f = c ^ (b | ~d); g = (7 * i) & 15; break;
            }
            // The sum is taken before a is overwritten below. Additions here rely on uint wrapping
            // modulo 2^32, so a checked context would break them.
            f += a + Md5K[i] + m[g];
            a = d;
            d = c;
            c = b;
            // At this point b still holds its old value, which c has just received too.
            b += BitOperations.RotateLeft(f, shifts[i]);
        }
        state[0] += a;
        state[1] += b;
        state[2] += c;
        state[3] += d;
    }

    /// <summary>SHA-256 of data, written into hash (32 bytes).</summary>
    public static void Sha256(ReadOnlySpan<byte> data, Span<byte> hash)
    {
        var h = new Sha256State();
        h.Append(data);
        h.Finish(hash);
    }

    /// <summary>SHA-256 of data as a new 32-byte array.</summary>
    public static byte[] Sha256(ReadOnlySpan<byte> data)
    {
        byte[] hash = new byte[sha256Bytes];
        Sha256(data, hash);
        return hash;
    }

    /// <summary>Whether two byte runs are equal, taking the same time wherever they first differ.</summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.NoOptimization)]
    public static bool FixedTimeEquals(ReadOnlySpan<byte> left, ReadOnlySpan<byte> right)
    {
        // A length mismatch returns at once, so only the contents are compared in constant time.
        if (left.Length != right.Length) return false;
        int difference = 0;
        // Differences are gathered with OR instead of leaving the loop early; an early exit would
        // make the time depend on the first mismatch.
        for (int i = 0; i < left.Length; i++) difference |= left[i] ^ right[i];
        return difference == 0;
    }
}

/// <summary>A SHA-256 digest fed in pieces. Its buffers are inline, so it allocates nothing.</summary>
public struct Sha256State
{
    private static readonly uint[] K =
    [
        0x428a2f98, 0x71374491, 0xb5c0fbcf, 0xe9b5dba5, 0x3956c25b, 0x59f111f1, 0x923f82a4, 0xab1c5ed5,
        0xd807aa98, 0x12835b01, 0x243185be, 0x550c7dc3, 0x72be5d74, 0x80deb1fe, 0x9bdc06a7, 0xc19bf174,
        0xe49b69c1, 0xefbe4786, 0x0fc19dc6, 0x240ca1cc, 0x2de92c6f, 0x4a7484aa, 0x5cb0a9dc, 0x76f988da,
        0x983e5152, 0xa831c66d, 0xb00327c8, 0xbf597fc7, 0xc6e00bf3, 0xd5a79147, 0x06ca6351, 0x14292967,
        0x27b70a85, 0x2e1b2138, 0x4d2c6dfc, 0x53380d13, 0x650a7354, 0x766a0abb, 0x81c2c92e, 0x92722c85,
        0xa2bfe8a1, 0xa81a664b, 0xc24b8b70, 0xc76c51a3, 0xd192e819, 0xd6990624, 0xf40e3585, 0x106aa070,
        0x19a4c116, 0x1e376c08, 0x2748774c, 0x34b0bcb5, 0x391c0cb3, 0x4ed8aa4a, 0x5b9cca4f, 0x682e6ff3,
        0x748f82ee, 0x78a5636f, 0x84c87814, 0x8cc70208, 0x90befffa, 0xa4506ceb, 0xbef9a3f7, 0xc67178f2,
    ];

    [InlineArray(8)]
    private struct Words
    {
        private uint _first;
    }

    [InlineArray(64)]
    private struct Block
    {
        private byte _first;
    }

    private Words _h;
    /// <summary>
    /// Input not yet compressed; only the first _pendingLength bytes count, and between calls that
    /// is 0 to 63.
    /// </summary>
    private Block _pending;
    private int _pendingLength;
    /// <summary>
    /// Total fed in bytes; Finish turns it into bits.
    /// </summary>
    private ulong _length;
    /// <summary>
    /// False in a default struct, so the first Append or Finish sets the starting words.
    /// </summary>
    private bool _started;

    private void Start()
    {
        _h[0] = 0x6a09e667; _h[1] = 0xbb67ae85; _h[2] = 0x3c6ef372; _h[3] = 0xa54ff53a;
        _h[4] = 0x510e527f; _h[5] = 0x9b05688c; _h[6] = 0x1f83d9ab; _h[7] = 0x5be0cd19;
        _pendingLength = 0;
        _length = 0;
        _started = true;
    }

    /// <summary>Feeds the next bytes.</summary>
    public void Append(ReadOnlySpan<byte> data)
    {
        if (!_started) Start();
        _length += (ulong)data.Length;
        Span<byte> pending = _pending;
        if (_pendingLength > 0)
        {
            // Tops up the partial block first. With 60 bytes pending and 10 arriving, 4 complete
            // the block and 6 are left to become the new pending bytes.
            int take = Math.Min(64 - _pendingLength, data.Length);
            data[..take].CopyTo(pending.Slice(_pendingLength));
            _pendingLength += take;
            data = data[take..];
            // Still short of a block, so all data has been taken; going on would reset
            // _pendingLength to 0 and lose the pending bytes.
            if (_pendingLength < 64) return;
            Compress(pending);
            _pendingLength = 0;
        }
        while (data.Length >= 64)
        {
            Compress(data[..64]);
            data = data[64..];
        }
        data.CopyTo(pending);
        _pendingLength = data.Length;
    }

    /// <summary>Writes the digest of everything fed (32 bytes) and starts over.</summary>
    public void Finish(Span<byte> hash)
    {
        // Checked before anything changes, so a failed call leaves the digest intact.
        if (hash.Length < Digests.sha256Bytes) throw new ArgumentException("a SHA-256 digest needs 32 bytes", nameof(hash));
        if (!_started) Start();
        ulong bits = _length * 8;
        Span<byte> tail = stackalloc byte[128];
        int length = Digests.PadTail(((ReadOnlySpan<byte>)_pending)[.._pendingLength], tail);
        BinaryPrimitives.WriteUInt64BigEndian(tail.Slice(length - 8), bits);
        for (int at = 0; at < length; at += 64) Compress(tail.Slice(at, 64));
        for (int i = 0; i < 8; i++) BinaryPrimitives.WriteUInt32BigEndian(hash.Slice(i * 4), _h[i]);
        // The next Append or Finish begins a fresh digest.
        _started = false;
    }

    private void Compress(ReadOnlySpan<byte> block)
    {
        Span<uint> w = stackalloc uint[64];
        for (int i = 0; i < 16; i++) w[i] = BinaryPrimitives.ReadUInt32BigEndian(block.Slice(i * 4));
        // Stretches the 16 block words to 64, each from four earlier ones: w[16] uses w[0], w[1],
        // w[9] and w[14].
        for (int i = 16; i < 64; i++)
        {
            uint s0 = BitOperations.RotateRight(w[i - 15], 7) ^ BitOperations.RotateRight(w[i - 15], 18) ^ (w[i - 15] >> 3);
            uint s1 = BitOperations.RotateRight(w[i - 2], 17) ^ BitOperations.RotateRight(w[i - 2], 19) ^ (w[i - 2] >> 10);
            w[i] = w[i - 16] + s0 + w[i - 7] + s1;
        }
        uint a = _h[0], b = _h[1], c = _h[2], d = _h[3], e = _h[4], f = _h[5], g = _h[6], h = _h[7];
        for (int i = 0; i < 64; i++)
        {
            uint S1 = BitOperations.RotateRight(e, 6) ^ BitOperations.RotateRight(e, 11) ^ BitOperations.RotateRight(e, 25);
            uint ch = (e & f) ^ (~e & g);
            uint t1 = h + S1 + ch + K[i] + w[i];
            uint S0 = BitOperations.RotateRight(a, 2) ^ BitOperations.RotateRight(a, 13) ^ BitOperations.RotateRight(a, 22);
            uint maj = (a & b) ^ (a & c) ^ (b & c);
            uint t2 = S0 + maj;
            // The shift runs from h down to a so that each value is copied before it is replaced;
            // t1 and t2 were taken from the old values.
            h = g;
            g = f;
            f = e;
            e = d + t1;
            d = c;
            c = b;
            b = a;
            a = t1 + t2;
        }
        // The result is added to the previous state, not stored over it, which chains each block
        // to those before it.
        _h[0] += a; _h[1] += b; _h[2] += c; _h[3] += d;
        _h[4] += e; _h[5] += f; _h[6] += g; _h[7] += h;
    }
}
