using Quillet.Platform.Core;
using Quillet.Platform.Logging;

namespace Quillet;

/// <summary>
/// An author's helper: lays every model of a book out under one parent node, and saves each child's
/// local placement back into the record. The children of <see cref="parentTransform"/>, in sibling
/// order, stand for the record's objects in list order.
/// </summary>
public sealed class ScriptableBookModel : Behaviour
{
    public Book? currentBook;

    public SceneNode? parentTransform;

    /// <summary>Destroys every child of the parent that exists now (at the end of the frame in a world).</summary>
    public void DestroyAllModels()
    {
        foreach (var child in parentTransform?.Children.ToList() ?? [])
        {
            child.Destroy();
        }
    }

    /// <summary>One instance of every object's model under the parent, placed from the record; existing children stay.</summary>
    public void InstantiateAllModels()
    {
        if (currentBook == null)
        {
            Log.Error("current book should not be null. Please give a reference of the book");
            return;
        }

        if (parentTransform == null)
        {
            Log.Error("parent transform should not be null. Please give a reference of the parent");
            return;
        }

        foreach (var item in currentBook.ObjectsPerBook)
        {
            if (item._3DModel == null)
            {
                Log.Error($"object {item.ObjectId} has no model; the models after it are not made");
                return;
            }

            var model = item._3DModel.Instantiate(parentTransform);
            model.LocalPosition = item.ModelPosition;
            model.Rotation = EulerAngles.ToRotation(item.InitialModelRotation);
            model.LocalScale = item.ModelScale;
        }
    }

    /// <summary>Logs and saves every child's local placement into the record, or nothing when the counts differ.</summary>
    public void SaveAllModelValue()
    {
        if (currentBook == null)
        {
            return;
        }

        var children = parentTransform?.Children ?? [];
        if (children.Count != currentBook.ObjectsPerBook.Count)
        {
            Log.Error("Few objects are missing...!!!!\n please check");
            return;
        }

        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var angles = EulerAngles.FromRotation(child.LocalRotation);
            Log.Info("name : " + child.Name);
            Log.Info("position : " + VectorText.Of(child.LocalPosition));
            Log.Info("rotation : " + VectorText.Of(angles));
            Log.Info("scale : " + VectorText.Of(child.LocalScale));
            var item = currentBook.ObjectsPerBook[i];
            item.ModelPosition = child.LocalPosition;
            item.InitialModelRotation = angles;
            item.ModelScale = child.LocalScale;
        }
    }
}
