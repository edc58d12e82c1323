/*
 * Checks how a recorded run is encoded into a file and decoded again, and which files the decoder
 * refuses. Most tests start from one synthetic recording, built frame by frame through the real
 * frame coding, then spoil one thing in the recording or in its encoded bytes and expect a
 * ReplayFileException, often with a given reason or message. Tests that spoil the contents keep
 * the checksum valid, so that the refusal has to come from a later check. The last part skips the
 * file and puts randomly filled input samples through the per-frame coding, using reflection to
 * reach the sample's fields.
 */
using System.Buffers.Binary;
using System.Reflection;
using TallyTrail.Game.Core;
using TallyTrail.Game.Replay;
using TallyTrail.Platform;
using Xunit;

namespace TallyTrail.Game.Tests.Replay;

/// <summary>The recorded-run file: what goes in comes out, and anything damaged, cut or foreign is refused whole.</summary>
public sealed class ReplayFileTests
{
    /// <summary>
    /// Each input changes on a period of its own, so the stream mixes changed and unchanged fields.
    /// The random generator has a fixed seed, so equal frame counts give equal recordings. The
    /// one-off marks need enough frames: the swallowed pointer is at frame 77, the pause at 100 and
    /// the resume at 130. The ad events stay at frames 0, 120 and 250 whatever the count.
    /// </summary>
    private static RunRecording Sample(int frames = 300)
    {
        var w = new ReplayWriter();
        InputFrame prev = FrameStream.NewBaseline(out float dt);
        var cur = new InputFrame();
        var rnd = new Random(5);
        for (int i = 0; i < frames; i++)
        {
            cur.pointerHeld = i % 40 < 20;
            cur.pointerX = 100f + (i % 13);
            cur.pointerY = 500f - (i % 7);
            cur.keys[(int)Key.Left] = i % 50 < 5;
            cur.actions.held = (uint)(i % 30 < 3 ? 1 << (int)InputAction.SteerLeft : 0);
            cur.pointerSwallowed = i == 77;
            // The step switches between 0.018 and 1/60 at every ninth frame and back on the next,
            // so changed and repeated steps are both coded. With 300 frames the generator state is
            // attached to frames 0, 97, 194 and 291.
            var f = new FrameStream.Frame { deltaSeconds = i % 9 == 0 ? 0.018f : 1f / 60f, pauseChange = i == 100 ? 1 : i == 130 ? -1 : 0, hasRng = i % 97 == 0, rng0 = (uint)rnd.Next(), rng1 = 2, rng2 = 3, rng3 = 4 };
            FrameStream.Write(w, f, cur, dt, prev);
            // Each frame is written against the one before it, so the step and the input must both
            // move on after the write. The input is copied, not assigned: cur is reused, and
            // sharing the object would make every later frame look unchanged.
            dt = f.deltaSeconds;
            prev.CopyFrom(cur);
        }
        return new RunRecording
        {
            seed = -7,
            rng0 = 1, rng1 = 2, rng2 = 3, rng3 = uint.MaxValue,
            course0 = 9, course1 = 8, course2 = 7, course3 = 6,
            stepAccumulator = 0.0123f,
            timeScale = 1f,
            skin = 12,
            playerData = [new("key_bestScore", 40), new("key_je", "x|y"), new("volume", 0.5f), new("名前", "スネーク")],
            remoteParams = [new("ad_rand_pause", "1|50,100")],
            frameCount = frames,
            frames = w.written.ToArray(),
            adEvents = [new(0, AdEventKind.CancelPromotion, 0), new(120, AdEventKind.ShowDialog, 1), new(120, AdEventKind.CallbackDuring, 1), new(250, AdEventKind.IsVideoReady, 1)],
            score = 41,
            bestScore = 41,
            stateHash = 0xDEADBEEF01234567UL,
            seconds = 5.25,
            finished = true,
        };
    }

    /// <summary>
    /// Reflection covers each public field of the recording, so a new field is compared without
    /// touching this test. It proves something only if Sample gives that field a value other than
    /// its default.
    /// </summary>
    [Fact]
    public void ARecordingComesBackAsItWasWritten()
    {
        RunRecording a = Sample();
        RunRecording b = ReplayFile.Decode(ReplayFile.Encode(a));
        foreach (FieldInfo f in typeof(RunRecording).GetFields())
        {
            object? x = f.GetValue(a), y = f.GetValue(b);
            // The decoded collections are new objects, so they are compared by their elements. A
            // string takes this path too, character by character; a null on either side falls
            // through to the plain comparison.
            if (x is System.Collections.IEnumerable ex && y is System.Collections.IEnumerable ey) Assert.Equal(ex.Cast<object>(), ey.Cast<object>());
            else Assert.Equal(x, y);
        }
    }

