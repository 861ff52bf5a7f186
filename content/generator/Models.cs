/*
 * Builds twelve toy models as trees of named parts, each with a short looping idle animation. A
 * public method nests Group, Mesh and Ball calls, places each child relative to its parent, and
 * then sets IdleSeconds and Idle on the root through a with expression. Motions refer to parts by
 * name, so a renamed part needs the same change in its motion. Keys are written as changes from
 * the resting pose, zero for a move or turn and one for a stretch, and each track ends in a pose
 * that looks like its first so that the loop doesn't jump.
 */
using System.Numerics;

namespace Quillet.LibraryGenerator;

/// <summary>The library's models, built from boxes, tubes, spheres and triangles; each stands on y = 0, about one unit tall, facing +Z.</summary>
internal static class Models
{
    /// <summary>
    /// Has radius 1 because Ball uses the wanted radius as the node's scale; another radius here
    /// would resize every ball in every model.
    /// </summary>
    private static readonly Shape UnitSphere = Shape.Sphere(1);
    /// <summary>
    /// The paints held in fields are those that more than one model uses. A paint that belongs to a
    /// single model is made inside that model's method.
    /// </summary>
    private static readonly Paint Leaf = Paint.Of("leaf", 0x3FA34D);
    private static readonly Paint Dark = Paint.Of("dark", 0x222222);
    private static readonly Paint White = Paint.Of("white", 0xF4F4F0);
    private static readonly Paint Grey = Paint.Of("grey", 0x9A9A9E);
    private static readonly Paint Orange = Paint.Of("orange", 0xF28C28);
    private static readonly Paint Yellow = Paint.Of("yellow", 0xFFD23F);
    private static readonly Paint Red = Paint.Of("red", 0xD7263D);
    private static readonly Paint Glass = Paint.Of("glass", 0x9AD1F5);

    /// <summary>
    /// The trunk is 0.55 tall and the crown's origin sits just above it at 0.62, so the idle turn
    /// sways leaves and apples together about the trunk's top while the trunk stays still. An apple
    /// placed outside the crown group would hang in the air as the leaves move.
    /// </summary>
    public static Part Tree() => Group("tree", Vector3.Zero,
        Mesh("trunk", Shape.Tube(0.11f, 0.08f, 0.55f), Paint.Of("bark", 0xFFFFFF, Textures.Bark), Vector3.Zero),
        Group("crown", new Vector3(0, 0.62f, 0),
            Ball("leaves-top", 0.3f, Leaf, new Vector3(0, 0.12f, 0)),
            Ball("leaves-left", 0.24f, Leaf, new Vector3(-0.24f, -0.04f, 0.04f)),
            Ball("leaves-right", 0.23f, Leaf, new Vector3(0.24f, -0.02f, 0)),
            Ball("apple-1", 0.05f, Red, new Vector3(-0.14f, -0.05f, 0.24f)),
            Ball("apple-2", 0.05f, Red, new Vector3(0.16f, 0.1f, 0.22f)),
            Ball("apple-3", 0.05f, Red, new Vector3(0.02f, 0.26f, 0.22f)))) with
    {
        IdleSeconds = 3,
        Idle = [new("crown", MotionKind.Turn, [Z(0), Z(4), Z(0), Z(-4), Z(0)], MotionCurve.Smooth)],
    };

    /// <summary>
    /// The root is lifted to 0.5 because the rays reach 0.27 + 0.2 = 0.47 from the centre, which
    /// leaves the lowest tip 0.03 above the ground. Rays start at 0.27, just inside the face's
    /// radius of 0.28, so no gap shows. The face swells alone, to 0.28 × 1.05 = 0.294; the eyes
    /// reach about 0.32 from the centre and so still stand out of it.
    /// </summary>
    public static Part Sun() => Group("sun", new Vector3(0, 0.5f, 0),
        [Ball("face", 0.28f, Yellow, Vector3.Zero),
         Ball("eye-left", 0.035f, Dark, new Vector3(-0.09f, 0.07f, 0.26f)),
         Ball("eye-right", 0.035f, Dark, new Vector3(0.09f, 0.07f, 0.26f)),
         Ball("smile", 0.1f, Red, new Vector3(0, -0.08f, 0.25f), new Vector3(1, 0.3f, 0.3f)),
         Group("rays", Vector3.Zero, [.. Enumerable.Range(0, 12).Select(Ray)])]) with
    {
        // The rays turn one ray's width a loop, which looks like turning on for ever.
        IdleSeconds = 2,
        Idle =
        [
            new("rays", MotionKind.Turn, [Z(0), Z(-15), Z(-30)]),
            new("face", MotionKind.Stretch, [Vector3.One, new(1.05f, 1.05f, 1.05f), Vector3.One], MotionCurve.Smooth),
        ],
    };

