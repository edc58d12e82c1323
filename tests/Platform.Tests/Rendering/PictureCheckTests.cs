using System.Buffers.Binary;
using StbImageSharp;
using TallyTrail.Platform.Rendering;
using Xunit;
using Xunit.Abstractions;

namespace TallyTrail.Platform.Tests.Rendering;

/// <summary>
/// Mutations aimed at the fields the check reasons about (chunk and segment lengths and types, declared sizes, pixel
/// formats): for each, the check must not throw, must allocate little, and whatever it lets through must decode,
/// in bounded time, to the size it declared. A fixed set of mutants, so the test's work is bounded.
/// </summary>
public sealed class PictureCheckTests(ITestOutputHelper output)
{
    private static readonly TimeSpan DecodeBound = TimeSpan.FromSeconds(10);

    // What one check may allocate: its inflate buffer and the list of data chunks.
    private const long CheckAllocationBound = 256 << 10;

    // The offsets of every PNG chunk's length and type and of the header's fields.
    private static List<int> PngFields(byte[] png)
    {
        var at = new List<int>();
        int pos = 8;
        while (pos + 8 <= png.Length)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            for (int i = 0; i < 8; i++) at.Add(pos + i);
            if (png.AsSpan(pos + 4, 4).SequenceEqual("IHDR"u8))
            {
                for (int i = 0; i < 13; i++) at.Add(pos + 8 + i);
            }
            pos += 12 + length;
        }
        return at;
    }

    // The offsets of every JPEG marker and length up to the scan, and of the frame header's fields.
    private static List<int> JpegFields(byte[] jpeg)
    {
        var at = new List<int> { 0, 1 };
        int pos = 2;
        while (pos + 4 <= jpeg.Length && jpeg[pos] == 0xFF)
        {
            byte marker = jpeg[pos + 1];
            int length = BinaryPrimitives.ReadUInt16BigEndian(jpeg.AsSpan(pos + 2));
            for (int i = 0; i < 4; i++) at.Add(pos + i);
            if (marker is 0xC0 or 0xC2)
            {
                for (int i = 4; i < 10; i++) at.Add(pos + i);
            }
            if (marker == 0xDA) break;
            pos += 2 + length;
        }
        at.Add(jpeg.Length - 2);
        at.Add(jpeg.Length - 1);
        return at;
    }

    public static TheoryData<string> Kinds => ["png", "jpeg"];

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Mutated_structure_is_refused_or_decodes_to_its_declared_size(string kind)
    {
        byte[] sound = kind == "png" ? CraftedPictures.Png : CraftedPictures.Jpeg;
        List<int> fields = kind == "png" ? PngFields(sound) : JpegFields(sound);
        Assert.True(fields.Count > 20, kind + ": only " + fields.Count + " fields found");
        var rng = new Random(7);
        int mutants = 0, passed = 0;
        foreach (int at in fields)
        {
            byte original = sound[at];
            foreach (byte value in new[] { (byte)0, (byte)0xFF, (byte)(original + 1), (byte)(original - 1), (byte)(original ^ 0x80), (byte)rng.Next(256) })
            {
                if (value == original) continue;
                byte[] bytes = (byte[])sound.Clone();
                bytes[at] = value;
                mutants++;

                long before = GC.GetAllocatedBytesForCurrentThread();
                bool ok = PictureCheck.TryCheck(bytes, PictureDecoder.maxSide, out int w, out int h, out string problem);
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.True(allocated < CheckAllocationBound, $"{kind} byte {at} = {value:X2}: the check allocated {allocated} bytes");
                Assert.True(ok || problem.Length > 0, $"{kind} byte {at} = {value:X2}: refused without a reason");
                if (!ok) continue;

                passed++;
                (int width, int height)? decoded = await Task.Run(() =>
                {
                    try
                    {
                        ImageResult img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
                        return ((int, int)?)(img.Width, img.Height);
                    }
                    catch (Exception e) when (e is InvalidOperationException or IOException or ArgumentException or IndexOutOfRangeException or NullReferenceException or OverflowException or NotSupportedException)
                    {
                        return null;
                    }
                }).WaitAsync(DecodeBound);
                // The decoder may still refuse damaged pixel data (a bad Huffman code); it must never be misled about the size.
                if (decoded is { } size) Assert.True(size == (w, h), $"{kind} byte {at} = {value:X2}: checked as {w}x{h}, decoded as {size.width}x{size.height}");
            }
        }
        output.WriteLine($"{kind}: {fields.Count} fields, {mutants} mutants, {passed} passed the check");
        Assert.InRange(passed, 0, mutants - (mutants / 4));
    }
}
