/*
 * Tests the component that lays out a book's models under a parent node and writes their edited
 * placements back into the book. Most tests instantiate the models, change or inspect the parent's
 * children, save, and compare the book's objects with what was expected. Children and objects are
 * matched by position in their lists, so the counts must agree. Messages are read from a log
 * capture that lives as long as the test.
 */
using System.Numerics;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;

namespace Quillet.App.Tests.Authoring;

public sealed class ScriptableBookModelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so neither the scene nor the
    /// log carries over.
    /// </summary>
    private readonly AuthoringFixture scene = new();
    private readonly LogCapture log = LogCapture.Begin();

    [Fact]
    public void Saving_three_children_writes_their_placements_in_sibling_order_and_logs_twelve_lines()
    {
        var book = AuthoringFixture.Book(3);
        var helper = scene.Helper(book);
        helper.InstantiateAllModels();
        var children = scene.Parent.Children;
        // Each child has one different property changed; the others must come back as recorded,
        // such as the 30 degrees of model3, which is 10 times 3.
        children[0].LocalPosition = new Vector3(0.5f, 0, -1);
        children[1].LocalRotation = EulerAngles.ToRotation(new Vector3(0, 90, 0));
        children[2].LocalScale = new Vector3(2, 2, 2);

        helper.SaveAllModelValue();

        Assert.Equal(
        [
            "name : model1", "position : (0.50, 0.00, -1.00)", "rotation : (0.00, 10.00, 0.00)", "scale : (0.10, 0.10, 0.10)",
            "name : model2", "position : (2.00, 0.00, 0.00)", "rotation : (0.00, 90.00, 0.00)", "scale : (0.10, 0.10, 0.10)",
            "name : model3", "position : (3.00, 0.00, 0.00)", "rotation : (0.00, 30.00, 0.00)", "scale : (2.00, 2.00, 2.00)",
        ], log.Infos);
        Assert.Equal(new Vector3(0.5f, 0, -1), book.ObjectsPerBook[0].ModelPosition);
        AssertAngles(new Vector3(0, 90, 0), book.ObjectsPerBook[1].InitialModelRotation);
        Assert.Equal(new Vector3(2, 2, 2), book.ObjectsPerBook[2].ModelScale);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void A_child_count_that_differs_from_the_objects_saves_nothing(int children)
    {
        var book = AuthoringFixture.Book(3);
        // The written form of the whole book serves as a snapshot, so a change to any field it
        // holds would show, not only to placements.
        var before = BookRecordFormat.Write(book);
        for (var i = 0; i < children; i++)
        {
            scene.Parent.AddChild("child" + i).LocalPosition = new Vector3(9, 9, 9);
        }

        scene.Helper(book).SaveAllModelValue();

        // Lines of all levels are compared, so this also proves that no placement was logged
        // before the count was refused.
        Assert.Equal(["Few objects are missing...!!!!\n please check"], log.Lines.Select(l => l.Text));
        Assert.Equal(LogLevel.Error, log.Lines[0].Level);
        Assert.Equal(before, BookRecordFormat.Write(book));
    }

    [Theory]
    [InlineData(0, 30, 0)]
    [InlineData(20, 45, 10)]
    public void Models_take_the_recorded_angles_as_world_rotation_and_are_saved_relative_to_a_turned_parent(float x, float y, float z)
    {
        var recorded = new Vector3(x, y, z);
        var book = AuthoringFixture.Book(1);
        book.ObjectsPerBook[0].InitialModelRotation = recorded;
        // Turning the page turns the parent with it, so world and local rotation differ for the
        // models.
        scene.Page.LocalRotation = EulerAngles.ToRotation(new Vector3(0, 90, 0));
        var helper = scene.Helper(book);

        helper.InstantiateAllModels();
        var model = Assert.Single(scene.Parent.Children);
        var world = model.Rotation;
        helper.SaveAllModelValue();

        AssertSame(EulerAngles.ToRotation(recorded), world);
        // Saving stores the local rotation, the inverse of the parent's times the world one: a
        // recorded 30 degrees about Y under a parent turned by 90 is saved as -60, the same as
        // 300.
        AssertSame(Quaternion.Inverse(scene.Parent.Rotation) * world, EulerAngles.ToRotation(book.ObjectsPerBook[0].InitialModelRotation));
        // Guards against a pass in which the record was never rewritten: the Y angle must have
        // moved by more than one degree.
        Assert.NotEqual(recorded.Y, book.ObjectsPerBook[0].InitialModelRotation.Y, 1f);
    }

    [Fact]
    public void Under_an_unturned_parent_instantiating_and_saving_keep_the_record()
    {
        var book = AuthoringFixture.Book(2);
        var before = AuthoringFixture.Book(2);
        var helper = scene.Helper(book);

        helper.InstantiateAllModels();
        helper.SaveAllModelValue();

        foreach (var (saved, recorded) in book.ObjectsPerBook.Zip(before.ObjectsPerBook))
        {
            // Position and scale must return exactly, while the angles get a tolerance because
            // they pass through a quaternion.
            Assert.Equal((recorded.ModelPosition, recorded.ModelScale), (saved.ModelPosition, saved.ModelScale));
            AssertAngles(recorded.InitialModelRotation, saved.InitialModelRotation);
        }
    }

    [Fact]
    public void Without_a_book_nothing_is_made_and_the_author_is_told()
    {
        var helper = scene.Helper(AuthoringFixture.Book(2));
        helper.currentBook = null;

        helper.InstantiateAllModels();
        helper.SaveAllModelValue();

        Assert.Empty(scene.Parent.Children);
        // Two calls were made, yet the capture must hold exactly one error.
        Assert.Equal(["current book should not be null. Please give a reference of the book"], log.Errors);
    }

    [Fact]
    public void An_object_without_a_model_stops_the_layout_there_and_keeps_what_was_made()
    {
        var book = AuthoringFixture.Book(3);
        // Index 1 is the second object, so model1 is already made when the layout stops, and
        // model3 is not made although it has a model.
        book.ObjectsPerBook[1]._3DModel = null;

        scene.Helper(book).InstantiateAllModels();

        Assert.Equal(["model1"], scene.Parent.Children.Select(c => c.Name));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Running_the_layout_twice_doubles_the_models_until_they_are_destroyed_at_the_end_of_the_frame()
    {
        var helper = scene.Helper(AuthoringFixture.Book(2));
        helper.InstantiateAllModels();
        helper.InstantiateAllModels();
        // The layout adds to what is there and replaces nothing, so two runs of two objects give
        // four children.
        Assert.Equal(4, scene.Parent.Children.Count);

        helper.DestroyAllModels();
        // Destruction is deferred: the children stay in the list until the world steps, so a count
        // taken in the same frame still includes them.
        Assert.Equal(4, scene.Parent.Children.Count);
        scene.Headless.World.Step();

        Assert.Empty(scene.Parent.Children);
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value; the threshold
    /// allows a difference of about 1.6 degrees.
    /// </summary>
    private static void AssertSame(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"{expected} is not {actual}");

    /// <summary>
    /// Compares the angles as plain numbers, so 0 and 360 would count as different; expected values
    /// must be in the range the conversion returns.
    /// </summary>
    private static void AssertAngles(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"{expected} is not {actual}");

    public void Dispose() => log.Dispose();
}
