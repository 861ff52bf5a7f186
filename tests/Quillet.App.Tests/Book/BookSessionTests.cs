/*
 * Tests what happens between finding a page and showing an object of the open book: the banner
 * wait, the model, the narration, and the steps to the next and previous object. Most tests start
 * an ArScene, load a made book, show a page and advance the world's clock past the 4 second
 * banner. They then read currentModelNum, lastModelNum and _ModelParent, which carry the session
 * from one page to the next. ShowingFirstObject does that preparation for the tests that begin
 * with Model1 in view.
 */
using Quillet.Platform.Assets;
using Quillet.Platform.Logging;

namespace Quillet.App.Tests.ArBook;

[Collection(ProcessWideStateCollection.Name)]
public sealed class BookSessionTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_page_shows_its_banner_for_4_seconds_then_object_1_and_its_narration(bool bannerRegistered)
    {
        var sponsor = new Picture("sponsor", 1, 1);
        // The second case registers the banner under a name that is not a page, so no banner
        // appears, yet the model must still wait the same 4 seconds.
        using var scene = new ArScene(new ScannedAdBanner { name = bannerRegistered ? "page01" : "elsewhere", banner = sponsor }).Start();
        scene.Books.LoadBook(ArScene.MakeBook(3));
        scene.Books._EnglishAudio!.IsOn = true;
        scene.Books._HindiAudio!.IsOn = false;

        scene.Show("page01");
        var found = scene.World.Time;
        Assert.Equal(bannerRegistered, scene.Books.banner!.Node.ActiveSelf);
        // 3.9 and then 0.2 seconds fall on either side of the 4 second mark, so a model that comes
        // too early fails as well as one that comes too late.
        scene.World.Advance(3.9);
        Assert.Null(scene.ShownModel);
        Assert.DoesNotContain(scene.Log, l => l.Text == "Calling");

        scene.World.Advance(0.2);
        Assert.False(scene.Books.banner.Node.ActiveSelf);
        Assert.Contains(scene.Log, l => l.Text == "Calling" && l.Level == LogLevel.Error);
        Assert.Equal("Model1", scene.ShownModel);
        Assert.Equal(0.4f, scene.Books._ModelParent!.LocalScale.X);

        scene.World.Advance(1);
        var heard = Assert.Single(scene.HeardSince(found));
        Assert.Equal("en1", heard.Clip);
        // The model appears at about 4 seconds and the player waits another 0.5 before a clip
        // starts, hence 4.5 with a little room for whole frames.
        Assert.InRange(heard.At, 4.5, 4.6);
    }

    /// <summary>
    /// The book has three objects, numbered from 1. Next goes from 3 to 1 and previous from 1 to 3.
    /// Number 0 means none yet: next gives 1, and previous wraps to 3 as it does from 1.
    /// </summary>
    [Theory]
    [InlineData(3, "next", 1, "Model1")]
    [InlineData(1, "previous", 3, "Model3")]
    [InlineData(0, "previous", 3, "Model3")]
    [InlineData(0, "next", 1, "Model1")]
    [InlineData(1, "next", 2, "Model2")]
    public void Next_and_previous_wrap_around_the_objects(int from, string step, int number, string shown)
    {
        using var scene = ShowingFirstObject();
        // Only the stored number is changed; Model1 remains in view until the step below replaces
        // it.
        scene.Books.currentModelNum = from;

        if (step == "next")
        {
            scene.Books.LoadNextModel();
        }
        else
        {
            scene.Books.LoadPreviousModel();
        }

        // One frame is needed before the replaced model is gone and the new one can be read.
        scene.World.Step();
        Assert.Equal((number, shown), (scene.Books.currentModelNum, scene.ShownModel));
    }

    [Fact]
    public void A_lost_page_destroys_the_model_and_a_page_found_again_shows_the_remembered_object_without_the_banner()
    {
        using var scene = ShowingFirstObject();
        scene.Books.LoadNextModel();
        // The parent is kept in a local because losing the page sets _ModelParent to null.
        var parent = scene.Books._ModelParent!;

        scene.Hide("page01");
        Assert.Empty(parent.Children);
        Assert.False(parent.ActiveSelf);
        // The object in view, 2, has moved into lastModelNum, which is what the next page found
        // will show.
        Assert.Equal((2, (Quillet.Platform.Core.SceneNode?)null), (scene.Books.lastModelNum, scene.Books._ModelParent));

        scene.Show("page02");
        // Two frames are enough here, where a first page would need 4 seconds, because a
        // remembered object skips the banner.
        scene.World.Step();
        scene.World.Step();
        Assert.Equal("Model2", scene.ShownModel);
        Assert.Equal("page02", scene.Books._ModelParent!.Parent!.Name);
    }

    [Fact]
    public void Two_pages_in_quick_succession_end_with_one_model_under_the_last_page()
    {
        using var scene = new ArScene().Start();
        scene.Books.LoadBook(ArScene.MakeBook(3));

        scene.Show("page01");
        // page01 goes while its banner wait is still running, so a wait that was not dropped or
        // redirected would leave a model under page01 or a second one under page02.
        scene.Recogniser.Hide("page01");
        scene.Show("page02");
        scene.World.Advance(4.2);

        var page01 = scene.Parts.Pages.targets[0].transform!;
        var page02 = scene.Parts.Pages.targets[1].transform!;
        Assert.Empty(page01.Children);
        Assert.Equal(["Model1"], page02.Children.Select(c => c.Name));
    }

    [Fact]
    public void A_page_recognised_before_the_book_has_loaded_shows_the_model_at_the_first_frame_after_it_arrives()
    {
        using var scene = new ArScene().Start();
        scene.Show("page01");
        // The banner time has fully passed with no book to show, so the model needs only one frame
        // once the book is there.
        scene.World.Advance(5);
        Assert.Null(scene.ShownModel);

        scene.Books.LoadBook(ArScene.MakeBook(3));
        scene.World.Step();

        Assert.Equal("Model1", scene.ShownModel);
    }

    [Fact]
    public void An_object_picked_from_the_list_is_shown_but_next_goes_on_from_the_stored_number()
    {
        using var scene = ShowingFirstObject();
        // The button is not part of the scene, so the click handler is called directly; it must
        // reach the open book by itself.
        var button = new Quillet.Platform.Core.SceneNode("Object2").AddComponent(new ObjectButton { ObjectID = 2 });

        button.OnButtonClick();
        scene.World.Step();
        Assert.Equal("Model2", scene.ShownModel);

        // Picking object 2 left currentModelNum at 1, so next goes from 1 to 2 and Model2 is shown
        // again, not Model3.
        scene.Books.LoadNextModel();
        scene.World.Step();
        Assert.Equal("Model2", scene.ShownModel);
        Assert.Equal(2, scene.Books.currentModelNum);
    }

    /// <summary>
    /// With both toggles on, English starts after the 0.5 second delay and Hindi 1.5 seconds later,
    /// at 2. A single language starts at 0.5. In the last row English is on but the book has no
    /// English clip, so nothing is heard.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, "en1@0.5 hi1@2")]
    [InlineData(true, false, true, "en1@0.5")]
    [InlineData(false, true, true, "hi1@0.5")]
    [InlineData(false, false, true, "")]
    [InlineData(true, false, false, "")]
    public void Narration_follows_the_two_toggles(bool english, bool hindi, bool hasEnglish, string heard)
    {
        using var scene = new ArScene().Start();
        scene.Books.LoadBook(ArScene.MakeBook(1, english: hasEnglish));
        scene.Books._EnglishAudio!.IsOn = english;
        scene.Books._HindiAudio!.IsOn = hindi;
        scene.Show("page01");
        Assert.True(scene.World.StepUntil(() => scene.ShownModel != null));
        // Times are measured from the frame in which the model appears, which leaves the banner
        // wait out of the expected numbers.
        var shownAt = scene.World.Time;

        scene.World.Advance(4);

        Assert.Equal(heard, string.Join(" ", scene.HeardSince(shownAt).Select(h => FormattableString.Invariant($"{h.Clip}@{Math.Round(h.At, 1)}"))));
        // The message is expected only when English alone is chosen and its clip is missing; with
        // both toggles off, silence is not logged.
        Assert.Equal(english && !hasEnglish && !hindi, scene.Log.Any(l => l.Text == "No Audio clip to play.....!!!!"));
        Assert.Equal("Model1", scene.ShownModel);
    }

    [Theory]
    [InlineData(false, true, false, true)]
    [InlineData(true, true, true, false)]
    [InlineData(true, false, true, false)]
    public void A_Hindi_only_book_turns_Hindi_on_and_other_books_leave_the_toggles(bool english, bool hindi, bool englishOn, bool hindiOn)
    {
        using var scene = new ArScene().Start();
        // English is switched on first, so the Hindi-only row has to turn it off as well as turn
        // Hindi on.
        scene.Books._EnglishAudio!.IsOn = true;

        scene.Books.LoadBook(ArScene.MakeBook(1, english, hindi));

        Assert.Equal((englishOn, hindiOn), (scene.Books._EnglishAudio.IsOn, scene.Books._HindiAudio!.IsOn));
    }

    [Fact]
    public void A_model_gets_the_world_rotation_of_its_record_whatever_the_page_node_turn()
    {
        using var scene = new ArScene().Start();
        var book = ArScene.MakeBook(1);
        book.ObjectsPerBook[0].InitialModelRotation = new System.Numerics.Vector3(0, 180, 0);
        scene.Books.LoadBook(book);
        scene.Show("page01");
        // The parent is tilted a quarter turn about X, so a rotation applied locally would give a
        // different world rotation from the record's half turn about Y.
        scene.Books._ModelParent!.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, MathF.PI / 2);
        scene.World.Advance(4.1);

        var model = scene.Books._currentmodel!;
        var expected = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI);
        // A quaternion and its negative are the same rotation, so the dot product may be near 1 or
        // near -1.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(expected, model.Rotation)) > 0.9999f);
        Assert.Equal(new System.Numerics.Vector3(0.1f), model.LocalScale);
    }

    /// <summary>
    /// Returns a started scene with a three-object book, page01 tracked and Model1 in view. The
    /// caller must dispose it.
    /// </summary>
    private static ArScene ShowingFirstObject()
    {
        var scene = new ArScene().Start();
        scene.Books.LoadBook(ArScene.MakeBook(3));
        scene.Show("page01");
        scene.World.Advance(4.1);
        Assert.Equal("Model1", scene.ShownModel);
        return scene;
    }
}
