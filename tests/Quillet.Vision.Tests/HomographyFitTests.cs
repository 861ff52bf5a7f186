using OpenCvSharp;
using Quillet.Vision;

namespace Quillet.Vision.Tests;

public sealed class HomographyFitTests
{
    // A page seen tilted: perspective in both directions.
    private static readonly Homography Seen = new([0.9, 0.12, 40, -0.05, 0.8, 25, 0.0004, -0.0003, 1]);

    /// <summary>
    /// Pairs that the mapping holds exactly among pairs far off it: the fit finds the mapping and
    /// counts exactly the pairs it holds, whatever their number (counting goes four pairs at a time).
    /// </summary>
    [Theory]
    [InlineData(4, 0)]
    [InlineData(5, 0)]
    [InlineData(7, 2)]
    [InlineData(13, 6)]
    [InlineData(30, 61)]
    [InlineData(101, 50)]
    public void Finds_the_mapping_and_counts_the_pairs_it_holds(int held, int off)
    {
        var random = new Random((held * 1000) + off);
        var from = new List<Point2f>();
        var to = new List<Point2f>();
        for (var i = 0; i < held + off; i++)
        {
            var p = new Point2f((float)(random.NextDouble() * 480), (float)(random.NextDouble() * 360));
            var q = Seen.Map(p);
            from.Add(p);
            to.Add(i < held ? q : new Point2f(q.X + 40 + (float)(random.NextDouble() * 20), q.Y - 40 - (float)(random.NextDouble() * 20)));
        }

        var shuffled = Enumerable.Range(0, from.Count).OrderBy(_ => random.Next()).ToList();
        var fit = HomographyFit.Robust([.. shuffled.Select(i => from[i])], [.. shuffled.Select(i => to[i])], 1.5, 1000, 0.999);

        Assert.NotNull(fit);
        Assert.Equal(held, fit.Value.Inliers);
        foreach (var corner in new Point2f[] { new(0, 0), new(480, 0), new(480, 360), new(0, 360) })
        {
            Assert.True(Quad.Length(Seen.Map(corner), fit.Value.Mapping.Map(corner)) < 0.01, $"corner {corner} off with {held} held, {off} off");
        }
    }
}
