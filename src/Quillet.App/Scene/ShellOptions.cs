using Quillet.Platform.Animation;
using Quillet.Platform.Assets;
using Quillet.Platform.Core;
using Quillet.Platform.ScrollView;

namespace Quillet;

/// <summary>What the shell's screens are built from: the books, the covers' pose clip and the parts that other builders make.</summary>
public sealed class ShellOptions
{
    /// <summary>The carousel's books in display order.</summary>
    public required IReadOnlyList<CarouselScrollViewCellBase> Books { get; init; }

    /// <summary>The clip that poses a cover along the carousel for positions 0 to 1 (the "scroll" state).</summary>
    public required AnimationClip CoverPose { get; init; }

    /// <summary>The content loader: its loading screen and slider become the shell's loading panel.</summary>
    public ConnectionManager? Loader { get; init; }

    /// <summary>
    /// A navigator made elsewhere, to take the shell's screens into its table; without one the shell
    /// makes its own under its root. Either way the start screen becomes its current and previous
    /// screen, and the loader, session and trackers given here are set on it.
    /// </summary>
    public UIManager? Navigator { get; init; }

    /// <summary>The AR screen, registered as the game screen.</summary>
    public ScreenView? GameScreen { get; init; }

    /// <summary>The AR screen's interface, hidden whenever the AR screen closes.</summary>
    public View_InBook? InBookView { get; init; }

    public SceneNode? ArSession { get; init; }

    public IReadOnlyList<SceneNode> ImageTrackers { get; init; } = [];

    public string Title { get; init; } = "Quillet";

    public string Tagline { get; init; } = "Picture books that come alive";

    /// <summary>The picture on the start screen; the first book's cover when none is given.</summary>
    public Picture? StartPicture { get; init; }
}