    [Fact]
    public void EveryCutAndEveryFlippedBitIsRefused()
    {
        // The loops decode once per byte and once per bit of the file, copying it as they go, so
        // the work grows with the square of its length. That makes the frame count here costly to
        // raise.
        byte[] file = ReplayFile.Encode(Sample(120));
        for (int n = 0; n < file.Length; n++)
        {
            Assert.Throws<ReplayFileException>(() => ReplayFile.Decode(file[..n]));
        }
        for (int bit = 0; bit < file.Length * 8; bit++)
        {
            byte[] bad = (byte[])file.Clone();
            // Bit 19, for example, is bit 3 of byte 2, so that byte is XORed with 8. Each flip
            // works on a fresh clone, or the flips would pile up.
            bad[bit / 8] ^= (byte)(1 << (bit % 8));
            Assert.Throws<ReplayFileException>(() => ReplayFile.Decode(bad));
        }
        // A surplus byte at the end must be refused as well, even a zero.
        byte[] longer = [.. file, 0];
        Assert.Throws<ReplayFileException>(() => ReplayFile.Decode(longer));
    }

    [Theory]
    [InlineData(ReplayFile.formatVersion + 1, "newer version")]
    [InlineData(ushort.MaxValue, "newer version")]
    [InlineData(ReplayFile.formatVersion - 1, "older version")]
    public void AFileOfAnotherFormatIsRefusedAndSaysSo(int version, string says)
    {
        // The version is passed to Encode rather than patched in afterwards, so the file is
        // otherwise well formed and the reason must be the format, not damage.
        byte[] file = ReplayFile.Encode(Sample(), (ushort)version, GameRules.version);
        ReplayFileException e = Assert.Throws<ReplayFileException>(() => ReplayFile.Decode(file));
        Assert.Contains(says, e.Message);
        Assert.Equal(ReplayRefusal.OtherFormat, e.reason);
    }

