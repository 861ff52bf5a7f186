/*
 * Drives a ten-item scroller by finger and by ScrollTo, and checks where it rests and what it
 * announces. The constructor loads the scroller into a headless world and hooks up two lists:
 * positions gathers reported positions and announced gathers selected items. Tests then act, step
 * the world and read the scroller together with those lists.
 */
using System.Numerics;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Platform.ScrollView;
using Quillet.Platform.UI;

namespace Quillet.Platform.Tests.ScrollView;

public sealed class ScrollerTests
{
    private const int Items = 10;

    private readonly World world = HeadlessWorld.Create().World;
    private readonly Scroller scroller;
    private readonly List<float> positions = [];
    private readonly List<int> announced = [];

    public ScrollerTests()
    {
        var node = new SceneNode("Scroller");
        scroller = node.AddComponent(new Scroller());
        scroller.OnValueChanged(positions.Add);
        scroller.OnSelectionChanged(announced.Add);
        scroller.SetTotalCount(Items);
        world.Load(node);
        // A world's first frame has no duration, so it is spent here and the tests are timed from
        // the next one.
        world.Step();
    }

    private IDragHandler Finger => scroller;

    [Theory]
    [InlineData(MovementType.Unrestricted)]
    [InlineData(MovementType.Elastic)]
    [InlineData(MovementType.Clamped)]
    public void Any_drag_comes_to_rest_on_an_item_and_announces_the_item_at_rest(MovementType movement)
    {
        scroller.MovementType = movement;
        // The fixed seed makes the drags repeatable, so the trial number in a failure message can
        // be followed up.
        var random = new Random(9);
        for (var trial = 0; trial < 60; trial++)
        {
            // The scroller keeps its position from one trial to the next, but old announcements
            // must go, or the wait below could end on one of them.
            announced.Clear();
            Finger.BeginDrag(0, Vector2.Zero);
            var frames = random.Next(1, 20);
            for (var frame = 0; frame < frames; frame++)
            {
                // The headless screen has no rectangle for the controller, so a pixel is one item.
                Finger.Drag(new Vector2((float)((random.NextDouble() - 0.5) * 0.8), 0));
                world.Step();
            }

            Finger.EndDrag();
            // Rest means no snap animation, no coasting speed and an announcement for this trial.
            // The limit turns endless motion into a failure.
            Assert.True(world.StepUntil(() => !scroller.IsAnimating && scroller.Velocity == 0 && announced.Count > 0, 3000), $"trial {trial} never came to rest");

            var position = scroller.Position;
            Assert.Equal(MathF.Round(position), position, 3);
            // An unrestricted scroller can rest outside 0 to 9, so the announced item is compared
            // with the nearest index, not with the rounded position.
            Assert.Equal(scroller.NearestIndex(), announced[^1]);
            if (movement != MovementType.Unrestricted)
            {
                Assert.InRange(position, 0, Items - 1);
            }
        }
    }

    [Fact]
    public void A_fast_swipe_coasts_on_before_it_snaps()
    {
        Finger.BeginDrag(0, Vector2.Zero);
        for (var frame = 0; frame < 6; frame++)
        {
            // Dragging towards negative x raises the position, so coasting on shows as a position
            // above the one at release.
            Finger.Drag(new Vector2(-0.1f, 0));
            world.Step();
        }

        var released = scroller.Position;
        Finger.EndDrag();
        world.StepUntil(() => announced.Count > 0);

        Assert.True(scroller.Position > released + 0.1f, "the swipe stopped where it was let go");
    }

    [Fact]
    public void Scrolling_to_an_item_announces_it_wrapped_before_it_returns_and_reports_every_step_on_the_short_way_round()
    {
        // Item -1 is announced as 9, yet the position travels to -1: one item back instead of nine
        // forward. The announcement comes before any frame has run, while no position has been
        // reported yet.
        scroller.ScrollTo(-1, 0.4f);

        Assert.Equal([Items - 1], announced);
        Assert.Empty(positions);
        world.Advance(0.5);

        Assert.Equal(-1, scroller.Position);
        Assert.Equal(-1, positions[^1]);
        Assert.True(positions.Count >= 20, $"only {positions.Count} positions were reported");
        // Each report must be lower than the last, which rules out repeats and any turning back.
        Assert.All(positions.Zip(positions.Skip(1)), pair => Assert.True(pair.Second < pair.First));
    }

    [Fact]
    public void A_drag_that_begins_during_an_animated_scroll_takes_over_from_it()
    {
        // Starting as true makes the test fail also when the callback is never called. The
        // callback must run before IsDragging turns true.
        var trackedWhenTold = true;
        scroller.OnBeginDrag(() => trackedWhenTold = scroller.IsDragging);
        scroller.ScrollTo(5, 1f);
        world.Advance(0.2);

        Finger.BeginDrag(0, Vector2.Zero);
        var caught = scroller.Position;
        // The finger stays still for half a second, in which the interrupted scroll towards item 5
        // must not move the position.
        world.Advance(0.5);

        Assert.False(trackedWhenTold);
        Assert.False(scroller.IsAnimating);
        Assert.Equal(caught, scroller.Position);
        Finger.EndDrag();
        // The first announcement was item 5, made by ScrollTo; the second comes from the snap
        // after release.
        world.StepUntil(() => !scroller.IsAnimating && announced.Count == 2);
        Assert.Equal(MathF.Round(caught), scroller.Position);
    }

    [Fact]
    public void Only_the_primary_finger_drags()
    {
        var begun = 0;
        scroller.OnBeginDrag(() => begun++);

        Finger.BeginDrag(1, Vector2.Zero);
        Finger.Drag(new Vector2(3, 0));

        Assert.Equal(0, begun);
        Assert.Equal(0, scroller.Position);
    }
}
