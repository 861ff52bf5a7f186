using System.Numerics;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;

namespace Quillet.Platform.Ar;

/// <summary>
/// One printed page on a scene node. It joins its tracker when created; the tracker loads it,
/// then raises found and lost on it and, while the page is tracked, puts the page's pose on this
/// node. All notifications come on the main thread during the frame update.
/// </summary>
public sealed class ImageTargetController : Behaviour
{
    public TargetDefinition? Definition { get; set; }

    public ImageTracker? Tracker { get; set; }

    /// <summary>The page as loaded into the tracker; null before the first load.</summary>
    public ImageTarget? Target { get; internal set; }

    /// <summary>The printed size in metres (width, height), as the last load settled it.</summary>
    public Vector2 Size { get; internal set; }

    public bool IsTracked { get; private set; }

    /// <summary>The page's pose in the camera's space in the last frame it was seen in.</summary>
    public PagePose Pose { get; private set; } = PagePose.Identity;

    /// <summary>The page's corners in the last frame it was seen in (frame pixels).</summary>
    public IReadOnlyList<Vector2> Corners { get; private set; } = [];

    public event Action? Found;

    public event Action? Lost;

    public event Action<ImageTarget, bool>? TargetLoaded;

    public event Action<ImageTarget, bool>? TargetUnloaded;

    protected override void OnCreate()
    {
        if (Definition != null && Size == Vector2.Zero)
        {
            Size = Definition.Size;
        }

        Tracker?.Register(this);
    }

    protected override void OnDestroy() => Tracker?.Unregister(this);

    internal void SeeAt(PageSighting sighting)
    {
        Pose = sighting.Pose;
        if (Tracker is not { CentresWorldOnPage: true })
        {
            Node.LocalPosition = sighting.Pose.Position;
            Node.LocalRotation = sighting.Pose.Rotation;
        }

        Corners = sighting.Corners;
        if (!IsTracked)
        {
            IsTracked = true;
            Raise(Found, "found");
        }
    }

    /// <summary>From world space to the camera's space, for a world centred on this page where it was last seen.</summary>
    public Matrix4x4 WorldToCamera()
    {
        var toPage = Matrix4x4.Invert(Node.LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        return toPage * Matrix4x4.CreateFromQuaternion(Pose.Rotation) * Matrix4x4.CreateTranslation(Pose.Position);
    }

    internal void Lose()
    {
        if (IsTracked)
        {
            IsTracked = false;
            Raise(Lost, "lost");
        }
    }

    internal void RaiseLoaded(ImageTarget target, bool success) => Raise(() => TargetLoaded?.Invoke(target, success), "target-loaded");

    internal void RaiseUnloaded(ImageTarget target, bool success) => Raise(() => TargetUnloaded?.Invoke(target, success), "target-unloaded");

    // A subscriber that throws must not stop the tracker from telling the other pages.
    private void Raise(Action? notification, string what)
    {
        try
        {
            notification?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"A {what} subscriber of '{Node.Name}' failed: {e.Message}", e);
        }
    }
}
