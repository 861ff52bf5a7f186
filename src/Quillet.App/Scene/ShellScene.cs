using Quillet.Platform.Core;
using Quillet.Platform.ScrollView;
using Quillet.Platform.UI;

namespace Quillet;

/// <summary>
/// The shell's part of the scene, not yet loaded: one root holding both screens, the loading panel and (unless one
/// was given) the navigator, and the screens' camera previews for the backdrop to fill.
/// </summary>
public sealed record ShellScene(
    SceneNode Root,
    UIManager Navigator,
    ScreenView StartScreen,
    View_MainMenu StartView,
    ScreenView BookSelection,
    View_BookList BookListView,
    CarouselScrollView Carousel,
    Scroller Scroller,
    SceneNode LoadingPanel,
    IReadOnlyList<CameraImage> PagePreviews);
