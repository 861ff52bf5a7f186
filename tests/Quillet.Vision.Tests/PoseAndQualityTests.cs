/*
 * Checks three separate parts of the vision code against inputs with known answers. The pose test
 * projects a page from a known placement to frame corners and expects PoseEstimator to recover
 * that placement in scene axes. The quality test measures a drawn page, a plain one and one with a
 * single disc. The filter test feeds one CornerFilter a shaking corner and then a moving one, so
 * its state carries over from the first part to the second.
 */
using System.Numerics;
using OpenCvSharp;
using Quillet.Vision;
using Quillet.Vision.Evaluation;

namespace Quillet.Vision.Tests;

public class PoseAndQualityTests
{
    private static readonly CameraModel Camera = new(640, 480);

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(40, 0, 0)]
    [InlineData(35, 120, 70)]
    public void The_pose_puts_the_page_where_it_lies_with_its_normal_towards_the_camera(double tilt, double direction, double roll)
    {
        var placement = PagePlacement.Create(tilt, direction, roll, new Vec3d(0.03, -0.02, 0.5));
        // The page is 480 by 360 pixels and 0.2 wide, which makes it 0.15 high (0.2 * 360 / 480),
        // the height handed to the estimator below.
        var corners = placement.PageToFrame(Camera, 480, 360, 0.2).Map([new(0, 0), new(480, 0), new(480, 360), new(0, 360)]);

        var pose = PoseEstimator.Estimate(corners, Camera, 0.2, 0.15);

        // The scene has y up and looks along -z: the camera's (x, y, z) is the scene's (x, -y, -z).
        Assert.True(Vector3.Distance(new Vector3(0.03f, 0.02f, -0.5f), pose.Position) < 0.002, $"{pose.Position}");
        var normal = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        var r = placement.Rotation;
        // The third column of the rotation in scene axes is (r2, -r5, -r8); it points away from
        // the camera, so all three signs are turned to get the normal facing it.
        var expected = new Vector3((float)-r[2], (float)r[5], (float)r[8]);
        // A dot product of 0.999 allows about 2.6 degrees between the directions.
        Assert.True(Vector3.Dot(normal, expected) > 0.999, $"normal {normal}, expected {expected}");
        var right = Vector3.Transform(Vector3.UnitX, pose.Rotation);
        Assert.True(Vector3.Dot(right, new Vector3((float)r[0], (float)-r[3], (float)-r[6])) > 0.999);
    }

    [Fact]
    public void A_generated_page_passes_the_quality_mark_and_a_blank_or_sparse_one_fails()
    {
        using var page = PageArt.Page(1003);
        using var blank = new Mat(360, 480, MatType.CV_8UC3, new Scalar(200, 190, 180));
        using var sparse = blank.Clone();
        Cv2.Circle(sparse, new Point(100, 100), 40, Scalar.Black, -1);

        Assert.True(TargetQuality.Measure(page).Passes);
        Assert.Equal(0, TargetQuality.Measure(blank).Score);
        Assert.False(TargetQuality.Measure(sparse).Passes);
    }

    [Fact]
    public void The_corner_filter_calms_a_shaking_corner_and_keeps_up_with_a_moving_one()
    {
        var filter = new CornerFilter();
        var random = new Random(3);
        var calm = new List<double>();
        for (var frame = 0; frame < 60; frame++)
        {
            // Shakes x evenly within 0.3 px either way, about 0.17 px RMS, so the 0.06 limit below
            // asks for roughly a third of that.
            var shaken = new Point2f(100 + (float)((random.NextDouble() - 0.5) * 0.6), 50);
            var corners = filter.Filter([shaken, shaken, shaken, shaken], 1 / 30.0);
            // The first 11 frames let the filter settle and are not judged.
            if (frame > 10)
            {
                calm.Add(corners[0].X - 100);
            }
        }

        Assert.True(Math.Sqrt(calm.Average(d => d * d)) < 0.06);
        Point2f[] last = [];
        for (var frame = 1; frame <= 20; frame++)
        {
            var moving = new Point2f(100 + (frame * 8), 50);
            last = filter.Filter([moving, moving, moving, moving], 1 / 30.0);
        }

        // The corner moves 8 px a frame and ends at 100 + 20 * 8 = 260, so the filter may lag by
        // less than half a frame's motion.
        Assert.True(Math.Abs(last[0].X - 260) < 3, $"lags at {last[0].X}");
    }
}
