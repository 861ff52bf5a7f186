using OpenCvSharp;

namespace Quillet.Vision;

/// <summary>
/// Tells a page from the pages it could be taken for. Pages of one book share a layout (border,
/// header, footer, type), so a pose that lines up with one of them says little about which it is.
/// The frame is drawn back into the page at the pose found and compared with the page and with
/// each rival (the other candidates, and the page's look-alikes: the pages of its layout, whose
/// print agrees with it over much of its area) on the pixels where the two differ; the page must explain those clearly
/// better than every rival. The frame is often blurrier than the page drawn small, and a sharp star a pixel off costs
/// the right page more than a rival with no star there, so against look-alikes the pages are blurred as the frame
/// is, judged on the print they share. Where a page has look-alikes, the edges that none of them has (its
/// picture's) must also show in the frame about as often as those of the shared print, or the
/// frame shows a page of the layout whose picture is in no book.
/// </summary>
/// <remarks>Not safe for use from two threads at once (it keeps each page's last comparison view).</remarks>
internal sealed class PageIdentity
{
    // Pages are compared this wide: a picture's difference shows at any size a camera sees, and
    // the comparison stays cheap.
    private const int CompareWidth = 120;
    // Pages of other designs differ all over: half that width tells them apart.
    private const int UnlikeCompareWidth = 64;
    // Grey levels by which two printed pages must differ at a pixel to tell them apart there.
    public const float Differ = 24;
    // Where a page and a look-alike differ, the page's error must be at most this share of the
    // look-alike's, and a look-alike better by it takes the frame over. A page whose own edges show
    // in the frame nearly as often as its shared print's may be less clearly better (a night sky
    // seen small, its few stars blurred, leaves the right page 0.6 to 0.7 of a look-alike's error;
    // a stranger's own edges show at most 0.6 as often as its shared print's).
    // A page of another design, which differs all over, needs only to explain the frame better (an
    // occluder over a fifth of the page leaves the right page 0.6 to 0.8 of it).
    private const double LookAlikeMargin = 0.6;
    private const double ShownEdgesMargin = 0.75;
    private const double ShownEdgeShare = 0.75;
    private const double UnlikeMargin = 0.9;
    // A pixel that neither page explains within this many grey levels tells them not apart.
    private const float Unexplained = 30;
    private const int MinDiffering = 12;
    // A page's own edges must show in the frame at least this share as often as its shared print's (true pages
    // clearly better than their look-alikes showed 0.61 or more, pages of no book up to 0.51).
    private const double OwnEdgeShare = 0.58;
    // Grey levels a pixel's brightness gradient must reach to count as an edge.
    private const double MinEdge = 6;

    // How much more the pages may be blurred (sigma, comparison pixels) to look as sharp as the frame: a small page
    // in a blurred frame, or one the camera drew at about the comparison size, is up to 2.5 softer.
    private static readonly double[] Blurs = [0, 0.7, 1.2, 1.8, 2.5];

    private readonly IReadOnlyList<PageModel> pages;
    private readonly int[][] lookAlikes;
    // The last view made of each page at each blur.
    private readonly ComparedView?[][] lastViews;

    public PageIdentity(IReadOnlyList<PageModel> pages)
    {
        this.pages = pages;
        lookAlikes = LookAlikes.Find(pages, Differ);
        lastViews = [.. Blurs.Select(_ => new ComparedView?[pages.Count])];
    }

    /// <summary>The pages of a page's layout, most alike first.</summary>
    public IReadOnlyList<int> LookAlikesOf(int page) => lookAlikes[page];

    /// <summary>
    /// Whether the frame, at the pose found for the page, shows that page rather than any rival;
    /// when not, the look-alike that explains the frame there clearly better than the page, if one does.
    /// </summary>
    public (bool Confirmed, int? Better) Judge(Mat frame, int page, Homography pageToFrame, IReadOnlyList<int> candidates)
    {
        var alike = lookAlikes[page];
        var others = candidates.Where(c => c != page && Array.IndexOf(alike, c) < 0).Distinct().ToList();
        if (alike.Length == 0 && others.Count == 0)
        {
            return (true, null);
        }

        var model = pages[page];
        var size = ComparedView.SizeFor(model, alike.Length > 0 ? CompareWidth : UnlikeCompareWidth);
        if (ComparedView.OfFrame(frame, model, pageToFrame, size) is not { } seen)
        {
            return (false, null);
        }

        var own = View(page, size);
        var valid = seen.Reached();
        if (alike.Length > 0 && BeatsLookAlikes(seen, page, alike, size, valid) is { } lost)
        {
            return (false, lost < 0 ? null : alike[lost]);
        }

        var ownError = PageLighting.Fit(seen, own, valid).Errors(seen, own);
        foreach (var other in others)
        {
            // Pages of other designs get each their own best light.
            var rival = View(other, size);
            if (!ClearlyBetter(own, rival, ownError, PageLighting.Fit(seen, rival, valid).Errors(seen, rival), valid, UnlikeMargin))
            {
                return (false, null);
            }
        }

        return (true, null);
    }

