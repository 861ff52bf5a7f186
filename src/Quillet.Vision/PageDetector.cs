using OpenCvSharp;

namespace Quillet.Vision;

/// <summary>
/// Finds pages in a single grey frame: ORB features, one index lookup over all pages, then for the
/// few pages with most matches a robust homography (MAGSAC) that must outline a plausible page
/// and survive alignment of the whole page onto the picture. A small frame that shows no page is
/// looked at once more enlarged, where a page across the room (a few percent of the picture)
/// gets enough features of its own. Used alone by <c>detect</c> and to (re)start tracking.
/// </summary>
public sealed class PageDetector : IDisposable
{
    private const int CandidatePages = 3;
    private const int RematchedPages = 10;
    private const int MinMatches = 6;
    private const int MinInliers = 6;
    private const double MinInlierShare = 0.15;
    // Inliers enough whatever their share: close up, a page of repeated shapes has hundreds of
    // matches, most on another copy of a shape, and its 50-80 right ones are under a seventh of them.
    // Chance reaches that too (up to 43 of 318 in the shared layout), and the alignment refuses it.
    private const int ManyInliers = 40;
    private const double ReprojectionLimit = 3.0;
    private const int AlignPasses = 3;
    // How many times a refused page may hand over to a look-alike the frame shows better.
    private const int HandOvers = 3;
    // Two pages print the same around a point when a patch this far each way differs by at most
    // this many grey levels on average (the paper's grain and the print's own wobble).
    private const int SamePrintRadius = 5;
    private const int SamePrintDifference = 10;

    // Frames narrower than this get the enlarged second look, enlarged to about this width.
    private const int SmallFrameWidth = 1000;
    private const int EnlargedWidth = 1280;
    // The enlarged look is for pages across the room: a pose covering more of the frame than this
    // had features enough in the frame itself (pages it found covered at most 7 %), and aligning
    // it there, at four times the pixels, was a slow frame's largest cost.
    private const double EnlargedMaxShare = 0.12;
    private const double MinShare = 0.004;
    // An affine pose is a homography too: where the homography's consensus falls this far short
    // of enough, or under six, no affine one reaches it (those that found a page had 0.72 of it or
    // more, and six or more). The affine fit is for the few matches of a small page that the
    // homography bends to fit.
    private const double AffineWithin = 0.7;

    private readonly PageIndex index;
    private readonly PageIdentity identity;
    private readonly ORB orb = Features.FrameDetector();

    public PageDetector(IReadOnlyList<PageModel> pages)
    {
        Pages = pages;
        index = new PageIndex(pages);
        identity = new PageIdentity(pages);
    }

    public IReadOnlyList<PageModel> Pages { get; }

    /// <summary>What the search index over the pages' descriptors holds.</summary>
    public long IndexBytes => index.Bytes;

    /// <summary>Whether a verified page must also be told apart from its rivals; off only to measure what that costs and gains.</summary>
    internal bool TellsPagesApart { get; init; } = true;

    /// <summary>The pages found, best first; pages in <paramref name="skip"/> are not looked for.</summary>
    public List<PageDetection> Detect(Mat grey, int maxPages = 2, IReadOnlySet<int>? skip = null)
    {
        ArgumentNullException.ThrowIfNull(grey);
        // A page refused for a rival is not verified again, here nor in the enlarged frame.
        var refused = new HashSet<int>();
        var found = DetectIn(grey, maxPages, skip, refused, 1, true);
        if (found.Count > 0 || grey.Cols >= SmallFrameWidth || AllRuledOut(Enumerable.Range(0, Pages.Count), skip, refused))
        {
            return found;
        }

        var factor = EnlargedWidth / (double)grey.Cols;
        using var enlarged = new Mat();
        Cv2.Resize(grey, enlarged, new Size(0, 0), factor, factor, InterpolationFlags.Linear);
        var back = new Homography([1 / factor, 0, 0, 0, 1 / factor, 0, 0, 0, 1]);
        return [.. DetectIn(enlarged, maxPages, skip, refused, EnlargedMaxShare, false).Select(d =>
        {
            var homography = d.PageToFrame.Then(back);
            return d with { PageToFrame = homography, Corners = back.Map(d.Corners) };
        })];
    }

