using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using TallyTrail.Game.Core;
using TallyTrail.Platform;
using TallyTrail.Platform.Storage;

namespace TallyTrail.Game.Replay;

/// <summary>
/// The file of a recorded run: a fixed header (magic, format version, the rules version it was played under,
/// sizes, a SHA-256 over the rest) and the Brotli-compressed body. Reading checks everything before it trusts
/// anything, and a file that fails any check is refused whole with a message that says why. A run is capped in
/// frames and seconds of play, by a fixed ceiling and in proportion to its compressed size, so a small file cannot
/// hold days of play.
/// </summary>
public static class ReplayFile
{
    /// <summary>The extension of recorded runs.</summary>
    public const string extension = ".ttreplay";

    /// <summary>The format this game writes and reads (format 1 named the build instead of the rules version).</summary>
    public const ushort formatVersion = 2;

    /// <summary>The longest run a file may hold, in seconds of play (the sum of its frames' time steps): four hours.</summary>
    public const double maxSeconds = 4 * 3600;

    /// <summary>The most frames a file may hold: four hours at 240 frames a second.</summary>
    public const int maxFrames = 4 * 3600 * 240;

    // Whatever its size, a file may hold ten minutes at 60 Hz; beyond that each compressed byte buys at most this
    // many frames and seconds. Recorded runs compress to about 8 frames and 0.15 s a byte headless, and to less
    // in the window, where every frame's time step differs; only a run of identical frames (a bomb) goes past.
    private const int FramesAllowance = 36000;
    private const int FramesPerByte = 256;
    private const double SecondsAllowance = 600;
    private const double SecondsPerByte = 4;

    private static ReadOnlySpan<byte> Magic => "TTRP"u8;

    private const int HashBytes = 32;
    private const int RulesOffset = 8;
    private const int BodyLengthOffset = 12;
    private const int CompressedLengthOffset = 16;
    private const int HashOffset = 20;
    private const int HeaderBytes = HashOffset + HashBytes;
    private const int MaxFileBytes = 64 << 20;
    private const int MaxBodyBytes = 32 << 20;

    /// <summary>The most frames a file of this many compressed body bytes may hold.</summary>
    public static int FrameCap(int compressedBytes) => (int)Math.Min(maxFrames, FramesAllowance + ((long)FramesPerByte * Math.Max(0, compressedBytes)));

    /// <summary>The most seconds of play a file of this many compressed body bytes may hold.</summary>
    public static double SecondsCap(int compressedBytes) => Math.Min(maxSeconds, SecondsAllowance + (SecondsPerByte * Math.Max(0, compressedBytes)));

    /// <summary>The file's bytes for a recording, under this game's rules version.</summary>
    public static byte[] Encode(RunRecording rec) => Encode(rec, formatVersion, GameRules.version);

    internal static byte[] Encode(RunRecording rec, ushort version, int rules)
    {
        var body = new ReplayWriter(rec.frames.Length + 4096);
        WriteBody(body, rec);
        byte[] compressed = Compress(body.written);
        byte[] file = new byte[HeaderBytes + compressed.Length];
        Span<byte> h = file;
        Magic.CopyTo(h);
        BinaryPrimitives.WriteUInt16LittleEndian(h[4..], version);
        BinaryPrimitives.WriteInt32LittleEndian(h[RulesOffset..], rules);
        BinaryPrimitives.WriteInt32LittleEndian(h[BodyLengthOffset..], body.length);
        BinaryPrimitives.WriteInt32LittleEndian(h[CompressedLengthOffset..], compressed.Length);
        compressed.CopyTo(file, HeaderBytes);
        Sign(file);
        return file;
    }

    /// <summary>
    /// The rules version a file names, read from its header without checking the rest (a service sorts posted runs
    /// by it); null when the bytes are not a recorded run of this format.
    /// </summary>
    public static int? ReadRulesVersion(ReadOnlySpan<byte> file)
    {
        if (file.Length < HeaderBytes || !file[..4].SequenceEqual(Magic)) return null;
        if (BinaryPrimitives.ReadUInt16LittleEndian(file[4..]) != formatVersion) return null;
        return BinaryPrimitives.ReadInt32LittleEndian(file[RulesOffset..]);
    }