    /// <summary>
    /// The plant group starts at the pot's rim, y = 0.2, so stem, leaves and blossom lean together
    /// from the soil while the pot stands still. The top petal ends at 0.2 + 0.55 + 0.13 + 0.08 =
    /// 0.96. The leaves' turns of 30 and -30 degrees make both outer tips droop.
    /// </summary>
    public static Part Flower() => Group("flower", Vector3.Zero,
        Mesh("pot", Shape.Tube(0.12f, 0.16f, 0.2f), Paint.Of("clay", 0xC0603A), Vector3.Zero),
        Group("plant", new Vector3(0, 0.2f, 0),
            Mesh("stem", Shape.Tube(0.025f, 0.02f, 0.5f), Leaf, Vector3.Zero),
            Ball("leaf-left", 0.1f, Leaf, new Vector3(-0.09f, 0.2f, 0), new Vector3(1, 0.3f, 0.5f), new Vector3(0, 0, 30)),
            Ball("leaf-right", 0.1f, Leaf, new Vector3(0.09f, 0.28f, 0), new Vector3(1, 0.3f, 0.5f), new Vector3(0, 0, -30)),
            Group("blossom", new Vector3(0, 0.55f, 0),
                [Ball("centre", 0.07f, Yellow, Vector3.Zero),
                 .. Enumerable.Range(0, 8).Select(Petal)]))) with
    {
        IdleSeconds = 3,
        Idle = [new("plant", MotionKind.Turn, [Z(0), Z(5), Z(0), Z(-5), Z(0)], MotionCurve.Smooth)],
    };

    /// <summary>
    /// The roof is a tube with four sides and a top radius of zero, which makes a pyramid; the 45
    /// degree turn about Y lines its sides up with the walls. Door and windows are 0.02 thick and
    /// centred at z = 0.31, so their backs touch the front wall at 0.3. The whole house squashes
    /// from its root at y = 0, which keeps its foot on the ground, and the chimney's stretch comes
    /// on top of that.
    /// </summary>
    public static Part House() => Group("house", Vector3.Zero,
        Mesh("walls", Shape.Box(0.8f, 0.5f, 0.6f), Paint.Of("brick", 0xFFFFFF, Textures.Brick), new Vector3(0, 0.25f, 0)),
        Mesh("roof", Shape.Tube(0.64f, 0, 0.38f, 4), Paint.Of("roof", 0x5B3A8C), new Vector3(0, 0.5f, 0), Vector3.One, new Vector3(0, 45, 0)),
        Mesh("chimney", Shape.Box(0.1f, 0.25f, 0.1f), Grey, new Vector3(0.22f, 0.68f, 0)),
        Mesh("door", Shape.Box(0.16f, 0.28f, 0.02f), Paint.Of("door", 0x6B3E1E), new Vector3(0, 0.14f, 0.31f)),
        Mesh("window-left", Shape.Box(0.14f, 0.14f, 0.02f), Glass, new Vector3(-0.24f, 0.3f, 0.31f)),
        Mesh("window-right", Shape.Box(0.14f, 0.14f, 0.02f), Glass, new Vector3(0.24f, 0.3f, 0.31f))) with
    {
        IdleSeconds = 2,
        Idle =
        [
            new("house", MotionKind.Stretch, [Vector3.One, new(1.02f, 0.97f, 1.02f), Vector3.One, new(0.99f, 1.03f, 0.99f), Vector3.One], MotionCurve.Smooth),
            new("chimney", MotionKind.Stretch, [Vector3.One, new(1, 1.25f, 1), Vector3.One]),
        ],
    };