    /// <param name="maxShare">The largest share of the frame a page found may cover.</param>
    /// <param name="matchAgainAfterCandidates">Whether a look whose candidates all failed matches again among the likeliest pages (one with no candidate always does).</param>
    private List<PageDetection> DetectIn(Mat grey, int maxPages, IReadOnlySet<int>? skip, HashSet<int> refused, double maxShare, bool matchAgainAfterCandidates)
    {
        var found = new List<PageDetection>();
        using var descriptors = new Mat();
        orb.DetectAndCompute(grey, null, out var keypoints, descriptors);
        var (kept, nearest) = index.Match(descriptors);
        var candidates = Candidates(kept, skip, refused);
        var area = new PoseArea(grey.Rows * grey.Cols * MinShare, grey.Rows * grey.Cols * maxShare);
        var rivals = candidates.Select(g => g.Key).ToList();
        var unfitted = new HashSet<int>();
        var layoutPoses = new List<PageDetection>();
        VerifyCandidates(grey, keypoints, candidates, kept, rivals, maxPages, area, found, refused, unfitted, layoutPoses);
        if (found.Count > 0)
        {
            return found;
        }

        // In a large library the details a small page shares with others cost it most of its
        // matches; the pages nearest most often are matched again among themselves alone, and
        // those that gained matches are looked at (again). In the enlarged look only when no page
        // had matches enough: after candidates that failed there, matching again found no page in any table.
        var likely = nearest.Where(n => skip == null || !skip.Contains(n.Key))
            .OrderByDescending(n => n.Value).ThenBy(n => n.Key)
            .Take(RematchedPages).Select(n => n.Key).ToHashSet();
        // Not when there is nothing to match among, the same matching over again, or only pages already refused.
        if ((candidates.Count == 0 || matchAgainAfterCandidates) && likely.Count > 0 && likely.Count < Pages.Count && !AllRuledOut(likely, skip, refused))
        {
            var before = candidates.ToDictionary(g => g.Key, g => g.Count());
            var keptAmong = index.Match(descriptors, likely).Kept;
            var rematched = Candidates(keptAmong, skip, refused);
            var gained = rematched.Where(g => g.Count() > before.GetValueOrDefault(g.Key));
            rivals = [.. rivals, .. rematched.Select(g => g.Key)];
            VerifyCandidates(grey, keypoints, gained, keptAmong, rivals, maxPages, area, found, refused, unfitted, layoutPoses);
        }

        if (found.Count == 0 && layoutPoses.Count > 0 && ShownAtLayoutPose(grey, layoutPoses.MaxBy(p => p.Inliers)!, rivals, area, refused) is { } shown)
        {
            found.Add(shown);
        }

        return found;
    }

    private static bool AllRuledOut(IEnumerable<int> pages, IReadOnlySet<int>? skip, HashSet<int> refused) =>
        pages.All(p => refused.Contains(p) || (skip != null && skip.Contains(p)));

    /// <summary>The pages with enough matches, most matches first.</summary>
    private static List<IGrouping<int, (int Query, int Page, int Point)>> Candidates(List<(int Query, int Page, int Point)> matches, IReadOnlySet<int>? skip, HashSet<int> refused) =>
        [.. matches.GroupBy(m => m.Page)
            .Where(g => g.Count() >= MinMatches && (skip == null || !skip.Contains(g.Key)) && !refused.Contains(g.Key))
            .OrderByDescending(g => g.Count())
            .Take(CandidatePages)];

    /// <summary>
    /// Verifies the candidates in turn; each must also be told apart from the rivals (all
    /// candidates of the frame). A page refused for its look-alikes is not verified again, nor
    /// are they, at the same place, except the one the frame shows there, aligned from its pose.
    /// </summary>
    /// <remarks>
    /// A page whose own matches fit no pose is fitted again with those of its look-alikes where
    /// they print the same: that print lies at the same place on each, and its features went to
    /// whichever page was nearest by chance. Which page of the layout it is, is left to telling them apart.
    /// That print is the layout's whichever page its matches went to, so matching again among fewer
    /// pages fits it alike: a page it failed for (in <paramref name="unfitted"/>) is not fitted with it again in that look.
    /// </remarks>
    private void VerifyCandidates(Mat grey, KeyPoint[] keypoints, IEnumerable<IGrouping<int, (int Query, int Page, int Point)>> candidates, List<(int Query, int Page, int Point)> matches, IReadOnlyList<int> rivals, int maxPages, PoseArea area, List<PageDetection> found, HashSet<int> refused, HashSet<int> unfitted, List<PageDetection> layoutPoses)
    {
        foreach (var group in candidates)
        {
            if (refused.Contains(group.Key))
            {
                continue;
            }

            var page = Pages[group.Key];
            var own = group.ToList();
            var detection = Verify(grey, page, group.Key, own, keypoints, area, out _);
            if (detection == null && TellsPagesApart && !unfitted.Contains(group.Key) && SharedPrint(group.Key, matches) is { Count: > 0 } shared)
            {
                detection = Verify(grey, page, group.Key, [.. own, .. shared], keypoints, area, out var layoutPose);
                if (detection == null)
                {
                    unfitted.Add(group.Key);
                    if (layoutPose != null)
                    {
                        layoutPoses.Add(layoutPose);
                    }
                }
            }

            if (detection == null)
            {
                continue;
            }

            if ((TellsPagesApart ? Judged(grey, detection, rivals, area, refused) : detection) is not { } accepted
                || found.Exists(f => f.Page == accepted.Page))
            {
                continue;
            }

            found.Add(accepted);
            if (found.Count >= maxPages)
            {
                return;
            }
        }
    }

