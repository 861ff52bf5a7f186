using Quillet.Platform.Ar;

namespace Quillet;

/// <summary>
/// What the host decides for the main scene beyond its content: the bundle addresses (already
/// resolved against the content address), the recogniser the image tracker runs, and the camera.
/// </summary>
public sealed record MainSceneSetup(IReadOnlyList<string> BundleAddresses, IImageRecogniser Recogniser, string? CameraName = null);
