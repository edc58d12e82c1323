/*
 * Checks that the static Prefs calls land in whichever KeyValueStore is assigned to Prefs.Current,
 * and that the values outlive that store. The test writes through Prefs, reads back through both
 * Prefs and the store, detaches and disposes the store, then opens the same path again to see what
 * reached the disk.
 */
using TallyTrail.Platform.Storage;
using Xunit;

namespace TallyTrail.Platform.Tests.Storage;

public class PrefsTests
{
    [Fact]
    public void Calls_reach_the_current_store_and_setting_none_leaves_an_empty_one()
    {
        using var engine = new Engine();
        using EngineScope engineScope = engine.Enter();
        using var folder = new TempFolder();
        string path = folder.File("prefs.db");
        var warnings = new List<string>();
        var store = KeyValueStore.Open(path, warnings.Add);
        Prefs.Current = store;
        try
        {
            Prefs.SetInt("level", 12);
            Prefs.SetFloat("volume", 0.25f);
            Prefs.SetString("skin", "zebra");
            Prefs.SetInt("gone", 1);
            Prefs.DeleteKey("gone");
            Prefs.Flush();

            Assert.Equal(12, store.GetInt("level"));
            Assert.Equal(0.25f, Prefs.GetFloat("volume"));
            Assert.Equal("zebra", Prefs.GetString("skin"));
            Assert.False(Prefs.HasKey("gone"));
        }
        finally
        {
            // Detached before the disposal, so Prefs does not keep pointing at a closed store.
            // Assigning null does not leave null behind: the next read of Prefs.Current gives a
            // different, non-persistent store.
            Prefs.Current = null!;
            store.Dispose();
        }

        Assert.False(store.IsPersistent);
        Assert.NotSame(store, Prefs.Current);
        Assert.False(Prefs.HasKey("level"));
        Assert.False(Prefs.Current.IsPersistent);
        // A cleanly closed store leaves no log behind.
        Assert.False(File.Exists(path + "-wal"));

        using var reopened = KeyValueStore.Open(path, warnings.Add);
        Assert.Equal(12, reopened.GetInt("level"));
        Assert.Equal("zebra", reopened.GetString("skin"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Empty(warnings);
    }
}
