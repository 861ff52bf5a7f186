/*
 * Tests the in-book screen: its object list, language toggles, settings menu, book switching and
 * screenshot buttons. The constructor starts a plain ArScene that the simpler tests share through
 * View and Settings. The two tests that switch books build a second scene, withBooks, because they
 * need a list of books and a local ConnectionManager registered before Start. Each of those loads
 * book 1 first, then asks for book 2 and watches the loading panel.
 */
using System.Numerics;
using Quillet.Platform.Settings;
using Quillet.Platform.UI;

namespace Quillet.App.Tests.ArBook;

[Collection(ProcessWideStateCollection.Name)]
public sealed class InBookViewTests : IDisposable
{
    private readonly ArScene scene;

    public InBookViewTests()
    {
        scene = new ArScene().Start();
    }

    /// <summary>
    /// Read from the scene at each use, so it is the same view that the loaded book works with.
    /// </summary>
    private View_InBook View => scene.Parts.InBook;

    private SettingsStore Settings => scene.Headless.Settings;

    public void Dispose()
    {
        scene.Dispose();
    }

    [Fact]
    public void Show_lists_one_200_pixel_button_per_object_in_order_and_a_second_show_appends_more()
    {
        // The book must be open before Show, since the list is built from its objects.
        scene.Books.LoadBook(ArScene.MakeBook(3));
        View.Show();
        var items = View._ObjectsDisplayScroll!.Content!.Node.Children;
        Assert.Equal(["Object1", "Object2", "Object3"], items.Select(n => n.Name));
        Assert.All(items, n => Assert.Equal(new Vector2(200, 200), UIRect.Of(n).SizeDelta));
        Assert.Equal(["picture1", "picture2", "picture3"], items.Select(n => n.GetComponent<Image>()!.Picture!.Name));
        Assert.Equal(2, items[1].GetComponent<ObjectButton>()!.ObjectID);

        View.Show();
        // items is a live list of children, so it sees the three buttons added by the second call.
        Assert.Equal(6, items.Count);
    }

    /// <summary>
    /// With both languages and nothing stored, Hindi is on; a stored 0 gives English. A book with
    /// one language turns that one on and makes the other toggle unusable, even against a stored 0,
    /// as in the last row.
    /// </summary>
    [Theory]
    [InlineData(true, true, null, false, true, true, true, null)]
    [InlineData(true, true, 0, true, false, true, true, 0)]
    // A book of one language shows that language and leaves the user's stored choice alone.
    [InlineData(true, false, null, true, false, true, false, null)]
    [InlineData(false, true, 0, false, true, false, true, 0)]
    public void The_language_toggles_follow_the_book_and_the_stored_choice_which_a_load_never_writes(
        bool english, bool hindi, int? stored, bool englishOn, bool hindiOn, bool englishLive, bool hindiLive, int? storedAfter)
    {
        // A null leaves the key out altogether, which is a different case from a stored 0.
        if (stored is { } value)
        {
            Settings.SetInt(Prefrences.LanguagePref, value);
        }

        scene.Books.LoadBook(ArScene.MakeBook(1, english, hindi));
        View.OnBookLoadedSetToggleStatus();

        Assert.Equal((englishOn, hindiOn), (View._EnglishTog!.IsOn, View._HindiTog!.IsOn));
        Assert.Equal((englishLive, hindiLive), (View._EnglishTog.Interactable, View._HindiTog.Interactable));
        // HasKey keeps a missing key apart from a stored value, so a load that wrote any choice
        // would fail the rows that expect null.
        Assert.Equal(storedAfter, Settings.HasKey(Prefrences.LanguagePref) ? Settings.GetInt(Prefrences.LanguagePref, -1) : null);
    }

    [Fact]
    public void Choosing_a_language_stores_it_and_reads_back_and_closes_the_menu()
    {
        View.OnSettingsClicked();
        Assert.True(View.SettingsMenu!.ActiveSelf);

        // Hindi is switched on first, so that switching English on is a real change and the later
        // choice has to replace the earlier one.
        View._HindiTog!.IsOn = true;
        View._EnglishTog!.IsOn = true;

        Assert.Equal(LangType.English, Prefrences._LanguagePref);
        Assert.False(View.SettingsMenu.ActiveSelf);
        // The choice closed the menu, so the first click opens it and the second closes it.
        View.OnSettingsClicked();
        View.OnSettingsClicked();
        Assert.False(View.SettingsMenu.ActiveSelf);
    }

