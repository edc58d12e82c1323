using System.Globalization;
using System.Text;
using TallyTrail.Game.Replay;

namespace TallyTrail.Game.Online;

/// <summary>
/// Posts waiting to be sent, one file each in a folder of the data folder, named by the moment they were queued
/// so they go oldest first. An entry is its run token, the id of the player it was played by (never their secret)
/// and the replay, written atomically (a killed process leaves the whole file or none), and stays until the
/// service has answered it for good. A file that does not read as
/// an entry is set aside under another name and skipped, never fatal.
/// </summary>
public sealed class PostQueue(string folder)
{
    /// <summary>The folder's name inside the data folder.</summary>
    public const string folderName = "online-queue";

    /// <summary>The ending of an entry's file.</summary>
    public const string extension = ".ttpost";

    /// <summary>The ending a file that is not an entry is renamed to.</summary>
    public const string badExtension = ".bad";

    /// <summary>The most entries kept: past it the oldest goes, so a long time offline cannot fill the disk.</summary>
    public const int maxEntries = 64;

    /// <summary>The largest replay the service takes, in bytes; a bigger entry is not one.</summary>
    public const int maxReplayBytes = 256 * 1024;

    // Entries of the first form name no player: they were queued before entries kept theirs.
    private static readonly byte[] _magicNoPlayer = "TTPOST1\n"u8.ToArray();
    private static readonly byte[] _magic = "TTPOST2\n"u8.ToArray();

    // A run token or a player id and its line end.
    private const int IdLine = 33;
    private static long s_lastTicks;

    /// <summary>The folder.</summary>
    public string folder { get; } = folder;

    /// <summary>Queues a post; returns its file. Throws IOException when it cannot be written.</summary>
    public string Add(string runToken, string playerId, byte[] replay)
    {
        if (!OnlineClient.IsHexId(runToken)) throw new ArgumentException("not a run token", nameof(runToken));
        if (!OnlineClient.IsHexId(playerId)) throw new ArgumentException("not a player id", nameof(playerId));
        byte[] file = new byte[_magic.Length + (2 * IdLine) + replay.Length];
        _magic.CopyTo(file, 0);
        Encoding.ASCII.GetBytes(runToken + "\n" + playerId + "\n").CopyTo(file, _magic.Length);
        replay.CopyTo(file, _magic.Length + (2 * IdLine));
        // Strictly rising names even when two posts come in the same tick.
        long ticks = DateTime.UtcNow.Ticks;
        long last = Interlocked.Read(ref s_lastTicks);
        while (true)
        {
            long next = Math.Max(ticks, last + 1);
            long seen = Interlocked.CompareExchange(ref s_lastTicks, next, last);
            if (seen == last)
            {
                ticks = next;
                break;
            }
            last = seen;
        }
        string path = Path.Combine(folder, "post-" + ticks.ToString("D19", CultureInfo.InvariantCulture) + "-" + runToken + extension);
        ReplayFile.WriteAtomically(path, file);
        DropOverflow();
        return path;
    }

    /// <summary>The entries' files, oldest first.</summary>
    public List<string> Files()
    {
        var list = new List<string>();
        if (!Directory.Exists(folder)) return list;
        foreach (string path in Directory.GetFiles(folder, "post-*" + extension)) list.Add(path);
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>Reads an entry; null (and the file set aside) when it is not one. An entry of the first form names no player (null).</summary>
    public (string runToken, string? playerId, byte[] replay)? Read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Attributes.HasFlag(FileAttributes.ReparsePoint) || info.Length > _magic.Length + (2 * IdLine) + maxReplayBytes)
            {
                SetAside(path);
                return null;
            }
            byte[] file = File.ReadAllBytes(path);
            bool named = file.AsSpan().StartsWith(_magic);
            int ids = named ? 2 : 1;
            int head = _magic.Length + (ids * IdLine);
            if (file.Length <= head || !(named || file.AsSpan().StartsWith(_magicNoPlayer)))
            {
                SetAside(path);
                return null;
            }
            string? token = IdAt(file, _magic.Length);
            string? player = named ? IdAt(file, _magic.Length + IdLine) : null;
            if (token == null || (named && player == null))
            {
                SetAside(path);
                return null;
            }
            return (token, player, file[head..]);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    // The id on the line at an offset, or null when the line is not an id.
    private static string? IdAt(byte[] file, int at)
    {
        if (file[at + IdLine - 1] != (byte)'\n') return null;
        string id = Encoding.ASCII.GetString(file, at, IdLine - 1);
        return OnlineClient.IsHexId(id) ? id : null;
    }

    /// <summary>Takes an answered entry out of the queue.</summary>
    public void Remove(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private void SetAside(string path)
    {
        try
        {
            File.Move(path, path + badExtension, overwrite: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private void DropOverflow()
    {
        List<string> files = Files();
        for (int i = 0; i < files.Count - maxEntries; i++) Remove(files[i]);
    }
}
