namespace Quillet.Platform.Ads;

/// <summary>A banner's size in pixels; the smart banner spans the screen's width and picks its own height.</summary>
public readonly record struct AdSize(int Width, int Height, bool FullWidth = false)
{
    /// <summary>Full width, with the height of a 320 by 50 banner stretched to that width.</summary>
    public static AdSize SmartBanner { get; } = new(320, 50, FullWidth: true);

    internal (float Width, float Height) On(Core.ScreenInfo screen) =>
        FullWidth ? (screen.Width, MathF.Round(screen.Width * (float)Height / Width)) : (Width, Height);
}
