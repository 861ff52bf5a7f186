/*
 * Tests the copying of placements from a list of scene nodes into a book's objects. One test runs
 * with equal lists, with fewer nodes and with fewer objects, and checks each object after a single
 * LoadSprites call.
 */
using System.Numerics;
using Quillet.Platform.Core;

namespace Quillet.App.Tests.Authoring;

public sealed class TaastTests
{
    /// <summary>
    /// The last number is the smaller of the other two, which is how many pairs can be copied.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 4)]
    [InlineData(4, 2, 2)]
    [InlineData(2, 5, 2)]
    public void Objects_take_the_placed_nodes_and_are_numbered_from_one_as_far_as_both_lists_go(int objects, int nodes, int copied)
    {
        var book = AuthoringFixture.Book(objects);
        foreach (var item in book.ObjectsPerBook)
        {
            // Turns the numbers 1, 2, 3 into 39, 38, 37, so that renumbering from one is visible.
            item.ObjectId = 40 - item.ObjectId;
        }

        var taast = new Taast
        {
            _book = book,
            _ModelProp = [.. Enumerable.Range(0, nodes).Select(i => new SceneNode("placed" + i)
            {
                LocalPosition = new Vector3(0, i, 0),
                LocalRotation = EulerAngles.ToRotation(new Vector3(0, -90, 0)),
                LocalScale = Vector3.One * (i + 2),
            })],
        };

        taast.LoadSprites();

        for (var i = 0; i < objects; i++)
        {
            var item = book.ObjectsPerBook[i];
            if (i < copied)
            {
                Assert.Equal((i + 1, new Vector3(0, i, 0), Vector3.One * (i + 2)), (item.ObjectId, item.ModelPosition, item.ModelScale));
                // The nodes are turned by -90 degrees, which reads back as 270.
                Assert.Equal(270, item.InitialModelRotation.Y, 0.01f);
            }
            else
            {
                // Objects beyond the last node keep their earlier number: with two nodes, the
                // third object still has 37.
                Assert.Equal(40 - (i + 1), item.ObjectId);
            }
        }

        // Only placement and number are taken from the nodes; the models must still be there.
        Assert.All(book.ObjectsPerBook, o => Assert.NotNull(o._3DModel));
    }
}
