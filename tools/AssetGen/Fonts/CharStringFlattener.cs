/*
 * Walks the charstring in Run, which recurses into subroutines while a single output list and
 * operand stack are shared by all depths, so operands pushed by a caller still count inside the
 * callee. Each operand is copied out as it is read and its start offset is kept, which lets a
 * later call take its own number back out. Other operators go through Emit, which empties the
 * stack. Flatten resets nothing, so each charstring needs a fresh instance.
 */
namespace TallyTrail.AssetGen.Fonts;

/// <summary>
/// Rewrites a Type 2 charstring without subroutine calls: each callsubr or callgsubr, with the operand that
/// named the subroutine, is replaced by the subroutine's body up to its return. Stem hints are counted as the
/// charstring runs, since a hintmask's length in bytes depends on them.
/// </summary>
internal sealed class CharStringFlattener(List<byte[]> globalSubrs, List<byte[]> localSubrs)
{
    private const int MaxDepth = 10;
    private readonly List<byte> _out = [];
    private readonly List<int> _operandStarts = [];
    private readonly List<int> _operands = [];
    private int _stems;
    /// <summary>
    /// Set by endchar so that the loops of all callers stop too, even when endchar sits inside a
    /// subroutine.
    /// </summary>
    private bool _done;

    public byte[] Flatten(byte[] charString)
    {
        Run(charString, 0);
        return [.. _out];
    }

    /// <summary>
    /// Subroutine numbers are stored minus this offset: with fewer than 1240 subroutines, byte 32
    /// decodes to -107 and so names index 0.
    /// </summary>
    private static int Bias(int count) => count < 1240 ? 107 : count < 33900 ? 1131 : 32768;

    private void Run(byte[] cs, int depth)
    {
        if (depth > MaxDepth) throw new InvalidDataException("subroutines nest too deeply");
        int i = 0;
        while (i < cs.Length && !_done)
        {
            int b = cs[i];
            if (b >= 32 || b == 28)
            {
                int start = _out.Count, len;
                int value;
                // Bytes 248, 0 give 256 + 0 + 108 = 364. The five-byte form is 16.16 fixed point,
                // and only its whole part is kept as the value.
                if (b == 28) { value = (short)((cs[i + 1] << 8) | cs[i + 2]); len = 3; }
                else if (b <= 246) { value = b - 139; len = 1; }
                else if (b <= 250) { value = ((b - 247) * 256) + cs[i + 1] + 108; len = 2; }
                else if (b <= 254) { value = (-(b - 251) * 256) - cs[i + 1] - 108; len = 2; }
                else { value = (cs[i + 1] << 24 | cs[i + 2] << 16 | cs[i + 3] << 8 | cs[i + 4]) >> 16; len = 5; }
                for (int k = 0; k < len; k++) _out.Add(cs[i + k]);
                _operandStarts.Add(start);
                _operands.Add(value);
                i += len;
                continue;
            }
            i++;
            switch (b)
            {
                case 10:
                case 29:
                {
                    List<byte[]> subrs = b == 10 ? localSubrs : globalSubrs;
                    int last = _operands.Count - 1;
                    if (last < 0) throw new InvalidDataException("subroutine call without an operand");
                    int index = _operands[last] + Bias(subrs.Count);
                    _out.RemoveRange(_operandStarts[last], _out.Count - _operandStarts[last]);
                    _operands.RemoveAt(last);
                    _operandStarts.RemoveAt(last);
                    // The unsigned compare also rejects negative indexes.
                    if ((uint)index >= (uint)subrs.Count) throw new InvalidDataException("subroutine index out of range");
                    Run(subrs[index], depth + 1);
                    continue;
                }
                case 11:
                    return;
                case 1:
                case 3:
                case 18:
                case 23:
                    // A stem takes two operands; the halving drops an odd one, which is the glyph
                    // width.
                    _stems += _operands.Count / 2;
                    Emit(b);
                    continue;
                case 19:
                case 20:
                {
                    // Operands before the first mask are implicit vertical stems.
                    _stems += _operands.Count / 2;
                    Emit(b);
                    int maskBytes = (_stems + 7) / 8;
                    // Mask bytes are raw data and must be stepped over, or they would be read as
                    // operators. Nine stems need (9 + 7) / 8 = 2 bytes.
                    for (int k = 0; k < maskBytes; k++) _out.Add(cs[i + k]);
                    i += maskBytes;
                    continue;
                }
                case 14:
                    Emit(b);
                    _done = true;
                    return;
                case 12:
                    Emit(b);
                    _out.Add(cs[i++]);
                    continue;
                default:
                    Emit(b);
                    continue;
            }
        }
    }

    private void Emit(int op)
    {
        _out.Add((byte)op);
        _operands.Clear();
        _operandStarts.Clear();
    }
}
