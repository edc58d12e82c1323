using TallyTrail.Tests.StoreKillChild;

// Usage: StoreKillChild STORE_PATH            sets one value of each kind, says "SET" and waits to be killed
//        StoreKillChild player STORE_PATH SEED plays claims and purchases without end until it is killed
//        StoreKillChild everything STORE_PATH SEED plays claims, purchases, coin grants and best scores likewise
//        StoreKillChild replay FILE SEED       writes recorded runs over FILE without end until it is killed
// The store is never disposed or flushed, so values can only survive through the commits the game makes.
if (args.Length == 1) return ValueChild.Run(args[0]);
if (args.Length == 3 && args[0] is "player" or "everything" && int.TryParse(args[2], out int seed)) return PlayerChild.Run(args[1], seed, everyKind: args[0] == "everything");
if (args.Length == 3 && args[0] == "replay" && int.TryParse(args[2], out int replaySeed)) return ReplayChild.Run(args[1], replaySeed);
Console.Error.WriteLine("usage: StoreKillChild STORE_PATH | StoreKillChild player|everything STORE_PATH SEED | StoreKillChild replay FILE SEED");
return 2;
