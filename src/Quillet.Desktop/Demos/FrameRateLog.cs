using System.Globalization;
using Quillet.Vision;

namespace Quillet.Desktop.Demos;

/// <summary>
/// Averages a window's frames over each second of real time and writes one line per second: the
/// frame rate and where a frame's time went (camera picture upload, drawing, and the recognition
/// that runs beside the frame loop).
/// </summary>
public sealed class FrameRateLog(TextWriter? output) : IDisposable
{
    private double elapsed;
    private int frames;
    private double camera;
    private double drawing;

    /// <summary>The last full second's frame rate and frame loop figures, for display.</summary>
    public string Frames { get; private set; } = "";

    /// <summary>The newest recognition figures, for display.</summary>
    public string Recognition { get; private set; } = "";

    public void Add(double frameSeconds, double cameraMilliseconds, double drawingMilliseconds, RecognitionTiming? recognition)
    {
        elapsed += frameSeconds;
        frames++;
        camera += cameraMilliseconds;
        drawing += drawingMilliseconds;
        if (elapsed < 1)
        {
            return;
        }

        Frames = string.Create(CultureInfo.InvariantCulture, $"{frames / elapsed:F0} fps   camera {camera / frames:F1} ms   drawing {drawing / frames:F1} ms");
        Recognition = string.Create(
            CultureInfo.InvariantCulture,
            $"recognition {recognition?.Total ?? 0:F1} ms (tracking {recognition?.Tracking ?? 0:F1}, detection {recognition?.Detection ?? 0:F1})");
        output?.WriteLine($"{Frames}   {Recognition}");
        output?.Flush();
        elapsed = 0;
        frames = 0;
        camera = 0;
        drawing = 0;
    }

    public void Dispose() => output?.Dispose();
}
