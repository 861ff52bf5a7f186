using Quillet.Platform.Assets;
using Quillet.Platform.Core;
using Quillet;

/// <summary>An author's helper: copies the placements of hand-placed nodes into a record and numbers its objects.</summary>
public sealed class Taast : Behaviour
{
    public Book? _book;

    /// <summary>Wired by the author; no operation uses it.</summary>
    public List<Picture> _sprites = [];

    /// <summary>Wired by the author; no operation uses it.</summary>
    public List<SoundClip> _Listsd = [];

    /// <summary>Wired by the author; no operation uses it.</summary>
    public List<SoundClip> _List1asd = [];

    /// <summary>Entry i gives the placement of object i.</summary>
    public List<SceneNode> _ModelProp = [];

    /// <summary>Wired by the author; no operation uses it.</summary>
    public List<ModelTemplate> _model = [];

    /// <summary>Object i takes the local placement of node i, as far as both lists go, and the number i + 1.</summary>
    public void LoadSprites()
    {
        if (_book == null)
        {
            return;
        }

        for (var i = 0; i < _book.ObjectsPerBook.Count && i < _ModelProp.Count; i++)
        {
            var item = _book.ObjectsPerBook[i];
            var node = _ModelProp[i];
            item.ModelPosition = node.LocalPosition;
            item.InitialModelRotation = EulerAngles.FromRotation(node.LocalRotation);
            item.ModelScale = node.LocalScale;
            item.ObjectId = i + 1;
        }
    }
}
