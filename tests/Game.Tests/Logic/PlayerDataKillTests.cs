using System.Diagnostics;
using Xunit;
using Xunit.Abstractions;

namespace TallyTrail.Game.Tests.Logic;

/// <summary>
/// Kills a child process (SIGKILL) at random moments while it makes the game's own coin claims and skin purchases,
/// then lets the next child read the store back through the game's tamper checks. What it reads must be the last
/// state the killed child acknowledged, or the one it was committing when it died: anything else is a lost value or
/// a half-done purchase.
/// </summary>
public sealed class PlayerDataKillTests(ITestOutputHelper output)
{
    private const int Workers = 6;
    private const int KillsPerWorker = 36;
    // A fresh store every few kills keeps purchases going: a long-lived one soon owns every skin.
    private const int KillsPerStore = 3;

    private sealed class Tally
    {
        public int kills, checkedStarts, lost, halfDone, killedWhileCommitting, purchases, claims;
        public readonly List<string> faults = [];
    }

    [Fact]
    public async Task Kills_inside_claims_and_purchases_lose_no_acknowledged_coin_and_leave_no_half_purchase()
    {
        _ = KillChild.path;

        var tally = new Tally();
        var watch = Stopwatch.StartNew();
        var workers = new Task[Workers];
        for (int w = 0; w < Workers; w++)
        {
            int worker = w;
            workers[w] = Task.Run(() => Worker(worker, tally));
        }
        await Task.WhenAll(workers);

        output.WriteLine($"{tally.kills} kills in {watch.Elapsed.TotalSeconds:F1} s; {tally.checkedStarts} stores read back; " +
            $"{tally.killedWhileCommitting} kills between WILL and ACK; {tally.claims} claims and {tally.purchases} purchases acknowledged; " +
            $"lost {tally.lost}, half-done {tally.halfDone}");
        Assert.True(tally.faults.Count == 0, string.Join("\n", tally.faults.Take(10)));
        Assert.Equal(0, tally.lost);
        Assert.Equal(0, tally.halfDone);
        Assert.True(tally.kills >= 200, "only " + tally.kills + " kills");
        // Most kills must land inside an operation, or the test proves nothing about commits.
        Assert.True(tally.killedWhileCommitting * 2 > tally.kills, tally.killedWhileCommitting + " of " + tally.kills + " kills landed inside an operation");
    }

    private static async Task Worker(int worker, Tally tally)
    {
        var rng = new Random(1000 + worker);
        string root = Path.Combine(Path.GetTempPath(), "tallytrail-kill-" + Guid.NewGuid().ToString("N"));
        try
        {
            string? lastAck = null, pending = null;
            string store = "";
            for (int kill = 0; kill < KillsPerWorker; kill++)
            {
                if (kill % KillsPerStore == 0)
                {
                    store = Path.Combine(root, "s" + kill, "prefs.db");
                    lastAck = pending = null;
                }
                (string start, List<string> lines) = await KillChild.RunAndKill("player", store, (worker * 1000) + kill, rng.Next(2, 40));
                lock (tally)
                {
                    tally.kills++;
                    if (lastAck != null || pending != null)
                    {
                        tally.checkedStarts++;
                        if (start != lastAck && start != pending)
                        {
                            bool lostCoins = lastAck != null && KillChild.Coins(start) < KillChild.Coins(lastAck) && (pending == null || KillChild.Coins(start) < KillChild.Coins(pending));
                            if (lostCoins) tally.lost++;
                            else tally.halfDone++;
                            tally.faults.Add($"worker {worker} kill {kill}: read '{start}', acknowledged '{lastAck}', in flight '{pending}'");
                        }
                    }
                }
                // Replay the child's lines to know what the next one must read.
                lastAck = start;
                pending = null;
                foreach (string line in lines)
                {
                    if (line.StartsWith("WILL ", StringComparison.Ordinal)) pending = line[5..];
                    else if (line == "ACK" && pending != null)
                    {
                        lock (tally)
                        {
                            if (KillChild.Skins(pending) != KillChild.Skins(lastAck)) tally.purchases++;
                            else tally.claims++;
                        }
                        lastAck = pending;
                        pending = null;
                    }
                }
                if (pending != null)
                {
                    lock (tally) tally.killedWhileCommitting++;
                }
            }
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
