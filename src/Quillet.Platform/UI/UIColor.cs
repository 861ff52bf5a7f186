/*
 * Carries colours as float channels that are stored unclamped; Graphic multiplies its own colour
 * by a widget's tint and then scales the alpha.
 */
namespace Quillet.Platform.UI;

/// <summary>A colour with opacity, each channel from 0 to 1.</summary>
public readonly record struct UIColor(float R, float G, float B, float A = 1f)
{
    public static UIColor White { get; } = new(1, 1, 1);

    public static UIColor Black { get; } = new(0, 0, 0);

    public static UIColor Clear { get; } = new(0, 0, 0, 0);

    public static UIColor FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public UIColor WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>
    /// Multiplying by White changes nothing, so it serves as the neutral tint.
    /// </summary>
    public static UIColor operator *(UIColor a, UIColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
