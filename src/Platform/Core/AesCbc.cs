using System.Buffers.Binary;

namespace TallyTrail.Platform;

/// <summary>
/// AES in CBC mode without padding, in managed code, for the few short values the store keeps enciphered (see
/// <see cref="Digests"/> for why the runtime's cipher is not used). Keys of 16, 24 or 32 bytes. It is checked
/// against the runtime's AES in the tests. Not written to resist timing attacks: the values it hides are the
/// player's own, on the player's own machine, under a key that ships with the game.
/// </summary>
public sealed class AesCbc
{
    public const int blockBytes = 16;

    private static readonly byte[] Sbox = new byte[256];
    private static readonly byte[] InverseSbox = new byte[256];

    private readonly uint[] _encryptKeys;
    private readonly int _rounds;

    static AesCbc()
    {
        // The S-box from its definition: the multiplicative inverse in GF(2^8), then the affine map.
        byte p = 1, q = 1;
        do
        {
            p = (byte)(p ^ (p << 1) ^ ((p & 0x80) != 0 ? 0x1B : 0));
            q ^= (byte)(q << 1);
            q ^= (byte)(q << 2);
            q ^= (byte)(q << 4);
            if ((q & 0x80) != 0) q ^= 0x09;
            byte x = (byte)(q ^ Rotl8(q, 1) ^ Rotl8(q, 2) ^ Rotl8(q, 3) ^ Rotl8(q, 4) ^ 0x63);
            Sbox[p] = x;
        }
        while (p != 1);
        Sbox[0] = 0x63;
        for (int i = 0; i < 256; i++) InverseSbox[Sbox[i]] = (byte)i;
    }

    private static byte Rotl8(byte x, int shift) => (byte)((x << shift) | (x >> (8 - shift)));

    public AesCbc(ReadOnlySpan<byte> key)
    {
        if (key.Length is not (16 or 24 or 32)) throw new ArgumentException("an AES key is 16, 24 or 32 bytes", nameof(key));
        int nk = key.Length / 4;
        _rounds = nk + 6;
        _encryptKeys = new uint[4 * (_rounds + 1)];
        for (int i = 0; i < nk; i++) _encryptKeys[i] = BinaryPrimitives.ReadUInt32BigEndian(key.Slice(4 * i));
        uint rcon = 1;
        for (int i = nk; i < _encryptKeys.Length; i++)
        {
            uint t = _encryptKeys[i - 1];
            if (i % nk == 0)
            {
                t = SubWord((t << 8) | (t >> 24)) ^ (rcon << 24);
                rcon = Times2((byte)rcon);
            }
            else if (nk > 6 && i % nk == 4)
            {
                t = SubWord(t);
            }
            _encryptKeys[i] = _encryptKeys[i - nk] ^ t;
        }
    }

    private static uint SubWord(uint w) =>
        ((uint)Sbox[w >> 24] << 24) | ((uint)Sbox[(w >> 16) & 0xFF] << 16) | ((uint)Sbox[(w >> 8) & 0xFF] << 8) | Sbox[w & 0xFF];

    private static byte Times2(byte x) => (byte)((x << 1) ^ ((x & 0x80) != 0 ? 0x1B : 0));

    private static byte Multiply(byte x, byte y)
    {
        byte product = 0;
        while (y != 0)
        {
            if ((y & 1) != 0) product ^= x;
            x = Times2(x);
            y >>= 1;
        }
        return product;
    }

    /// <summary>The data enciphered in CBC mode; data must be whole blocks.</summary>
    public byte[] Encrypt(ReadOnlySpan<byte> data, ReadOnlySpan<byte> iv) => Chain(data, iv, decrypt: false);

    /// <summary>The data deciphered in CBC mode; data must be whole blocks.</summary>
    public byte[] Decrypt(ReadOnlySpan<byte> data, ReadOnlySpan<byte> iv) => Chain(data, iv, decrypt: true);

    // CBC: each block is mixed with the cipher block before it (the IV for the first), before enciphering or after
    // deciphering.
    private byte[] Chain(ReadOnlySpan<byte> data, ReadOnlySpan<byte> iv, bool decrypt)
    {
        CheckSizes(data, iv);
        byte[] output = new byte[data.Length];
        Span<byte> chain = stackalloc byte[blockBytes];
        iv.CopyTo(chain);
        for (int at = 0; at < data.Length; at += blockBytes)
        {
            ReadOnlySpan<byte> input = data.Slice(at, blockBytes);
            Span<byte> block = output.AsSpan(at, blockBytes);
            input.CopyTo(block);
            if (decrypt) DecryptBlock(block);
            for (int i = 0; i < blockBytes; i++) block[i] ^= chain[i];
            if (!decrypt) EncryptBlock(block);
            (decrypt ? input : block).CopyTo(chain);
        }
        return output;
    }

