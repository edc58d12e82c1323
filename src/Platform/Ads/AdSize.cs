namespace TallyTrail.Platform.Ads;

/// <summary>The size of a banner or native view in density-independent units (1/360 of the picture's width here).</summary>
public readonly record struct AdSize(int width, int height)
{
    /// <summary>The full width of the screen, with a height the network chooses (50 units).</summary>
    public static readonly AdSize SmartBanner = new(-1, -1);

    /// <summary>The standard 320 × 50 banner.</summary>
    public static readonly AdSize Banner = new(320, 50);

    /// <summary>Whether the size spans the screen's width.</summary>
    public bool isFullWidth => width < 0;
}

/// <summary>Where a banner or native view sits on the screen.</summary>
public enum AdPosition
{
    /// <summary>At the top edge.</summary>
    Top,

    /// <summary>At the bottom edge.</summary>
    Bottom,
}
