namespace FuseTown.Host.Ui;

/// <summary>How an image below a full fill is cut.</summary>
public enum FillMethod
{
    /// <summary>From the left edge (origin 0) or the right (origin 1).</summary>
    Horizontal,

    /// <summary>From the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,

    /// <summary>A pie sweep starting at the top.</summary>
    Radial360,
}
