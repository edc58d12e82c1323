using System.Buffers.Binary;

namespace TallyTrail.Platform.Audio;

/// <summary>Reads the format and length of a RIFF WAV file without decoding it.</summary>
public static class WavInfo
{
    /// <summary>The length in seconds of a PCM WAV; false when the bytes are not one.</summary>
    public static bool TryReadLength(ReadOnlySpan<byte> wav, out float seconds)
    {
        seconds = 0f;
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8)) return false;
        int pos = 12;
        int byteRate = 0;
        while (pos + 8 <= wav.Length)
        {
            ReadOnlySpan<byte> id = wav.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(pos + 4, 4));
            if (size < 0) return false;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && pos + 8 + 16 <= wav.Length)
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(pos + 8 + 8, 4));
            else if (id.SequenceEqual("data"u8))
            {
                if (byteRate <= 0) return false;
                seconds = Math.Min(size, wav.Length - pos - 8) / (float)byteRate;
                return true;
            }
            pos += 8 + size + (size & 1);
        }
        return false;
    }
}
