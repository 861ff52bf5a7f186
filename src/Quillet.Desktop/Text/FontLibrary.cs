using Quillet.Desktop.TextRendering;
using Quillet.Platform.Logging;

namespace Quillet.Desktop.TextRendering;

/// <summary>
/// The bundled fonts, read on first use from the <c>fonts</c> folder beside the executable and kept while the window
/// is open: for each family its Latin face and its Devanagari face. Without its Devanagari file a family draws everything
/// with its Latin face; without its Latin file it draws no text. Either is logged once.
/// </summary>
internal sealed class FontLibrary(string folder) : IDisposable
{
    private readonly Dictionary<string, FontFamily?> families = [];

    public FontLibrary()
        : this(Path.Combine(AppContext.BaseDirectory, "fonts"))
    {
    }

    /// <summary>The family, or null when its Latin file is missing.</summary>
    public FontFamily? Family(string name)
    {
        if (!families.TryGetValue(name, out var family))
        {
            family = Load(name);
            families[name] = family;
        }

        return family;
    }

    /// <summary>The font files read so far, each counted once.</summary>
    public long Bytes => families.Values.OfType<FontFamily>().SelectMany(f => new[] { f.Latin, f.Devanagari }).Distinct().Sum(f => f.FileBytes);

    public void Dispose()
    {
        foreach (var family in families.Values.OfType<FontFamily>())
        {
            family.Latin.Dispose();
            if (family.Devanagari != family.Latin)
            {
                family.Devanagari.Dispose();
            }
        }

        families.Clear();
    }

    private FontFamily? Load(string name)
    {
        var latin = Face($"{name}-Regular.ttf", "text in it is not drawn");
        if (latin == null)
        {
            return null;
        }

        var devanagari = Face($"{name}Devanagari-Regular.ttf", "its Latin face draws Devanagari too");
        return new FontFamily(latin, devanagari ?? latin);
    }

    private FontFace? Face(string file, string consequence)
    {
        var path = Path.Combine(folder, file);
        var face = FontFace.Load(path);
        if (face == null)
        {
            Log.Error($"Font {path} is missing or unreadable; {consequence}");
        }

        return face;
    }
}
