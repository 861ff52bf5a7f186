/*
 * Tests leaving a book with Back, once with the device reachable and once without. The test adds a
 * connection manager, an ad manager and a navigator with two screens to an ArScene, starts it,
 * waits for the connection, then opens a book and shows its first object. After OnBack and one
 * frame it compares the reports, the video request, the book state and the active screen. Offline,
 * the book and the game screen must stay as they were.
 */
using Quillet.App.Tests.Content;
using Quillet.Platform.Ads;
using Quillet.Platform.Core;
using Quillet.Platform.Net;
using Quillet.Platform.UI;
using Quillet.Testing;

namespace Quillet.App.Tests.ArBook;

[Collection(ProcessWideStateCollection.Name)]
public sealed class BackTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_needs_the_internet_then_asks_for_the_video_and_returns_to_book_selection(bool online)
    {
        using var scene = new ArScene();
        // The ping gets status 200 in both cases, so IsConnected becomes true even when the device
        // is set as not reachable.
        scene.Headless.Http.Status(ConnectionManager.ping_URL, 200);
        scene.World.AddService(Reachability.Fixed(online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable));
        var connection = scene.Root.AddChild("Connection").AddComponent(new ConnectionManager());
        scene.Registry._ConnectionManager = connection;
        var ads = scene.Root.AddChild("Ads").AddComponent(new AdManager());
        var navigator = scene.Root.AddChild("Navigator").AddComponent(new UIManager { AR_Session = scene.Parts.Session.Node });
        navigator.list_ImageTracker.Add(scene.Parts.Tracker.Node);
        navigator._allScreens.Add(new ScreenCollection(scene.Parts.Screen, ScreenType.GameScreen));
        navigator._allScreens.Add(new ScreenCollection(Screen(scene.Root, "Book Selection"), ScreenType.BookSelection));
        scene.Start();
        // The start-up probe is answered either way; only the device's reachability differs.
        Assert.True(RealTime.StepUntil(scene.World, () => connection.IsConnected));
        // Collecting begins after the start-up probe, so the list holds only what is reported from
        // here on. The event is static, so the handler must come off again in the finally block,
        // or it would stay attached during later tests.
        var reports = new List<bool>();
        ConnectionManager.OnInternetConnectivityChanged += reports.Add;
        try
        {
            navigator.ShowThisScreen(ScreenType.GameScreen, EnableDirection.Forward);
            navigator.CreateARSession(true);
            scene.Books.LoadBook(ArScene.MakeBook(2));
            scene.Show("page01");
            // 4.1 seconds is just past the 4 second banner, so Model1 stands when Back is pressed.
            scene.World.Advance(4.1);

            scene.Books.OnBack();
            scene.World.Step();
        }
        finally
        {
            ConnectionManager.OnInternetConnectivityChanged -= reports.Add;
        }

        // The connectivity check and the session controller each write false.
        Assert.Equal(online ? [] : [false, false], reports);
        // The request counts whether the call is still pending or the ad overlay is already up.
        var videoAsked = ads.IsCallPending(nameof(AdManager.ShowVideoAds)) || scene.World.Service<AdNetwork>().Screen.Overlay != null;
        Assert.Equal(online, videoAsked);
        Assert.Equal(online ? null : "Model1", scene.ShownModel);
        Assert.Equal(!online, scene.Books._currentBook != null);
        // Online, the object numbers and the ad flag are all reset; offline, object 1 is still
        // current and isAdSeen is true.
        Assert.Equal(online ? (0, 0, false) : (1, 0, true), (scene.Books.currentModelNum, scene.Books.lastModelNum, scene.Books.isAdSeen));
        Assert.Equal(!online, navigator.isScreenActive(ScreenType.GameScreen));
        Assert.Equal(online, navigator.isScreenActive(ScreenType.BookSelection));
        // Book selection films too, so a page held up there opens its book.
        Assert.True(scene.Parts.Session.Node.ActiveSelf);
    }

    /// <summary>
    /// Builds a screen whose canvas starts disabled, so that it is the navigator that has to make
    /// it active.
    /// </summary>
    private static ScreenView Screen(SceneNode parent, string name)
    {
        var node = parent.AddChild(name);
        UIRect.Of(node);
        node.AddComponent(new Canvas { Enabled = false });
        node.AddComponent(new TouchRaycaster());
        return node.AddComponent(new ScreenView());
    }
}