    private static void CheckSizes(ReadOnlySpan<byte> data, ReadOnlySpan<byte> iv)
    {
        if (iv.Length != blockBytes) throw new ArgumentException("the IV is one 16-byte block", nameof(iv));
        if (data.Length % blockBytes != 0) throw new ArgumentException("CBC without padding takes whole 16-byte blocks", nameof(data));
    }

    private void AddRoundKey(Span<byte> state, int round)
    {
        for (int c = 0; c < 4; c++)
        {
            uint k = _encryptKeys[4 * round + c];
            state[4 * c] ^= (byte)(k >> 24);
            state[4 * c + 1] ^= (byte)(k >> 16);
            state[4 * c + 2] ^= (byte)(k >> 8);
            state[4 * c + 3] ^= (byte)k;
        }
    }

    // The state is column-major, as the block's bytes come: byte 4c + r is row r of column c.
    private void EncryptBlock(Span<byte> s)
    {
        AddRoundKey(s, 0);
        for (int round = 1; round <= _rounds; round++)
        {
            for (int i = 0; i < 16; i++) s[i] = Sbox[s[i]];
            ShiftRows(s);
            if (round != _rounds) MixColumns(s);
            AddRoundKey(s, round);
        }
    }

    private void DecryptBlock(Span<byte> s)
    {
        AddRoundKey(s, _rounds);
        for (int round = _rounds - 1; round >= 0; round--)
        {
            InverseShiftRows(s);
            for (int i = 0; i < 16; i++) s[i] = InverseSbox[s[i]];
            AddRoundKey(s, round);
            if (round != 0) InverseMixColumns(s);
        }
    }

    private static void ShiftRows(Span<byte> s)
    {
        Span<byte> t = stackalloc byte[16];
        s.CopyTo(t);
        for (int c = 0; c < 4; c++)
        {
            for (int r = 1; r < 4; r++) s[4 * c + r] = t[4 * ((c + r) & 3) + r];
        }
    }

    private static void InverseShiftRows(Span<byte> s)
    {
        Span<byte> t = stackalloc byte[16];
        s.CopyTo(t);
        for (int c = 0; c < 4; c++)
        {
            for (int r = 1; r < 4; r++) s[4 * ((c + r) & 3) + r] = t[4 * c + r];
        }
    }

    private static void MixColumns(Span<byte> s)
    {
        for (int c = 0; c < 4; c++)
        {
            Span<byte> col = s.Slice(4 * c, 4);
            byte a0 = col[0], a1 = col[1], a2 = col[2], a3 = col[3];
            col[0] = (byte)(Times2(a0) ^ Times2(a1) ^ a1 ^ a2 ^ a3);
            col[1] = (byte)(a0 ^ Times2(a1) ^ Times2(a2) ^ a2 ^ a3);
            col[2] = (byte)(a0 ^ a1 ^ Times2(a2) ^ Times2(a3) ^ a3);
            col[3] = (byte)(Times2(a0) ^ a0 ^ a1 ^ a2 ^ Times2(a3));
        }
    }

    private static void InverseMixColumns(Span<byte> s)
    {
        for (int c = 0; c < 4; c++)
        {
            Span<byte> col = s.Slice(4 * c, 4);
            byte a0 = col[0], a1 = col[1], a2 = col[2], a3 = col[3];
            col[0] = (byte)(Multiply(a0, 14) ^ Multiply(a1, 11) ^ Multiply(a2, 13) ^ Multiply(a3, 9));
            col[1] = (byte)(Multiply(a0, 9) ^ Multiply(a1, 14) ^ Multiply(a2, 11) ^ Multiply(a3, 13));
            col[2] = (byte)(Multiply(a0, 13) ^ Multiply(a1, 9) ^ Multiply(a2, 14) ^ Multiply(a3, 11));
            col[3] = (byte)(Multiply(a0, 11) ^ Multiply(a1, 13) ^ Multiply(a2, 9) ^ Multiply(a3, 14));
        }
    }
}