    [Fact]
    public void Loading_the_book_already_open_does_nothing()
    {
        scene.Books.LoadBook(ArScene.MakeBook(1, id: 4));

        // Book 4 is already open, so no download is started and the loading panel stays hidden.
        View.LoadBook(4);

        Assert.Null(View._Download);
        Assert.False(View.Loading!.ActiveSelf);
    }

    [Fact]
    public void A_cover_in_the_settings_menu_loads_its_book_behind_the_loading_panel_and_its_progress_fills_the_bar()
    {
        using var withBooks = new ArScene([(1, null), (2, null)]);
        var connection = withBooks.Root.AddChild("Connection").AddComponent(new ConnectionManager { IsLocal = true });
        // The slider runs to 100, so the value 40 set below must fill the bar to 0.4.
        connection.loadingSlider = withBooks.Root.AddChild("Slider").AddComponent(new Slider { MaxValue = 100 });
        withBooks.Registry._ConnectionManager = connection;
        withBooks.Start();
        withBooks.Books.LoadBook(ArScene.MakeBook(1, id: 1));
        var view = withBooks.Parts.InBook;
        var row = view.SettingsMenu!.Find("Books")!;
        Assert.Equal(["Book1", "Book2"], row.Children.Select(c => c.Name));

        // The load stays under way, waiting for a cache folder that cannot be made: a read that failed before the
        // next frame would take the panel down. Holding the background work back does not hold a bundle's read.
        var notAFolder = Path.GetTempFileName();
        withBooks.World.AddService(new Quillet.Platform.Content.BundleCache(Path.Combine(notAFolder, "cache")));
        view.OnSettingsClicked();
        // The second cover belongs to book 2; book 1 is open, and its own cover would start
        // nothing.
        row.Children[1].GetComponent<Button>()!.OnClick.Invoke();
        connection.loadingSlider.Value = 40;
        withBooks.World.Step();

        Assert.NotNull(view._Download);
        Assert.Equal((false, true), (view.SettingsMenu.ActiveSelf, view.Loading!.ActiveSelf));
        Assert.Equal(0.4f, view._Progress!.FillAmount, 3);
        File.Delete(notAFolder);
    }

    [Fact]
    public void A_book_switch_that_fails_takes_the_loading_panel_down()
    {
        using var withBooks = new ArScene([(1, null), (2, null)]);
        var streaming = Directory.CreateTempSubdirectory("quillet-inbook-").FullName;
        try
        {
            // The folder is new and holds no bundle for book 2, so the load is bound to fail.
            withBooks.World.AddService(new Quillet.Platform.Content.StreamingAssets { Folder = streaming });
            withBooks.World.AddService(new Quillet.Platform.Content.BundleCache(Path.Combine(streaming, "cache")));
            var connection = withBooks.Root.AddChild("Connection").AddComponent(new ConnectionManager { IsLocal = true });
            withBooks.Registry._ConnectionManager = connection;
            withBooks.Start();
            withBooks.Books.LoadBook(ArScene.MakeBook(1, id: 1));
            var view = withBooks.Parts.InBook;

            view.LoadBook(2);
            // The panel must be up first, otherwise finding it hidden at the end would prove
            // nothing.
            Assert.True(view.Loading!.ActiveSelf);

            // The load ends in its own time and not at a fixed frame, so the world is stepped
            // until the download has finished.
            Assert.True(Quillet.Testing.RealTime.StepUntil(withBooks.World, () => view._Download!.IsFinished), "the load of a bundle that is not there ended");
            Assert.False(view.Loading.ActiveSelf);
        }
        finally
        {
            Directory.Delete(streaming, recursive: true);
        }
    }

    [Fact]
    public void The_screenshot_is_named_by_the_local_time_to_a_ten_thousandth_of_a_second()
    {
        var before = DateTime.Now;
        View.OnScreenShotClicked();
        View.OnshareButtonClick();

        var name = Assert.Single(scene.Captures.Captured);
        // Eighteen digits are fourteen for the date and time to the second and four for the
        // fraction.
        Assert.Matches("^screenshot[0-9]{18}\\.jpg$", name);
        // The range cuts off the ten letters of "screenshot" and the four characters of ".jpg".
        var taken = DateTime.ParseExact(name[10..^4], "yyyyMMddHHmmssffff", System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(taken, before.AddSeconds(-1), DateTime.Now);
        // Sharing is counted once and takes no second picture, since Captured held a single name
        // above.
        Assert.Equal(1, scene.Captures.Shares);
    }
}
