using System.Globalization;
using System.Text;
using TallyTrail.Game.Replay;

namespace TallyTrail.Game.Online;

/// <summary>
/// Posts waiting to be sent, one file each in a folder of the data folder, named by the moment they were queued
/// so they go oldest first. An entry is its run token and the replay, written atomically (a killed process leaves
/// the whole file or none), and stays until the service has answered it for good. A file that does not read as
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

    private static readonly byte[] _magic = "TTPOST1\n"u8.ToArray();
    private static long s_lastTicks;

    /// <summary>The folder.</summary>
    public string folder { get; } = folder;

    /// <summary>Queues a post; returns its file. Throws IOException when it cannot be written.</summary>
    public string Add(string runToken, byte[] replay)
    {
        if (!OnlineClient.IsHexId(runToken)) throw new ArgumentException("not a run token", nameof(runToken));
        byte[] file = new byte[_magic.Length + 33 + replay.Length];
        _magic.CopyTo(file, 0);
        Encoding.ASCII.GetBytes(runToken + "\n").CopyTo(file, _magic.Length);
        replay.CopyTo(file, _magic.Length + 33);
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

    /// <summary>Reads an entry; null (and the file set aside) when it is not one.</summary>
    public (string runToken, byte[] replay)? Read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Attributes.HasFlag(FileAttributes.ReparsePoint) || info.Length > _magic.Length + 33 + maxReplayBytes)
            {
                SetAside(path);
                return null;
            }
            byte[] file = File.ReadAllBytes(path);
            if (file.Length <= _magic.Length + 33 || !file.AsSpan(0, _magic.Length).SequenceEqual(_magic) || file[_magic.Length + 32] != (byte)'\n')
            {
                SetAside(path);
                return null;
            }
            string token = Encoding.ASCII.GetString(file, _magic.Length, 32);
            if (!OnlineClient.IsHexId(token))
            {
                SetAside(path);
                return null;
            }
            return (token, file[(_magic.Length + 33)..]);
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
