/*
 * Tests how Object_Book turns, spins and scales a model from touches, in a bare headless world
 * without a book. Two model parents carry the component, but only the one named model has a child,
 * and the other must never react. A button on a canvas gives the tests a place where a touch
 * belongs to the UI. Each touch is set on the headless input and takes effect when the world is
 * stepped.
 */
using System.Numerics;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Platform.Tweening;
using Quillet.Platform.UI;

namespace Quillet.App.Tests.ArBook;

public sealed class ObjectBookTests
{
    private readonly HeadlessWorld headless = HeadlessWorld.Create();
    private readonly SceneNode model = new("Model parent");
    private readonly SceneNode otherPage = new("Another page's model parent");

    public ObjectBookTests()
    {
        model.AddComponent(new Object_Book());
        // The child is what marks this parent as the one showing a model; otherPage is left empty
        // on purpose.
        model.AddChild("tree");
        otherPage.AddComponent(new Object_Book());
        var ui = new SceneNode("UI");
        UIRect.Of(ui);
        ui.AddComponent(new Canvas());
        ui.AddComponent(new TouchRaycaster());
        var button = ui.AddChild("Button");
        // The button lies in a corner of the screen, so a touch at (50, 50) is on it and one at
        // (500, 900) is not.
        UIRect.Of(button).Place(new Vector2(0, 1), new Vector2(200, 200), new Vector2(100, -100));
        button.AddComponent(new Image());
        headless.World.Load(model);
        headless.World.Load(otherPage);
        headless.World.Load(ui);
        headless.World.Step();
    }

    private World World => headless.World;

    /// <summary>
    /// The finger moves 10 pixels in x and -4 in y. That turns the model -10 degrees about Y and 4
    /// about X, or not at all when the touch starts on the button.
    /// </summary>
    [Theory]
    [InlineData(500, 900, 4, -10)]
    [InlineData(50, 50, 0, 0)]
    public void One_finger_turns_the_model_a_degree_a_pixel_unless_it_is_over_the_UI(float x, float y, float turnX, float turnY)
    {
        headless.Input.Press(0, new Vector2(x, y));
        World.Step();
        headless.Input.Move(0, new Vector2(x + 10, y - 4));
        World.Step();

        var expected = Quaternion.CreateFromYawPitchRoll(turnY * MathF.PI / 180, turnX * MathF.PI / 180, 0);
        // The absolute value accepts both signs, since a quaternion and its negative are the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, model.Rotation)) > 0.99999f);
        Assert.Equal(Quaternion.Identity, otherPage.Rotation);
    }

    [Fact]
    public void A_release_spins_only_the_model_shown_a_turn_per_15_seconds_a_second_release_keeps_that_speed_and_a_move_stops_it()
    {
        Release();
        // 3.75 seconds is a quarter of the 15 second turn, so the model has turned 90 degrees.
        World.Advance(3.75);
        Assert.InRange(YawDegrees(), 89, 91);
        Assert.False(otherPage.HasTweens());

        Release();
        var before = YawDegrees();
        World.Advance(3.75);
        // The angle comes back from atan2 and can jump from 180 to -180, so the difference is
        // brought into 0 to 360. Two spins added together would give about 180 here.
        Assert.InRange((YawDegrees() - before + 360) % 360, 89, 91);

        headless.Input.Press(0, new Vector2(500, 900));
        World.Step();
        headless.Input.Move(0, new Vector2(501, 900));
        World.Step();
        Assert.False(model.HasTweens());
    }

    /// <summary>
    /// Each axis is limited by itself: in the last row the fingers do not move, 0.5 stays, and 1.6
    /// and 2 both come down to 1.5.
    /// </summary>
    [Theory]
    // The press frame already lifts 0.4 to the floor of 0.5; the move then adds 0.005.
    [InlineData(0.4f, 0.4f, 0.4f, 60, 0.505f, 0.505f, 0.505f)]
    [InlineData(1f, 1f, 1f, 60, 1.005f, 1.005f, 1.005f)]
    [InlineData(0.5f, 1.6f, 2f, 0, 0.5f, 1.5f, 1.5f)]
    public void Two_fingers_scale_the_model_within_half_and_one_and_a_half(float x, float y, float z, float apart, float ex, float ey, float ez)
    {
        model.LocalScale = new Vector3(x, y, z);
        headless.Input.Press(0, new Vector2(400, 900));
        headless.Input.Press(1, new Vector2(600, 900));
        World.Step();
        // Each finger takes half of the extra distance, so 60 widens the gap from 200 to 260
        // pixels.
        headless.Input.Move(0, new Vector2(400 - (apart / 2), 900));
        headless.Input.Move(1, new Vector2(600 + (apart / 2), 900));
        World.Step();

        Assert.Equal(new Vector3(ex, ey, ez), model.LocalScale, new Vector3Tolerance(1e-4f));
        Assert.Equal(Vector3.One, otherPage.LocalScale);
    }

    /// <summary>
    /// A tap that does not move: pressed and released before a frame runs, then two frames for the
    /// component to see it and start the spin.
    /// </summary>
    private void Release()
    {
        headless.Input.Press(0, new Vector2(500, 900));
        headless.Input.Release(0);
        World.Step();
        World.Step();
    }

    /// <summary>
    /// Turns the forward axis by the model's rotation and reads its heading about Y, from -180 to
    /// 180 degrees.
    /// </summary>
    private float YawDegrees()
    {
        var forward = Vector3.Transform(Vector3.UnitZ, model.Rotation);
        return MathF.Atan2(forward.X, forward.Z) * 180 / MathF.PI;
    }

    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code, so one constant
        /// serves for all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
