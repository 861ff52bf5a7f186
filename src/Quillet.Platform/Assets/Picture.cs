namespace Quillet.Platform.Assets;

/// <summary>A picture: its name in its bundle, its size and, once decoded, its pixels as RGBA bytes.</summary>
public sealed class Picture
{
    public Picture(string name, int width, int height, byte[]? rgba = null)
    {
        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba is null || rgba.Length == width * height * 4
            ? rgba
            : throw new ArgumentException($"Picture {name}: {rgba.Length} bytes do not make {width}x{height} RGBA pixels.", nameof(rgba));
        if (Rgba != null)
        {
            AssetMemory.Pictures.Add(this);
        }
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Row-major RGBA, four bytes a pixel, or null when only the size is known.</summary>
    public byte[]? Rgba { get; }

    public override string ToString() => Name;
}