    /// <summary>The detection if its page is told apart from its rivals, or the look-alike the frame shows there instead; null when neither.</summary>
    private PageDetection? Judged(Mat grey, PageDetection detection, IReadOnlyList<int> rivals, PoseArea area, HashSet<int> refused)
    {
        var (confirmed, better) = identity.Judge(grey, detection.Page, detection.PageToFrame, rivals);
        if (confirmed)
        {
            return detection;
        }

        refused.Add(detection.Page);
        refused.UnionWith(identity.LookAlikesOf(detection.Page));
        // Pages of one layout lie alike: the page the frame shows better aligns from this one's
        // pose, and may itself hand over to one better still. Where none is clearly better, the
        // pose may be bent towards the wrong picture (a snowfield's few trees pulled onto another's):
        // the look-alike that explains the frame best there is aligned from it all the same.
        better ??= identity.Likeliest(grey, detection.Page, detection.PageToFrame);
        var tried = new HashSet<int> { detection.Page };
        while (better is { } other && tried.Add(other) && tried.Count <= HandOvers + 1)
        {
            if (Check(grey, Pages[other], other, detection.PageToFrame, detection.Inliers, area) is not { } aligned)
            {
                return null;
            }

            (confirmed, better) = identity.Judge(grey, other, aligned.PageToFrame, rivals);
            if (confirmed)
            {
                return aligned;
            }

            detection = aligned;
        }

        return null;
    }

    /// <summary>
    /// Where the layout's print put a page whose own picture did not line up there, the look-alike whose picture
    /// explains the frame best at that pose, aligned from it and told apart from its rivals; null when none is.
    /// Tried after every candidate's own matches, and what it rules out is ruled out for it alone.
    /// </summary>
    private PageDetection? ShownAtLayoutPose(Mat grey, PageDetection unaligned, IReadOnlyList<int> rivals, PoseArea area, HashSet<int> refused) =>
        identity.Likeliest(grey, unaligned.Page, unaligned.PageToFrame) is { } other && other != unaligned.Page && !refused.Contains(other)
            && Check(grey, Pages[other], other, unaligned.PageToFrame, unaligned.Inliers, area) is { } aligned
            ? Judged(grey, aligned, rivals, area, [.. refused])
            : null;

    /// <summary>
    /// The page where its matches put it: a robust homography first, and when that does not hold
    /// an affine fit, steadier on the few matches of a small page, whose perspective is slight.
    /// </summary>
    /// <param name="unaligned">The pose, when the homography's consensus was enough but the page did not line up there.</param>
    private PageDetection? Verify(Mat frame, PageModel page, int pageIndex, List<(int Query, int Page, int Point)> matches, KeyPoint[] keypoints, PoseArea area, out PageDetection? unaligned)
    {
        unaligned = null;
        var pagePoints = matches.Select(m => Pages[m.Page].Keypoints[m.Point]).ToArray();
        var framePoints = matches.Select(m => keypoints[m.Query].Pt).ToArray();
        var agreeing = 0;
        using (var mask = new Mat())
        using (var found = Cv2.FindHomography(
            InputArray.Create(pagePoints), InputArray.Create(framePoints), HomographyMethods.USAC_MAGSAC, ReprojectionLimit, mask, 2000, 0.999))
        {
            agreeing = found.Empty() ? 0 : Cv2.CountNonZero(mask);
            if (Enough(agreeing, pagePoints.Length) is { } inliers)
            {
                var homography = Homography.FromMat(found);
                if (Check(frame, page, pageIndex, homography, inliers, area) is { } detection)
                {
                    return detection;
                }

                unaligned = new PageDetection(pageIndex, homography, homography.Map(page.Outline), inliers);
            }
        }

        if (agreeing < Math.Max(MinInliers, AffineWithin * Needed(pagePoints.Length)))
        {
            return null;
        }

        using (var mask = new Mat())
        using (var affine = Cv2.EstimateAffine2D(InputArray.Create(pagePoints), InputArray.Create(framePoints), mask, RobustEstimationAlgorithms.RANSAC, ReprojectionLimit, 2000, 0.995, 10))
        {
            return affine is { } a && !a.Empty() && Enough(Cv2.CountNonZero(mask), pagePoints.Length) is { } inliers
                ? Check(frame, page, pageIndex, Homography.FromAffine(a), inliers, area)
                : null;
        }
    }

