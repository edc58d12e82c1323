using System.Security.Cryptography;
using System.Text;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Logic;

// The digests and the cipher behind the stored values, pinned to published vectors and to forms written by an
// independent tool (openssl), so that saves and cached answers written by any earlier build read back byte for byte.
public sealed class StoredFormVectorsTests : IDisposable
{
    private readonly EnteredEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "8215ef0796a20bcaaae116d3876c664a", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    public void Published_digest_vectors_come_out(string text, string md5, string sha256)
    {
        Assert.Equal(md5, EPrefs.Md5(text));
        Assert.Equal(sha256, Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(text))));
    }

    // One block of each key size, zero IV: the AES standard's example vectors, through the call the store makes.
    [Theory]
    [InlineData("000102030405060708090a0b0c0d0e0f", "69c4e0d86a7b0430d8cdb78070b4c55a")]
    [InlineData("000102030405060708090a0b0c0d0e0f1011121314151617", "dda97ca4864cdfe06eaf70a0ec0d7191")]
    [InlineData("000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f", "8ea2b7ca516745bfeafc49904b496089")]
    public void The_aes_standards_example_blocks_come_out(string key, string cipher)
    {
        byte[] plain = Convert.FromHexString("00112233445566778899aabbccddeeff");
        using var aes = Aes.Create();
        aes.Key = Convert.FromHexString(key);
        Assert.Equal(cipher, Convert.ToHexStringLower(aes.EncryptCbc(plain, new byte[16], PaddingMode.None)));
        Assert.Equal(plain, aes.DecryptCbc(Convert.FromHexString(cipher), new byte[16], PaddingMode.None));
    }

    // Written with `openssl enc -aes-192-cbc -nopad` under the shipped sKEY and sIV, the value zero-padded by hand.
    [Theory]
    [InlineData("hello", "g798QUzLDXrdXv03aVu+Zg==")]
    [InlineData("seventeen bytes..", "FR2qc5/fa2FSd2+jqcmCj8QHIhPa+i76+GGhWBLyp3Q=")]
    public void An_enciphered_value_is_stored_as_earlier_builds_stored_it(string value, string stored)
    {
        Assert.Equal(stored, CryptoPrefs.Encrypt(value));
        Assert.Equal(value, CryptoPrefs.Decrypt(stored));
        Assert.Equal("2e430e3e0e538df62de916d309f9ffb9", CryptoPrefs.GetHash("KEY_Cache_Local"));
    }
}
