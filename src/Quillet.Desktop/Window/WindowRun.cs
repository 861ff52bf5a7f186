namespace Quillet.Desktop.Window;

/// <summary>
/// How long a window runs and where its screenshot goes, if anywhere. A scripted run steps fixed
/// 1/60 s frames, unpaced, with touches from a script instead of the mouse. Only a window that plays
/// sound opens the sound device; the others keep silent time without asking for one.
/// </summary>
public readonly record struct WindowRun(string? ScreenshotPath, double ScreenshotAfterSeconds, bool Scripted = false, bool PlaysSound = false);
