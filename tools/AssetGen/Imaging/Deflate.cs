/*
 * Turns a byte span into a zlib stream whose content depends on the input alone. CompressBlocks
 * finds repeats through hash chains, looks one byte ahead before accepting a match, and collects
 * packed symbols. FlushIfFull hands each full batch, and the last one, to WriteDynamicBlock, which
 * counts symbols, has Huffman build the code tables, and writes tables and symbols through
 * BitWriter. Matches may reach back into earlier blocks, because the chains live for the whole
 * call while the symbol list is cleared per block.
 */
namespace TallyTrail.AssetGen.Imaging;

/// <summary>
/// A small deflate (RFC 1951) compressor with zlib framing (RFC 1950). Our own code rather than
/// the runtime's zlib so that the compressed bytes never depend on the zlib build or CPU features.
/// </summary>
internal static class Deflate
{
    private const int WindowSize = 32768;
    private const int WindowMask = WindowSize - 1;
    private const int HashBits = 15;
    private const int HashSize = 1 << HashBits;
    private const int MinMatch = 3;
    private const int MaxMatch = 258;
    /// <summary>
    /// Candidates tried per lookup; raising it trades time for better matches and changes the
    /// output bytes.
    /// </summary>
    private const int MaxChain = 96;
    /// <summary>
    /// A match this long ends the search at once and is taken without looking one byte ahead.
    /// </summary>
    private const int NiceLength = 160;
    private const int BlockSymbols = 1 << 15;

    private static readonly int[] s_lengthBase =
        [3, 4, 5, 6, 7, 8, 9, 10, 11, 13, 15, 17, 19, 23, 27, 31, 35, 43, 51, 59, 67, 83, 99, 115, 131, 163, 195, 227, 258];
    private static readonly int[] s_lengthExtra =
        [0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5, 0];
    private static readonly int[] s_distBase =
        [1, 2, 3, 4, 5, 7, 9, 13, 17, 25, 33, 49, 65, 97, 129, 193, 257, 385, 513, 769, 1025, 1537, 2049, 3073, 4097, 6145, 8193, 12289, 16385, 24577];
    private static readonly int[] s_distExtra =
        [0, 0, 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13];
    private static readonly int[] s_codeLengthOrder = [16, 17, 18, 0, 8, 7, 9, 6, 10, 5, 11, 4, 12, 3, 13, 2, 14, 1, 15];

    /// <summary>
    /// Static initializers run in textual order, so this field must stay below s_lengthBase, which
    /// its builder reads.
    /// </summary>
    private static readonly byte[] s_lengthCode = BuildLengthCodes();

    /// <summary>Compresses <paramref name="data"/> into a zlib stream (header, deflate blocks, Adler-32).</summary>
    public static byte[] ZlibCompress(ReadOnlySpan<byte> data)
    {
        var writer = new BitWriter(data.Length / 3 + 1024);
        // Header for deflate with a 32 KB window. The two bytes read as one big-endian number must
        // be a multiple of 31: 0x78DA = 30938 = 31 * 998.
        writer.WriteByte(0x78);
        writer.WriteByte(0xDA);
        CompressBlocks(data, writer);
        writer.AlignToByte();
        // The checksum covers the uncompressed input and is stored high byte first, unlike the
        // low-bit-first deflate data before it.
        uint adler = Adler32(data);
        writer.WriteByte((byte)(adler >> 24));
        writer.WriteByte((byte)(adler >> 16));
        writer.WriteByte((byte)(adler >> 8));
        writer.WriteByte((byte)adler);
        return writer.ToArray();
    }

    /// <summary>
    /// Inverts s_lengthBase into a table indexed by match length, giving the code's offset from
    /// symbol 257. Lengths 11 and 12 both map to 8, as the next base is 13.
    /// </summary>
    private static byte[] BuildLengthCodes()
    {
        var table = new byte[MaxMatch + 1];
        for (int code = 0; code < s_lengthBase.Length; code++)
        {
            int start = s_lengthBase[code];
            int end = code + 1 < s_lengthBase.Length ? s_lengthBase[code + 1] : MaxMatch + 1;
            for (int len = start; len < end && len <= MaxMatch; len++)
            {
                table[len] = (byte)code;
            }
        }
        table[MaxMatch] = 28;
        return table;
    }

    /// <summary>
    /// Picks the last base not above dist, which must be at least 1. For 6 that is base 5, code 4,
    /// leaving 1 for the extra bit.
    /// </summary>
    private static int DistCode(int dist)
    {
        int code = 0;
        while (code + 1 < s_distBase.Length && s_distBase[code + 1] <= dist)
        {
            code++;
        }
        return code;
    }

