/*
 * Tests how ImageTargetManager loads its pages into the tracker and keeps currentTarget as pages
 * are found and lost. Each test works on the registry of an ArScene, reached through Parts.Pages,
 * and drives it by showing and hiding page names. The loaded, found and lost events are static, so
 * each handler is removed in a finally block and cannot count for another test.
 */
namespace Quillet.App.Tests.ArBook;

[Collection(ProcessWideStateCollection.Name)]
public sealed class ImageTargetManagerTests
{
    [Fact]
    public void Loading_every_page_raises_loaded_once_with_each_model_parent_active_at_scale_0_4()
    {
        using var scene = new ArScene();
        var raised = 0;
        void Count() => raised++;
        // Subscribed before Start, because the pages are loaded while the scene starts.
        ImageTargetManager.OnTragetLoaded += Count;
        try
        {
            scene.Start();
            // Stopping and restarting the tracker loads the pages again; the count never comes round twice.
            scene.Parts.Tracker.Node.SetActive(false);
            scene.World.Step();
            scene.Parts.Tracker.Node.SetActive(true);
            scene.World.Advance(0.1);
        }
        finally
        {
            ImageTargetManager.OnTragetLoaded -= Count;
        }

        // number goes on counting through the second load and reaches 4, while the event has been
        // raised only once.
        Assert.Equal((1, 4), (raised, scene.Parts.Pages.number));
        Assert.All(scene.Parts.Pages.targets, t => Assert.Equal((true, 0.4f), (t.transform!.ActiveSelf, t.transform.LocalScale.X)));
        Assert.Contains(scene.Log, l => l.Text == "Load target {id = 1, name = page01, size = (0.20, 0.28)} into Image Tracker => True");
    }

    [Fact]
    public void A_page_lost_after_another_was_found_hides_the_current_page_and_a_later_loss_only_logs()
    {
        using var scene = new ArScene().Start();
        var lost = 0;
        void Count() => lost++;
        ImageTargetManager.OnTragetLost += Count;
        try
        {
            var registry = scene.Parts.Pages;
            var (a, b) = (registry.targets[0], registry.targets[1]);
            scene.Recogniser.Show("page01");
            scene.Recogniser.Show("page02");
            scene.World.Step();
            // With both pages in view, the one found last is the current one.
            Assert.Same(b, registry.currentTarget);

            scene.Hide("page01");
            // The loss of page01 acts on whatever is current: page02's node is hidden and
            // currentTarget becomes null, though page02 was not the page lost.
            Assert.Equal((false, 1, (CustomTarget?)null), (b.transform!.ActiveSelf, lost, registry.currentTarget));

            scene.Hide("page02");
            // No target is current any more, so the second loss raises no event and leaves only
            // its log line.
            Assert.Equal(1, lost);
            Assert.Contains(scene.Log, l => l.Text == "Lost target {id = 2, name = page02}");
        }
        finally
        {
            ImageTargetManager.OnTragetLost -= Count;
        }
    }

    [Fact]
    public void A_found_subscriber_sees_the_scale_from_before_the_page_was_found()
    {
        using var scene = new ArScene().Start();
        var node = scene.Parts.Pages.targets[0].transform!;
        // A scale of 1 differs from the 0.4 that finding a page sets, which shows whether the
        // subscriber ran before or after that change.
        node.LocalScale = System.Numerics.Vector3.One;
        var seen = 0f;
        void Read(Platform.Core.SceneNode found, string name) => seen = found.LocalScale.X;
        ImageTargetManager.OnTargetFound += Read;
        try
        {
            scene.Show("page01");
        }
        finally
        {
            ImageTargetManager.OnTargetFound -= Read;
        }

        Assert.Equal((1f, 0.4f), (seen, node.LocalScale.X));
    }

    [Fact]
    public void An_entry_without_a_controller_is_reported_and_the_others_are_still_subscribed()
    {
        using var scene = new ArScene();
        // The empty entry goes in before Start and ahead of the real pages, so stopping at it
        // would leave page01 without a subscription. It also moves page01 to index 1, as the last
        // assertion expects.
        scene.Parts.Pages.targets.Insert(0, new CustomTarget());
        scene.Start();

        Assert.Contains(scene.Log, l => l.Text == "NO custom traget found...!!!" && l.Level == Platform.Logging.LogLevel.Error);
        scene.Show("page01");
        Assert.Same(scene.Parts.Pages.targets[1], scene.Parts.Pages.currentTarget);
    }
}
