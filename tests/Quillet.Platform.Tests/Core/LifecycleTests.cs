/*
 * Checks the order in which a world takes behaviours through create, enable, start, frame, disable
 * and destroy. Tests build a node tree, attach Journal behaviours that write to one list, then
 * load and step the world and compare the entries. Load runs create and enable, while start and
 * the first frame step belong to Step. Several tests clear the list midway so that only the later
 * entries are compared. ActionBehaviour lets a test run its own delegate as a frame step.
 */
using Quillet.Platform.Core;
using Quillet.Platform.Headless;

namespace Quillet.Platform.Tests.Core;

public sealed class LifecycleTests
{
    private readonly World world = HeadlessWorld.Create().World;
    private readonly List<string> journal = [];

    private Journal Attach(SceneNode node, string label)
    {
        // Label and list are set after AddComponent, so nodes are prepared here before they go
        // live. A step taken earlier would be written to the default list under "?".
        var behaviour = node.AddComponent<Journal>();
        behaviour.Label = label;
        behaviour.Entries = journal;
        return behaviour;
    }

    [Fact]
    public void Loading_a_scene_creates_everything_before_enabling_anything_and_starts_in_the_first_frame()
    {
        var root = new SceneNode("root");
        Attach(root, "a");
        Attach(root.AddChild("child"), "b");
        Attach(root.AddChild("other"), "c");

        world.Load(root);
        // Each pass covers the whole tree before the next begins, parents before children and
        // siblings in the order they were added.
        Assert.Equal(["a.create", "b.create", "c.create", "a.enable", "b.enable", "c.enable"], journal);

        journal.Clear();
        world.Step();
        Assert.Equal(["a.start", "b.start", "c.start", "a.frame", "b.frame", "c.frame"], journal);
    }

    [Fact]
    public void An_inactive_node_is_created_only_when_first_activated_and_started_once()
    {
        var root = new SceneNode("root");
        var hidden = root.AddChild("hidden");
        hidden.SetActive(false);
        Attach(hidden, "h");
        world.Load(root);
        world.Step();
        // Neither Load nor Step creates a behaviour on an inactive node.
        Assert.Empty(journal);

        hidden.SetActive(true);
        world.Step();
        // Switching off and on with no Step between still records both a disable and an enable, so
        // SetActive acts at once. The second enable brings no second start.
        hidden.SetActive(false);
        hidden.SetActive(true);
        world.Step();

        Assert.Equal(["h.create", "h.enable", "h.start", "h.frame", "h.disable", "h.enable", "h.frame"], journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_behaviours_below_it_and_they_skip_their_frame_step()
    {
        var root = new SceneNode("root");
        var child = root.AddChild("child");
        Attach(child, "c");
        world.Load(root);
        world.Step();
        journal.Clear();

        root.SetActive(false);
        world.Step();

        Assert.Equal(["c.disable"], journal);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the node's own flag, which the parent leaves alone; ActiveInHierarchy also
        // takes the ancestors into account.
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void A_disabled_behaviour_is_created_but_neither_enabled_nor_started()
    {
        var root = new SceneNode("root");
        var behaviour = Attach(root, "d");
        // The node itself stays active, which is why create still runs at Load while enable and
        // start wait for the flag.
        behaviour.Enabled = false;
        world.Load(root);
        world.Step();
        Assert.Equal(["d.create"], journal);

        behaviour.Enabled = true;
        world.Step();
        Assert.Equal(["d.create", "d.enable", "d.start", "d.frame"], journal);
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame_and_disables_before_destroying()
    {
        var root = new SceneNode("root");
        var doomed = root.AddChild("doomed");
        Attach(doomed, "x");
        // The killer sits on the root and takes its frame step before the child, so Destroy is
        // called while x still has its own frame step ahead.
        var killer = root.AddComponent<ActionBehaviour>();
        killer.Frame = () =>
        {
            doomed.Destroy();
            journal.Add($"after destroy call: {root.Find("doomed") != null}");
        };
        // Load has recorded x.create and x.enable, which are dropped here.
        world.Load(root);
        journal.Clear();

        world.Step();

        // The doomed node still takes its frame step: destruction waits for the end of the frame.
        Assert.Equal(["x.start", "after destroy call: True", "x.frame", "x.disable", "x.destroy"], journal);
        Assert.True(doomed.IsDestroyed);
        Assert.Null(root.Find("doomed"));
    }

    [Fact]
    public void Unloading_the_world_destroys_every_scene_now_including_inactive_ones_that_were_created()
    {
        var first = new SceneNode("first");
        Attach(first, "a");
        var asleep = first.AddChild("asleep");
        Attach(asleep, "b");
        var second = new SceneNode("second");
        Attach(second, "c");
        world.Load(first);
        world.Load(second);
        world.Step();
        // This disables b and the entry is then cleared, so at Unload b has only its destroy left.
        asleep.SetActive(false);
        journal.Clear();

        world.Unload();

        // The scenes go in the order they were loaded, and each behaviour is disabled just before
        // it is destroyed.
        Assert.Equal(["a.disable", "a.destroy", "b.destroy", "c.disable", "c.destroy"], journal);
        Assert.Empty(world.Roots);
        Assert.True(first.IsDestroyed && second.IsDestroyed);
    }

    [Fact]
    public void A_template_instantiated_under_a_live_node_gets_a_fresh_life_cycle_and_the_template_none()
    {
        var template = new SceneNode("model");
        var original = Attach(template, "t");
        template.AddChild("part");
        var root = world.Load(new SceneNode("root"));

        var copy = template.Instantiate(root);
        world.Step();

        // These entries come from the copy, so Instantiate carried over the label and the
        // reference to the same list before creating it. One set of entries means the template
        // itself took no step.
        Assert.Equal(["t.create", "t.enable", "t.start", "t.frame"], journal);
        Assert.NotSame(original, copy.GetComponent<Journal>());
        Assert.NotNull(copy.Find("part"));
        Assert.Null(template.World);
        Assert.Same(root, copy.Parent);
    }

    [Fact]
    public void A_failing_behaviour_is_logged_and_the_others_still_step()
    {
        using var log = Logging.LogCapture.Begin();
        var root = new SceneNode("root");
        root.AddComponent<ActionBehaviour>().Frame = () => throw new InvalidOperationException("boom");
        Attach(root, "ok");
        world.Load(root);

        world.Step();

        // The failing behaviour shares the node and was attached first, yet ok still gets its
        // frame step. Contains is used because the list also holds the create, enable and start
        // entries.
        Assert.Contains("ok.frame", journal);
        Assert.Contains(log.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }
}

internal sealed class ActionBehaviour : Behaviour
{
    /// <summary>
    /// May stay null, in which case the frame step does nothing and the behaviour can serve as a
    /// plain owner of tasks.
    /// </summary>
    public Action? Frame { get; set; }

    protected override void OnFrame() => Frame?.Invoke();
}