    /// <summary>Writes the digest of a file's bytes into its header (tests use it to make hostile files that pass the checksum).</summary>
    internal static void Sign(byte[] file) => Hash(file).CopyTo(file.AsSpan(HashOffset));

    /// <summary>Where the header keeps the body's unpacked length.</summary>
    internal const int bodyLengthOffset = BodyLengthOffset;

    /// <summary>The header's size in bytes.</summary>
    internal const int headerSize = HeaderBytes;

    /// <summary>Compresses a body as the writer does (tests use it to make hostile bodies).</summary>
    internal static byte[] CompressBody(ReadOnlySpan<byte> body) => Compress(body);

    // The digest covers the header before it and the whole body after it.
    private static byte[] Hash(byte[] file)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(file.AsSpan(0, HashOffset));
        sha.AppendData(file.AsSpan(HeaderBytes));
        return sha.GetHashAndReset();
    }

    private static byte[] Compress(ReadOnlySpan<byte> data)
    {
        byte[] output = new byte[BrotliEncoder.GetMaxCompressedLength(data.Length)];
        if (!BrotliEncoder.TryCompress(data, output, out int written, 9, 22)) throw new InvalidOperationException("the recording could not be compressed");
        return output[..written];
    }

    /// <summary>Reads a recording from the file's bytes; throws <see cref="ReplayFileException"/> for anything that does not check out.</summary>
    public static RunRecording Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 4).SequenceEqual(Magic)) throw new ReplayFileException("it is not a recorded run of this game");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(4));
        if (version > formatVersion) throw new ReplayFileException("it was written by a newer version of the game (format " + version + "; this version reads format " + formatVersion + ")", ReplayRefusal.OtherFormat);
        if (version < formatVersion) throw new ReplayFileException("it was written by an older version of the game (format " + version + ", which names no rules version; this version reads format " + formatVersion + ")", ReplayRefusal.OtherFormat);
        if (file.Length < HeaderBytes) throw new ReplayFileException("it ends too early (it is cut short or damaged)");
        if (BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(6)) != 0) throw new ReplayFileException("its header holds flags this version does not know (it is damaged)");
        int bodyLength = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(BodyLengthOffset));
        int compressedLength = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(CompressedLengthOffset));
        if (compressedLength != file.Length - HeaderBytes) throw new ReplayFileException("its length does not match its header (it is cut short or damaged)");
        if (!CryptographicOperations.FixedTimeEquals(Hash(file), file.AsSpan(HashOffset, HashBytes)))
            throw new ReplayFileException("its checksum does not match (it is damaged)");
        int rules = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(RulesOffset));
        if (rules != GameRules.version)
            throw new ReplayFileException("it was played under rules version " + rules + " and this version of the game plays rules version " + GameRules.version, ReplayRefusal.OtherRules);
        if (bodyLength < 0 || bodyLength > MaxBodyBytes) throw new ReplayFileException("its header gives an impossible size (it is damaged)");
        byte[] body = new byte[bodyLength];
        if (!BrotliDecoder.TryDecompress(file.AsSpan(HeaderBytes), body, out int written) || written != bodyLength)
            throw new ReplayFileException("its body does not unpack (it is damaged)");
        var r = new ReplayReader(body);
        RunRecording rec;
        try
        {
            rec = ReadBody(r);
        }
        catch (OverflowException)
        {
            throw new ReplayFileException("it holds a number out of range (it is damaged)");
        }
        if (r.remaining != 0) throw new ReplayFileException("it holds bytes after its end (it is damaged)");
        CheckLength(rec.frameCount, rec.seconds, compressedLength);
        FrameStream.Check(rec, SecondsCap(compressedLength));
        return rec;
    }

    // Refused before a single frame is read, so a small file of millions of frames costs nothing.
    private static void CheckLength(int frames, double seconds, int compressedLength)
    {
        if (frames > FrameCap(compressedLength))
            throw new ReplayFileException(frames > maxFrames
                ? "it holds " + frames + " frames, more than the " + maxFrames + " a kept run may hold"
                : "it holds " + frames + " frames, far more than a file of its size can hold (" + FrameCap(compressedLength) + ")", ReplayRefusal.TooLong);
        if (!(seconds <= SecondsCap(compressedLength)))
            throw new ReplayFileException(seconds > maxSeconds
                ? "it covers " + seconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " s of play, more than the four hours a kept run may cover"
                : "it covers " + seconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " s of play, far more than a file of its size can hold", ReplayRefusal.TooLong);
    }

    /// <summary>Whether an encoded file is within the caps that reading it checks (a recorder writes no file it could not read back).</summary>
    public static bool WithinCaps(RunRecording rec, int fileBytes)
    {
        int compressed = fileBytes - HeaderBytes;
        return rec.frameCount <= FrameCap(compressed) && rec.seconds <= SecondsCap(compressed);
    }

    /// <summary>Reads and checks a file; throws <see cref="ReplayFileException"/> with the reason when it cannot be played.</summary>
    public static RunRecording Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (FileNotFoundException)
        {
            throw new ReplayFileException("there is no such file", ReplayRefusal.Unreadable);
        }
        catch (DirectoryNotFoundException)
        {
            throw new ReplayFileException("there is no such file", ReplayRefusal.Unreadable);
        }
        catch (NotARegularFileException e)
        {
            throw new ReplayFileException("it is " + e.what + ", not a file", ReplayRefusal.Unreadable);
        }
        catch (FileTooLargeException)
        {
            throw new ReplayFileException("it is far larger than any recorded run", ReplayRefusal.TooLong);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException("it cannot be read (" + e.Message + ")", ReplayRefusal.Unreadable);
        }
        return Decode(bytes);
    }

    /// <summary>
    /// Writes a recording atomically: to a temporary file beside the target, flushed to the disk, then moved over
    /// it, so a crash leaves either the old file or the new one, never a half-written one.
    /// </summary>
    public static void Save(string path, RunRecording rec) => WriteAtomically(path, Encode(rec));

    /// <summary>Writes bytes atomically (see <see cref="Save"/>).</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string tmp = full + ".tmp-" + Environment.ProcessId;
        DropStaleTemporaries(full, tmp);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(tmp);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
            throw;
        }
    }

    // A write cut short by a crash leaves its temporary file; the next write of the same file clears it away.
    private static void DropStaleTemporaries(string full, string mine)
    {
        try
        {
            foreach (string stale in Directory.GetFiles(Path.GetDirectoryName(full)!, Path.GetFileName(full) + ".tmp-*"))
            {
                if (stale != mine) File.Delete(stale);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private const byte IntValue = 1, FloatValue = 2, StringValue = 3;
    private const int SeededFlag = 1, SelfStartedFlag = 2;

    private static void WriteBody(ReplayWriter w, RunRecording rec)
    {
        w.Int32(rec.seed);
        w.UInt32(rec.rng0);
        w.UInt32(rec.rng1);
        w.UInt32(rec.rng2);
        w.UInt32(rec.rng3);
        w.UInt32(rec.course0);
        w.UInt32(rec.course1);
        w.UInt32(rec.course2);
        w.UInt32(rec.course3);
        w.Float(rec.stepAccumulator);
        w.Float(rec.timeScale);
        w.VarInt(rec.skin);
        w.VarUInt((ulong)rec.playerData.Count);
        foreach (KeyValuePair<string, object> kv in rec.playerData)
        {
            w.String(kv.Key);
            switch (kv.Value)
            {
                case int i:
                    w.Byte(IntValue);
                    w.VarInt(i);
                    break;
                case float f:
                    w.Byte(FloatValue);
                    w.Float(f);
                    break;
                default:
                    w.Byte(StringValue);
                    w.String(kv.Value as string ?? "");
                    break;
            }
        }
        w.VarUInt((ulong)rec.remoteParams.Count);
        foreach (KeyValuePair<string, string> kv in rec.remoteParams)
        {
            w.String(kv.Key);
            w.String(kv.Value);
        }
        w.VarUInt((ulong)rec.adEvents.Count);
        foreach (AdEvent e in rec.adEvents)
        {
            w.VarUInt((ulong)e.frame);
            w.Byte((byte)e.kind);
            w.VarInt(e.result);
        }
        w.VarInt(rec.score);
        w.VarInt(rec.bestScore);
        w.UInt64(rec.stateHash);
        w.Float((float)rec.seconds);
        w.Byte(rec.finished ? (byte)1 : (byte)0);
        w.VarUInt((ulong)rec.frameCount);
        w.VarUInt((ulong)rec.frames.Length);
        w.Bytes(rec.frames);
        // Added after the frames, so a file of a build before game speeds reads as a full-speed run.
        w.Byte((byte)rec.gameSpeed);
        // Added after the speed, so a file of a build before seeded courses reads as a local run started by an input.
        w.Byte((byte)((rec.seeded ? SeededFlag : 0) | (rec.selfStarted ? SelfStartedFlag : 0)));
    }

    private static RunRecording ReadBody(ReplayReader r)
    {
        var rec = new RunRecording
        {
            seed = r.Int32(),
            rng0 = r.UInt32(),
            rng1 = r.UInt32(),
            rng2 = r.UInt32(),
            rng3 = r.UInt32(),
            course0 = r.UInt32(),
            course1 = r.UInt32(),
            course2 = r.UInt32(),
            course3 = r.UInt32(),
            stepAccumulator = r.Float(),
            timeScale = r.Float(),
            skin = checked((int)r.VarInt()),
        };
        int n = r.Count(3);
        for (int i = 0; i < n; i++)
        {
            string key = r.String();
            object value = r.Byte() switch
            {
                IntValue => (object)checked((int)r.VarInt()),
                FloatValue => r.Float(),
                StringValue => r.String(),
                _ => throw new ReplayFileException("it holds a stored value of an unknown kind (it is damaged)"),
            };
            rec.playerData.Add(new KeyValuePair<string, object>(key, value));
        }
        n = r.Count(2);
        for (int i = 0; i < n; i++) rec.remoteParams.Add(new KeyValuePair<string, string>(r.String(), r.String()));
        n = r.Count(3);
        for (int i = 0; i < n; i++)
        {
            int frame = checked((int)r.VarUInt());
            byte kind = r.Byte();
            if (kind < (byte)AdEventKind.IsVideoReady || kind > (byte)AdEventKind.CallbackDuring) throw new ReplayFileException("it holds an advertising answer of an unknown kind (it is damaged)");
            rec.adEvents.Add(new AdEvent(frame, (AdEventKind)kind, checked((int)r.VarInt())));
        }
        rec.score = checked((int)r.VarInt());
        rec.bestScore = checked((int)r.VarInt());
        rec.stateHash = r.UInt64();
        rec.seconds = r.Float();
        byte finished = r.Byte();
        if (finished > 1) throw new ReplayFileException("its end marker is damaged");
        rec.finished = finished == 1;
        rec.frameCount = r.Count(1);
        int bytes = r.Count(1);
        rec.frames = r.Bytes(bytes).ToArray();
        if (r.remaining > 0)
        {
            int speed = r.Byte();
            if (speed != GameSettings.ClampSpeed(speed)) throw new ReplayFileException("it names a game speed the game does not have (it is damaged)");
            rec.gameSpeed = speed;
        }
        if (r.remaining > 0)
        {
            byte start = r.Byte();
            if ((start & ~(SeededFlag | SelfStartedFlag)) != 0) throw new ReplayFileException("its start marks are damaged");
            rec.seeded = (start & SeededFlag) != 0;
            rec.selfStarted = (start & SelfStartedFlag) != 0;
        }
        if (!float.IsFinite(rec.stepAccumulator) || !float.IsFinite(rec.timeScale)) throw new ReplayFileException("its start holds an impossible clock (it is damaged)");
        return rec;
    }
}
