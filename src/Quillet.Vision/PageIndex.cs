using OpenCvSharp;
using OpenCvSharp.Flann;

namespace Quillet.Vision;

/// <summary>
/// One search index over the descriptors of every page (locality-sensitive hashing), so a frame
/// is matched once against the whole book instead of page by page. Each match is kept only when
/// its nearest neighbour is clearly nearer than the nearest one elsewhere (on another page, or at
/// another spot of the same page), so details that several pages share are dropped.
/// </summary>
internal sealed class PageIndex : IDisposable
{
    private const float RatioLimit = 0.85f;
    private const float DistanceLimit = 80;

    private readonly FlannBasedMatcher matcher;
    private readonly Mat all;
    private readonly int[] pageOf;
    private readonly int[] pointOf;
    private readonly Point2f[] positionOf;

    public PageIndex(IReadOnlyList<PageModel> pages)
    {
        var owners = new List<int>();
        var points = new List<int>();
        var positions = new List<Point2f>();
        var blocks = new List<Mat>();
        for (var p = 0; p < pages.Count; p++)
        {
            blocks.Add(pages[p].Descriptors);
            for (var i = 0; i < pages[p].Keypoints.Length; i++)
            {
                owners.Add(p);
                points.Add(i);
                positions.Add(pages[p].Keypoints[i]);
            }
        }

        pageOf = [.. owners];
        pointOf = [.. points];
        positionOf = [.. positions];
        all = new Mat();
        if (blocks.Count > 0)
        {
            Cv2.VConcat(blocks.ToArray(), all);
        }

        matcher = new FlannBasedMatcher(new LshIndexParams(10, 20, 0), new SearchParams(48));
        if (!all.Empty())
        {
            matcher.Add([all]);
            matcher.Train();
        }
    }

    public int Count => pageOf.Length;

    /// <summary>For each kept match: the frame feature, the page and the page keypoint.</summary>
    public List<(int Query, int Page, int Point)> Match(Mat frameDescriptors)
    {
        var kept = new List<(int, int, int)>();
        if (all.Empty() || frameDescriptors.Empty())
        {
            return kept;
        }

        var matches = matcher.KnnMatch(frameDescriptors, 3);
        foreach (var candidates in matches)
        {
            if (candidates.Length == 0 || candidates[0].Distance > DistanceLimit)
            {
                continue;
            }

            var best = candidates[0];
            var page = pageOf[best.TrainIdx];
            // The runner-up that counts is the nearest on another page, or a second spot on the same page.
            var rival = float.MaxValue;
            for (var k = 1; k < candidates.Length; k++)
            {
                var other = candidates[k];
                if (pageOf[other.TrainIdx] != page || !SameSpot(best.TrainIdx, other.TrainIdx))
                {
                    rival = other.Distance;
                    break;
                }
            }

            if (rival == float.MaxValue || best.Distance < RatioLimit * rival)
            {
                kept.Add((best.QueryIdx, page, pointOf[best.TrainIdx]));
            }
        }

        return kept;
    }

    // The same page spot seen in two simulated views is one feature, not an ambiguity.
    private bool SameSpot(int a, int b)
    {
        var dx = positionOf[a].X - positionOf[b].X;
        var dy = positionOf[a].Y - positionOf[b].Y;
        return (dx * dx) + (dy * dy) < 16;
    }

    public void Dispose()
    {
        matcher.Dispose();
        all.Dispose();
    }
}