    /// <summary>
    /// The lights mark the front at +X, so the wheels turn about Z. The chassis is raised by 0.13,
    /// the wheel radius, which makes wheels at its y = 0 touch the ground. Wheel names come from
    /// the index in the array, wheel-1 to wheel-4, and the range in Idle must cover the same
    /// numbers. The small bounce moves the body box alone, since cabin, roof and lights are its
    /// siblings and not its children.
    /// </summary>
    public static Part Car() => Group("car", Vector3.Zero,
        [Group("chassis", new Vector3(0, 0.13f, 0),
            [Mesh("body", Shape.Box(1, 0.24f, 0.45f), Red, new Vector3(0, 0.1f, 0)),
             Mesh("cabin", Shape.Box(0.52f, 0.22f, 0.4f), Glass, new Vector3(-0.05f, 0.33f, 0)),
             Mesh("roof", Shape.Box(0.56f, 0.04f, 0.42f), Red, new Vector3(-0.05f, 0.45f, 0)),
             Ball("light-left", 0.04f, Yellow, new Vector3(0.5f, 0.12f, 0.15f)),
             Ball("light-right", 0.04f, Yellow, new Vector3(0.5f, 0.12f, -0.15f)),
             .. new[] { (0.32f, 0.23f), (0.32f, -0.23f), (-0.32f, 0.23f), (-0.32f, -0.23f) }.Select((w, i) => Wheel($"wheel-{i + 1}", new Vector3(w.Item1, 0, w.Item2), 0.13f))])]) with
    {
        IdleSeconds = 1.2f,
        Idle =
        [
            .. Enumerable.Range(1, 4).Select(i => Rolling($"wheel-{i}")),
            new("body", MotionKind.Move, [Vector3.Zero, new(0, 0.008f, 0), Vector3.Zero, new(0, 0.008f, 0), Vector3.Zero], MotionCurve.Smooth),
        ],
    };

    /// <summary>
    /// The boiler is a tube laid along +X by its -90 degree turn, running from x = -0.12 to 0.5,
    /// where the lamp sits. Each of the three axle positions gives a pair of wheels numbered 2i + 1
    /// and 2i + 2, so the last axle, i = 2, gives wheel-5 and wheel-6. The rolling motions count
    /// from 1 to 6 to match; another axle needs a longer range there.
    /// </summary>
    public static Part Train() => Group("train", Vector3.Zero,
        [Group("engine", new Vector3(0, 0.14f, 0),
            [Mesh("boiler", Shape.Tube(0.17f, 0.17f, 0.62f), Paint.Of("engine-green", 0x2F7D4F), new Vector3(-0.12f, 0.25f, 0), Vector3.One, new Vector3(0, 0, -90)),
             Mesh("cab", Shape.Box(0.34f, 0.5f, 0.4f), Paint.Of("engine-red", 0xB22222), new Vector3(-0.3f, 0.25f, 0)),
             Mesh("cab-roof", Shape.Box(0.4f, 0.04f, 0.46f), Dark, new Vector3(-0.3f, 0.52f, 0)),
             Mesh("chimney", Shape.Tube(0.05f, 0.08f, 0.2f), Dark, new Vector3(0.36f, 0.38f, 0)),
             Ball("lamp", 0.05f, Yellow, new Vector3(0.5f, 0.25f, 0)),
             Mesh("base", Shape.Box(1.0f, 0.06f, 0.36f), Dark, new Vector3(0, 0.02f, 0)),
             .. new[] { -0.3f, 0, 0.3f }.SelectMany((x, i) => new[]
             {
                 Wheel($"wheel-{(i * 2) + 1}", new Vector3(x, 0, 0.2f), 0.12f, Red),
                 Wheel($"wheel-{(i * 2) + 2}", new Vector3(x, 0, -0.2f), 0.12f, Red),
             })])]) with
    {
        IdleSeconds = 1.2f,
        Idle =
        [
            .. Enumerable.Range(1, 6).Select(i => Rolling($"wheel-{i}")),
            // The chimney puffs: a short stretch up, twice a loop.
            new("chimney", MotionKind.Stretch, [Vector3.One, new(1.1f, 1.3f, 1.1f), Vector3.One, new(1.1f, 1.3f, 1.1f), Vector3.One], MotionCurve.Smooth),
        ],
    };