    // The first format kept a digest of the build's assemblies where the rules version now stands; such a file is
    // refused whole, by its format, before anything in it is read as a rules version.
    [Fact]
    public void AFileOfTheFormatThatNamedTheBuildIsRefusedWhole()
    {
        // The sizes add up to 104 bytes. Only the four-byte mark and the format number at offset 4
        // are filled in, yet the refusal must still name the format.
        byte[] file = new byte[4 + 2 + 2 + 16 + 4 + 4 + 32 + 40];
        "TTRP"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), 1);
        ReplayFileException e = Assert.Throws<ReplayFileException>(() => ReplayFile.Decode(file));
        Assert.Contains("older version of the game (format 1", e.Message);
        Assert.Null(ReplayFile.ReadRulesVersion(file));
    }

    [Theory]
    [InlineData(GameRules.version + 1)]
    [InlineData(GameRules.version - 1)]
    [InlineData(int.MinValue)]
    public void AFileOfOtherRulesIsRefusedAndSaysWhichRules(int rules)
    {
        // Decode refuses the file, but ReadRulesVersion must still return the number in it,
        // negative values included, so a caller can tell which rules it was made under.
        byte[] file = ReplayFile.Encode(Sample(), ReplayFile.formatVersion, rules);
        Assert.Equal(rules, ReplayFile.ReadRulesVersion(file));
        ReplayFileException e = Assert.Throws<ReplayFileException>(() => ReplayFile.Decode(file));
        Assert.Equal(ReplayRefusal.OtherRules, e.reason);
        Assert.Contains("rules version " + rules, e.Message);
    }

    // A file names only its rules, not the build: the same run encodes to the same bytes in any build of those rules.
    [Fact]
    public void AFileNamesItsRulesVersionAndNoBuild()
    {
        byte[] a = ReplayFile.Encode(Sample()), b = ReplayFile.Encode(Sample());
        Assert.Equal(a, b);
        Assert.Equal(GameRules.version, ReplayFile.ReadRulesVersion(a));
    }

    // A signed file of a few hundred bytes can say it holds days of play; it must be refused before a frame plays.
    public static TheoryData<string, int, float, bool> OverlongRuns => new()
    {
        { "30 M frames at 10 s", 30_000_000, 10f, true },
        { "past the frame ceiling", ReplayFile.maxFrames + 1, 1f / 240f, true },
        { "five hours at 60 Hz", 5 * 3600 * 60, 1f / 60f, true },
        { "few frames of many seconds", 2000, 10f, true },
        { "few frames of many seconds, the header says one", 2000, 10f, false },
    };

    [Theory]
    [MemberData(nameof(OverlongRuns))]
    public void ARunLongerThanItsSizeOrTheCeilingAllowsIsRefusedWhole(string what, int frames, float step, bool honestHeader)
    {
        RunRecording rec = Sample();
        // The first frame takes five bytes, a flag and the step, and each later frame one zero
        // byte that repeats it. That is frames + 4 bytes in all, so the writer's starting size of
        // frames + 16 holds them.
        var w = new ReplayWriter(frames + 16);
        w.Byte(1);
        w.Float(step);
        for (int i = 1; i < frames; i++) w.Byte(0);
        rec.frames = w.written.ToArray();
        rec.frameCount = frames;
        rec.adEvents = [];
        // With a dishonest header the file claims one second while its 2000 frames of 10 s add up
        // to 20,000 s, so the refusal has to come from the steps in the stream.
        rec.seconds = honestHeader ? (double)frames * step : 1;
        byte[] file = ReplayFile.Encode(rec);
        ReplayFileException e = Assert.Throws<ReplayFileException>(() => ReplayFile.Decode(file));
        Assert.True(e.reason == ReplayRefusal.TooLong, what + ": " + e.Message);
        // Guards the premise of the test: millions of frames really do pack into less than 64 KB.
        Assert.True(file.Length < 64 * 1024, what + ": " + file.Length + " bytes");
    }

    // Real runs fit well inside the caps: a long steady run at 60 Hz, and one at 240 Hz near the four-hour ceiling.
    [Fact]
    public void RunsAsLongAsPlayersPlayFitTheCaps()
    {
        RunRecording rec = Sample(300);
        Assert.Equal(300, ReplayFile.Decode(ReplayFile.Encode(rec)).frameCount);
        // Even at size zero the caps leave room for ten minutes: 36,000 frames at 60 Hz are 600
        // seconds.
        Assert.True(ReplayFile.FrameCap(0) >= 36000);
        Assert.True(ReplayFile.SecondsCap(0) >= 600);
        // A headless autoplayed run packs about 8 frames a byte; a window run fewer.
        Assert.True(ReplayFile.FrameCap(200_000) >= 200_000 * 8);
        // The largest possible size must stop at the ceilings and not overflow on the way.
        Assert.Equal(ReplayFile.maxFrames, ReplayFile.FrameCap(int.MaxValue));
        Assert.Equal(ReplayFile.maxSeconds, ReplayFile.SecondsCap(int.MaxValue));
    }

    // Hostile files pass the checksum (anyone can compute one); the reader must still refuse them whole and quickly.
    public static TheoryData<string> HostileBodies => ["huge-size", "garbage-frames", "frame-count-too-high", "event-out-of-range", "unknown-flag"];

    [Theory]
    [MemberData(nameof(HostileBodies))]
    public async Task SignedButHostileFilesAreRefused(string kind)
    {
        RunRecording rec = Sample();
        byte[] file;
        switch (kind)
        {
            case "huge-size":
                file = ReplayFile.Encode(rec);
                // The length is overwritten after encoding, so the file must be signed again; with
                // a stale checksum the refusal would say nothing about the length check. The other
                // cases change the recording before Encode.
                BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(ReplayFile.bodyLengthOffset), int.MaxValue);
                ReplayFile.Sign(file);
                break;
            case "garbage-frames":
                rec.frames = [.. Enumerable.Range(0, 500).Select(i => (byte)(i * 37))];
                file = ReplayFile.Encode(rec);
                break;
            case "frame-count-too-high":
                // The count says 301 frames while the stream still holds 300.
                rec.frameCount += 1;
                file = ReplayFile.Encode(rec);
                break;
            case "event-out-of-range":
                rec.adEvents.Add(new AdEvent(rec.frameCount + 5, AdEventKind.IsVideoReady, 0));
                file = ReplayFile.Encode(rec);
                break;
            // Handles "unknown-flag" by setting the top bit of the first frame's first byte. A
            // kind added to HostileBodies without a case of its own would also land here.
            default:
                rec.frames = [.. rec.frames];
                rec.frames[0] |= 0x80;
                file = ReplayFile.Encode(rec);
                break;
        }
        // Decoding runs on a pool thread so that the ten-second wait can fail the test if the
        // decoder hangs. The wait does not stop the decoder itself.
        Task t = Task.Run(() => Assert.Throws<ReplayFileException>(() => ReplayFile.Decode(file)));
        await t.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void SavingReplacesTheFileWholeAndLeavesNothingBeside()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tallytrail-tests", Guid.NewGuid().ToString("N"));
        try
        {
            string path = Path.Combine(dir, "replays", "best" + ReplayFile.extension);
            RunRecording a = Sample(50), b = Sample(400);
            b.score = 99;
            // Nothing has created the folder yet, so the first Save must make it; the second must
            // replace an existing file.
            ReplayFile.Save(path, a);
            ReplayFile.Save(path, b);
            Assert.Equal(99, ReplayFile.Load(path).score);
            Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
            // A missing file and an empty one both surface as ReplayFileException, so callers need
            // not handle a separate file-system exception for them.
            Assert.Contains("no such file", Assert.Throws<ReplayFileException>(() => ReplayFile.Load(Path.Combine(dir, "none"))).Message);
            File.WriteAllBytes(path, []);
            Assert.Throws<ReplayFileException>(() => ReplayFile.Load(path));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    // Every field of the input sample, set to something other than its default, must survive the frame coding:
    // a field added to the sample and not to the coding fails here.
    [Fact]
    public void EveryFieldOfTheInputSampleSurvivesTheFrameCoding()
    {
        var rnd = new Random(3);
        for (int round = 0; round < 50; round++)
        {
            InputFrame prev = FrameStream.NewBaseline(out _), cur = new();
            Scramble(prev, rnd);
            Scramble(cur, rnd);
            var w = new ReplayWriter();
            InputFrameCodec.Write(w, cur, prev);
            InputFrame back = FrameStream.NewBaseline(out _);
            // Read applies only the differences to the sample it is given, so back must start out
            // equal to the prev used for writing. Otherwise fields that did not change would keep
            // their baseline values.
            back.CopyFrom(prev);
            InputFrameCodec.Read(new ReplayReader(w.written.ToArray()), back);
            AssertSame(cur, back);
            Assert.True(InputFrameCodec.Same(cur, back));
        }
    }

    private static void Scramble(InputFrame f, Random rnd)
    {
        foreach (FieldInfo field in typeof(InputFrame).GetFields())
        {
            Type t = field.FieldType;
            // Constants such as maxTyped are listed among the fields too, but cannot be set.
            if (field.IsLiteral) continue;
            // This must come before the general int branch, which could give a count beyond
            // maxTyped. Next excludes its upper bound, hence the + 1 to let a full buffer occur.
            if (field.Name == nameof(InputFrame.typedCount)) f.typedCount = rnd.Next(0, InputFrame.maxTyped + 1);
            else if (t == typeof(char[])) for (int i = 0; i < f.typed.Length; i++) f.typed[i] = (char)rnd.Next(0x20, 0xFFFF);
            else if (t == typeof(bool)) field.SetValue(f, rnd.Next(2) == 1);
            else if (t == typeof(float)) field.SetValue(f, (float)(rnd.NextDouble() * 1000));
            else if (t == typeof(int)) field.SetValue(f, rnd.Next(1, 5000));
            else if (t == typeof(bool[])) for (int i = 0; i < f.keys.Length; i++) f.keys[i] = rnd.Next(3) == 0;
            else if (t == typeof(ActionSample)) field.SetValue(f, new ActionSample { held = (uint)rnd.Next(1 << (int)InputAction.Count), pressed = (uint)rnd.Next(1 << (int)InputAction.Count) });
            else throw new Xunit.Sdk.XunitException("the input sample has a field of a kind this test does not know: " + field.Name + " (" + t.Name + "); record it and teach the test");
        }
    }

    /// <summary>
    /// Compares field by field so that a failure can name the field that was lost. Floats must come
    /// back exactly, with no tolerance.
    /// </summary>
    private static void AssertSame(InputFrame a, InputFrame b)
    {
        foreach (FieldInfo field in typeof(InputFrame).GetFields())
        {
            if (field.IsLiteral) continue;
            object? x = field.GetValue(a), y = field.GetValue(b);
            if (x is bool[] xa) Assert.Equal(xa, (bool[])y!);
            // Only the units the count says hold text are the frame's.
            else if (x is char[] xc) Assert.Equal(new string(xc, 0, a.typedCount), new string((char[])y!, 0, b.typedCount));
            else Assert.True(Equals(x, y), field.Name + ": " + x + " came back as " + y);
        }
    }
}
