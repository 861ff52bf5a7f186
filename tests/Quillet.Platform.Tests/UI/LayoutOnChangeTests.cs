/*
 * Checks that layout runs in the frame after something it depends on has changed, and stays idle
 * otherwise. Each test creates a scene that has already settled, applies one named action, steps a
 * single frame and reads how many times the layout phase ran. The actions sit in two tables,
 * Changes and NonChanges, and the theories take their names from the keys, so a new entry becomes
 * a test by itself.
 */
using System.Numerics;
using Quillet.Platform.Core;
using Quillet.Platform.UI;

namespace Quillet.Platform.Tests.UI;

public class LayoutOnChangeTests
{
    /// <summary>
    /// The actions work on the Settled scene they are given, and each case builds its own, so
    /// destroying or hiding a node here cannot affect another case.
    /// </summary>
    private static readonly Dictionary<string, Action<Settled>> Changes = new()
    {
        ["a rectangle resized"] = s => UIRect.Of(s.Box).SizeDelta = new Vector2(300, 100),
        ["a rectangle re-anchored"] = s => UIRect.Of(s.Box).AnchorMin = Vector2.Zero,
        ["a node moved"] = s => s.Box.LocalPosition += Vector3.UnitX,
        ["a node scaled"] = s => s.Box.LocalScale = new Vector3(2, 2, 1),
        ["a node added"] = s => UiScene.Box(s.Canvas, "New", new Vector2(10, 10)),
        ["a node destroyed"] = s => s.Box.Destroy(),
        ["a node hidden"] = s => s.Box.SetActive(false),
        ["a node moved to another parent"] = s => s.Box.SetParent(null),
        ["a component added"] = s => s.Box.AddComponent(new CanvasGroup()),
        ["a canvas hidden"] = s => s.Canvas.GetComponent<Canvas>()!.Enabled = false,
        ["a canvas group faded"] = s => s.Group.Alpha = 0.5f,
        ["the screen resized"] = s => s.Scene.World.Screen.Width = 600,
    };

    /// <summary>
    /// These touch the scene without altering its layout. Setting the alpha to 2 belongs here only
    /// if it ends as the value the group already has, so the comparison has to be made on the
    /// limited value.
    /// </summary>
    private static readonly Dictionary<string, Action<Settled>> NonChanges = new()
    {
        ["nothing"] = _ => { },
        ["a rectangle given the size it has"] = s => UIRect.Of(s.Box).SizeDelta = UIRect.Of(s.Box).SizeDelta,
        ["a node without a rectangle moved"] = s => s.Model.LocalRotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0),
        ["a canvas group given its alpha again"] = s => s.Group.Alpha = 2f,
    };

    public static TheoryData<string> ChangeNames => [.. Changes.Keys];

    public static TheoryData<string> NonChangeNames => [.. NonChanges.Keys];

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void The_frame_after_a_change_lays_out(string change)
    {
        var settled = Settled.Create();

        Changes[change](settled);
        settled.Scene.World.Step();

        // Exactly one: the change must be noticed in this very frame, and must not run the phase
        // twice.
        Assert.Equal(1, settled.Layouts.Steps);
    }

    [Theory]
    [MemberData(nameof(NonChangeNames))]
    public void A_frame_without_a_change_does_not_lay_out(string change)
    {
        var settled = Settled.Create();

        NonChanges[change](settled);
        settled.Scene.World.Step();

        Assert.Equal(0, settled.Layouts.Steps);
    }

    [Fact]
    public void What_the_layout_fits_settles_and_a_change_reaches_the_screen_in_its_frame()
    {
        var settled = Settled.Create();
        var rect = UIRect.Of(settled.Box);
        // Read before the change and kept as a value to compare with, since the rectangle is read
        // again after the step.
        var before = rect.ScreenRect;

        rect.SizeDelta = new Vector2(400, 100);
        settled.Scene.World.Step();

        // The width goes from 200 to 400. Comparing the ratio leaves out whatever scale the canvas
        // applies on the way to the screen.
        Assert.Equal(before.Width * 2, rect.ScreenRect.Width, 1e-3f);
    }

    /// <summary>A canvas with a box in a group and a model node, stepped until the layout has nothing left to do.</summary>
    private sealed record Settled(UiScene Scene, SceneNode Canvas, SceneNode Box, CanvasGroup Group, SceneNode Model, CountingLayout Layouts)
    {
        /// <summary>
        /// Building the scene causes layouts of its own. They must die down before a test begins,
        /// or they would be counted as the effect of its action.
        /// </summary>
        public static Settled Create()
        {
            var scene = new UiScene();
            var canvas = scene.Canvas();
            var row = UiScene.Box(canvas, "Row", new Vector2(400, 400));
            var group = row.AddComponent(new CanvasGroup());
            row.AddComponent(new LayoutGroup { Axis = LayoutAxis.Horizontal, Spacing = 4 });
            var box = UiScene.Box(row, "Box", new Vector2(200, 100));
            var model = new SceneNode("Model");
            scene.World.Load(model);
            var layouts = new CountingLayout();
            scene.World.AddService(layouts);
            // Three frames without layout count as settled, and a layout that keeps triggering
            // itself fails here.
            Assert.True(scene.World.StepUntil(() => layouts.QuietFor(scene.World, 3), 30), "the layout never settled");
            // Cleared last, so that Steps counts only what happens after Create returns.
            layouts.Steps = 0;
            return new Settled(scene, canvas, box, group, model, layouts);
        }
    }

    /// <summary>
    /// Belongs to the layout phase, so it is stepped when that phase runs and left alone in frames
    /// that skip it. That makes its count a measure of layouts without looking into the layout
    /// itself.
    /// </summary>
    private sealed class CountingLayout : IFrameSystem
    {
        /// <summary>
        /// Frame number of the latest layout; 0 means none has run yet, which QuietFor does not
        /// accept as quiet. With a last layout in frame 5, three quiet frames are reached at frame
        /// 8.
        /// </summary>
        private long lastFrame;

        public int Steps { get; set; }

        public FramePhase Phase => FramePhase.Layout;

        public void Step(World world)
        {
            Steps++;
            lastFrame = world.FrameCount;
        }

        /// <summary>True once the layout ran and this many frames have passed without it since.</summary>
        public bool QuietFor(World world, int frames) => lastFrame > 0 && world.FrameCount - lastFrame >= frames;
    }
}
