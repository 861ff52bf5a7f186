using Quillet.Platform.UI;

namespace Quillet;

/// <summary>
/// What the host decides for the main scene beyond its content: the bundle addresses (already
/// resolved against the content address) and the host's screen capture for the screenshot and share buttons.
/// </summary>
public sealed record MainSceneSetup(IReadOnlyList<string> BundleAddresses, IScreenCapture? Capture = null);
