using OpenCvSharp;
using Quillet.Desktop.Vision;
using Quillet.Platform.Ads;
using Quillet.Platform.Ar;
using Quillet.Platform.Core;
using Quillet.Vision;

namespace Quillet.Desktop.Reader;

/// <summary>
/// What the reader's window is built from that needs neither the window nor its world, so it is made on another
/// thread while the window opens: the cameras (OpenCV loaded, the filmed page read), the recogniser and the house
/// ads' pictures. The machine's identifier, which the first ad request names, is worked out here too, as its hash
/// loads the crypto library.
/// </summary>
public sealed record ReaderParts(VisionCameras Cameras, VisionRecogniser Recogniser, AdCreatives Creatives)
{
    /// <param name="camera">The camera chosen, its name checked.</param>
    /// <param name="scenePath">The scene file, beside which the house ads lie.</param>
    public static ReaderParts Make(SceneContent content, string camera, string scenePath)
    {
        ArgumentNullException.ThrowIfNull(content);
        Cv2.SetNumThreads(1);
        _ = DeviceInfo.UniqueIdentifier;
        var pages = new TargetDatabase();
        foreach (var page in content.Pages)
        {
            pages.Add(page.Target);
        }

        return new ReaderParts(
            CameraChoice.Make(camera, pages, null),
            new VisionRecogniser(PageFeatureCache.ForUser()),
            AdCreatives.FromFolder(Path.Combine(Path.GetDirectoryName(scenePath)!, "ads")));
    }
}