    /// <summary>The matches on a page's look-alikes at spots where the page prints the same.</summary>
    private List<(int Query, int Page, int Point)> SharedPrint(int page, List<(int Query, int Page, int Point)> matches)
    {
        var layout = identity.LookAlikesOf(page).ToHashSet();
        return layout.Count == 0 ? [] : [.. matches.Where(m => layout.Contains(m.Page) && SamePrint(Pages[page], Pages[m.Page], Pages[m.Page].Keypoints[m.Point]))];
    }

    /// <summary>Whether two pages print the same around a point: a feature there is the same feature on both.</summary>
    private static bool SamePrint(PageModel a, PageModel b, Point2f at)
    {
        var (x, y) = ((int)Math.Round(at.X), (int)Math.Round(at.Y));
        if (x < SamePrintRadius || y < SamePrintRadius || x >= a.Width - SamePrintRadius || y >= a.Height - SamePrintRadius)
        {
            return false;
        }

        var first = a.Grey.AsSpan<byte>();
        var second = b.Grey.AsSpan<byte>();
        var difference = 0;
        for (var row = y - SamePrintRadius; row <= y + SamePrintRadius; row++)
        {
            for (var i = (row * a.Width) + x - SamePrintRadius; i <= (row * a.Width) + x + SamePrintRadius; i++)
            {
                difference += Math.Abs(first[i] - second[i]);
            }
        }

        return difference <= SamePrintDifference * (2 * SamePrintRadius + 1) * (2 * SamePrintRadius + 1);
    }

    private static int? Enough(int inliers, int matches) => inliers >= Needed(matches) ? inliers : null;

    private static double Needed(int matches) => Math.Max(MinInliers, Math.Min(MinInlierShare * matches, ManyInliers));

    private static PageDetection? Check(Mat frame, PageModel page, int pageIndex, Homography homography, int inliers, PoseArea area)
    {
        var outline = page.Outline;
        if (!homography.KeepsInFront(outline))
        {
            return null;
        }

        if (!area.Holds(homography.Map(outline)))
        {
            return null;
        }

        // The page drawn under the guess must line up with the picture point for point: this
        // both refines the corners to a fraction of a pixel and rejects chance agreements. While
        // the corners still move, another pass starts from where the last one left them (a pass
        // that fell short may still have come closer); the pass most points agreed with wins.
        Alignment? best = null;
        var guess = homography;
        for (var pass = 0; pass < AlignPasses; pass++)
        {
            if (PageAligner.Align(page, frame, guess) is not { } aligned)
            {
                break;
            }

            if (PageAligner.Agrees(aligned) && (best is not { } sofar || aligned.Inliers > sofar.Inliers))
            {
                best = aligned;
            }

            var moved = Shift(guess.Map(outline), aligned.Refined.Map(outline));
            guess = aligned.Refined;
            if (moved <= 1.5)
            {
                break;
            }
        }

        if (best is not { } chosen)
        {
            return null;
        }

        var corners = CornerRefinement.Corners(page, chosen);
        return area.Holds(corners) ? new PageDetection(pageIndex, chosen.Refined, corners, inliers) : null;
    }

    /// <summary>The sizes, in frame pixels, a page found in a frame may have.</summary>
    private readonly record struct PoseArea(double Min, double Max)
    {
        public bool Holds(Point2f[] corners) => Quad.IsPlausible(corners, Min) && Quad.Area(corners) <= Max;
    }

    private static double Shift(Point2f[] before, Point2f[] after) => before.Zip(after).Max(p => Quad.Length(p.First, p.Second));

    public void Dispose()
    {
        orb.Dispose();
    }
}