    /// <summary>
    /// The bow is a four-sided cone laid on its side, pointing along +X from the deck's end at x =
    /// 0.35. Mast, sail and flag hang under the hull so that they rock with it, and the flag's own
    /// flapping is added to that. The flag's height is in its triangle's corners and its origin
    /// stays by the mast, so a turn about Y swings it round the mast. The hull rolls about X, with
    /// a slight lift of the bow about Z between the two sides.
    /// </summary>
    public static Part Boat() => Group("boat", Vector3.Zero,
        Group("hull", new Vector3(0, 0.1f, 0),
            Mesh("deck", Shape.Box(0.7f, 0.2f, 0.36f), Paint.Of("planks", 0xFFFFFF, Textures.Planks), Vector3.Zero),
            Mesh("bow", Shape.Tube(0.25f, 0, 0.3f, 4), Paint.Of("bow", 0x8C5A2B), new Vector3(0.35f, 0, 0), new Vector3(1, 1, 0.72f), new Vector3(45, 0, -90)),
            Group("rig", new Vector3(0, 0.1f, 0),
                Mesh("mast", Shape.Tube(0.02f, 0.015f, 0.85f), Paint.Of("mast", 0x5C3A1A), Vector3.Zero),
                Mesh("sail", Shape.Triangle(new Vector2(0.03f, 0.08f), new Vector2(0.45f, 0.08f), new Vector2(0.03f, 0.8f)), White, Vector3.Zero),
                Mesh("flag", Shape.Triangle(new Vector2(0, 0.78f), new Vector2(0.14f, 0.83f), new Vector2(0, 0.88f)), Red, new Vector3(-0.01f, 0, 0))))) with
    {
        IdleSeconds = 4,
        Idle =
        [
            new("hull", MotionKind.Turn, [X(0), X(5), new(0, 0, 2), X(-5), X(0)], MotionCurve.Smooth),
            new("flag", MotionKind.Turn, [Vector3.Zero, new(0, 20, 0), Vector3.Zero, new(0, -10, 0), Vector3.Zero], MotionCurve.Smooth),
        ],
    };

    /// <summary>
    /// The flame is a cone turned upside down, from y = 0.22 down to 0; the stage starts at 0.2, so
    /// the flame's wide end is hidden inside the body. The fins' inner edge at 0.1 lies within the
    /// body's radius of 0.14, and their turns of 90, 210 and 330 degrees space them evenly. The
    /// flame is a sibling of the stage, so the hum doesn't move it.
    /// </summary>
    public static Part Rocket() => Group("rocket", Vector3.Zero,
        [Mesh("flame", Shape.Tube(0.09f, 0, 0.22f), Orange, new Vector3(0, 0.22f, 0), Vector3.One, new Vector3(180, 0, 0)),
         Group("stage", new Vector3(0, 0.2f, 0),
            [Mesh("body", Shape.Tube(0.14f, 0.14f, 0.55f), White, Vector3.Zero),
             Mesh("nose", Shape.Tube(0.14f, 0, 0.28f), Red, new Vector3(0, 0.55f, 0)),
             Ball("window", 0.06f, Glass, new Vector3(0, 0.38f, 0.13f), new Vector3(1, 1, 0.4f)),
             .. Enumerable.Range(0, 3).Select(i => Mesh($"fin-{i + 1}", Shape.Triangle(new Vector2(0.1f, 0), new Vector2(0.3f, -0.05f), new Vector2(0.1f, 0.25f)), Red, Vector3.Zero, Vector3.One, new Vector3(0, 90 + (i * 120), 0)))])]) with
    {
        // The flame flickers from one length to the next; the rocket hums on its pad.
        IdleSeconds = 0.8f,
        Idle =
        [
            new("flame", MotionKind.Stretch, [new(1, 1.2f, 1), new(0.9f, 0.8f, 0.9f), new(1.05f, 1.35f, 1.05f), new(0.95f, 0.95f, 0.95f), new(1, 1.2f, 1)], MotionCurve.Step),
            new("stage", MotionKind.Move, [Vector3.Zero, new(0, 0.004f, 0), Vector3.Zero], MotionCurve.Linear),
        ],
    };

