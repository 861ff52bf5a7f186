namespace Quillet;

/// <summary>One entry of the navigator's screen table: a screen panel and the type it is found by.</summary>
public struct ScreenCollection(ScreenView? screen, ScreenType type)
{
    public ScreenView? _screen = screen;
    public ScreenType _type = type;
}
