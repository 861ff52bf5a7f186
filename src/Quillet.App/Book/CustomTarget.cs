using Quillet.Platform.Ar;
using Quillet.Platform.Core;

namespace Quillet;

/// <summary>One recognisable page: the AR layer's controller that tracks it and the node its models go under.</summary>
public sealed class CustomTarget
{
    /// <summary>May be missing in a badly set-up entry.</summary>
    public ImageTargetController? controller;

    /// <summary>The page's model parent node.</summary>
    public SceneNode? transform;
}
