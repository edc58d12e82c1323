/*
 * Starts the game on a real SQLite save file, with or without another connection locking it, and
 * counts the toasts that carry the read-only message. The order matters: the file is seeded, then
 * locked, then opened as the game's store, and only then is the first scene loaded. The expected
 * text is read from the language resource, so rewording a translation does not break the test.
 */
using Microsoft.Data.Sqlite;
using TallyTrail.Framework.Engine;
using TallyTrail.Game.Core;
using TallyTrail.Game.Scenes;
using TallyTrail.Platform;
using TallyTrail.Platform.Storage;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Screens;

/// <summary>A save file the game can only read is told to the player on screen, in their language, and only then.</summary>
public sealed class ReadOnlyStoreToastTests
{
    [Theory]
    [InlineData("English", "en", true)]
    [InlineData("German", "de", true)]
    [InlineData("Japanese", "ja", true)]
    [InlineData("English", "en", false)]
    public void Starting_on_a_locked_store_shows_a_toast_in_the_players_language(string language, string code, bool locked)
    {
        // No scene is loaded yet, which leaves time to put the prepared store into Prefs before
        // any game code runs in one.
        using var h = new GameHarness(new HarnessOptions { systemLanguage = language, scene = null });
        string path = Path.Combine(h.dataDir, "prefs.db");
        using (KeyValueStore seed = KeyValueStore.Open(path, _ => { })) seed.SetInt("coins", 42);
        // Another program holding the file for writing, as a second copy of the game would.
        using var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        // Pooling is off so that disposing the connection really closes it and lets go of the
        // file.
        holder.Open();
        if (locked)
        {
            using SqliteCommand c = holder.CreateCommand();
            // In exclusive locking mode SQLite keeps the lock after the write has committed, so it
            // lasts as long as this connection.
            c.CommandText = "PRAGMA locking_mode=EXCLUSIVE; INSERT INTO kv(key, kind, ivalue) VALUES ('other', 1, 1);";
            c.ExecuteNonQuery();
        }
        KeyValueStore store = KeyValueStore.Open(path, _ => { });
        try
        {
            Assert.Equal(locked, store.readOnlyReason != null);
            Prefs.Current = store;
            h.LoadScene(GameSetup.firstScene);
            h.Step(3);

            string expected = Expected(code);
            // For "en" the text must equal the built-in one (true against false); for "de" or "ja"
            // it must differ (false against true), which catches an untranslated entry.
            Assert.NotEqual(code == "en", expected != InitGameEngine.storeReadOnlyText);
            int shown = 0;
            foreach (Device.Toast t in h.toasts)
            {
                if (t.text == expected) shown++;
            }
            Assert.Equal(locked ? 1 : 0, shown);
            // The values it read are still played with.
            Assert.Equal(42, Prefs.GetInt("coins"));
        }
        finally
        {
            // Prefs.Current is static, so it gets a fresh store before this one is disposed;
            // otherwise later code would reach a closed store.
            Prefs.Current = KeyValueStore.InMemory();
            store.Dispose();
        }
    }

    private static string Expected(string code)
    {
        var doc = System.Xml.Linq.XDocument.Parse(TallyTrail.Platform.Scene.Resources.LoadText("Lang/" + code)!);
        foreach (System.Xml.Linq.XElement e in doc.Root!.Elements("string"))
        {
            // The cast gives null for an element without a name attribute, so such an entry is
            // passed over instead of throwing.
            if ((string?)e.Attribute("name") == InitGameEngine.storeReadOnlyName) return e.Value;
        }
        throw new Xunit.Sdk.XunitException(code + " has no " + InitGameEngine.storeReadOnlyName);
    }
}