    /// <summary>
    /// Of a page and its look-alikes, the one whose picture explains the frame best at the pose, under the light that
    /// the print they all share is seen in there; null when the page has none or too little of it is in the frame.
    /// </summary>
    public int? Likeliest(Mat frame, int page, Homography pageToFrame)
    {
        var alike = lookAlikes[page];
        var size = ComparedView.SizeFor(pages[page], CompareWidth);
        if (alike.Length == 0 || ComparedView.OfFrame(frame, pages[page], pageToFrame, size) is not { } seen)
        {
            return null;
        }

        var own = View(page, size);
        var rivals = alike.Select(a => View(a, size)).ToArray();
        var valid = seen.Reached();
        var shared = Shared(own, rivals, valid);
        var light = PageLighting.Fit(seen, own, shared);
        // Where the pages differ: the print they share costs each of them the same.
        var pictured = valid.Select((v, i) => v && !shared[i]).ToArray();
        var (best, bestError) = (page, RootMeanSquare(light.Errors(seen, own), pictured));
        for (var r = 0; r < rivals.Length; r++)
        {
            var error = RootMeanSquare(light.Errors(seen, rivals[r]), pictured);
            if (error < bestError)
            {
                (best, bestError) = (alike[r], error);
            }
        }

        return best;
    }

    /// <summary>
    /// Against look-alikes the light is fitted once, on the pixels the page shares with all of
    /// them (the same print whichever page it is), so every page is judged under the same light.
    /// Null when the page beats them all; else the index of the first look-alike that explains the
    /// frame clearly better than the page, or -1 when none does (a stranger, or too alike to tell).
    /// </summary>
    /// <remarks>
    /// Whether the page is better at all is judged on the pages blurred as the frame is. Which look-alike the frame
    /// shows instead, whether the page is clearly better (so that its own edges may show less often), and its edges
    /// are judged on the sharp pages: blurred, a picture of no book looks more like a page of the book.
    /// </remarks>
    private int? BeatsLookAlikes(ComparedView seen, int page, int[] alike, Size size, bool[] valid)
    {
        var own = View(page, size);
        var rivals = alike.Select(a => View(a, size)).ToArray();
        var shared = Shared(own, rivals, valid);
        var light = PageLighting.Fit(seen, own, shared);
        var ownError = light.Errors(seen, own);
        var blur = SharpnessOf(seen, page, size, shared, ownError);
        var ownBlurred = View(page, size, blur);
        var blurredLight = blur == 0 ? light : PageLighting.Fit(seen, ownBlurred, shared);
        var ownBlurredError = blur == 0 ? ownError : blurredLight.Errors(seen, ownBlurred);
        bool beaten = true, beatenNarrowly = true;
        for (var r = 0; r < rivals.Length; r++)
        {
            var rivalError = light.Errors(seen, rivals[r]);
            if (ClearlyBetter(rivals[r], own, rivalError, ownError, valid, LookAlikeMargin))
            {
                return r;
            }

            beaten &= ClearlyBetter(own, rivals[r], ownError, rivalError, valid, LookAlikeMargin);
            var rivalBlurred = View(alike[r], size, blur);
            var rivalBlurredError = blur == 0 ? rivalError : blurredLight.Errors(seen, rivalBlurred);
            beatenNarrowly &= ClearlyBetter(ownBlurred, rivalBlurred, ownBlurredError, rivalBlurredError, valid, ShownEdgesMargin);
        }

        if (!beatenNarrowly)
        {
            return -1;
        }

        // The page's own edges must show in the frame as those of its shared print do. A
        // stranger, the layout around a picture of no book, has other edges there, however alike
        // its kind of picture.
        var (ownEdges, sharedEdges) = Edges(own, rivals, valid, shared);
        var (ownShown, ownCount) = EdgesShown(seen, own, light, ownEdges);
        var (sharedShown, sharedCount) = EdgesShown(seen, own, light, sharedEdges);
        if (ownCount < MinDiffering || sharedCount < MinDiffering)
        {
            return beaten ? null : -1;
        }

        return ownShown / (double)ownCount >= (beaten ? OwnEdgeShare : ShownEdgeShare) * sharedShown / sharedCount ? null : -1;
    }

    /// <summary>The pixels the frame reaches where the page prints what every rival prints.</summary>
    private static bool[] Shared(ComparedView own, ComparedView[] rivals, bool[] valid)
    {
        var shared = new bool[valid.Length];
        for (var i = 0; i < valid.Length; i++)
        {
            shared[i] = valid[i];
            foreach (var rival in rivals)
            {
                if (Math.Abs(rival.Values[i] - own.Values[i]) > Differ)
                {
                    shared[i] = false;
                    break;
                }
            }
        }

        return shared;
    }

