using System.Numerics;
using Quillet.Platform.Core;

namespace Quillet.Desktop.Authoring;

/// <summary>A book's models laid out under one parent on a virtual page, ready for the author.</summary>
public static class AuthorScene
{
    public static AuthoringSession Build(World world, BookFolder folder)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(folder);
        var root = new SceneNode("Author");
        var page = root.AddChild("Page");
        // The reader scales a recognised page's node so; placements saved here then look the same there.
        page.LocalScale = Vector3.One * 0.4f;
        var models = page.AddChild("Models");
        var helper = root.AddComponent(new ScriptableBookModel { currentBook = folder.Book, parentTransform = models });
        world.Load(root);
        var session = new AuthoringSession(folder, helper);
        session.LayOut();
        return session;
    }
}
