namespace Quillet.Desktop.TextRendering;

/// <summary>
/// One square page of the glyph atlas in grey-and-alpha pixels (white, with the glyph's coverage as alpha), packed in
/// shelves: rows of glyphs of about one height. It remembers which rows changed since they were last uploaded.
/// </summary>
internal sealed class AtlasPage
{
    public const int Size = 1024;
    private const int Gap = 1;

    private readonly List<Shelf> shelves = [];
    private int nextShelfTop;

    /// <summary>Two bytes a pixel, row after row.</summary>
    public byte[] Pixels { get; } = new byte[Size * Size * 2];

    /// <summary>The rows [DirtyTop, DirtyBottom) changed since <see cref="MarkUploaded"/>; empty when equal.</summary>
    public int DirtyTop { get; private set; } = Size;

    public int DirtyBottom { get; private set; }

    public bool IsDirty => DirtyBottom > DirtyTop;

    /// <summary>Finds room for a glyph of this size, or says there is none left.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        foreach (var shelf in shelves)
        {
            // A shelf takes glyphs up to a quarter shorter than itself, so tall shelves are not filled with small glyphs.
            if (shelf.Height >= height && shelf.Height <= height + (height / 4) + 2 && shelf.Right + width <= Size)
            {
                (x, y) = (shelf.Right, shelf.Top);
                shelf.Right += width + Gap;
                return true;
            }
        }

        if (nextShelfTop + height > Size || width > Size)
        {
            (x, y) = (0, 0);
            return false;
        }

        var added = new Shelf(nextShelfTop, height) { Right = width + Gap };
        shelves.Add(added);
        nextShelfTop += height + Gap;
        (x, y) = (0, added.Top);
        return true;
    }

    /// <summary>Copies a glyph's coverage (one byte a pixel) into its place.</summary>
    public void Write(int x, int y, int width, int height, ReadOnlySpan<byte> coverage, int coverageStride)
    {
        for (var row = 0; row < height; row++)
        {
            var source = coverage.Slice(row * coverageStride, width);
            var target = Pixels.AsSpan((((y + row) * Size) + x) * 2, width * 2);
            for (var i = 0; i < width; i++)
            {
                target[i * 2] = 255;
                target[(i * 2) + 1] = source[i];
            }
        }

        DirtyTop = Math.Min(DirtyTop, y);
        DirtyBottom = Math.Max(DirtyBottom, y + height);
    }

    public void MarkUploaded() => (DirtyTop, DirtyBottom) = (Size, 0);

    /// <summary>Empties the page for a new start of the atlas.</summary>
    public void Clear()
    {
        shelves.Clear();
        nextShelfTop = 0;
        Array.Clear(Pixels);
        MarkUploaded();
    }

    private sealed class Shelf(int top, int height)
    {
        public int Top { get; } = top;

        public int Height { get; } = height;

        public int Right { get; set; }
    }
}
