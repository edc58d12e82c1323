namespace TallyTrail.Framework.Ads;

/// <summary>Where a banner or native view goes on the screen; every value but Top puts it at the bottom edge.</summary>
public enum AdAlign
{
    /// <summary>Top edge.</summary>
    Top = 0,

    /// <summary>Bottom edge.</summary>
    Bottom = 1,

    /// <summary>Top left (shown at the bottom).</summary>
    TopLeft = 2,

    /// <summary>Top right (shown at the bottom).</summary>
    TopRight = 3,

    /// <summary>Bottom left.</summary>
    BottomLeft = 4,

    /// <summary>Bottom right.</summary>
    BottomRight = 5,

    /// <summary>Centre (shown at the bottom).</summary>
    Center = 6,
}