    /// <summary>
    /// The trunk's three joints all turn about Z and each carries the next, so their angles add up:
    /// at the second key the tip has turned 10 + 14 + 12 = 36 degrees. Their names are set in Trunk
    /// and must stay in step with the motions here. The ears take opposite signs because they sit
    /// on opposite sides of the head, which makes them flap as mirror images.
    /// </summary>
    public static Part Elephant()
    {
        // One paint goes to the body, tail and skull and on to Legs and Trunk, so the hide changes
        // colour in one place.
        var skin = Paint.Of("elephant", 0x8E8E9A);
        return Group("elephant", Vector3.Zero,
            [Ball("body", 0.3f, skin, new Vector3(0, 0.52f, 0), new Vector3(1.4f, 1, 0.95f)),
             .. Legs(skin, 0.26f, 0.17f, 0.08f, 0.36f),
             Mesh("tail", Shape.Tube(0.015f, 0.01f, 0.25f), skin, new Vector3(-0.4f, 0.58f, 0), Vector3.One, new Vector3(0, 0, 150)),
             Group("head", new Vector3(0.44f, 0.68f, 0),
                Ball("skull", 0.2f, skin, Vector3.Zero),
                Ball("ear-left", 0.17f, Paint.Of("ear", 0xB08C98), new Vector3(-0.06f, 0, 0.17f), new Vector3(0.35f, 1, 1)),
                Ball("ear-right", 0.17f, Paint.Of("ear", 0xB08C98), new Vector3(-0.06f, 0, -0.17f), new Vector3(0.35f, 1, 1)),
                Ball("eye-left", 0.025f, Dark, new Vector3(0.14f, 0.06f, 0.12f)),
                Ball("eye-right", 0.025f, Dark, new Vector3(0.14f, 0.06f, -0.12f)),
                Mesh("tusk-left", Shape.Tube(0.025f, 0, 0.16f), White, new Vector3(0.14f, -0.1f, 0.07f), Vector3.One, new Vector3(0, 0, -120)),
                Mesh("tusk-right", Shape.Tube(0.025f, 0, 0.16f), White, new Vector3(0.14f, -0.1f, -0.07f), Vector3.One, new Vector3(0, 0, -120)),
                Trunk(skin))]) with
        {
            IdleSeconds = 3,
            Idle =
            [
                new("trunk", MotionKind.Turn, [Z(0), Z(10), Z(0), Z(-8), Z(0)], MotionCurve.Smooth),
                new("trunk-2", MotionKind.Turn, [Z(0), Z(14), Z(0), Z(-12), Z(0)], MotionCurve.Smooth),
                new("trunk-3", MotionKind.Turn, [Z(0), Z(12), Z(0), Z(-10), Z(0)], MotionCurve.Smooth),
                new("ear-left", MotionKind.Turn, [Vector3.Zero, new(0, 12, 0), Vector3.Zero], MotionCurve.Smooth),
                new("ear-right", MotionKind.Turn, [Vector3.Zero, new(0, -12, 0), Vector3.Zero], MotionCurve.Smooth),
            ],
        };
    }

    /// <summary>
    /// The 25 degree tilt is on the neck's mesh and not on its group, so the head isn't tilted with
    /// it. A neck 0.5 long then ends at about (0.21, 0.45), and the head is placed by hand just
    /// beyond, at (0.23, 0.47); a change of length or tilt means moving the head too. In the idle
    /// loop the head turns against the neck, 10 degrees against -8, and so stays nearly level.
    /// </summary>
    public static Part Giraffe()
    {
        // The spots come from a texture, and the same paint covers body, legs, neck and face so
        // that the pattern carries on across them.
        var coat = Paint.Of("giraffe", 0xFFFFFF, Textures.Spots);
        return Group("giraffe", Vector3.Zero,
            [Ball("body", 0.22f, coat, new Vector3(-0.05f, 0.62f, 0), new Vector3(1.45f, 0.9f, 0.8f)),
             .. Legs(coat, 0.2f, 0.1f, 0.035f, 0.56f),
             Group("neck", new Vector3(0.18f, 0.7f, 0),
                [Mesh("neck-bone", Shape.Tube(0.07f, 0.045f, 0.5f), coat, Vector3.Zero, Vector3.One, new Vector3(0, 0, -25)),
                 Group("head", new Vector3(0.23f, 0.47f, 0),
                    Ball("face", 0.08f, coat, new Vector3(0.05f, 0, 0), new Vector3(1.6f, 0.9f, 0.9f)),
                    Ball("eye-left", 0.018f, Dark, new Vector3(0.06f, 0.03f, 0.06f)),
                    Ball("eye-right", 0.018f, Dark, new Vector3(0.06f, 0.03f, -0.06f)),
                    Mesh("horn-left", Shape.Tube(0.012f, 0.012f, 0.09f), Paint.Of("horn", 0x6B3E1E), new Vector3(-0.02f, 0.05f, 0.03f)),
                    Mesh("horn-right", Shape.Tube(0.012f, 0.012f, 0.09f), Paint.Of("horn", 0x6B3E1E), new Vector3(-0.02f, 0.05f, -0.03f)))])]) with
        {
            IdleSeconds = 4,
            Idle =
            [
                new("neck", MotionKind.Turn, [Z(0), Z(-8), Z(0), Z(4), Z(0)], MotionCurve.Smooth),
                new("head", MotionKind.Turn, [Z(0), Z(10), Z(0), Z(-5), Z(0)], MotionCurve.Smooth),
            ],
        };
    }

