/*
 * Builds the small scene and the sample books that the authoring tests work on. The constructor
 * hangs a parent node under a page and loads the page into a headless world. A test makes a book,
 * passes it to Helper to get a component bound to that book and parent, and then inspects the
 * parent's children.
 */
using System.Numerics;
using Quillet.Platform.Assets;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;

namespace Quillet.App.Tests.Authoring;

/// <summary>A headless world with a parent node on a page, and books whose models are small named trees.</summary>
internal sealed class AuthoringFixture
{
    public AuthoringFixture()
    {
        Parent = Page.AddChild("parent");
        Headless.World.Load(Page);
    }

    public HeadlessWorld Headless { get; } = HeadlessWorld.Create();

    public SceneNode Page { get; } = new("page");

    public SceneNode Parent { get; }

    /// <summary>
    /// Values grow with the number so that mixed-up objects show: object 2 gets position (2, 0, 0),
    /// rotation (0, 20, 0) and model "model2", while the scale is 0.1 for all.
    /// </summary>
    public static Book Book(int objects) => new()
    {
        bookID = 1,
        ObjectsPerBook = [.. Enumerable.Range(1, objects).Select(i => new BookObject
        {
            ObjectId = i,
            _3DModel = Model("model" + i),
            ModelPosition = new Vector3(i, 0, 0),
            InitialModelRotation = new Vector3(0, 10 * i, 0),
            ModelScale = Vector3.One * 0.1f,
        })],
    };

    /// <summary>
    /// The helper's node goes beside the parent, not under it, so it does not add to the children
    /// that saving counts.
    /// </summary>
    public ScriptableBookModel Helper(Book book)
    {
        var helper = Page.AddChild("helper").AddComponent<ScriptableBookModel>();
        helper.currentBook = book;
        helper.parentTransform = Parent;
        return helper;
    }

    private static ModelTemplate Model(string name)
    {
        var root = new SceneNode(name);
        // The nested node makes a model's descendants differ in number from the parent's direct
        // children.
        root.AddChild("mesh");
        return new ModelTemplate(name, root);
    }
}
