using Quillet.Platform.Ar;
using Quillet.Platform.Core;

namespace Quillet;

/// <summary>
/// The AR screen as built: its root (to load into the world), the screen for the navigator's table,
/// the AR session and tracker nodes for the navigator's switch, and the behaviours the registry
/// and the host hold, and the view the host draws from.
/// </summary>
public sealed record GameScreenParts(
    SceneNode Root,
    ScreenView Screen,
    View_InBook InBook,
    BookManager Books,
    AudioManager Narration,
    ReadAlong ReadAlong,
    ImageTargetManager Pages,
    ArSession Session,
    ImageTracker Tracker,
    PhoneCamera Backdrop)
{
    public ArView View { get; } = new(Screen, Backdrop, Tracker, Session, Pages, Books);
}
