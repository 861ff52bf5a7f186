namespace Quillet.Platform.Camera;

/// <summary>
/// One picture from a camera: 8-bit pixels, row-major, <see cref="Channels"/> bytes a pixel
/// (1 grey, 3 blue-green-red). <see cref="Sequence"/> grows by one for each new picture of a stream.
/// </summary>
public sealed class CameraFrame
{
    public CameraFrame(int width, int height, int channels, byte[] pixels, long sequence)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (channels is not (1 or 3))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "Frames are grey (1) or blue-green-red (3).");
        }

        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height * channels)
        {
            throw new ArgumentException($"{pixels.Length} bytes do not make a {width}x{height}x{channels} frame.", nameof(pixels));
        }

        Width = width;
        Height = height;
        Channels = channels;
        Pixels = pixels;
        Sequence = sequence;
    }

    public int Width { get; }

    public int Height { get; }

    public int Channels { get; }

    public byte[] Pixels { get; }

    public long Sequence { get; }

    /// <summary>
    /// Horizontal field of view of the lens in degrees; pose estimation builds the camera's
    /// intrinsics from it (square pixels, principal point at the centre).
    /// </summary>
    public double FieldOfViewDegrees { get; init; } = 60;
}
