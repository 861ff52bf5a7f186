namespace Quillet.Desktop.Demos;

/// <summary>Which camera and pages the demo uses.</summary>
public sealed record VisionDemoChoice(string Camera, string TargetsFolder, string? Page, string? FrameRateLogPath = null);
