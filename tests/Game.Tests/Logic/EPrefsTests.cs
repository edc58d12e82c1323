/*
 * Checks that EPrefs keeps a value readable in Prefs but returns it only while its digest matches.
 * A write leaves three entries: the value under its own key, the salt's index under "_used_key"
 * and an MD5 digest under "_encryption_check". The tests alter one of these directly through
 * Prefs, then read through EPrefs.
 */
using System.Security.Cryptography;
using System.Text;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Platform.Storage;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Logic;

public sealed class EPrefsTests : IDisposable
{
    private readonly EnteredEngine _engine;

    public EPrefsTests()
    {
        _engine = new EnteredEngine();
        // A fixed seed makes the draws from Rng repeat from run to run.
        Rng.Seed(1);
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void AValueEditedInTheStoreReadsAsTheDefault()
    {
        EPrefs.SetInt("coins", 250);
        Assert.Equal(250, EPrefs.GetInt("coins", 0));
        // This bypasses EPrefs, so the stored digest still belongs to 250. The read gives the
        // default, yet 999 stays in the store and the key still counts as present.
        Prefs.SetInt("coins", 999);
        Assert.Equal(0, EPrefs.GetInt("coins", 0));
        Assert.Equal(999, Prefs.GetInt("coins"));
        Assert.True(EPrefs.HasKey("coins"));
    }

    [Fact]
    public void TheDigestIsTheMd5OfTypeKeySaltAndValue()
    {
        EPrefs.SetString("name", "ab");
        // The default of -1 makes a missing index fail the range check below.
        int salt = Prefs.GetInt("name_used_key", -1);
        Assert.InRange(salt, 0, 2);
        string expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("string_" + EPrefs.privateKey + "_" + EPrefs.keys[salt] + "_ab")));
        Assert.Equal(expected, Prefs.GetString("name_encryption_check"));
        Assert.Equal(18, EPrefs.privateKey.Length);
        Assert.All(EPrefs.keys, k => Assert.Equal(1, k.Length));
    }

    [Theory]
    [InlineData("plain only")]
    [InlineData("bad index")]
    [InlineData("upper-case digest")]
    public void ValuesWithoutAValidDigestReadAsTheDefault(string fault)
    {
        switch (fault)
        {
            case "plain only":
                Prefs.SetString("k", "v");
                break;
            case "bad index":
                EPrefs.SetString("k", "v");
                // Valid indexes are 0 to 2, so 3 is just past the end and must give the default,
                // not throw.
                Prefs.SetInt("k_used_key", 3);
                break;
            default:
                EPrefs.SetString("k", "v");
                // The same digest in capitals is refused: the comparison is case-sensitive.
                Prefs.SetString("k_encryption_check", Prefs.GetString("k_encryption_check").ToUpperInvariant());
                break;
        }
        Assert.Equal("fallback", EPrefs.GetString("k", "fallback"));
        Assert.Equal("", EPrefs.GetString("k"));
    }

    [Fact]
    public void EverySaltReadsBack()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            EPrefs.SetInt("n", -7);
            seen.Add(Prefs.GetInt("n_used_key"));
            Assert.Equal(-7, EPrefs.GetInt("n", 1));
        }
        Assert.Equal([0, 1, 2], seen.Order());
    }
}
