/*
 * Codes a recorded run's input one frame at a time, storing only what differs from the frame
 * before. Mask compares two samples and returns the bits that head each frame; Write emits those
 * bits and the marked values, and Read applies them on top of the sample it is given. A value
 * whose bit is clear is left as that sample has it, so frames must be read in the order written,
 * from a sample equal to the one the first Write compared against. Write and Read must handle the
 * values in the same order, as nothing but the mask says what follows.
 */
using TallyTrail.Platform;

namespace TallyTrail.Game.Replay;

/// <summary>
/// Writes one frame's whole input sample as its difference from the frame before: a mask of what changed, the
/// flags by value, then only the changed numbers. A field added to <see cref="InputFrame"/> must be added here
/// too; the round-trip test sets every field to catch one that is not.
/// </summary>
public static class InputFrameCodec
{
    private const uint PointerX = 1u << 0;
    private const uint PointerY = 1u << 1;
    private const uint Wheel = 1u << 2;
    private const uint Keys = 1u << 3;
    private const uint ScreenSize = 1u << 4;
    private const uint Dpi = 1u << 5;
    private const uint Held = 1u << 6;
    private const uint Focused = 1u << 7;
    private const uint Swallowed = 1u << 8;
    private const uint Actions = 1u << 9;
    private const uint Typed = 1u << 10;
    /// <summary>
    /// Covers bits 0 to 10, which is 0x7FF. A new bit has to widen this, or Read refuses the frames
    /// that use it.
    /// </summary>
    private const uint Known = (1u << 11) - 1;

    /// <summary>
    /// Rounds up to whole 64-bit words: 64 keys take one word, 65 take two.
    /// </summary>
    private static readonly int KeyWords = ((int)Key.Count + 63) / 64;

    /// <summary>True when the two samples hold the same values in every field.</summary>
    public static bool Same(InputFrame a, InputFrame b) => (Mask(a, b) & ~(Held | Focused | Swallowed)) == 0 && Flags(a) == Flags(b);

    private static uint Flags(InputFrame f) =>
        (f.pointerHeld ? Held : 0u) | (f.focused ? Focused : 0u) | (f.pointerSwallowed ? Swallowed : 0u);

    /// <summary>
    /// The three flag bits carry cur's own state and the rest mean "differs from prev", so the
    /// result is not zero for two equal samples with a flag set. Same therefore strips the flag
    /// bits and compares the flags separately.
    /// </summary>
    private static uint Mask(InputFrame cur, InputFrame prev)
    {
        uint m = Flags(cur);
        if (!BitSame(cur.pointerX, prev.pointerX)) m |= PointerX;
        if (!BitSame(cur.pointerY, prev.pointerY)) m |= PointerY;
        if (!BitSame(cur.wheel, prev.wheel)) m |= Wheel;
        if (!cur.keys.AsSpan().SequenceEqual(prev.keys)) m |= Keys;
        if (cur.screenWidth != prev.screenWidth || cur.screenHeight != prev.screenHeight) m |= ScreenSize;
        if (!BitSame(cur.dpi, prev.dpi)) m |= Dpi;
        if (cur.actions != prev.actions) m |= Actions;
        // Only the first typedCount characters count; leftovers beyond them in either array cause
        // no difference.
        if (!cur.typed.AsSpan(0, cur.typedCount).SequenceEqual(prev.typed.AsSpan(0, prev.typedCount))) m |= Typed;
        return m;
    }

