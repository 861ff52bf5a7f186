using System.Diagnostics;
using System.Globalization;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;
using Quillet.Vision;

namespace Quillet.Desktop.Demos;

/// <summary>
/// Where the AR screen's frames go, averaged and logged every few seconds: frames a second, the
/// whole frame, taking the camera picture, drawing the picture and models, drawing the interface,
/// the rest (the application's frame work, the buffer swap, event polling), and recognition on its
/// own thread. Frame pacing is lifted so the figures show what the machine can do. The window closes
/// by itself after <see cref="Reports"/> lines.
/// </summary>
public sealed class FrameProfile : Behaviour
{
    private const double ReportSeconds = 2;

    private readonly Stopwatch sinceFrame = new();
    private readonly Stopwatch sinceReport = new();
    private double frameMs;
    private double cameraMs;
    private double arMs;
    private double uiMs;
    private double recognitionMs;
    private int frames;
    private int reports;

    public TimedCameras? Cameras { get; set; }

    public TimedLayer? ArDraw { get; set; }

    public TimedLayer? UiDraw { get; set; }

    public VisionRecogniser? Recogniser { get; set; }

    public int Reports { get; set; } = 5;

    protected override void OnFrame()
    {
        World.Screen.TargetFrameRate = 0;
        if (!sinceFrame.IsRunning)
        {
            sinceFrame.Start();
            sinceReport.Start();
            return;
        }

        frameMs += sinceFrame.Elapsed.TotalMilliseconds;
        sinceFrame.Restart();
        cameraMs += Cameras?.TakeMilliseconds() ?? 0;
        arMs += ArDraw?.LastMilliseconds ?? 0;
        uiMs += UiDraw?.LastMilliseconds ?? 0;
        recognitionMs += Recogniser?.LastTiming?.Total ?? 0;
        frames++;
        if (sinceReport.Elapsed.TotalSeconds < ReportSeconds)
        {
            return;
        }

        var n = (double)frames;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Frames: {n / sinceReport.Elapsed.TotalSeconds:F1} fps, {frameMs / n:F2} ms a frame: camera {cameraMs / n:F2}, picture and models {arMs / n:F2}, interface {uiMs / n:F2}, the rest (application step, buffer swap, event polling) {(frameMs - cameraMs - arMs - uiMs) / n:F2}; recognition {recognitionMs / n:F2} ms a picture on its own thread"));
        frames = 0;
        frameMs = cameraMs = arMs = uiMs = recognitionMs = 0;
        sinceReport.Restart();
        if (++reports >= Reports)
        {
            World.Quit(0);
        }
    }
}
