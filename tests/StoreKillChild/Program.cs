using TallyTrail.Platform.Storage;

// Usage: StoreKillChild STORE_PATH
// Sets one value of each kind, reports "SET" on stdout and sleeps until the test kills it. The store is never
// disposed or flushed, so the values can only survive through the commit each set makes.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StoreKillChild STORE_PATH");
    return 2;
}

var store = KeyValueStore.Open(args[0], message => Console.Error.WriteLine("W: " + message));
if (!store.IsPersistent) return 3;

store.SetInt("kill.int", 41);
store.SetInt("kill.int", 42);
store.SetFloat("kill.float", 2.5f);
store.SetString("kill.string", "survived");
store.DeleteKey("kill.deleted");

Console.Out.WriteLine("SET");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
return 0;
