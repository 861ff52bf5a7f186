using Quillet.Platform.Assets;

namespace Quillet.Platform.UI;

/// <summary>
/// A picture drawn as it is, such as a camera frame; the part shown is <see cref="UvRect"/>, in
/// fractions of the picture with the origin at its top left.
/// </summary>
public sealed class RawImage : Graphic
{
    public Picture? Texture { get; set; }

    public ScreenRect UvRect { get; set; } = new(0, 0, 1, 1);
}
