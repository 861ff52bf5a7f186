using System.Numerics;
using Quillet.Platform.Ar;

namespace Quillet;

/// <summary>
/// A printed page the camera can recognise: its target name, its picture, its printed width in metres,
/// the book and object printed on it when it names them, and what that object's narration says in each
/// language the page gives (the words its caption files must hold).
/// </summary>
public sealed record ScenePage(string Name, string PicturePath, float WidthMetres, PageObject? Shows = null, IReadOnlyDictionary<LangType, string>? Narration = null)
{
    /// <summary>The page as the AR layer loads it; its height comes from the picture's aspect.</summary>
    public TargetDefinition Target => new(Name, PicturePath, new Vector2(WidthMetres, 0));
}
