using Quillet.Platform.Assets;

namespace Quillet.Platform.Camera;

/// <summary>
/// The picture buffers of one camera, of one size, reused so that filming allocates nothing once warm.
/// It starts with three (one being filled, the newest, the one the frame loop shows); while readers hold more
/// at once (a picture being recognised, the one its pose was found in) it adds buffers up to
/// <see cref="MaxBuffers"/>, and past that the camera skips a picture rather than allocate.
/// Filled on a camera's thread, released on any.
/// </summary>
public sealed class CameraFramePool
{
    public const int FirstBuffers = 3;
    public const int MaxBuffers = 8;

    private readonly Lock gate = new();
    private readonly Stack<CameraFrame> free = new(MaxBuffers);
    private readonly double fieldOfViewDegrees;

    public CameraFramePool(int width, int height, int channels, double fieldOfViewDegrees = 60)
    {
        Width = width;
        Height = height;
        Channels = channels;
        this.fieldOfViewDegrees = fieldOfViewDegrees;
        for (var i = 0; i < FirstBuffers; i++)
        {
            free.Push(NewBuffer());
        }

        Live.Add(this);
    }

    /// <summary>Every pool still alive, for the memory report.</summary>
    public static LiveObjects<CameraFramePool> Live { get; } = new(pool => pool.Bytes);

    public int Width { get; }

    public int Height { get; }

    public int Channels { get; }

    /// <summary>Buffers made so far.</summary>
    public int Buffers { get; private set; }

    public long Bytes => (long)Buffers * Width * Height * Channels;

    /// <summary>A free buffer numbered <paramref name="sequence"/>, taken at this time and held once for the caller, or null when all are held.</summary>
    public CameraFrame? Rent(long sequence, double captureSeconds)
    {
        CameraFrame? frame;
        lock (gate)
        {
            frame = free.Count > 0 ? free.Pop() : Buffers < MaxBuffers ? NewBuffer() : null;
        }

        frame?.Renew(sequence, captureSeconds);
        return frame;
    }

    internal void Return(CameraFrame frame)
    {
        lock (gate)
        {
            free.Push(frame);
        }
    }

    private CameraFrame NewBuffer()
    {
        Buffers++;
        return new CameraFrame(this, Width, Height, Channels) { FieldOfViewDegrees = fieldOfViewDegrees };
    }
}