    /// <summary>
    /// The tail's triangle has its point at its own origin, placed inside the body's end, so the
    /// turn about Y swings it like a hinge. The bottom fin reaches 0.25 + 0.12 = 0.37 below the
    /// root at 0.4, leaving 0.03 of air; the bob goes down 0.02, so a deeper one could touch the
    /// ground. Both eyes use the same names for their inner parts, which works here because no
    /// motion refers to them.
    /// </summary>
    public static Part Fish() => Group("fish", new Vector3(0, 0.4f, 0),
        Ball("body", 0.28f, Paint.Of("scales", 0xFFFFFF, Textures.Scales), Vector3.Zero, new Vector3(1.5f, 1, 0.5f)),
        Mesh("tail", Shape.Triangle(new Vector2(0, 0), new Vector2(-0.3f, -0.22f), new Vector2(-0.3f, 0.22f)), Orange, new Vector3(-0.38f, 0, 0)),
        Mesh("fin-top", Shape.Triangle(new Vector2(-0.15f, 0), new Vector2(0.1f, 0), new Vector2(-0.2f, 0.18f)), Orange, new Vector3(0, 0.25f, 0)),
        Mesh("fin-bottom", Shape.Triangle(new Vector2(-0.1f, 0), new Vector2(-0.2f, -0.12f), new Vector2(0.05f, 0)), Orange, new Vector3(0, -0.25f, 0)),
        Group("eye-left", new Vector3(0.26f, 0.06f, 0.1f), Ball("eye-white", 0.05f, White, Vector3.Zero), Ball("pupil", 0.025f, Dark, new Vector3(0.02f, 0, 0.035f))),
        Group("eye-right", new Vector3(0.26f, 0.06f, -0.1f), Ball("eye-white", 0.05f, White, Vector3.Zero), Ball("pupil", 0.025f, Dark, new Vector3(0.02f, 0, -0.035f)))) with
    {
        IdleSeconds = 1.6f,
        Idle =
        [
            new("tail", MotionKind.Turn, [Vector3.Zero, new(0, 25, 0), Vector3.Zero, new(0, -25, 0), Vector3.Zero], MotionCurve.Smooth),
            new("fish", MotionKind.Move, [Vector3.Zero, new(0, 0.02f, 0), Vector3.Zero, new(0, -0.02f, 0), Vector3.Zero], MotionCurve.Smooth),
        ],
    };

