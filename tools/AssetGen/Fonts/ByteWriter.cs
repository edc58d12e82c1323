namespace TallyTrail.AssetGen.Fonts;

/// <summary>A growing big-endian byte buffer with the CFF number and operator encodings.</summary>
internal sealed class ByteWriter
{
    private readonly MemoryStream _s = new();

    public int Length => (int)_s.Length;

    public void U8(int v) => _s.WriteByte((byte)v);

    public void U16(int v)
    {
        U8(v >> 8);
        U8(v);
    }

    public void U32(uint v)
    {
        U16((int)(v >> 16));
        U16((int)(v & 0xFFFF));
    }

    public void Bytes(byte[] b) => _s.Write(b);

    /// <summary>A DICT integer in its shortest form.</summary>
    public void Int(int v)
    {
        if (v >= -107 && v <= 107) U8(v + 139);
        else if (v >= 108 && v <= 1131) { v -= 108; U8((v >> 8) + 247); U8(v & 0xFF); }
        else if (v >= -1131 && v <= -108) { v = -v - 108; U8((v >> 8) + 251); U8(v & 0xFF); }
        else if (v >= -32768 && v <= 32767) { U8(28); U16(v & 0xFFFF); }
        else Int5(v);
    }

    /// <summary>A DICT integer always five bytes long, for offsets worked out before their targets are placed.</summary>
    public void Int5(int v)
    {
        U8(29);
        U32(unchecked((uint)v));
    }

    /// <summary>A DICT operator, one byte or escaped (0x0Cxx).</summary>
    public void Op(int op)
    {
        if (op >= 0x0C00) { U8(12); U8(op & 0xFF); }
        else U8(op);
    }

    public byte[] ToArray() => _s.ToArray();
}