    private static uint Adler32(ReadOnlySpan<byte> data)
    {
        uint a = 1, b = 0;
        int i = 0;
        while (i < data.Length)
        {
            // 5552 is the longest run of bytes for which both sums stay within 32 bits before the
            // modulo is taken.
            int n = Math.Min(5552, data.Length - i);
            for (int k = 0; k < n; k++)
            {
                a += data[i + k];
                b += a;
            }
            a %= 65521;
            b %= 65521;
            i += n;
        }
        return (b << 16) | a;
    }

    // Symbols are packed as: literal (value < 256) or match (length << 16 | distance) flagged by bit 31.
    private static void CompressBlocks(ReadOnlySpan<byte> data, BitWriter writer)
    {
        // head holds the newest position for each hash, or -1; prev is a ring indexed by position
        // modulo the window that links each position to the one before it with the same hash.
        var head = new int[HashSize];
        Array.Fill(head, -1);
        var prev = new int[WindowSize];
        var symbols = new List<uint>(BlockSymbols + 8);
        int pos = 0;
        int n = data.Length;

        while (pos < n)
        {
            int bestLen = 0, bestDist = 0;
            // Hashing reads three bytes, so the last two positions are neither looked up nor
            // inserted.
            if (pos + MinMatch <= n)
            {
                FindMatch(data, pos, head, prev, out bestLen, out bestDist);
                if (bestLen >= MinMatch && bestLen < NiceLength && pos + 1 + MinMatch <= n)
                {
                    // Inserted before the lookahead so that pos + 1 can match against pos itself,
                    // at distance 1.
                    Insert(data, pos, head, prev);
                    FindMatch(data, pos + 1, head, prev, out int nextLen, out _);
                    if (nextLen > bestLen)
                    {
                        // Waiting pays off: with 3 bytes matching here and 5 from the next byte,
                        // this byte goes out as a literal and the next pass finds the longer match
                        // again. The position is already in its chain, so it is not inserted
                        // twice.
                        symbols.Add(data[pos]);
                        pos++;
                        FlushIfFull(symbols, writer, false);
                        continue;
                    }
                    // Starts at 1 because pos was inserted above. A second insert would link the
                    // position to itself and cut off the older candidates.
                    for (int k = 1; k < bestLen; k++)
                    {
                        if (pos + k + MinMatch <= n)
                        {
                            Insert(data, pos + k, head, prev);
                        }
                    }
                    symbols.Add(0x80000000u | ((uint)bestLen << 16) | (uint)bestDist);
                    pos += bestLen;
                    FlushIfFull(symbols, writer, false);
                    continue;
                }
            }

            if (bestLen >= MinMatch)
            {
                // Reached when the match is long enough to skip the lookahead or too near the end
                // for one. Nothing was inserted yet, so this loop starts at 0.
                for (int k = 0; k < bestLen; k++)
                {
                    if (pos + k + MinMatch <= n)
                    {
                        Insert(data, pos + k, head, prev);
                    }
                }
                symbols.Add(0x80000000u | ((uint)bestLen << 16) | (uint)bestDist);
                pos += bestLen;
            }
            else
            {
                if (pos + MinMatch <= n)
                {
                    Insert(data, pos, head, prev);
                }
                symbols.Add(data[pos]);
                pos++;
            }
            FlushIfFull(symbols, writer, false);
        }
        // Runs even with no symbols pending, so empty input still yields one final block holding
        // just the end marker.
        FlushIfFull(symbols, writer, true);
    }

    /// <summary>
    /// Needs pos + 2 inside the data. The top 15 bits of the product are kept, so the result is
    /// below HashSize.
    /// </summary>
    private static int Hash(ReadOnlySpan<byte> data, int pos) =>
        (int)(((uint)(data[pos] | (data[pos + 1] << 8) | (data[pos + 2] << 16)) * 2654435761u) >> (32 - HashBits));

    /// <summary>
    /// Positions must be inserted in ascending order, since FindMatch relies on chains running from
    /// newest to oldest.
    /// </summary>
    private static void Insert(ReadOnlySpan<byte> data, int pos, int[] head, int[] prev)
    {
        int h = Hash(data, pos);
        prev[pos & WindowMask] = head[h];
        head[h] = pos;
    }

