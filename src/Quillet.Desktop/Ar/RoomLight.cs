using System.Numerics;
using Quillet.Platform.Camera;

namespace Quillet.Desktop.Ar;

/// <summary>
/// How the room is lit, as the camera sees it: the mean colour of a small copy of each picture,
/// smoothed over time, so a model in a dim room is dim and one under warm light is warm. Each
/// new measure is first set against the two before it and the middle one of the three taken, so a
/// single odd picture (a flash, a hand before the lens) moves nothing; then the estimate eases
/// toward it, two thirds of the way in <see cref="Settle"/> seconds.
/// </summary>
public sealed class RoomLight
{
    /// <summary>The small copy's size: each of its pixels is the mean of a cell of the picture.</summary>
    public const int CopyWidth = 32;

    public const int CopyHeight = 24;

    /// <summary>Seconds in which the estimate covers two thirds of a change of light.</summary>
    public const double Settle = 0.6;

    /// <summary>The brightness of a picture of a well-lit room, at which models are lit as they would be without an estimate.</summary>
    private const float Daylight = 0.45f;

    private readonly Vector3[] recent = new Vector3[3];
    private int measured;

    /// <summary>True once a picture has been measured; until then the estimate is a well-lit room's.</summary>
    public bool Measured => measured > 0;

    /// <summary>The estimated mean colour of the room's picture, red, green and blue from 0 to 1.</summary>
    public Vector3 Colour { get; private set; } = new(Daylight);

    /// <summary>
    /// The mean colour of a picture from a small copy of it: each of the copy's pixels the mean of
    /// a few pixels spread over its cell, so a large picture costs as little as a small one.
    /// </summary>
    public static Vector3 Measure(CameraFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var pixels = frame.Pixels;
        var channels = frame.Channels;
        long blue = 0, green = 0, red = 0;
        var count = 0;
        for (var cy = 0; cy < CopyHeight; cy++)
        {
            for (var cx = 0; cx < CopyWidth; cx++)
            {
                // Four pixels of each cell, at its quarter points.
                for (var q = 0; q < 4; q++)
                {
                    var x = (int)((cx + 0.25 + (0.5 * (q & 1))) * frame.Width / CopyWidth);
                    var y = (int)((cy + 0.25 + (0.5 * (q >> 1))) * frame.Height / CopyHeight);
                    var at = ((y * frame.Width) + x) * channels;
                    blue += pixels[at];
                    green += pixels[at + (channels == 3 ? 1 : 0)];
                    red += pixels[at + (channels == 3 ? 2 : 0)];
                    count++;
                }
            }
        }

        return new Vector3(red, green, blue) / (255f * count);
    }

    /// <summary>Takes a new measure, <paramref name="seconds"/> after the one before.</summary>
    public void Add(Vector3 colour, double seconds)
    {
        recent[measured % 3] = colour;
        measured++;
        if (measured == 1)
        {
            Colour = colour;
            return;
        }

        var middle = measured < 3 ? colour : Median(recent[0], recent[1], recent[2]);
        var share = (float)(1 - Math.Exp(-Math.Max(seconds, 0) / Settle));
        Colour = Vector3.Lerp(Colour, middle, share);
    }

    /// <summary>
    /// The models' light for the estimate: the light from all around and the directional light, each
    /// the share given scaled by how bright the room is against a well-lit one, and tinted by half
    /// of its colour.
    /// </summary>
    public (Vector3 Ambient, Vector3 Light) Lighting(float ambientShare)
    {
        var luminance = Vector3.Dot(Colour, new Vector3(0.2126f, 0.7152f, 0.0722f));
        var brightness = Math.Clamp(luminance / Daylight, 0.2f, 1.4f);
        var tint = Vector3.Clamp(Colour / MathF.Max(luminance, 0.02f), new Vector3(0.5f), new Vector3(1.6f));
        var colour = brightness * Vector3.Lerp(Vector3.One, tint, 0.5f);
        return (colour * ambientShare, colour * (1 - ambientShare));
    }

    private static Vector3 Median(Vector3 a, Vector3 b, Vector3 c) =>
        new(Median(a.X, b.X, c.X), Median(a.Y, b.Y, c.Y), Median(a.Z, b.Z, c.Z));

    private static float Median(float a, float b, float c) => MathF.Max(MathF.Min(a, b), MathF.Min(MathF.Max(a, b), c));
}
