using System.Numerics;

namespace Quillet.Platform.Ads;

/// <summary>A rectangle in screen pixels, origin at the top left.</summary>
public readonly record struct AdRect(float X, float Y, float Width, float Height)
{
    public Vector2 Centre => new(X + Width / 2, Y + Height / 2);

    public bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    /// <summary>The largest rectangle of the given proportions that fits inside this one, centred.</summary>
    public AdRect Fit(float width, float height)
    {
        var scale = MathF.Min(Width / width, Height / height);
        var fitted = new Vector2(width * scale, height * scale);
        return new AdRect(X + (Width - fitted.X) / 2, Y + (Height - fitted.Y) / 2, fitted.X, fitted.Y);
    }
}
