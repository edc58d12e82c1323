using TallyTrail.TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace TallyTrail.Game.Tests.Logic;

/// <summary>
/// The kill test on a full disk: each worker (one seed each) has a 256 KB file system of its own, which a filler
/// file takes whole and frees again at random moments while a child makes claims, purchases, coin grants and best
/// scores, and the store's own log fills it too. The child is killed (SIGKILL) at random; the next one reads the
/// store back. It must find the last state the game acknowledged, or the one in flight when the kill came: an
/// acknowledged value lost, or a state that mixes one operation's old and new values, is a fault. A refused
/// operation must leave the child's memory as it was (the child checks that itself).
/// </summary>
public sealed class FullDiskKillTests(ITestOutputHelper output)
{
    private const int Workers = 5;
    private const int KillsPerWorker = 64;
    private const int KillsPerStore = 4;
    private const int DiskKb = 256;

    private sealed class Tally
    {
        public int kills, checkedStarts, lost, mixed, inFlight, acked, refused, wrong;
        public readonly List<string> faults = [];
    }

    [TinyDiskFact]
    public async Task Kills_while_the_disk_fills_lose_no_acknowledged_value_and_leave_no_mixed_state()
    {
        _ = KillChild.path;
        var tally = new Tally();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var workers = new Task[Workers];
        for (int w = 0; w < Workers; w++)
        {
            int worker = w;
            workers[w] = Task.Run(() => Worker(worker, tally));
        }
        await Task.WhenAll(workers);

        output.WriteLine($"{tally.kills} kills over {Workers} seeds in {watch.Elapsed.TotalSeconds:F1} s on {DiskKb} KB file systems; " +
            $"{tally.checkedStarts} stores read back; {tally.inFlight} kills inside an operation; " +
            $"{tally.acked} operations acknowledged, {tally.refused} refused for the full disk; " +
            $"acknowledged values lost {tally.lost}, mixed states {tally.mixed}, wrong memory {tally.wrong}");
        Assert.True(tally.faults.Count == 0, string.Join("\n", tally.faults.Take(10)));
        Assert.True(tally.kills >= 300, "only " + tally.kills + " kills");
        // The disk must really have filled under the operations, and let some through, or the test proves nothing.
        Assert.True(tally.refused >= 50, "only " + tally.refused + " operations met a full disk");
        Assert.True(tally.acked >= 300, "only " + tally.acked + " operations were acknowledged");
        // Most kills must land inside an operation, or the test proves little about commits.
        Assert.True(tally.inFlight * 2 > tally.kills, tally.inFlight + " of " + tally.kills + " kills landed inside an operation");
    }

    private static async Task Worker(int worker, Tally tally)
    {
        var rng = new Random(7000 + worker);
        using var disk = new TinyDisk(DiskKb);
        string filler = Path.Combine(disk.path, "filler");
        string? lastAck = null, pending = null;
        string store = "";
        for (int kill = 0; kill < KillsPerWorker; kill++)
        {
            if (kill % KillsPerStore == 0)
            {
                if (store.Length > 0) Directory.Delete(Path.GetDirectoryName(store)!, recursive: true);
                store = Path.Combine(disk.path, "s" + kill, "prefs.db");
                lastAck = pending = null;
            }
            // The child opens its store with room on the disk (a player frees some and starts again); once it runs,
            // the filler takes the disk and gives it back at random.
            File.Delete(filler);
            int seed = (worker * 1000) + kill;
            using var stop = new CancellationTokenSource();
            Task? filling = null;
            // Half the kills land just after the child says what it will commit, the rest anywhere.
            (string start, List<string> lines) = await KillChild.RunAndKill("everything", store, seed, rng.Next(20, 120), allowWarnings: true,
                whileRunning: () => filling = FillAtRandom(filler, new Random(seed), stop.Token), atWill: kill % 2 == 0);
            stop.Cancel();
            if (filling != null) await filling;
            lock (tally)
            {
                tally.kills++;
                if (lastAck != null || pending != null)
                {
                    tally.checkedStarts++;
                    if (start != lastAck && start != pending)
                    {
                        bool lost = lastAck != null && (KillChild.Coins(start) < Math.Min(KillChild.Coins(lastAck), pending == null ? long.MaxValue : KillChild.Coins(pending))
                            || KillChild.Best(start) < KillChild.Best(lastAck) || KillChild.Skins(start).Length < KillChild.Skins(lastAck).Length);
                        if (lost) tally.lost++;
                        else tally.mixed++;
                        tally.faults.Add($"worker {worker} kill {kill}: read '{start}', acknowledged '{lastAck}', in flight '{pending}'");
                    }
                }
            }
            lastAck = start;
            pending = null;
            foreach (string line in lines)
            {
                if (line.StartsWith("WILL ", StringComparison.Ordinal))
                {
                    pending = line[5..];
                }
                else if (line == "ACK" && pending != null)
                {
                    lastAck = pending;
                    pending = null;
                    lock (tally) tally.acked++;
                }
                else if (line == "NACK" && pending != null)
                {
                    pending = null;
                    lock (tally) tally.refused++;
                }
                else if (line.StartsWith("WRONG", StringComparison.Ordinal))
                {
                    lock (tally)
                    {
                        tally.wrong++;
                        tally.faults.Add($"worker {worker} kill {kill}: the child says {line}");
                    }
                }
            }
            if (pending != null)
            {
                lock (tally) tally.inFlight++;
            }
        }
        File.Delete(filler);
    }

    // Fills the disk whole for a few milliseconds, frees it for a few, and so on until stopped.
    private static async Task FillAtRandom(string filler, Random rng, CancellationToken stop)
    {
        try
        {
            await Task.Delay(rng.Next(0, 15), stop);
            while (!stop.IsCancellationRequested)
            {
                TinyDisk.Fill(filler);
                await Task.Delay(rng.Next(2, 25), stop);
                File.Delete(filler);
                await Task.Delay(rng.Next(2, 25), stop);
            }
        }
        catch (TaskCanceledException)
        {
        }
    }
}
