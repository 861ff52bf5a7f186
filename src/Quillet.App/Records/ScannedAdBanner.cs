using Quillet.Platform.Assets;

namespace Quillet;

/// <summary>The sponsor banner shown when the page with this target name is first recognised.</summary>
public sealed class ScannedAdBanner
{
    /// <summary>A page target's name, compared exactly.</summary>
    public string name = string.Empty;

    public Picture? banner;
}
