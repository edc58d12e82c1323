/*
 * Compares Digests, Sha256State and AesCbc with the runtime's own MD5, SHA-256 and AES, and with
 * fixed known answers. Inputs come from the seeded Bytes helper, so a failing case fails the same
 * way on the next run. Other tests cover feeding a digest in pieces, refusing wrong sizes and
 * comparing byte runs.
 */
using System.Security.Cryptography;
using System.Text;
using TallyTrail.Platform;
using Xunit;

namespace TallyTrail.Platform.Tests.Core;

// The game's own digests and cipher must give exactly what the runtime's give: stored digests, enciphered values
// and recorded runs written by either must read back with the other.
public class DigestsTests
{
    // Lengths around the 56-byte padding edge and the 64-byte block, and a few blocks' worth.
    public static TheoryData<int> Lengths => [0, 1, 3, 55, 56, 57, 63, 64, 65, 119, 120, 127, 128, 129, 1000, 65537];

    private static byte[] Bytes(int length, int seed)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Both_digests_match_the_runtimes_at_every_padding_edge(int length)
    {
        byte[] data = Bytes(length, length);
        // Padding adds one marker byte and an eight-byte length. 55 bytes therefore fill one block
        // exactly (55 + 1 + 8 = 64), while 56 spill into a second; 119 and 120 do the same one
        // block later.
        Assert.Equal(MD5.HashData(data), Digests.Md5(data));
        Assert.Equal(SHA256.HashData(data), Digests.Sha256(data));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e", "e3b021cf675f0899c37facfd21ee4521f41936ef885fcc8988be15649731e707")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72", "ba7636373b41d9e2f21ad155e806639ad2ece9a3b7841b1c721466f4d865d212")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "8215ef0796a20bcaaae116d3876c664a", "248c6cdc6b26ba898b2051f6115ec8c9a9f271d089b697c4c9e4c540caf7015f")]
    public void Published_vectors_come_out(string text, string md5, string sha256)
    {
        byte[] data = Encoding.ASCII.GetBytes(text);
        Assert.Equal(md5, Convert.ToHexStringLower(Digests.Md5(data)));
        Assert.Equal(sha256, Convert.ToHexStringLower(Digests.Sha256(data)));
    }

    [Fact]
    public void A_digest_fed_in_pieces_equals_the_digest_of_the_whole_and_starts_over_after_finishing()
    {
        byte[] data = Bytes(1000, 7);
        byte[] whole = SHA256.HashData(data);
        var rng = new Random(3);
        var sha = new Sha256State();
        var hash = new byte[32];
        // One state serves all fifty trials, so Finish must leave it as if new, or the second
        // trial would already differ.
        for (int trial = 0; trial < 50; trial++)
        {
            int at = 0;
            while (at < data.Length)
            {
                // Pieces run from 0 to 149 bytes: empty ones, ones that leave a block part filled,
                // and ones that span several blocks. An empty piece only repeats the loop.
                int piece = Math.Min(data.Length - at, rng.Next(0, 150));
                sha.Append(data.AsSpan(at, piece));
                at += piece;
            }
            sha.Finish(hash);
            Assert.Equal(whole, hash);
        }
    }

    [Theory]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(32)]
    public void The_cipher_matches_the_runtimes_aes_cbc_both_ways(int keyBytes)
    {
        byte[] key = Bytes(keyBytes, keyBytes);
        byte[] iv = Bytes(16, 99);
        using Aes reference = Aes.Create();
        reference.Key = key;
        var ours = new AesCbc(key);
        // The same cipher object is used for each length and both directions, so no chaining state
        // may survive a call. Without padding the output is as long as the input, and zero blocks
        // must give an empty result.
        foreach (int blocks in new[] { 0, 1, 2, 7, 64 })
        {
            byte[] plain = Bytes(blocks * 16, blocks);
            byte[] expected = reference.EncryptCbc(plain, iv, PaddingMode.None);
            Assert.Equal(expected, ours.Encrypt(plain, iv));
            Assert.Equal(plain, ours.Decrypt(expected, iv));
        }
    }

    // One block of each key size, zero IV: the standard's example vectors.
    [Theory]
    [InlineData("000102030405060708090a0b0c0d0e0f", "691f40f880bf48bf793a4bd923d220f5")]
    [InlineData("000102030405060708090a0b0c0d0e0f1011121314151617", "dd27950c3f53647dd30b3af6b202a354")]
    [InlineData("000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f", "8e5643e4b6d455e6e406498aa8c135b1")]
    public void The_standards_example_blocks_come_out(string key, string cipher)
    {
        byte[] plain = Convert.FromHexString("00112233445566778899aabbccddeeff");
        var aes = new AesCbc(Convert.FromHexString(key));
        // CBC mixes the IV into the first block by XOR, so a zero IV changes nothing and the
        // result is the bare block cipher's.
        Assert.Equal(cipher, Convert.ToHexStringLower(aes.Encrypt(plain, new byte[16])));
        Assert.Equal(plain, aes.Decrypt(Convert.FromHexString(cipher), new byte[16]));
    }

    [Theory]
    [InlineData(15, 16, 16)]
    [InlineData(24, 15, 16)]
    [InlineData(24, 16, 17)]
    public void Wrong_sizes_are_refused(int keyBytes, int ivBytes, int dataBytes)
    {
        // A bad key is refused by the constructor already, so that row has no cipher to go on
        // with. The other rows have a good key and fail in both directions, one on a 15-byte IV,
        // one on 17 bytes of data, which is not a whole number of blocks.
        if (keyBytes is not (16 or 24 or 32))
        {
            Assert.Throws<ArgumentException>(() => new AesCbc(new byte[keyBytes]));
            return;
        }
        var aes = new AesCbc(new byte[keyBytes]);
        Assert.Throws<ArgumentException>(() => aes.Encrypt(new byte[dataBytes], new byte[ivBytes]));
        Assert.Throws<ArgumentException>(() => aes.Decrypt(new byte[dataBytes], new byte[ivBytes]));
    }

    [Fact]
    public void Equal_runs_compare_equal_and_any_difference_or_length_does_not()
    {
        byte[] a = Bytes(32, 1);
        Assert.True(Digests.FixedTimeEquals(a, (byte[])a.Clone()));
        for (int i = 0; i < a.Length; i += 7)
        {
            byte[] b = (byte[])a.Clone();
            b[i] ^= 0x40;
            Assert.False(Digests.FixedTimeEquals(a, b));
        }
        // The first 31 bytes agree, so only the length tells the two apart; the answer must be
        // false, not an exception.
        Assert.False(Digests.FixedTimeEquals(a, a.AsSpan(0, 31)));
    }
}
