namespace Orvane.Engine.Rendering;

/// <summary>How an image shows a fill amount below 1.</summary>
public enum FillMethod : byte
{
    /// <summary>The whole image, whatever the fill amount.</summary>
    None,
    /// <summary>A strip from the left edge (or the right with <see cref="FillOrigin.End"/>).</summary>
    Horizontal,
    /// <summary>A strip from the bottom edge (or the top with <see cref="FillOrigin.End"/>).</summary>
    Vertical,
    /// <summary>A pie clockwise from twelve o'clock; the backend draws the sector.</summary>
    Radial360,
}
