/*
 * Checks the queue of unsent runs on real files in a temporary directory. One test writes an entry
 * through Add and reads it back, the other puts hand-made files in place and sees whether Read
 * accepts them or renames them.
 */
using System.Text;
using TallyTrail.Game.Online;
using Xunit;

namespace TallyTrail.Game.Tests.Online;

/// <summary>
/// The queue's files as a killed writer, an older build or a hostile hand leaves them: an entry keeps its token,
/// its player and its bytes; an entry of the older form (no player) still reads; anything else is set aside.
/// </summary>
public sealed class PostQueueTests : IDisposable
{
    private const string Token = "0123456789abcdef0123456789abcdef";
    private const string Player = "fedcba9876543210fedcba9876543210";
    /// <summary>
    /// A new name for each instance, and xunit makes an instance per test case, so cases running
    /// side by side do not share files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tallytrail-queue-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void An_entry_keeps_its_token_player_and_replay()
    {
        var q = new PostQueue(_dir);
        byte[] replay = [1, 2, 3, 250];
        string path = q.Add(Token, Player, replay);
        var entry = q.Read(path)!.Value;
        Assert.Equal((Token, Player), (entry.runToken, entry.playerId));
        Assert.Equal(replay, entry.replay);
        // A malformed player id is refused when adding, before it can become an entry that Read
        // would reject.
        Assert.Throws<ArgumentException>(() => q.Add(Token, "not-a-player", replay));
    }

    /// <summary>
    /// The first form has no player line and reads with a null player. The second needs a valid
    /// player and at least one byte of replay; an unknown header or an empty file fails.
    /// </summary>
    [Theory]
    [InlineData("TTPOST1\n" + Token + "\n" + "R", true, null)]
    [InlineData("TTPOST2\n" + Token + "\n" + Player + "\n" + "R", true, Player)]
    [InlineData("TTPOST2\n" + Token + "\n" + "R", false, null)]
    [InlineData("TTPOST2\n" + Token + "\n" + "ZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZ\nR", false, null)]
    [InlineData("TTPOST2\n" + Token + "\n" + Player + "\n", false, null)]
    [InlineData("TTPOST3\n" + Token + "\n" + Player + "\nR", false, null)]
    [InlineData("", false, null)]
    public void Files_of_either_form_read_and_others_are_set_aside(string file, bool reads, string? player)
    {
        var q = new PostQueue(_dir);
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, "post-0000000000000000001-" + Token + PostQueue.extension);
        File.WriteAllBytes(path, Encoding.ASCII.GetBytes(file));
        var entry = q.Read(path);
        Assert.Equal(reads, entry != null);
        // A rejected file is kept under its old name with the bad extension added, while a
        // readable one is not renamed.
        Assert.Equal(!reads, File.Exists(path + PostQueue.badExtension));
        if (reads)
        {
            Assert.Equal(player, entry!.Value.playerId);
            Assert.Equal("R"u8.ToArray(), entry.Value.replay);
        }
    }
}
