using OpenCvSharp;
using Quillet.Platform.Camera;
using Quillet.Platform.Logging;

namespace Quillet.Vision;

/// <summary>
/// A webcam or a video file through OpenCV capture, read on a thread of its own so the frame loop
/// never waits for the device; the newest picture is handed over by swapping one reference.
/// A still picture file is filmed as a camera filming a still scene: a new frame of it 30 times a
/// second, so recognition, which confirms a page over more than one frame, finds its page.
/// </summary>
public sealed class CaptureCamera : ICameraStream
{
    private readonly VideoCapture? capture;
    private static readonly TimeSpan StillInterval = TimeSpan.FromSeconds(1 / 30.0);
    private readonly Mat? still;
    private readonly bool loops;

    // Set by Stop, so a paced file wakes at once instead of sleeping out its frame.
    private readonly ManualResetEventSlim stopping = new();
    private Thread? reader;
    private volatile bool playing;
    private readonly NewestFrame latest = new();
    private CameraFramePool? pool;
    private readonly Func<double> clock;

    private CaptureCamera(VideoCapture? capture, Mat? still, bool loops, Func<double>? clock)
    {
        this.clock = clock ?? CameraClock.Started();
        this.capture = capture;
        this.still = still;
        this.loops = loops;
        Width = still?.Cols ?? capture!.FrameWidth;
        Height = still?.Rows ?? capture!.FrameHeight;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool IsVerticallyMirrored => false;

    public int RotationAngle => 0;

    public CameraFrame? TakeLatest() => playing ? latest.Take() : null;

    /// <summary>The webcam with this index, or null when none answers.</summary>
    /// <param name="clock">Seconds to stamp each picture with as it is read; by default the time since the camera was opened.</param>
    public static CaptureCamera? OpenDevice(int index, int width, int height, Func<double>? clock = null)
    {
        var capture = new VideoCapture(index, VideoCaptureAPIs.ANY);
        if (!capture.IsOpened())
        {
            capture.Dispose();
            return null;
        }

        capture.FrameWidth = width;
        capture.FrameHeight = height;
        return new CaptureCamera(capture, null, loops: false, clock);
    }

    /// <summary>A picture or a video file; null when OpenCV can read it as neither (a picture over its pixel limit included).</summary>
    /// <param name="clock">Seconds to stamp each picture with as it is read; by default the time since the camera was opened.</param>
    public static CaptureCamera? OpenFile(string path, Func<double>? clock = null)
    {
        try
        {
            using var picture = Cv2.ImRead(path, ImreadModes.Color);
            if (!picture.Empty())
            {
                return new CaptureCamera(null, picture.Clone(), loops: false, clock);
            }
        }
        catch (OpenCVException)
        {
            return null;
        }

        var capture = new VideoCapture(path);
        if (!capture.IsOpened())
        {
            capture.Dispose();
            return null;
        }

        return new CaptureCamera(capture, null, loops: true, clock);
    }

    public void Play()
    {
        if (playing)
        {
            return;
        }

        playing = true;
        stopping.Reset();
        reader = new Thread(Read) { IsBackground = true, Name = "camera capture" };
        // A process that ends while a picture is being read tears OpenCV down under it.
        AppDomain.CurrentDomain.ProcessExit += StopAtExit;
        reader.Start();
    }

    public void Stop()
    {
        AppDomain.CurrentDomain.ProcessExit -= StopAtExit;
        playing = false;
        stopping.Set();
        reader?.Join();
        reader = null;
    }

    private void StopAtExit(object? sender, EventArgs e) => Stop();

    public void Dispose()
    {
        Stop();
        capture?.Dispose();
        still?.Dispose();
        stopping.Dispose();
    }

    private void Read()
    {
        if (still != null)
        {
            FilmStill(still);
            return;
        }

        using var picture = new Mat();
        long sequence = 0;
        var interval = capture!.Fps > 0 ? TimeSpan.FromSeconds(1 / capture.Fps) : TimeSpan.Zero;
        while (playing)
        {
            if (!capture.Read(picture) || picture.Empty())
            {
                if (!loops)
                {
                    // A webcam unplugged mid-session: the last picture stays as a still frame.
                    if (playing)
                    {
                        Log.Error("The camera stopped sending pictures; its last picture stays on the screen");
                    }

                    break;
                }

                capture.PosFrames = 0;
                continue;
            }

            Width = picture.Cols;
            Height = picture.Rows;
            if (Fill(picture, ++sequence) is { } frame)
            {
                latest.Publish(frame);
            }

            if (loops && interval > TimeSpan.Zero)
            {
                // A file would otherwise play as fast as it decodes.
                stopping.Wait(interval);
            }
        }
    }

    // Into a pooled buffer of the picture's size; null when readers hold every buffer (the picture is skipped).
    private CameraFrame? Fill(Mat picture, long sequence)
    {
        if (pool is not { } sized || sized.Width != picture.Cols || sized.Height != picture.Rows)
        {
            sized = pool = new CameraFramePool(picture.Cols, picture.Rows, 3);
        }

        if (sized.Rent(sequence, clock()) is not { } frame)
        {
            return null;
        }

        if (picture.Channels() == 3 && picture.IsContinuous())
        {
            picture.AsSpan<byte>().CopyTo(frame.Pixels);
        }
        else
        {
            using var target = Mat.FromPixelData(picture.Rows, picture.Cols, MatType.CV_8UC3, frame.Pixels);
            Cv2.CvtColor(picture, target, picture.Channels() == 4 ? ColorConversionCodes.BGRA2BGR : ColorConversionCodes.GRAY2BGR);
        }

        return frame;
    }

    private void FilmStill(Mat picture)
    {
        for (long sequence = 1; playing; sequence++)
        {
            if (Fill(picture, sequence) is { } frame)
            {
                latest.Publish(frame);
            }

            stopping.Wait(StillInterval);
        }
    }
}
