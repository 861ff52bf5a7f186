using OpenCvSharp;

namespace Quillet.Vision;

/// <summary>
/// Follows pages from frame to frame. Each followed page is re-aligned onto every new frame from
/// where it was (no drift, since the page itself is the template); detection runs only while
/// nothing is followed, when a followed page slips, or every few frames to spot a second page.
/// Found takes two agreeing frames, lost two missing ones, so a page at the edge of detection
/// does not flicker.
/// </summary>
public sealed class PageTracker : IDisposable
{
    public const int ConfirmAfter = 2;
    public const int LostAfter = 2;
    private const int LookAroundEvery = 8;
    private const int MaxPages = 2;
    // The share of the smaller outline two pages may share in the frame: the corners of pages side by side wobble a little.
    private const double SharedOutline = 0.2;

    private readonly PageDetector detector;
    private readonly List<TrackedPage> tracks = [];
    private long frames;

    public PageTracker(IReadOnlyList<PageModel> pages) => detector = new PageDetector(pages);

    public IReadOnlyList<PageModel> Pages => detector.Pages;

    public long IndexBytes => detector.IndexBytes;

    /// <summary>Whether the last step had to run detection (for timing the tracking step alone).</summary>
    public bool LastStepDetected { get; private set; }

    /// <summary>Milliseconds the last step spent following pages and looking for pages.</summary>
    public (double Tracking, double Detection) LastMilliseconds { get; private set; }

    /// <summary>Pages followed now, confirmed or not.</summary>
    public IReadOnlyList<TrackedPage> Tracks => tracks;

    /// <summary>Takes one grey frame; returns the confirmed pages, which are what is reported as tracked.</summary>
    public List<TrackedPage> Step(Mat grey, double seconds = 1 / 30.0)
    {
        ArgumentNullException.ThrowIfNull(grey);
        frames++;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var slipped = false;
        foreach (var track in tracks)
        {
            var page = detector.Pages[track.Page];
            if (PageAligner.Align(page, grey, track.Predicted(page.Outline), 2) is { } aligned && PageAligner.Agrees(aligned))
            {
                Accept(track, aligned.Refined, CornerRefinement.Corners(page, aligned), seconds);
            }
            else
            {
                track.Misses++;
                slipped = true;
            }
        }

        var tracked = System.Diagnostics.Stopwatch.GetTimestamp();
        LastStepDetected = tracks.Count == 0 || slipped || (frames % LookAroundEvery == 0 && tracks.Count < MaxPages);
        if (LastStepDetected)
        {
            LookAround(grey, seconds);
        }

        LastMilliseconds = (System.Diagnostics.Stopwatch.GetElapsedTime(start, tracked).TotalMilliseconds, System.Diagnostics.Stopwatch.GetElapsedTime(tracked).TotalMilliseconds);

        tracks.RemoveAll(t => t.Misses >= (t.IsConfirmed ? LostAfter : 1));
        foreach (var track in tracks)
        {
            track.IsConfirmed |= track.Hits >= ConfirmAfter;
        }

        return [.. tracks.Where(t => t.IsConfirmed)];
    }

    public void Reset()
    {
        tracks.Clear();
        // A fresh start looks around on the same frames as a new tracker would.
        frames = 0;
    }

    private void LookAround(Mat grey, double seconds)
    {
        var followed = tracks.Where(t => t.Misses == 0).Select(t => t.Page).ToHashSet();
        foreach (var detection in detector.Detect(grey, MaxPages, followed))
        {
            if (tracks.Find(t => t.Page == detection.Page) is { } slipped)
            {
                // Found again where alignment lost it.
                Accept(slipped, detection.PageToFrame, detection.Corners, seconds);
            }
            else if (tracks.Count(t => t.Misses == 0) < MaxPages && !Overlaps(detection.Corners))
            {
                var track = new TrackedPage(detection.Page, detection.PageToFrame, detection.Corners);
                track.Filter.Filter(detection.Corners, seconds);
                tracks.Add(track);
            }
        }
    }

    private static void Accept(TrackedPage track, Homography homography, Point2f[] corners, double seconds)
    {
        track.Previous = track.Misses == 0 ? track.Homography : homography;
        track.Homography = homography;
        track.Corners = track.Filter.Filter(corners, seconds);
        track.Misses = 0;
        track.Hits++;
    }

    // A page cannot lie where another one is seen right now; one that just slipped may have been replaced. An outline
    // fitted to a few of a page's matches can be a giant whose centre lies far outside the frame, so the test is the
    // area the outlines share, not where their centres are.
    private bool Overlaps(Point2f[] corners) =>
        tracks.Any(t => t.Misses == 0 && Cv2.IntersectConvexConvex(t.Corners, corners, out _) > SharedOutline * Math.Min(Math.Abs(Quad.Area(t.Corners)), Math.Abs(Quad.Area(corners))));

    public void Dispose() => detector.Dispose();
}
