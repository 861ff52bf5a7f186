/*
 * Exercises RoomLight, which turns camera pictures into the light that falls on the models.
 * Measure reduces a picture to its mean colour, Add feeds one such colour with the time it stands
 * for, and Lighting splits the estimate into an ambient and a directional part. The estimate
 * carries over from one Add to the next, so a test that needs one makes its own and drives it
 * through Feed at thirty pictures a second.
 */
using System.Numerics;
using Quillet.Desktop.Ar;
using Quillet.Platform.Camera;

namespace Quillet.Desktop.Tests.Ar;

public sealed class RoomLightTests
{
    private const double Frame = 1 / 30.0;

    [Fact]
    public void A_picture_measures_as_its_mean_colour_whatever_its_size()
    {
        // Blue-green-red: a warm picture, half of it brighter.
        var frame = Picture(640, 480, (x, y) => y < 240 ? ((byte)40, (byte)120, (byte)200) : ((byte)20, (byte)60, (byte)100));

        var colour = RoomLight.Measure(frame);

        // The two halves average to blue 30, green 90 and red 150; the result has red first, the
        // reverse of the pixel order, and is scaled to 0..1.
        Assert.True(Vector3.Distance(new Vector3(150, 90, 30) / 255, colour) < 0.01f, $"{colour}");
    }

    [Fact]
    public void The_estimate_follows_a_dark_room_and_a_bright_one_and_holds_through_one_odd_picture()
    {
        var light = new RoomLight();
        var dark = RoomLight.Measure(Grey(30));
        var bright = RoomLight.Measure(Grey(200));

        Feed(light, bright, seconds: 3);
        var settled = light.Colour;
        // A single dark picture among bright ones must not move the estimate, neither at once nor
        // after the bright ones resume.
        light.Add(dark, Frame);
        var afterOne = light.Colour;
        Feed(light, bright, seconds: 0.2);
        var backAgain = light.Colour;
        Feed(light, dark, seconds: 4);

        Assert.True(Vector3.Distance(settled, bright) < 0.005f, $"bright: {settled}");
        Assert.True(Vector3.Distance(afterOne, bright) < 0.005f, $"one dark picture moved it to {afterOne}");
        Assert.True(Vector3.Distance(backAgain, bright) < 0.005f, $"after the odd picture: {backAgain}");
        Assert.True(Vector3.Distance(light.Colour, dark) < 0.005f, $"dark: {light.Colour}");
        var (ambient, directional) = light.Lighting(0.35f);
        // Grey 30 is about 0.12 of full white. Both parts must fall below half of their share in a
        // well-lit room, which is 0.35 and 0.65.
        Assert.True(ambient.X < 0.35f * 0.5f && directional.X < 0.65f * 0.5f, $"a dark room lights the model at {ambient} and {directional}");
    }

    [Fact]
    public void The_estimate_eases_toward_a_change_instead_of_jumping()
    {
        var light = new RoomLight();
        Feed(light, RoomLight.Measure(Grey(200)), seconds: 3);

        Feed(light, RoomLight.Measure(Grey(30)), seconds: 0.2);

        var grey = light.Colour.X * 255;
        // After about six dark pictures the estimate must have left 200 without having reached 30:
        // an estimate that held still would break the upper bound, one that jumped the lower.
        Assert.InRange(grey, 60, 190);
    }

    [Fact]
    public void Warm_light_warms_the_model_and_a_well_lit_room_lights_it_as_without_an_estimate()
    {
        var warm = new RoomLight();
        Feed(warm, new Vector3(0.6f, 0.45f, 0.25f), seconds: 3);
        var neutral = new RoomLight();
        // At this grey the estimate must change nothing: the ambient part stays the 0.35 passed in
        // and the directional part is the rest, 0.65.
        Feed(neutral, new Vector3(0.45f), seconds: 3);

        var (ambient, _) = warm.Lighting(0.35f);
        var (plainAmbient, plainLight) = neutral.Lighting(0.35f);

        Assert.True(ambient.X > ambient.Y && ambient.Y > ambient.Z, $"{ambient}");
        Assert.True(Vector3.Distance(new Vector3(0.35f), plainAmbient) < 0.01f && Vector3.Distance(new Vector3(0.65f), plainLight) < 0.01f, $"{plainAmbient} {plainLight}");
    }

    private static void Feed(RoomLight light, Vector3 colour, double seconds)
    {
        for (var t = 0.0; t < seconds; t += Frame)
        {
            light.Add(colour, Frame);
        }
    }

    private static CameraFrame Grey(byte level) => Picture(320, 240, (_, _) => (level, level, level));

    private static CameraFrame Picture(int width, int height, Func<int, int, (byte B, byte G, byte R)> colour)
    {
        var pixels = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (b, g, r) = colour(x, y);
                // Rows follow each other without padding, three bytes a pixel: in a picture 320
                // wide, x = 2 and y = 1 start at (320 + 2) * 3 = 966.
                var at = ((y * width) + x) * 3;
                (pixels[at], pixels[at + 1], pixels[at + 2]) = (b, g, r);
            }
        }

        return new CameraFrame(width, height, 3, pixels, 1);
    }
}
