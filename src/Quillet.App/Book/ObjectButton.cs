using Quillet.Platform.Core;

namespace Quillet;

/// <summary>A button of the in-book object list: replaces the shown model with its object.</summary>
public class ObjectButton : Behaviour
{
    public int ObjectID;

    public void StupId(int id) => ObjectID = id;

    /// <summary>Leaves the session's model number alone, so next and previous go on from where they were.</summary>
    public void OnButtonClick()
    {
        var books = AppManager.Instance?._BookManager;
        books?.UnloadCurrentModel();
        books?.Load3dModel(ObjectID);
    }
}
