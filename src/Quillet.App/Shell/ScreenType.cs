namespace Quillet;

/// <summary>The application's own screens (not the UI framework's sample screen types).</summary>
public enum ScreenType
{
    StartScreen = 0,
    BookSelection = 1,
    GameScreen = 2,
}
