/*
 * These tests drive an ArScene and check what its AR view reports. One shows and hides a page and
 * reads TrackedPages at both moments. The other makes a single change of book and counts how often
 * BookReleased is raised, so both the missing and the surplus event fail.
 */
namespace Quillet.App.Tests.ArBook;

/// <summary>The host draws from the AR view alone: the tracked pages and their model nodes, and when a book goes.</summary>
[Collection(ProcessWideStateCollection.Name)]
public sealed class ArViewTests
{
    [Fact]
    public void The_view_lists_the_tracked_page_with_the_node_its_model_stands_under_and_nothing_once_it_is_lost()
    {
        using var scene = new ArScene().Start();
        scene.Books.LoadBook(ArScene.MakeBook(2));

        scene.Show("page01");
        scene.World.Advance(4.1);
        var shown = Assert.Single(scene.Parts.View.TrackedPages);
        // Both values are read while the page is still tracked, because losing it destroys the
        // model and sets _ModelParent to null.
        var (parent, standing) = (scene.Books._ModelParent, scene.ShownModel);
        scene.Hide("page01");

        Assert.Equal("page01", shown.Page.Definition!.Name);
        Assert.Same(parent, shown.Models);
        Assert.Equal("Model1", standing);
        Assert.Empty(scene.Parts.View.TrackedPages);
    }

    [Theory]
    [InlineData("another book", 1)]
    [InlineData("the same book again", 0)]
    [InlineData("unload", 1)]
    [InlineData("unload with no book", 0)]
    public void The_view_says_when_the_shown_book_is_let_go_and_only_then(string change, int releases)
    {
        using var scene = new ArScene().Start();
        var book = ArScene.MakeBook(1);
        if (change != "unload with no book")
        {
            scene.Books.LoadBook(book);
        }

        var released = 0;
        // The handler is added after the first load, so only the change made in the switch below
        // is counted.
        scene.Parts.View.BookReleased += () => released++;

        switch (change)
        {
            case "another book":
                scene.Books.LoadBook(ArScene.MakeBook(1, id: 2));
                break;
            case "the same book again":
                scene.Books.LoadBook(book);
                break;
            default:
                scene.Books.UnloadBook();
                break;
        }

        Assert.Equal(releases, released);
    }
}
