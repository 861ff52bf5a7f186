/*
 * Wraps a camera backend so that the streams it opens add the time of their TakeLatest calls to
 * one shared stopwatch, which TakeMilliseconds reads and empties. Everything else passes straight
 * through to the wrapped backend and streams.
 */
using System.Diagnostics;
using Quillet.Platform.Camera;

namespace Quillet.Desktop.Demos;

/// <summary>A camera backend that times how long taking each picture from its cameras takes.</summary>
public sealed class TimedCameras(ICameraBackend inner) : ICameraBackend
{
    public IReadOnlyList<CameraDevice> Devices => inner.Devices;

    /// <summary>Milliseconds spent taking pictures since the last <see cref="TakeMilliseconds"/>.</summary>
    public double TakeMilliseconds()
    {
        // Reading also resets, so no span is counted twice; a second call with no picture taken in
        // between gives 0.
        var spent = Spent.Elapsed.TotalMilliseconds;
        Spent.Reset();
        return spent;
    }

    private Stopwatch Spent { get; } = new();

    public ICameraStream Open(string name, int requestedWidth, int requestedHeight) => new Timed(inner.Open(name, requestedWidth, requestedHeight), Spent);

    private sealed class Timed(ICameraStream stream, Stopwatch spent) : ICameraStream
    {
        public int Width => stream.Width;

        public int Height => stream.Height;

        public bool IsVerticallyMirrored => stream.IsVerticallyMirrored;

        public int RotationAngle => stream.RotationAngle;

        public CameraFrame? TakeLatest()
        {
            // Start resumes without clearing, so several takes add up, and the finally stops the
            // clock even when a take throws.
            spent.Start();
            try
            {
                return stream.TakeLatest();
            }
            finally
            {
                spent.Stop();
            }
        }

        public void Play() => stream.Play();

        public void Stop() => stream.Stop();

        public void Dispose() => stream.Dispose();
    }
}
