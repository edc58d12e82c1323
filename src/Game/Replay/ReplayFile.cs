using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;

namespace TallyTrail.Game.Replay;

/// <summary>
/// The file of a recorded run: a fixed header (magic, format version, the build that wrote it, sizes, a SHA-256
/// over the rest) and the Brotli-compressed body. Reading checks everything before it trusts anything, and a
/// file that fails any check is refused whole with a message that says why.
/// </summary>
public static class ReplayFile
{
    /// <summary>The extension of recorded runs.</summary>
    public const string extension = ".ttreplay";

    /// <summary>The format this game writes and reads.</summary>
    public const ushort formatVersion = 1;

    private static ReadOnlySpan<byte> Magic => "TTRP"u8;

    private const int BuildIdBytes = 16;
    private const int HashBytes = 32;
    private const int HeaderBytes = 4 + 2 + 2 + BuildIdBytes + 4 + 4 + HashBytes;
    private const int MaxFileBytes = 64 << 20;
    private const int MaxBodyBytes = 32 << 20;

    private static byte[]? _buildId;

    /// <summary>
    /// What identifies this build of the game: a digest of the module ids of the engine, framework and game
    /// assemblies, so a run recorded by any other build (whose rules may differ) is refused rather than misplayed.
    /// </summary>
    public static ReadOnlySpan<byte> buildId => _buildId ??= ComputeBuildId();

    private static byte[] ComputeBuildId()
    {
        Span<byte> ids = stackalloc byte[48];
        typeof(Platform.Engine).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(ids[..16]);
        typeof(Framework.Engine.GameEngine).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(ids.Slice(16, 16));
        typeof(ReplayFile).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(ids.Slice(32, 16));
        return SHA256.HashData(ids)[..BuildIdBytes];
    }

    /// <summary>The file's bytes for a recording.</summary>
    public static byte[] Encode(RunRecording rec) => Encode(rec, formatVersion, buildId);

    internal static byte[] Encode(RunRecording rec, ushort version, ReadOnlySpan<byte> build)
    {
        var body = new ReplayWriter(rec.frames.Length + 4096);
        WriteBody(body, rec);
        byte[] compressed = Compress(body.written);
        byte[] file = new byte[HeaderBytes + compressed.Length];
        Span<byte> h = file;
        Magic.CopyTo(h);
        BinaryPrimitives.WriteUInt16LittleEndian(h[4..], version);
        build.CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[(8 + BuildIdBytes)..], body.length);
        BinaryPrimitives.WriteInt32LittleEndian(h[(12 + BuildIdBytes)..], compressed.Length);
        compressed.CopyTo(file, HeaderBytes);
        Sign(file);
        return file;
    }

    /// <summary>Writes the digest of a file's bytes into its header (tests use it to make hostile files that pass the checksum).</summary>
    internal static void Sign(byte[] file) => Hash(file).CopyTo(file.AsSpan(16 + BuildIdBytes));

    /// <summary>Where the header keeps the body's unpacked length.</summary>
    internal const int bodyLengthOffset = 8 + BuildIdBytes;

    /// <summary>The header's size in bytes.</summary>
    internal const int headerSize = HeaderBytes;

    /// <summary>Compresses a body as the writer does (tests use it to make hostile bodies).</summary>
    internal static byte[] CompressBody(ReadOnlySpan<byte> body) => Compress(body);

    // The digest covers the header before it and the whole body after it.
    private static byte[] Hash(byte[] file)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(file.AsSpan(0, 16 + BuildIdBytes));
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
        if (version > formatVersion) throw new ReplayFileException("it was written by a newer version of the game (format " + version + "; this version reads format " + formatVersion + ")");
        if (version < formatVersion) throw new ReplayFileException("it was written by an older version of the game (format " + version + "; this version reads format " + formatVersion + ")");
        if (file.Length < HeaderBytes) throw new ReplayFileException("it ends too early (it is cut short or damaged)");
        int bodyLength = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(8 + BuildIdBytes));
        int compressedLength = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(12 + BuildIdBytes));
        if (compressedLength != file.Length - HeaderBytes) throw new ReplayFileException("its length does not match its header (it is cut short or damaged)");
        if (!CryptographicOperations.FixedTimeEquals(Hash(file), file.AsSpan(16 + BuildIdBytes, HashBytes)))
            throw new ReplayFileException("its checksum does not match (it is damaged)");
        if (!file.AsSpan(8, BuildIdBytes).SequenceEqual(buildId))
            throw new ReplayFileException("it was recorded by another version of the game, whose rules may differ");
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
        FrameStream.Check(rec);
        return rec;
    }

    /// <summary>Reads and checks a file; throws <see cref="ReplayFileException"/> with the reason when it cannot be played.</summary>
    public static RunRecording Load(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayFileException("there is no such file");
            if (info.Length > MaxFileBytes) throw new ReplayFileException("it is far larger than any recorded run");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException("it cannot be read (" + e.Message + ")");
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
        if (!float.IsFinite(rec.stepAccumulator) || !float.IsFinite(rec.timeScale)) throw new ReplayFileException("its start holds an impossible clock (it is damaged)");
        return rec;
    }
}