    private static void FindMatch(ReadOnlySpan<byte> data, int pos, int[] head, int[] prev, out int bestLen, out int bestDist)
    {
        bestLen = 0;
        bestDist = 0;
        int limit = Math.Min(MaxMatch, data.Length - pos);
        if (limit < MinMatch)
        {
            return;
        }
        int candidate = head[Hash(data, pos)];
        int chain = MaxChain;
        while (candidate >= 0 && chain-- > 0)
        {
            int dist = pos - candidate;
            // Older links are only farther away, so the first candidate out of reach ends the
            // walk. Capping at 32767 also keeps the distance within the 16 bits of a packed
            // symbol.
            if (dist <= 0 || dist > WindowSize - 1)
            {
                break;
            }
            // A candidate can only beat the current best if it also agrees at offset bestLen, so
            // that byte is tested before the full compare. The index stays in range because a
            // match reaching limit has already ended the loop.
            if (data[candidate + bestLen] == data[pos + bestLen] && data[candidate] == data[pos])
            {
                int len = 0;
                // The source may run past pos into the bytes being matched. In a run of one
                // repeated byte, distance 1 thus gives a long match, which a decoder rebuilds by
                // copying byte by byte.
                while (len < limit && data[candidate + len] == data[pos + len])
                {
                    len++;
                }
                // Strictly longer only, so among equal lengths the nearest candidate wins.
                if (len > bestLen)
                {
                    bestLen = len;
                    bestDist = dist;
                    if (len >= limit || len >= NiceLength)
                    {
                        break;
                    }
                }
            }
            int next = prev[candidate & WindowMask];
            // Links must lead strictly backward; any other link ends the walk.
            if (next >= candidate)
            {
                break;
            }
            candidate = next;
        }
        // Different bytes can share a hash and agree on just one or two of them. Callers test
        // bestLen alone, so bestDist means nothing once this is 0.
        if (bestLen < MinMatch)
        {
            bestLen = 0;
        }
    }

    /// <summary>
    /// Called after each added symbol, so a block holds at most BlockSymbols of them. Only the
    /// final call sets the last-block flag.
    /// </summary>
    private static void FlushIfFull(List<uint> symbols, BitWriter writer, bool final)
    {
        if (!final && symbols.Count < BlockSymbols)
        {
            return;
        }
        WriteDynamicBlock(symbols, writer, final);
        symbols.Clear();
    }

