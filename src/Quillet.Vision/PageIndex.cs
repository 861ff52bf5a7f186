using System.Buffers;
using OpenCvSharp;

namespace Quillet.Vision;

/// <summary>
/// One search index over the descriptors of every page (<see cref="HammingIndex"/>), so a frame
/// is matched once against the whole book instead of page by page. Each match is kept only when
/// its nearest neighbour is clearly nearer than the nearest one elsewhere (on another page, or at
/// another spot of the same page), so details that several pages share are dropped.
/// </summary>
internal sealed class PageIndex
{
    private const float RatioLimit = 0.85f;
    private const float DistanceLimit = 80;
    private const int Neighbours = 3;

    private readonly HammingIndex index;
    private readonly int[] pageOf;
    private readonly int[] pointOf;
    private readonly Point2f[] positionOf;

    public PageIndex(IReadOnlyList<PageModel> pages)
    {
        var owners = new List<int>();
        var points = new List<int>();
        var positions = new List<Point2f>();
        var packed = new byte[pages.Sum(p => p.Keypoints.Length) * HammingIndex.DescriptorBytes];
        var at = 0;
        for (var p = 0; p < pages.Count; p++)
        {
            var bytes = pages[p].Descriptors.AsSpan<byte>();
            bytes.CopyTo(packed.AsSpan(at));
            at += bytes.Length;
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
        index = new HammingIndex(packed);
    }

    public int Count => pageOf.Length;

    /// <summary>For each kept match: the frame feature, the page and the page keypoint.</summary>
    public List<(int Query, int Page, int Point)> Match(Mat frameDescriptors)
    {
        ArgumentNullException.ThrowIfNull(frameDescriptors);
        var kept = new List<(int, int, int)>();
        if (index.Count == 0 || frameDescriptors.Empty())
        {
            return kept;
        }

        var queries = frameDescriptors.Rows;
        var found = ArrayPool<(int Index, int Distance)>.Shared.Rent(queries * Neighbours);
        index.Search(frameDescriptors.AsSpan<byte>(), found, Neighbours);
        for (var q = 0; q < queries; q++)
        {
            var candidates = found.AsSpan(q * Neighbours, Neighbours);
            var best = candidates[0];
            if (best.Index < 0 || best.Distance > DistanceLimit)
            {
                continue;
            }

            var page = pageOf[best.Index];
            // The runner-up that counts is the nearest on another page, or a second spot on the same page.
            var rival = float.MaxValue;
            for (var k = 1; k < Neighbours && candidates[k].Index >= 0; k++)
            {
                var other = candidates[k];
                if (pageOf[other.Index] != page || !SameSpot(best.Index, other.Index))
                {
                    rival = other.Distance;
                    break;
                }
            }

            if (rival == float.MaxValue || best.Distance < RatioLimit * rival)
            {
                kept.Add((q, page, pointOf[best.Index]));
            }
        }

        ArrayPool<(int Index, int Distance)>.Shared.Return(found);
        return kept;
    }

    // The same page spot seen in two simulated views is one feature, not an ambiguity.
    private bool SameSpot(int a, int b)
    {
        var dx = positionOf[a].X - positionOf[b].X;
        var dy = positionOf[a].Y - positionOf[b].Y;
        return (dx * dx) + (dy * dy) < 16;
    }
}
