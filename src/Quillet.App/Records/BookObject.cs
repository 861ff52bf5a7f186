using System.Numerics;
using Quillet.Platform.Assets;

/// <summary>One 3D model of a book with its picture, its narration and its placement on the page.</summary>
public sealed class BookObject
{
    /// <summary>The object's number within its book: 1, 2, 3 ... in list order.</summary>
    public int ObjectId;

    public Picture? _2DImage;

    public ModelTemplate? _3DModel;

    public SoundClip? _ClipToBePlayedEnglish;

    public SoundClip? _ClipToBePlayedHindi;

    public Vector3 ModelPosition;

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 InitialModelRotation;

    public Vector3 ModelScale = Vector3.One;
}