    /// <summary>
    /// Makes two passes over the symbols: one to count them for the code tables, one to write them.
    /// Both must map lengths and distances the same way, or a symbol could turn up without a code.
    /// </summary>
    private static void WriteDynamicBlock(List<uint> symbols, BitWriter writer, bool final)
    {
        var litFreq = new int[286];
        var distFreq = new int[30];
        foreach (uint s in symbols)
        {
            if ((s & 0x80000000u) == 0)
            {
                litFreq[s]++;
            }
            else
            {
                int len = (int)((s >> 16) & 0x7FFF);
                int dist = (int)(s & 0xFFFF);
                litFreq[257 + s_lengthCode[len]]++;
                distFreq[DistCode(dist)]++;
            }
        }
        // The end-of-block symbol is written once per block and must be counted to receive a code.
        litFreq[256]++;

        byte[] litLen = Huffman.BuildLengths(litFreq, 15);
        byte[] distLen = Huffman.BuildLengths(distFreq, 15);
        // Trailing unused codes are left out of the header, but the format requires at least 257
        // literal/length codes and one distance code.
        int hlit = 286;
        while (hlit > 257 && litLen[hlit - 1] == 0)
        {
            hlit--;
        }
        int hdist = 30;
        while (hdist > 1 && distLen[hdist - 1] == 0)
        {
            hdist--;
        }

        // Both length tables are run-length coded as one sequence, so a run may cross from the
        // first into the second.
        var all = new byte[hlit + hdist];
        Array.Copy(litLen, 0, all, 0, hlit);
        Array.Copy(distLen, 0, all, hlit, hdist);
        var rle = new List<(int Sym, int Extra)>();
        for (int i = 0; i < all.Length;)
        {
            int v = all[i];
            int run = 1;
            while (i + run < all.Length && all[i + run] == v)
            {
                run++;
            }
            int used = run;
            // Symbol 17 stands for 3 to 10 zeros and 18 for 11 to 138. Of 140 zeros, 138 become
            // (18, 127) and the last two are written singly.
            if (v == 0 && run >= 3)
            {
                used = Math.Min(run, 138);
                rle.Add(used >= 11 ? (18, used - 11) : (17, used - 3));
            }
            else if (v != 0 && run >= 4)
            {
                rle.Add((v, 0));
                used = 1 + Math.Min(run - 1, 6);
                rle.Add((16, used - 1 - 3));
            }
            else
            {
                used = 1;
                rle.Add((v, 0));
            }
            i += used;
        }

        var clFreq = new int[19];
        foreach (var (sym, _) in rle)
        {
            clFreq[sym]++;
        }
        // Limited to 7 because these lengths are themselves written in three bits each.
        byte[] clLen = Huffman.BuildLengths(clFreq, 7);
        int hclen = 19;
        // The format's fixed order puts rarely used lengths last, so more of the tail can be
        // dropped; at least four are kept.
        while (hclen > 4 && clLen[s_codeLengthOrder[hclen - 1]] == 0)
        {
            hclen--;
        }

        ushort[] litCodes = Huffman.Codes(litLen);
        ushort[] distCodes = Huffman.Codes(distLen);
        ushort[] clCodes = Huffman.Codes(clLen);

        // The header order is fixed: last-block flag, type 2 for dynamic codes, then the three
        // table sizes, each less its minimum.
        writer.WriteBits(final ? 1u : 0u, 1);
        writer.WriteBits(2, 2);
        writer.WriteBits((uint)(hlit - 257), 5);
        writer.WriteBits((uint)(hdist - 1), 5);
        writer.WriteBits((uint)(hclen - 4), 4);
        for (int i = 0; i < hclen; i++)
        {
            writer.WriteBits(clLen[s_codeLengthOrder[i]], 3);
        }
        foreach (var (sym, extra) in rle)
        {
            writer.WriteBits(clCodes[sym], clLen[sym]);
            if (sym == 16)
            {
                writer.WriteBits((uint)extra, 2);
            }
            else if (sym == 17)
            {
                writer.WriteBits((uint)extra, 3);
            }
            else if (sym == 18)
            {
                writer.WriteBits((uint)extra, 7);
            }
        }

        foreach (uint s in symbols)
        {
            if ((s & 0x80000000u) == 0)
            {
                writer.WriteBits(litCodes[s], litLen[s]);
            }
            else
            {
                int len = (int)((s >> 16) & 0x7FFF);
                int dist = (int)(s & 0xFFFF);
                int lc = s_lengthCode[len];
                writer.WriteBits(litCodes[257 + lc], litLen[257 + lc]);
                // Length 12 has base 11, so it goes out as symbol 265 followed by one extra bit of
                // value 1.
                writer.WriteBits((uint)(len - s_lengthBase[lc]), s_lengthExtra[lc]);
                int dc = DistCode(dist);
                writer.WriteBits(distCodes[dc], distLen[dc]);
                writer.WriteBits((uint)(dist - s_distBase[dc]), s_distExtra[dc]);
            }
        }
        writer.WriteBits(litCodes[256], litLen[256]);
    }

