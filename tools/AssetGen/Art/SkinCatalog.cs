/*
 * Expands a compact table of colour families into the flat list of skins. All walks the rows in
 * order, parses their colours and emits three records per row, asking Override whether the second
 * and third need an accent of their own. Ids come from position alone, so the table's order is
 * part of the data. Nothing is drawn here: a pattern is only a tag and the body count only a
 * number carried along.
 */
using SkiaSharp;

namespace TallyTrail.AssetGen.Art;

/// <summary>The decoration drawn on a skin's balls.</summary>
internal enum SkinPattern
{
    /// <summary>
    /// The first variant of thirteen families; snow, galaxy, gold and rainbow open with Pearl,
    /// Galaxy, Metal and HueCycle instead.
    /// </summary>
    Glossy,
    Pearl,
    Stripes,
    Dots,
    Rings,
    Checks,
    Stars,
    Zigzag,
    Scales,
    Swirl,
    Gradient,
    Band,
    Hearts,
    Chips,
    Zebra,
    Galaxy,
    HueCycle,
    BeachBall,
    RainbowStripes,
    Metal,
    Panda,
}

/// <summary>One of the 51 skins: its colours, its pattern and how many body sprites it has.</summary>
internal sealed record SkinStyle(int Id, string Family, SKColor Main, SKColor Accent, SkinPattern Pattern, int Bodies);

/// <summary>The designed set: 17 colour families × 3 variants (a glossy classic and two patterns).</summary>
internal static class SkinCatalog
{
    /// <summary>
    /// Equals the number of table rows times three. All uses it only as the list's initial capacity
    /// and does not check it, so it must be changed along with the table.
    /// </summary>
    public const int SkinCount = 51;

    /// <summary>
    /// The row at zero-based index k receives ids 3k + 1 to 3k + 3: lime gets 4 to 6 and rainbow 49
    /// to 51. Inserting or moving a row therefore renumbers every skin after that place, while
    /// appending one leaves existing ids alone.
    /// </summary>
    private static readonly (string Name, string Main, string Accent, SkinPattern A, int BodiesA, SkinPattern B, int BodiesB, SkinPattern C, int BodiesC)[] s_families =
    [
        ("cherry", "#FF3B5C", "#FFFFFF", SkinPattern.Glossy, 4, SkinPattern.Stripes, 4, SkinPattern.Dots, 6),
        ("lime", "#63D22F", "#F4FF7A", SkinPattern.Glossy, 4, SkinPattern.Rings, 4, SkinPattern.Zigzag, 6),
        ("tangerine", "#FF8A1E", "#FFE27A", SkinPattern.Glossy, 4, SkinPattern.Checks, 4, SkinPattern.Stars, 6),
        ("lemon", "#FFD23A", "#FF7B1C", SkinPattern.Glossy, 4, SkinPattern.Dots, 4, SkinPattern.Swirl, 6),
        ("emerald", "#1CC97A", "#D2FFE8", SkinPattern.Glossy, 4, SkinPattern.Scales, 4, SkinPattern.Stripes, 6),
        ("aqua", "#19CFD0", "#FFFFFF", SkinPattern.Glossy, 4, SkinPattern.Swirl, 6, SkinPattern.Rings, 4),
        ("sky", "#3BAEFF", "#FFFFFF", SkinPattern.Glossy, 4, SkinPattern.Stars, 4, SkinPattern.Checks, 6),
        ("cobalt", "#3F5BFF", "#7FE7FF", SkinPattern.Glossy, 4, SkinPattern.Gradient, 6, SkinPattern.Band, 4),
        ("violet", "#8D5BFF", "#F3D9FF", SkinPattern.Glossy, 4, SkinPattern.Dots, 4, SkinPattern.Zigzag, 6),
        ("grape", "#C03BF0", "#FFA3E8", SkinPattern.Glossy, 4, SkinPattern.Stripes, 4, SkinPattern.Stars, 6),
        ("bubblegum", "#FF6AAE", "#FFFFFF", SkinPattern.Glossy, 4, SkinPattern.Hearts, 4, SkinPattern.Checks, 6),
        ("peach", "#FFAE80", "#FF5F6B", SkinPattern.Glossy, 4, SkinPattern.Rings, 6, SkinPattern.Gradient, 4),
        ("cookie", "#D08B4D", "#5B2E14", SkinPattern.Glossy, 4, SkinPattern.Chips, 6, SkinPattern.Stripes, 4),
        ("snow", "#EEF2FF", "#2B3050", SkinPattern.Pearl, 4, SkinPattern.Zebra, 4, SkinPattern.Panda, 6),
        ("galaxy", "#3B2F91", "#FFE46B", SkinPattern.Galaxy, 6, SkinPattern.Band, 4, SkinPattern.Gradient, 6),
        ("gold", "#FFC21F", "#FFF4C0", SkinPattern.Metal, 4, SkinPattern.Stars, 6, SkinPattern.Checks, 4),
        ("rainbow", "#FF4F6D", "#FFFFFF", SkinPattern.HueCycle, 8, SkinPattern.BeachBall, 6, SkinPattern.RainbowStripes, 8),
    ];

    /// <summary>Vivid hues used by the rainbow family, in order around the colour wheel.</summary>
    public static readonly SKColor[] Rainbow =
    [
        Gfx.Hex("#FF4F6D"), Gfx.Hex("#FF9A2E"), Gfx.Hex("#FFD93A"), Gfx.Hex("#5EDB4A"),
        Gfx.Hex("#23D3C8"), Gfx.Hex("#3C9DFF"), Gfx.Hex("#7A5CFF"), Gfx.Hex("#E457E8"),
    ];

    /// <summary>All skins, ids 1 to 51 in order.</summary>
    public static IReadOnlyList<SkinStyle> All()
    {
        // Each call builds a new list with new records, so callers do not share one instance.
        var list = new List<SkinStyle>(SkinCount);
        foreach (var f in s_families)
        {
            SKColor main = Gfx.Hex(f.Main), accent = Gfx.Hex(f.Accent);
            // The id is computed before the record is added, so the empty list gives 1. This first
            // variant takes the family's accent directly, without consulting Override.
            list.Add(new SkinStyle(list.Count + 1, f.Name, main, accent, f.A, f.BodiesA));
            // The pattern is passed as part of the key, so variants of one family can differ:
            // cobalt keeps #7FE7FF for Gradient but gets #FFD84A for Band. Changing a pattern in
            // the table can thus also drop or trigger an override.
            list.Add(new SkinStyle(list.Count + 1, f.Name, main, Override(f.Name, f.B, accent), f.B, f.BodiesB));
            list.Add(new SkinStyle(list.Count + 1, f.Name, main, Override(f.Name, f.C, accent), f.C, f.BodiesC));
        }
        return list;
    }

    // A few variants read better with a second accent of their own.
    private static SKColor Override(string family, SkinPattern pattern, SKColor accent) => (family, pattern) switch
    {
        ("galaxy", SkinPattern.Gradient) => Gfx.Hex("#FF5FCF"),
        ("galaxy", SkinPattern.Band) => Gfx.Hex("#FFB84D"),
        ("cobalt", SkinPattern.Band) => Gfx.Hex("#FFD84A"),
        ("lime", SkinPattern.Zigzag) => Gfx.Hex("#FFE44D"),
        ("gold", SkinPattern.Stars) => Gfx.Hex("#FF8A00"),
        ("gold", SkinPattern.Checks) => Gfx.Hex("#FFF1B0"),
        _ => accent,
    };
}