    /// <summary>
    /// The wings are balls flattened to a fifth in Z, and each turns about its own centre, with
    /// opposite signs so that both beat the same way up or down. The legs are 0.24 tall and the
    /// body's lowest point is at 0.22, so their tops are hidden inside it.
    /// </summary>
    public static Part Bird()
    {
        // Body and head share this paint. The darker wing colour is written out three times below,
        // for both wings and the tail, and has to be changed in all three.
        var feathers = Paint.Of("feathers", 0x3A7BD5);
        return Group("bird", Vector3.Zero,
            Ball("body", 0.2f, feathers, new Vector3(0, 0.42f, 0), new Vector3(1.3f, 1, 0.95f)),
            Ball("belly", 0.14f, Yellow, new Vector3(0.1f, 0.38f, 0), new Vector3(1, 1, 0.9f)),
            Ball("wing-left", 0.16f, Paint.Of("wing", 0x28559A), new Vector3(-0.04f, 0.46f, 0.17f), new Vector3(1.2f, 0.5f, 0.2f), new Vector3(0, 0, 15)),
            Ball("wing-right", 0.16f, Paint.Of("wing", 0x28559A), new Vector3(-0.04f, 0.46f, -0.17f), new Vector3(1.2f, 0.5f, 0.2f), new Vector3(0, 0, 15)),
            Mesh("tail", Shape.Triangle(new Vector2(0, 0), new Vector2(-0.28f, 0.12f), new Vector2(-0.26f, -0.04f)), Paint.Of("wing", 0x28559A), new Vector3(-0.22f, 0.45f, 0)),
            Mesh("leg-left", Shape.Tube(0.012f, 0.012f, 0.24f), Orange, new Vector3(0, 0, 0.06f)),
            Mesh("leg-right", Shape.Tube(0.012f, 0.012f, 0.24f), Orange, new Vector3(0, 0, -0.06f)),
            Group("head", new Vector3(0.26f, 0.66f, 0),
                Ball("crown", 0.12f, feathers, Vector3.Zero),
                Mesh("beak", Shape.Tube(0.04f, 0, 0.13f), Orange, new Vector3(0.1f, -0.01f, 0), Vector3.One, new Vector3(0, 0, -90)),
                Ball("eye-left", 0.02f, Dark, new Vector3(0.07f, 0.04f, 0.09f)),
                Ball("eye-right", 0.02f, Dark, new Vector3(0.07f, 0.04f, -0.09f)))) with
        {
            IdleSeconds = 0.6f,
            Idle =
            [
                new("wing-left", MotionKind.Turn, [Vector3.Zero, X(-25), Vector3.Zero], MotionCurve.Smooth),
                new("wing-right", MotionKind.Turn, [Vector3.Zero, X(25), Vector3.Zero], MotionCurve.Smooth),
            ],
        };
    }

    /// <summary>
    /// One full turn a loop, clockwise about Z, which rolls a wheel towards +X. The poses at 0 and
    /// -360 are the same, so the loop closes unseen; the keys between, 120 degrees apart, are what
    /// say that there is a turn and which way it goes.
    /// </summary>
    private static Motion Rolling(string wheel) => new(wheel, MotionKind.Turn, [Z(0), Z(-120), Z(-240), Z(-360)]);

    /// <summary>
    /// Turns are in degrees about each axis. A positive turn about Z carries +Y towards -X, and the
    /// placing of rays, petals and trunk segments relies on that.
    /// </summary>
    private static Vector3 X(float degrees) => new(degrees, 0, 0);

    private static Vector3 Z(float degrees) => new(0, 0, degrees);

    /// <summary>
    /// Twelve rays at 30 degrees fill the circle. The cone points up before it is turned, so the
    /// position (-sin, cos) and the same angle about Z make it point straight outwards: for i = 3
    /// the angle is 90, the ray sits at (-0.27, 0) and points left. Another number of rays needs a
    /// new step here and a new last key in Sun, which turns by exactly one step.
    /// </summary>
    private static Part Ray(int i)
    {
        var angle = i * 30f;
        var (sin, cos) = MathF.SinCos(float.DegreesToRadians(angle));
        return Mesh($"ray-{i + 1}", Shape.Tube(0.06f, 0, 0.2f), Orange, new Vector3(-sin, cos, 0) * 0.27f, Vector3.One, new Vector3(0, 0, angle));
    }

    /// <summary>
    /// Eight petals at 45 degrees, placed like the rays. The stretch leaves Y the longest axis, so
    /// after the turn each petal's length runs outwards from the centre.
    /// </summary>
    private static Part Petal(int i)
    {
        var angle = i * 45f;
        var (sin, cos) = MathF.SinCos(float.DegreesToRadians(angle));
        return Ball($"petal-{i + 1}", 0.08f, Paint.Of("petal", 0xE84A9A), new Vector3(-sin, cos, 0) * 0.13f, new Vector3(0.55f, 1, 0.3f), new Vector3(0, 0, angle));
    }

