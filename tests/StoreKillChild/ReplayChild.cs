using TallyTrail.Game.Replay;

namespace TallyTrail.Tests.StoreKillChild;

/// <summary>Writes recorded runs of changing sizes over one file without end, saying "SAVED n" after each write returns.</summary>
internal static class ReplayChild
{
    public static int Run(string path, int seed)
    {
        var rnd = new Random(seed);
        Console.Out.WriteLine("START");
        Console.Out.Flush();
        for (int n = 1; ; n++)
        {
            // An incompressible stored value of up to half a megabyte keeps each write open long enough to be cut.
            byte[] filler = new byte[rnd.Next(1000, 400_000)];
            rnd.NextBytes(filler);
            var rec = new RunRecording { score = n, playerData = [new("filler", Convert.ToBase64String(filler))] };
            byte[] file = ReplayFile.Encode(rec);
            ReplayFile.WriteAtomically(path, file);
            Console.Out.WriteLine("SAVED " + n);
            Console.Out.Flush();
        }
    }
}
