using System.Numerics;
using Quillet.Platform.Core;

namespace Quillet.Platform.UI;

/// <summary>
/// The root of a UI tree. Its enabled flag shows or hides everything under it. A canvas at the top
/// of a UI tree covers the screen: its reference resolution is scaled to fit inside the window, and
/// it is drawn in order of <see cref="SortOrder"/>, then of the hierarchy. A canvas inside another
/// one only shows or hides its own subtree.
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 ReferenceResolution
    {
        get;
        set => SetLaidOut(ref field, value);
    }
        = new(1080, 1920);

    public int SortOrder
    {
        get;
        set => SetLaidOut(ref field, value);
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRoot => Node.Parent?.GetComponentInParent<Canvas>() == null;

    /// <summary>Screen pixels per canvas unit: the reference resolution fits inside the screen.</summary>
    public float ScaleOn(ScreenInfo screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        return Math.Min(screen.Width / ReferenceResolution.X, screen.Height / ReferenceResolution.Y);
    }

    /// <summary>The screen's size in canvas units.</summary>
    public Vector2 SizeOn(ScreenInfo screen) => new Vector2(screen.Width, screen.Height) / ScaleOn(screen);

    protected override void OnCreate() => World.System<UIEventSystem>();
}
