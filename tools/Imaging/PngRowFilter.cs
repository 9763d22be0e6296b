namespace Vellmark.Imaging;

/// <summary>How <see cref="PngWriter"/> filters each row before compressing.</summary>
public enum PngRowFilter
{
    /// <summary>No filter (type 0) on every row: fastest, and the image data is the pixels as given.</summary>
    None,

    /// <summary>
    /// Per row, the filter (0 to 4) that leaves the smallest sum of residuals, the first one on a
    /// tie: what keeps smooth gradients small.
    /// </summary>
    Adaptive,
}
