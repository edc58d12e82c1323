using System.Buffers.Binary;
using System.Text;

namespace TallyTrail.Game.Replay;

/// <summary>
/// A growing byte buffer for a recording: little-endian numbers, variable-length unsigned integers and UTF-8
/// strings. It starts large enough for a long run, so a steady frame's writes do not allocate.
/// </summary>
public sealed class ReplayWriter
{
    private byte[] _buffer;
    private int _length;

    /// <summary>Makes a buffer of the given starting capacity in bytes.</summary>
    public ReplayWriter(int capacity = 4096) => _buffer = new byte[Math.Max(16, capacity)];

    /// <summary>Bytes written.</summary>
    public int length => _length;

    /// <summary>Bytes the buffer holds before it has to grow.</summary>
    public int capacity => _buffer.Length;

    /// <summary>The bytes written so far (valid until the next write).</summary>
    public ReadOnlySpan<byte> written => _buffer.AsSpan(0, _length);

    /// <summary>Forgets what was written and keeps the buffer.</summary>
    public void Clear() => _length = 0;

    /// <summary>Forgets what was written and, when the buffer has grown past capacity bytes, lets it go for one of that size.</summary>
    public void Release(int capacity)
    {
        _length = 0;
        if (_buffer.Length > capacity) _buffer = new byte[Math.Max(16, capacity)];
    }

    /// <summary>Cuts what was written back to a length written earlier.</summary>
    public void Truncate(int length) => _length = Math.Clamp(length, 0, _length);

    private Span<byte> Take(int n)
    {
        if (_length + n > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + n));
        Span<byte> s = _buffer.AsSpan(_length, n);
        _length += n;
        return s;
    }

    /// <summary>One byte.</summary>
    public void Byte(byte b) => Take(1)[0] = b;

    /// <summary>A 32-bit integer, 4 bytes.</summary>
    public void Int32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);

    /// <summary>A 32-bit unsigned integer, 4 bytes.</summary>
    public void UInt32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);

    /// <summary>A 64-bit unsigned integer, 8 bytes.</summary>
    public void UInt64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v);

    /// <summary>A float, bit for bit, 4 bytes.</summary>
    public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);

    /// <summary>An unsigned integer in 7-bit groups, 1 to 10 bytes.</summary>
    public void VarUInt(ulong v)
    {
        while (v >= 0x80)
        {
            Byte((byte)(v | 0x80));
            v >>= 7;
        }
        Byte((byte)v);
    }

    /// <summary>A signed integer, zig-zag coded in 7-bit groups.</summary>
    public void VarInt(long v) => VarUInt((ulong)((v << 1) ^ (v >> 63)));

    /// <summary>A string: its UTF-8 length, then its bytes.</summary>
    public void String(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        VarUInt((ulong)n);
        Encoding.UTF8.GetBytes(s, Take(n));
    }

    /// <summary>Raw bytes.</summary>
    public void Bytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));
}

/// <summary>
/// Reads what a <see cref="ReplayWriter"/> wrote. Every read checks the bytes left, and any shortfall or
/// impossible value throws <see cref="ReplayFileException"/>, so a damaged recording never reads past its end.
/// </summary>
public sealed class ReplayReader(byte[] data, int start, int length)
{
    private readonly byte[] _data = data;
    private readonly int _end = start + length;
    private int _pos = start;

    /// <summary>Reads a whole array.</summary>
    public ReplayReader(byte[] data) : this(data, 0, data.Length) { }

    /// <summary>Bytes not read yet.</summary>
    public int remaining => _end - _pos;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > _end - _pos) throw new ReplayFileException("it ends too early (it is cut short or damaged)");
        var s = new ReadOnlySpan<byte>(_data, _pos, n);
        _pos += n;
        return s;
    }

    /// <summary>One byte.</summary>
    public byte Byte() => Take(1)[0];

    /// <summary>A 32-bit integer.</summary>
    public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    /// <summary>A 32-bit unsigned integer.</summary>
    public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    /// <summary>A 64-bit unsigned integer.</summary>
    public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    /// <summary>A float, bit for bit.</summary>
    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    /// <summary>An unsigned integer in 7-bit groups.</summary>
    public ulong VarUInt()
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw new ReplayFileException("it holds a number that is too long (it is damaged)");
    }

    /// <summary>A zig-zag signed integer.</summary>
    public long VarInt()
    {
        ulong u = VarUInt();
        return (long)(u >> 1) ^ -(long)(u & 1);
    }

    /// <summary>A count of items that must each take at least minBytes, so a damaged count cannot ask for more than the data holds.</summary>
    public int Count(int minBytes = 1)
    {
        ulong n = VarUInt();
        if (n > (ulong)Math.Max(0, remaining / Math.Max(1, minBytes))) throw new ReplayFileException("it counts more items than it holds (it is damaged)");
        return (int)n;
    }

    /// <summary>A string.</summary>
    public string String()
    {
        int n = Count();
        return Encoding.UTF8.GetString(Take(n));
    }

    /// <summary>A run of raw bytes.</summary>
    public ReadOnlySpan<byte> Bytes(int n) => Take(n);

    /// <summary>The position in the array, for a reader of a part.</summary>
    public int position => _pos;

    /// <summary>Skips bytes.</summary>
    public void Skip(int n) => Take(n);

    /// <summary>The array being read.</summary>
    public byte[] data => _data;
}