    /// <summary>
    /// The blur of the pages under which the frame's shared print is explained best, each blur under its own best
    /// light; none where the print is not explained even so (an occluder over it, or a pose that is not the page's).
    /// </summary>
    private int SharpnessOf(ComparedView seen, int page, Size size, bool[] shared, float[] sharpErrors)
    {
        var sharpError = RootMeanSquare(sharpErrors, shared);
        if (sharpError > Unexplained)
        {
            return 0;
        }

        var (best, bestError) = (0, sharpError);
        for (var level = 1; level < Blurs.Length; level++)
        {
            var view = View(page, size, level);
            var error = RootMeanSquare(PageLighting.Fit(seen, view, shared).Errors(seen, view), shared);
            if (error < bestError)
            {
                (best, bestError) = (level, error);
            }
        }

        return best;
    }

    private static double RootMeanSquare(float[] errors, bool[] use)
    {
        double sum = 0;
        var count = 0;
        for (var i = 0; i < errors.Length; i++)
        {
            if (use[i])
            {
                sum += errors[i] * errors[i];
                count++;
            }
        }

        return count == 0 ? double.MaxValue : Math.Sqrt(sum / count);
    }

    /// <summary>The page's edges that none of the rivals has there, and its edges on the shared print.</summary>
    private static (bool[] Own, bool[] Shared) Edges(ComparedView page, ComparedView[] rivals, bool[] valid, bool[] shared)
    {
        var own = new bool[valid.Length];
        var onShared = new bool[valid.Length];
        for (var i = 0; i < valid.Length; i++)
        {
            double gx = page.GradientX[i], gy = page.GradientY[i];
            var strength = Math.Sqrt((gx * gx) + (gy * gy));
            if (!valid[i] || strength < MinEdge)
            {
                continue;
            }

            if (shared[i])
            {
                onShared[i] = true;
                continue;
            }

            own[i] = true;
            foreach (var rival in rivals)
            {
                double dx = rival.GradientX[i] - gx, dy = rival.GradientY[i] - gy;
                if (Math.Sqrt((dx * dx) + (dy * dy)) < 0.5 * strength)
                {
                    own[i] = false;
                    break;
                }
            }
        }

        return (own, onShared);
    }

    /// <summary>Of the chosen edges of the page, how many the frame shows: the same direction, and at least a third of the strength the light gives it.</summary>
    private static (int Shown, int Count) EdgesShown(ComparedView seen, ComparedView page, PageLighting light, bool[] use)
    {
        int w = page.Size.Width, h = page.Size.Height, shown = 0, count = 0;
        for (var i = 0; i < use.Length; i++)
        {
            if (!use[i])
            {
                continue;
            }

            count++;
            double px = page.GradientX[i], py = page.GradientY[i], fx = seen.GradientX[i], fy = seen.GradientY[i];
            var pageStrength = Math.Sqrt((px * px) + (py * py));
            var frameStrength = Math.Sqrt((fx * fx) + (fy * fy));
            var gain = light.Gain(i, w, h);
            if (((fx * px) + (fy * py)) * Math.Sign(gain) >= 0.7 * frameStrength * pageStrength && frameStrength >= Math.Abs(gain) * pageStrength / 3)
            {
                shown++;
            }
        }

        return (shown, count);
    }

    /// <summary>
    /// Where the pages differ, and one of them explains the frame (an occluder or a glare is
    /// explained by neither), the page's error is at most the given share of the rival's. Pages
    /// that do not differ where the frame shows them cannot be told apart.
    /// </summary>
    private static bool ClearlyBetter(ComparedView own, ComparedView rival, float[] ownError, float[] rivalError, bool[] valid, double margin)
    {
        double ownSum = 0, rivalSum = 0;
        var differing = 0;
        for (var i = 0; i < valid.Length; i++)
        {
            if (valid[i] && Math.Abs(own.Values[i] - rival.Values[i]) > Differ && Math.Min(ownError[i], rivalError[i]) <= Unexplained)
            {
                ownSum += ownError[i];
                rivalSum += rivalError[i];
                differing++;
            }
        }

        return differing >= MinDiffering && ownSum <= margin * rivalSum;
    }

    /// <summary>A page at the comparison size: the last one made for each page is kept (a page compares at one size with its look-alikes, at another with pages of other designs).</summary>
    private ComparedView View(int page, Size size, int blur = 0)
    {
        if (lastViews[blur][page] is { } last && last.Size == size)
        {
            return last;
        }

        var view = ComparedView.OfPage(pages[page], size, Blurs[blur]);
        lastViews[blur][page] = view;
        return view;
    }
}
