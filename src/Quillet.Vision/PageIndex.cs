using System.Buffers;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Quillet.Vision;

/// <summary>
/// One search index over the descriptors of every page (<see cref="HammingIndex"/>), so a frame
/// is matched once against the whole book instead of page by page. Each match is kept only when
/// its nearest neighbour is nearer than the nearest one elsewhere (on another page, or at another
/// spot of the same page), so a detail that two pages share equally is dropped. A stricter ratio
/// drops most of a small page's true matches once a library holds hundreds of pages with a common
/// style; the geometric check of each candidate page keeps the chance ones out.
/// </summary>
internal sealed class PageIndex
{
    private const float DistanceLimit = 80;
    private const int Neighbours = 3;

    private readonly HammingIndex index;
    private readonly IReadOnlyList<PageModel> pages;

    public PageIndex(IReadOnlyList<PageModel> pages)
    {
        this.pages = pages;
        index = new HammingIndex([.. pages.Select(p => p.Descriptors)]);
    }

    public int Count => index.Count;

    public long Bytes => index.Bytes;

    /// <summary>
    /// The frame's features matched among all pages, or only among <paramref name="onlyPages"/>:
    /// each kept match as the frame feature, the page and the page keypoint, and how many frame
    /// features had their nearest neighbour on each page, kept or not.
    /// </summary>
    public (List<(int Query, int Page, int Point)> Kept, Dictionary<int, int> Nearest) Match(Mat frameDescriptors, IReadOnlySet<int>? onlyPages = null)
    {
        ArgumentNullException.ThrowIfNull(frameDescriptors);
        var kept = new List<(int, int, int)>();
        var nearest = new Dictionary<int, int>();
        if (index.Count == 0 || frameDescriptors.Empty())
        {
            return (kept, nearest);
        }

        var queries = frameDescriptors.Rows;
        var found = ArrayPool<(int Page, int Point, int Distance)>.Shared.Rent(queries * Neighbours);
        index.Search(MemoryMarshal.Cast<byte, ulong>(frameDescriptors.AsSpan<byte>()), found, Neighbours, onlyPages);
        for (var q = 0; q < queries; q++)
        {
            var candidates = found.AsSpan(q * Neighbours, Neighbours);
            var best = candidates[0];
            if (best.Page < 0 || best.Distance > DistanceLimit)
            {
                continue;
            }

            nearest[best.Page] = nearest.GetValueOrDefault(best.Page) + 1;

            // The runner-up that counts is the nearest on another page, or a second spot on the same page.
            var rival = int.MaxValue;
            for (var k = 1; k < Neighbours && candidates[k].Page >= 0; k++)
            {
                var other = candidates[k];
                if (other.Page != best.Page || !SameSpot(best.Page, best.Point, other.Point))
                {
                    rival = other.Distance;
                    break;
                }
            }

            if (best.Distance < rival)
            {
                kept.Add((q, best.Page, best.Point));
            }
        }

        ArrayPool<(int Page, int Point, int Distance)>.Shared.Return(found);
        return (kept, nearest);
    }

    // The same page spot seen in two simulated views is one feature, not an ambiguity.
    private bool SameSpot(int page, int a, int b)
    {
        var points = pages[page].Keypoints;
        var dx = points[a].X - points[b].X;
        var dy = points[a].Y - points[b].Y;
        return (dx * dx) + (dy * dy) < 16;
    }
}