    /// <summary>
    /// A tube grows from its origin along Y, so each is turned 90 degrees about X to lie along Z
    /// and moved back by half its length to centre it. The tyre spans -0.04 to 0.04 and the hub
    /// -0.05 to 0.05, so the hub shows on both faces. These turns sit on the meshes, leaving the
    /// group unturned for Rolling to spin about Z.
    /// </summary>
    private static Part Wheel(string name, Vector3 at, float radius, Paint? hub = null) =>
        Group(name, at,
            Mesh("tyre", Shape.Tube(radius, radius, 0.08f), Dark, new Vector3(0, 0, -0.04f), Vector3.One, new Vector3(90, 0, 0)),
            Mesh("hub", Shape.Tube(radius * 0.45f, radius * 0.45f, 0.1f), hub ?? Grey, new Vector3(0, 0, -0.05f), Vector3.One, new Vector3(90, 0, 0)));

    /// <summary>
    /// Places four legs at the corners of a rectangle 2x by 2z, front pair first, with their feet
    /// at y = 0. They narrow to nine tenths of the radius at the top. The length has to reach the
    /// body, which the caller places separately.
    /// </summary>
    private static IEnumerable<Part> Legs(Paint paint, float x, float z, float radius, float length) =>
        new[] { (x, z), (x, -z), (-x, z), (-x, -z) }.Select((leg, i) =>
            Mesh($"leg-{i + 1}", Shape.Tube(radius, radius * 0.9f, length), paint, new Vector3(leg.Item1, 0, leg.Item2)));

    /// <summary>Three segments, each a child of the one before, curling down and forward: one mesh on a chain of joints.</summary>
    private static Part Trunk(Paint skin)
    {
        // The tip is built first because each segment has to exist before it can become a child of
        // the next one up. This one carries its slant itself, 230 degrees from upright, which
        // points forwards and down.
        Part segment = Mesh("trunk-3", Shape.Tube(0.04f, 0.035f, 0.12f), skin, Vector3.Zero, Vector3.One, new Vector3(0, 0, 230));
        // The slant is on the inner mesh, so the joint itself is unturned and the segments' angles
        // don't add up at rest. The tip goes where this segment ends: 0.14 long at 195 degrees
        // gives (0.036, -0.135).
        segment = Group("trunk-2", Vector3.Zero, Mesh("trunk-2-mesh", Shape.Tube(0.055f, 0.045f, 0.14f), skin, Vector3.Zero, Vector3.One, new Vector3(0, 0, 195)), segment with { Position = new Vector3(0.036f, -0.135f, 0) });
        // The next joint again sits at this segment's end, 0.16 long at 200 degrees, or about
        // (0.05, -0.15). Changing a length or angle without its matching position opens a gap in
        // the trunk.
        return Group("trunk", new Vector3(0.16f, -0.02f, 0), Mesh("trunk-1", Shape.Tube(0.07f, 0.06f, 0.16f), skin, Vector3.Zero, Vector3.One, new Vector3(0, 0, 200)), segment with { Position = new Vector3(0.05f, -0.15f, 0) }) with { Skinned = true };
    }

    /// <summary>A sphere stretched by its node, so every ball of one paint shares one mesh.</summary>
    private static Part Ball(string name, float radius, Paint paint, Vector3 at, Vector3? stretch = null, Vector3? turn = null) =>
        Mesh(name, UnitSphere, paint, at, (stretch ?? Vector3.One) * radius, turn);

    /// <summary>
    /// A node with no shape of its own: it gives its children a shared origin, which is also the
    /// pivot when a motion turns it.
    /// </summary>
    private static Part Group(string name, Vector3 at, params Part[] parts) => new(name) { Position = at, Parts = [.. parts] };

    /// <summary>
    /// Scale and turn may be left out, which means full size and upright; position is always given,
    /// relative to the parent.
    /// </summary>
    private static Part Mesh(string name, Shape shape, Paint paint, Vector3 at, Vector3? scale = null, Vector3? turn = null) =>
        new(name, shape, paint) { Position = at, Scale = scale ?? Vector3.One, Turn = turn ?? Vector3.Zero };
}
