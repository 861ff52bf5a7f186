namespace Quillet.Platform.Camera;

/// <summary>
/// One picture from a camera: 8-bit pixels, row-major, <see cref="Channels"/> bytes a pixel
/// (1 grey, 3 blue-green-red). <see cref="Sequence"/> grows by one for each new picture of a stream, and
/// <see cref="CaptureSeconds"/> says when it was taken.
/// A frame from a <see cref="CameraFramePool"/> is refilled once everyone who holds it has released it:
/// whoever keeps one past the call that gave it holds it (<see cref="Hold"/>) and releases it when done.
/// A frame made on its own is never refilled, and holding and releasing it do nothing.
/// </summary>
public sealed class CameraFrame
{
    private readonly CameraFramePool? pool;
    private int holds;

    public CameraFrame(int width, int height, int channels, byte[] pixels, long sequence, double captureSeconds = 0)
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
        CaptureSeconds = captureSeconds;
    }

    internal CameraFrame(CameraFramePool pool, int width, int height, int channels)
        : this(width, height, channels, new byte[width * height * channels], 0) => this.pool = pool;

    public int Width { get; }

    public int Height { get; }

    public int Channels { get; }

    public byte[] Pixels { get; }

    public long Sequence { get; private set; }

    /// <summary>
    /// When the picture was taken, in seconds on the clock its camera was given. Tracking steps by the time
    /// between pictures, so the same pictures at the same times are tracked the same, however fast they are read.
    /// </summary>
    public double CaptureSeconds { get; private set; }

    /// <summary>
    /// Horizontal field of view of the lens in degrees; pose estimation builds the camera's
    /// intrinsics from it (square pixels, principal point at the centre).
    /// </summary>
    public double FieldOfViewDegrees { get; init; } = 60;

    /// <summary>One more hold on this picture; returns it, for chaining.</summary>
    public CameraFrame Hold()
    {
        if (pool != null)
        {
            Interlocked.Increment(ref holds);
        }

        return this;
    }

    /// <summary>Lets go of one hold; the last goes back to the pool for the camera to refill.</summary>
    public void Release()
    {
        if (pool == null)
        {
            return;
        }

        var left = Interlocked.Decrement(ref holds);
        if (left < 0)
        {
            throw new InvalidOperationException($"Camera frame {Sequence} was released more often than it was held.");
        }

        if (left == 0)
        {
            pool.Return(this);
        }
    }

    /// <summary>Taken from the pool to be filled: held once, by the camera, under its new number and time.</summary>
    internal void Renew(long sequence, double captureSeconds)
    {
        Sequence = sequence;
        CaptureSeconds = captureSeconds;
        holds = 1;
    }
}
