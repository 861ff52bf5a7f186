namespace Quillet.Platform.UI;

/// <summary>Saves what the window shows as a picture, and hands the last one saved to the device's sharing.</summary>
public interface IScreenCapture
{
    /// <summary>Saves the next drawn frame under this file name, leaving out the given canvas.</summary>
    void Capture(string fileName, Canvas? leaveOut);

    /// <summary>Shares the last picture saved; says so when there is none yet.</summary>
    void ShareLast();
}