    private static class Huffman
    {
        /// <summary>Code lengths for the given frequencies, limited to <paramref name="maxBits"/>; at least two codes.</summary>
        public static byte[] BuildLengths(int[] freq, int maxBits)
        {
            int n = freq.Length;
            var lengths = new byte[n];
            var used = new List<int>();
            for (int i = 0; i < n; i++)
            {
                if (freq[i] > 0)
                {
                    used.Add(i);
                }
            }
            // Happens for distances when a block has no matches. Two one-bit codes still form a
            // complete code.
            if (used.Count == 0)
            {
                lengths[0] = 1;
                lengths[1] = 1;
                return lengths;
            }
            // A lone symbol would get depth 0, that is no code at all, so an unused partner fills
            // the other one-bit code.
            if (used.Count == 1)
            {
                lengths[used[0]] = 1;
                lengths[used[0] == 0 ? 1 : 0] = 1;
                return lengths;
            }

            // Plain Huffman over (frequency, order) with deterministic tie-breaks.
            int m = used.Count;
            // Leaves take indexes 0 to m - 1 and merged nodes follow, which makes 2m - 1 nodes in
            // all.
            var weight = new long[2 * m];
            var parent = new int[2 * m];
            var queue = new PriorityQueue<int, (long, int)>();
            for (int i = 0; i < m; i++)
            {
                weight[i] = freq[used[i]];
                // The index in the priority settles equal weights, as PriorityQueue promises no
                // order among equal priorities.
                queue.Enqueue(i, (weight[i], i));
            }
            int next = m;
            while (queue.Count > 1)
            {
                int a = queue.Dequeue();
                int b = queue.Dequeue();
                weight[next] = weight[a] + weight[b];
                parent[a] = next;
                parent[b] = next;
                queue.Enqueue(next, (weight[next], next));
                next++;
            }
            int root = next - 1;
            var depth = new int[2 * m];
            // A parent always has a higher index than its children, so going downward finds its
            // depth already set.
            for (int i = root - 1; i >= 0; i--)
            {
                depth[i] = depth[parent[i]] + 1;
            }

            // Count codes per length and limit them (the JPEG Annex K.3 adjustment).
            var count = new int[Math.Max(maxBits, 64) + 2];
            for (int i = 0; i < m; i++)
            {
                count[Math.Min(depth[i], count.Length - 1)]++;
            }
            for (int i = count.Length - 1; i > maxBits; i--)
            {
                while (count[i] > 0)
                {
                    // Takes two codes of the overlong length i: one moves up to i - 1, the other
                    // joins a code of length j, and both of those become j + 1. The number of
                    // codes stays the same and the code stays complete. With a limit of 3, lengths
                    // 1, 2, 3, 4, 4 become 1, 3, 3, 3, 3.
                    int j = i - 2;
                    while (count[j] == 0)
                    {
                        j--;
                    }
                    count[i] -= 2;
                    count[i - 1] += 1;
                    count[j + 1] += 2;
                    count[j] -= 1;
                }
            }

            // Most frequent symbols get the shortest codes.
            var order = new List<int>(used);
            order.Sort((x, y) =>
            {
                int c = freq[y].CompareTo(freq[x]);
                return c != 0 ? c : x.CompareTo(y);
            });
            int k = 0;
            for (int len = 1; len <= maxBits; len++)
            {
                for (int c = 0; c < count[len]; c++)
                {
                    lengths[order[k++]] = (byte)len;
                }
            }
            return lengths;
        }

        /// <summary>Canonical codes, bit-reversed for the LSB-first deflate bit order.</summary>
        public static ushort[] Codes(byte[] lengths)
        {
            var blCount = new int[16];
            foreach (byte l in lengths)
            {
                if (l > 0)
                {
                    blCount[l]++;
                }
            }
            var nextCode = new int[16];
            int code = 0;
            for (int bits = 1; bits < 16; bits++)
            {
                // The first code of each length follows on from the shorter ones. Lengths 2, 1, 3,
                // 3 start at 2 for two bits and 6 for three, giving 10, 0, 110, 111.
                code = (code + blCount[bits - 1]) << 1;
                nextCode[bits] = code;
            }
            var codes = new ushort[lengths.Length];
            for (int i = 0; i < lengths.Length; i++)
            {
                int len = lengths[i];
                if (len == 0)
                {
                    continue;
                }
                int c = nextCode[len]++;
                // Huffman codes go out from their top bit while WriteBits sends the low bit first,
                // so 110 is stored as 011. Extra bits are written unreversed.
                int rev = 0;
                for (int b = 0; b < len; b++)
                {
                    rev = (rev << 1) | ((c >> b) & 1);
                }
                codes[i] = (ushort)rev;
            }
            return codes;
        }
    }

    private sealed class BitWriter(int capacity)
    {
        private readonly MemoryStream _out = new(capacity);
        /// <summary>
        /// Bits not yet written, lowest first; between calls fewer than eight are pending.
        /// </summary>
        private ulong _bits;
        private int _count;

        public void WriteBits(uint value, int n)
        {
            if (n == 0)
            {
                return;
            }
            // The mask keeps stray high bits from spilling into later fields. It needs n below 32,
            // since a shift by 32 would wrap to 0.
            _bits |= (ulong)(value & ((1u << n) - 1)) << _count;
            _count += n;
            while (_count >= 8)
            {
                _out.WriteByte((byte)_bits);
                _bits >>= 8;
                _count -= 8;
            }
        }

        public void AlignToByte()
        {
            if (_count > 0)
            {
                // The unused high bits of this last byte are zero.
                _out.WriteByte((byte)_bits);
            }
            _bits = 0;
            _count = 0;
        }

        public void WriteByte(byte b)
        {
            // Pending bits must go out first to keep the stream in order; on a byte boundary this
            // adds nothing.
            AlignToByte();
            _out.WriteByte(b);
        }

        /// <summary>
        /// Leaves out bits still pending, so the writer must be aligned first.
        /// </summary>
        public byte[] ToArray() => _out.ToArray();
    }
}
