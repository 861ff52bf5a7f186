using OpenCvSharp;
using Quillet.Platform.Logging;
using Quillet.Vision;

namespace Quillet.Desktop.Reader;

/// <summary>
/// The cameras for <c>--camera auto|virtual|webcam|FILE</c>; auto takes a webcam when one exists, else
/// the virtual camera. Only the chosen kind is listed, so it is the back camera the AR session opens.
/// </summary>
public static class ReaderCameras
{
    /// <returns>The cameras and the name of the one the AR session opens.</returns>
    public static (VisionCameras Cameras, string Name) Choose(string choice, string firstPagePicture)
    {
        var cameras = new VisionCameras();
        if (choice is "auto" or "webcam")
        {
            cameras.AddWebcams();
            if (cameras.Devices.Count > 0)
            {
                return (cameras, cameras.Devices[0].Name);
            }

            if (choice == "webcam")
            {
                Log.Error("No webcam found; filming with the virtual camera");
            }
        }
        else if (choice != "virtual")
        {
            cameras.AddFile(choice);
            return (cameras, choice);
        }

        using var picture = Cv2.ImRead(firstPagePicture, ImreadModes.Color);
        using var standIn = picture.Empty() ? PageArt.Page(1) : null;
        cameras.AddVirtual(standIn ?? picture);

        return (cameras, VisionCameras.VirtualName);
    }
}
