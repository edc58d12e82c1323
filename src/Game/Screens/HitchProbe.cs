using System.Text.Json;
using TallyTrail.Framework.Ads;
using TallyTrail.Game.Core;
using TallyTrail.Platform;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Game.Screens;

/// <summary>
/// A scripted visit of the moments that first use something heavy, for the hitches benchmark: once the menu has
/// settled it opens the shop, closes it, starts a run, shows an interstitial, and shows the cross-promotion dialog
/// with a 2048 × 2048 picture from the picture cache. For each it keeps the longest frame, swap to swap, from the
/// frame that acts to the end of its watch, and the run report lists them.
/// </summary>
public sealed class HitchProbe : Behaviour
{
    /// <summary>A moment: what it does and how many frames its watch lasts.</summary>
    private readonly record struct Step(string name, int frames);

    private const int PictureSide = 2048;
    private const int SettleFrames = 90;

    private static readonly Step[] _steps =
    [
        new("menu", 40),
        new("shop", 40),
        new("shopClosed", 40),
        new("run", 300),
        new("interstitial", 60),
        new("picture", 90),
    ];

    // What the report reads, one copy per engine.
    private sealed class Results
    {
        public readonly double[] longestUs = NewResults();
        public bool used;
    }

    private static readonly EngineLocal<Results> s_results = new();

    /// <summary>The longest frame of each step so far, in microseconds (-1 for a step not reached).</summary>
    public static double[] longestUs => s_results.Value.longestUs;

    /// <summary>Whether a probe ran with this engine, so the report lists its steps.</summary>
    public static bool used => s_results.Value.used;

    // The picture is made on a pool thread and written to the cache while the menu settles, so the probe's own
    // work never lands in a frame it measures.
    private Task<byte[]>? _picture;
    private bool _pictureWritten;
    private int _step = -1;
    private int _left;
    private int _settle = SettleFrames;
    private double _lastRealtime;

    /// <inheritdoc/>
    protected override void Awake()
    {
        s_results.Value.used = true;
        Array.Fill(longestUs, -1);
        _picture = Task.Run(BigPicture);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        double now = Time.realtimeSinceStartup;
        // The host's frame time, unclamped: the previous frame from swap to swap.
        double frameUs = (now - _lastRealtime) * 1e6;
        _lastRealtime = now;
        if (_step >= _steps.Length) return;
        if (_step < 0)
        {
            if (GameManager.inst?._screenState != ScreenState.Menu || MenuUI.inst == null) return;
            if (_settle == SettleFrames / 2 && !_pictureWritten) WritePicture();
            if (--_settle > 0 || !_pictureWritten) return;
            Begin(0);
            return;
        }
        // This frame's time covers the frame before it, which is inside the watch.
        longestUs[_step] = Math.Max(longestUs[_step], frameUs);
        if (--_left > 0) return;
        if (_step + 1 < _steps.Length) Begin(_step + 1);
        else _step = _steps.Length;
    }

    private void Begin(int step)
    {
        _step = step;
        _left = _steps[step].frames;
        longestUs[step] = 0;
        switch (_steps[step].name)
        {
            case "shop":
                MenuUI.inst?.ShowShop();
                break;
            case "shopClosed":
                MenuUI.inst?.ClickGoMenu();
                break;
            case "run":
                MenuUI.inst?.StartGame();
                break;
            case "interstitial":
                AdManager.ShowDialog();
                break;
            case "picture":
                ShowPicture();
                break;
        }
    }

    // Every promoted app finds the big picture in the cache, so whichever the dialog draws decodes it.
    private void WritePicture()
    {
        if (_picture == null) return;
        byte[] picture = _picture.GetAwaiter().GetResult();
        foreach (Framework.Ads.OwnerApp app in AdOwnerApp.appList)
        {
            string path = AdOwnerApp.GetAdFileTmpCachePath(app.url);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, picture);
        }
        _pictureWritten = true;
    }

    private static void ShowPicture() => AdOwnerApp.ShowRandAppDialog("");

    /// <summary>A 2048 × 2048 RGBA PNG of soft gradients: the size of the largest picture the dialog takes, in few bytes.</summary>
    public static byte[] BigPicture()
    {
        const int side = PictureSide;
        // Rows use the "sub" filter: each byte is stored as its difference from the pixel to its left.
        var raw = new byte[side * ((side * 4) + 1)];
        for (int y = 0, i = 0; y < side; y++)
        {
            raw[i++] = 1;
            for (int x = 0; x < side; x++)
            {
                raw[i++] = (byte)(x == 0 ? 0 : ((x >> 3) - ((x - 1) >> 3)));
                raw[i++] = (byte)(x == 0 ? y >> 3 : 0);
                raw[i++] = (byte)(x == 0 ? y >> 2 : (((x + y) >> 2) - ((x - 1 + y) >> 2)));
                raw[i++] = (byte)(x == 0 ? 255 : 0);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, side);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), side);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Optimal, true)) z.Write(raw);
            Chunk(png, "IDAT", packed.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static uint Crc32(uint crc, byte[] data)
    {
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }

    /// <summary>Writes "hitches": the longest frame of each step, in microseconds.</summary>
    public static void WriteReport(Utf8JsonWriter w)
    {
        if (!used) return;
        w.WriteStartObject("hitches");
        for (int i = 0; i < _steps.Length; i++) w.WriteNumber(_steps[i].name + "Us", Math.Round(longestUs[i], 1));
        w.WriteEndObject();
    }

    private static double[] NewResults()
    {
        var r = new double[_steps.Length];
        Array.Fill(r, -1);
        return r;
    }
}
