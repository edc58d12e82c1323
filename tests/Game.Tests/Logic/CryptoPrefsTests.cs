/*
 * Checks CryptoPrefs by writing through it and reading the raw entry back through Prefs, the plain
 * store beneath. Entries sit under a 32-digit hex hash of the key, as Base64 of AES-CBC
 * ciphertext. Each test gets a fresh engine, disposed afterwards, so entries don't carry over.
 */
using System.Security.Cryptography;
using System.Text;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Platform.Storage;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Logic;

public sealed class CryptoPrefsTests : IDisposable
{
    // Each test has an engine of its own: no state is shared with the tests running beside it.
    private readonly EnteredEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Sizes count UTF-8 bytes rounded up to 16-byte blocks: 16 bytes stay one block, 17 take two,
    /// and the nine characters of the last case make 13 bytes, so one block.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("fifteen bytes..", 16)]
    [InlineData("sixteen bytes...", 16)]
    [InlineData("seventeen bytes..", 32)]
    [InlineData("ünïcode ✓", 16)]
    public void StringsRoundTripUnderTheHashedKey(string value, int cipherBytes)
    {
        CryptoPrefs.SetString("KEY_Cache_Local", value);
        Assert.False(Prefs.HasKey("KEY_Cache_Local"));
        string hashed = CryptoPrefs.GetHash("KEY_Cache_Local");
        Assert.Matches("^[0-9a-f]{32}$", hashed);
        Assert.Equal(cipherBytes, Convert.FromBase64String(Prefs.GetString(hashed)).Length);
        Assert.Equal(value, CryptoPrefs.GetString("KEY_Cache_Local", "none"));
    }

    [Fact]
    public void TheStoredFormIsAesCbcWithZeroPaddingUnderTheConfiguredKey()
    {
        CryptoPrefs.SetString("t", "hello");
        byte[] cipher = Convert.FromBase64String(Prefs.GetString(CryptoPrefs.GetHash("t")));
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(CryptoPrefs.sKEY);
        // Without padding removal the filler stays visible: 5 bytes of text and 11 zeros.
        byte[] plain = aes.DecryptCbc(cipher, Convert.FromBase64String(CryptoPrefs.sIV), PaddingMode.None);
        Assert.Equal(24, aes.Key.Length);
        Assert.Equal("hello\0\0\0\0\0\0\0\0\0\0\0", Encoding.UTF8.GetString(plain));
    }

    /// <summary>
    /// The first value fails as Base64; the second decodes to 3 bytes, less than one cipher block.
    /// </summary>
    [Theory]
    [InlineData("not base64 !")]
    [InlineData("AAAA")]
    public void AnUnreadableEntryGivesTheDefault(string stored)
    {
        Prefs.SetString(CryptoPrefs.GetHash("t"), stored);
        Assert.Equal("none", CryptoPrefs.GetString("t", "none"));
        Assert.Equal("", CryptoPrefs.Decrypt(stored));
    }

    [Fact]
    public void AnAbsentKeyGivesTheDefault() => Assert.Equal("d", CryptoPrefs.GetString("missing", "d"));
}
