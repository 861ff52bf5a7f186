namespace Quillet.Platform.UI;

/// <summary>Space left inside a layout's rectangle, in canvas units.</summary>
public readonly record struct UIPadding(float Left, float Right, float Top, float Bottom)
{
    public static UIPadding All(float space) => new(space, space, space, space);
}
