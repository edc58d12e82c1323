/*
 * Writes int, float and string values and deletes a key in a store, then sleeps undisposed until
 * killed.
 */
using TallyTrail.Platform.Storage;

namespace TallyTrail.Tests.StoreKillChild;

internal static class ValueChild
{
    public static int Run(string path)
    {
        var store = KeyValueStore.Open(path, message => Console.Error.WriteLine("W: " + message));
        if (!store.IsPersistent) return 3;

        store.SetInt("kill.int", 41);
        // Overwriting 41 lets a later reader tell a stale value from the last one set.
        store.SetInt("kill.int", 42);
        store.SetFloat("kill.float", 2.5f);
        store.SetString("kill.string", "survived");
        store.DeleteKey("kill.deleted");

        Console.Out.WriteLine("SET");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}
