using System.Numerics;
using Quillet.Platform.Ar;
using Quillet.Platform.Camera;
using Quillet.Platform.Core;

namespace Quillet;

/// <summary>
/// What the host needs to draw the AR screen, and no more of the application: whether the screen shows, its
/// camera backdrop, the picture the pages were found in, the session's camera, the tracked pages with the node
/// their models stand under, and word when the shown book is let go, so the GPU copies of its models can go too.
/// </summary>
public sealed class ArView
{
    private readonly ScreenView screen;
    private readonly ImageTracker tracker;
    private readonly ArSession session;
    private readonly ImageTargetManager pages;

    internal ArView(ScreenView screen, PhoneCamera backdrop, ImageTracker tracker, ArSession session, ImageTargetManager pages, BookManager books)
    {
        this.screen = screen;
        Backdrop = backdrop;
        this.tracker = tracker;
        this.session = session;
        this.pages = pages;
        books.BookReleased += () => BookReleased?.Invoke();
    }

    /// <summary>Raised when the book whose models were shown is let go: unloaded, left, or replaced by another.</summary>
    public event Action? BookReleased;

    public bool IsShown => screen.isCanvasActive();

    public PhoneCamera Backdrop { get; }

    /// <summary>The picture the tracker last looked for pages in, or null before its first.</summary>
    public CameraFrame? SeenFrame => tracker.SeenFrame;

    public Matrix4x4 WorldToCamera => session.WorldToCamera;

    /// <summary>Every tracked page whose model node is active, in the registry's order.</summary>
    public IEnumerable<ShownPage> TrackedPages
    {
        get
        {
            foreach (var target in pages.targets)
            {
                if (target.transform is { ActiveInHierarchy: true } models && target.controller is { IsTracked: true } page)
                {
                    yield return new ShownPage(models, page);
                }
            }
        }
    }
}

/// <summary>A tracked page and the node its models stand under.</summary>
public readonly record struct ShownPage(SceneNode Models, ImageTargetController Page);
