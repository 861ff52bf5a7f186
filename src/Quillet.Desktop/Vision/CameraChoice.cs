using OpenCvSharp;
using Quillet.Platform.Ar;
using Quillet.Platform.Logging;
using Quillet.Platform.Storage;
using Quillet.Vision;
using Quillet.Vision.Evaluation;

namespace Quillet.Desktop.Vision;

/// <summary>
/// The cameras a window command offers, from its --camera option: "virtual" (filming a page of the
/// book), "webcam", "auto" (the webcams when there is one, else the virtual camera), or a picture
/// or video file.
/// </summary>
public static class CameraChoice
{
    public static VisionCameras Make(string choice, TargetDatabase pages, string? filmedPage)
    {
        ArgumentNullException.ThrowIfNull(pages);
        var cameras = new VisionCameras();
        switch (choice)
        {
            case "virtual":
                AddVirtual(cameras, pages, filmedPage);
                break;
            case "webcam":
                cameras.AddWebcams();
                break;
            case "auto":
                cameras.AddWebcams();
                if (cameras.Devices.Count == 0)
                {
                    AddVirtual(cameras, pages, filmedPage);
                }

                break;
            default:
                cameras.AddFile(choice);
                break;
        }

        if (cameras.Devices.Count == 0)
        {
            Log.Error("No camera found; try --camera virtual");
        }

        return cameras;
    }

    /// <summary>Why a camera file cannot be filmed, found before a window opens; null for a device choice or a usable file.</summary>
    public static string? FileFault(string choice)
    {
        if (choice is "virtual" or "webcam" or "auto")
        {
            return null;
        }

        if (InputFile.Fault(choice, InputKind.Video) is { } fault)
        {
            return fault;
        }

        using var opened = CaptureCamera.OpenFile(choice);
        return opened == null ? $"{choice} cannot be read as a picture or a video" : null;
    }

    private static void AddVirtual(VisionCameras cameras, TargetDatabase pages, string? filmedPage)
    {
        var filmed = filmedPage == null ? pages.Targets.FirstOrDefault() : pages.Find(filmedPage);
        using var picture = filmed?.ImagePath == null ? PageArt.Page(1) : Cv2.ImRead(filmed.ImagePath, ImreadModes.Color);
        cameras.AddVirtual(picture);
    }
}
