using Quillet.Platform.Logging;
using Raylib_cs;

namespace Quillet.Desktop.Ui;

/// <summary>
/// The bundled fonts, loaded once from the <c>fonts</c> folder beside the executable and kept while the window is open: a family's
/// Latin face and its Devanagari face. A word in Devanagari is drawn with the Devanagari face.
/// Without the files raylib's built-in font stands in.
/// </summary>
internal sealed class FontLibrary
{
    /// <summary>Glyphs are rasterised at this height and scaled when drawn.</summary>
    public const int BaseSize = 64;

    private static readonly int[] LatinCodepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96), 0x2019, 0x201C, 0x201D, 0x2026];
    private static readonly int[] DevanagariCodepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(0x0900, 0x80)];

    private readonly Dictionary<string, Faces> families = [];
    private readonly string folder = Path.Combine(AppContext.BaseDirectory, "fonts");

    /// <summary>The face for one word of the family.</summary>
    public Font For(string family, ReadOnlySpan<char> word)
    {
        if (!families.TryGetValue(family, out var faces))
        {
            faces = Load(family);
            families[family] = faces;
        }

        foreach (var c in word)
        {
            if (c is >= '\u0900' and <= '\u097F')
            {
                return faces.Devanagari;
            }
        }

        return faces.Latin;
    }

    private Faces Load(string family)
    {
        var latin = LoadFace($"{family}-Regular.ttf", LatinCodepoints);
        var devanagari = LoadFace($"{family}Devanagari-Regular.ttf", DevanagariCodepoints);
        return new Faces(latin ?? Raylib.GetFontDefault(), devanagari ?? latin ?? Raylib.GetFontDefault());
    }

    private Font? LoadFace(string file, int[] codepoints)
    {
        var path = Path.Combine(folder, file);
        if (!File.Exists(path))
        {
            Log.Error($"Font {path} is missing; the built-in font stands in");
            return null;
        }

        var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private readonly record struct Faces(Font Latin, Font Devanagari);
}
