namespace Quillet.Platform.Assets;

/// <summary>A picture: its name in its bundle, its size and, once decoded, its pixels as RGBA bytes.</summary>
public sealed class Picture(string name, int width, int height, byte[]? rgba = null)
{
    public string Name { get; } = name;

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>Row-major RGBA, four bytes a pixel, or null when only the size is known.</summary>
    public byte[]? Rgba { get; } = rgba is null || rgba.Length == width * height * 4
        ? rgba
        : throw new ArgumentException($"Picture {name}: {rgba.Length} bytes do not make {width}x{height} RGBA pixels.", nameof(rgba));

    public override string ToString() => Name;
}
