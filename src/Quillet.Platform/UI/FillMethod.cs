namespace Quillet.Platform.UI;

/// <summary>How an image is cut when it is only partly filled.</summary>
public enum FillMethod
{
    /// <summary>From the left edge.</summary>
    Horizontal,

    /// <summary>From the bottom edge.</summary>
    Vertical,
}