    // Bit equality, so -0 and NaN patterns survive as they were.
    private static bool BitSame(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>Writes cur as its difference from prev.</summary>
    public static void Write(ReplayWriter w, InputFrame cur, InputFrame prev)
    {
        uint m = Mask(cur, prev);
        // A frame where nothing changed is just this number. With the pointer moved on both axes
        // while held and focused it is 1 + 2 + 64 + 128 = 195, written as the two bytes C3 01.
        w.VarUInt(m);
        if ((m & PointerX) != 0) w.Float(cur.pointerX);
        if ((m & PointerY) != 0) w.Float(cur.pointerY);
        if ((m & Wheel) != 0) w.Float(cur.wheel);
        if ((m & Keys) != 0)
        {
            // One changed key writes the whole key table. Key 70 lands in word 1, bit 6.
            for (int word = 0; word < KeyWords; word++)
            {
                ulong bits = 0;
                for (int i = 0; i < 64; i++)
                {
                    int k = (word * 64) + i;
                    if (k < cur.keys.Length && cur.keys[k]) bits |= 1UL << i;
                }
                w.VarUInt(bits);
            }
        }
        if ((m & ScreenSize) != 0)
        {
            w.VarInt(cur.screenWidth);
            w.VarInt(cur.screenHeight);
        }
        if ((m & Dpi) != 0) w.Float(cur.dpi);
        if ((m & Actions) != 0)
        {
            w.VarUInt(cur.actions.held);
            w.VarUInt(cur.actions.pressed);
        }
        if ((m & Typed) != 0)
        {
            w.VarUInt((ulong)cur.typedCount);
            for (int i = 0; i < cur.typedCount; i++) w.VarUInt(cur.typed[i]);
        }
    }

    /// <summary>Reads a frame written by <see cref="Write"/> into into, which holds the frame before it.</summary>
    public static void Read(ReplayReader r, InputFrame into)
    {
        ulong m64 = r.VarUInt();
        // Checked at 64 bits, before the cast to uint could drop high bits.
        if ((m64 & ~(ulong)Known) != 0) throw new ReplayFileException("a frame holds input this version does not know (it is damaged)");
        uint m = (uint)m64;
        // Flags are assigned every frame, since a clear bit means false here and not "unchanged".
        into.pointerHeld = (m & Held) != 0;
        into.focused = (m & Focused) != 0;
        into.pointerSwallowed = (m & Swallowed) != 0;
        if ((m & PointerX) != 0) into.pointerX = r.Float();
        if ((m & PointerY) != 0) into.pointerY = r.Float();
        if ((m & Wheel) != 0) into.wheel = r.Float();
        if ((m & Keys) != 0)
        {
            for (int word = 0; word < KeyWords; word++)
            {
                ulong bits = r.VarUInt();
                for (int i = 0; i < 64; i++)
                {
                    int k = (word * 64) + i;
                    // Released keys are set to false as well. The last word may have spare bits
                    // past the key array, and those must be zero.
                    if (k < into.keys.Length) into.keys[k] = (bits & (1UL << i)) != 0;
                    else if ((bits & (1UL << i)) != 0) throw new ReplayFileException("a frame holds a key this version does not know (it is damaged)");
                }
            }
        }
        if ((m & ScreenSize) != 0)
        {
            long w = r.VarInt(), h = r.VarInt();
            // The range is tested on the long values, so the casts to int below cannot overflow.
            if (w < 1 || h < 1 || w > 65536 || h > 65536) throw new ReplayFileException("a frame holds an impossible screen size (it is damaged)");
            into.screenWidth = (int)w;
            into.screenHeight = (int)h;
        }
        if ((m & Dpi) != 0) into.dpi = r.Float();
        if ((m & Actions) != 0)
        {
            ulong held = r.VarUInt(), pressed = r.VarUInt();
            const ulong known = (1UL << (int)InputAction.Count) - 1;
            if (((held | pressed) & ~known) != 0) throw new ReplayFileException("a frame holds an action this version does not know (it is damaged)");
            into.actions.held = (uint)held;
            into.actions.pressed = (uint)pressed;
        }
        if ((m & Typed) != 0)
        {
            ulong count = r.VarUInt();
            // Bounds the count before it is cast or used as an index; zero is valid and empties
            // the text.
            if (count > InputFrame.maxTyped) throw new ReplayFileException("a frame holds more typed text than a frame can (it is damaged)");
            for (int i = 0; i < (int)count; i++)
            {
                ulong unit = r.VarUInt();
                if (unit > char.MaxValue) throw new ReplayFileException("a frame holds typed text that is no character (it is damaged)");
                into.typed[i] = (char)unit;
            }
            into.typedCount = (int)count;
        }
    }
}
