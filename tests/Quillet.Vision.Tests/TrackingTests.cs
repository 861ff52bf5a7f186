/*
 * Feeds rendered camera frames to a PageTracker one at a time and checks which pages it reports
 * and how closely their corners follow the true ones. Each test calls Step, which draws the given
 * pages, runs the tracker and compares its answer with the previous one, adding "lost" and "found"
 * lines to a shared event list. Since tracker and events carry over from step to step, the order
 * and number of calls in a test are what it checks. xUnit builds a new instance for each test
 * case, so none inherits another's state.
 */
using OpenCvSharp;
using Quillet.Vision;
using Quillet.Vision.Evaluation;

namespace Quillet.Vision.Tests;

[Collection(nameof(BookCollection))]
public sealed class TrackingTests(BookFixture book) : IDisposable
{
    private readonly PageTracker tracker = new(book.Pages.Models);
    private readonly List<string> events = [];
    /// <summary>
    /// Pages the tracker returned on the previous step; the next step is compared with it.
    /// </summary>
    private HashSet<int> reported = [];

    [Fact]
    public void A_page_is_found_on_the_second_frame_it_is_seen_and_lost_on_the_second_without_it()
    {
        var placement = PagePlacement.Create(20, 30, 10, new Vec3d(0, 0, 0.45));
        Step(null);
        // One sighting must give no event; only the second in a row does.
        Step((3, placement));
        Assert.Empty(events);
        Step((3, placement));
        Assert.Equal(["found 3"], events);

        Step(null);
        Assert.Equal(["found 3"], events);
        Step(null);
        Assert.Equal(["found 3", "lost 3"], events);
    }

    [Fact]
    public void A_page_missing_from_single_frames_is_not_lost()
    {
        var placement = PagePlacement.Create(20, 30, 10, new Vec3d(0, 0, 0.45));
        for (var frame = 0; frame < 16; frame++)
        {
            // Frames 2, 5, 8, 11 and 14 are empty, so there are never two empty frames in a row,
            // which is what would lose the page.
            if (frame % 3 == 2)
            {
                Step(null);
            }
            else
            {
                Step((3, placement));
            }
        }

        Assert.Equal(["found 3"], events);
    }

    /// <summary>Near (the page a tenth of the frame) and across the room (about 2 %): the same accuracy.</summary>
    [Theory]
    [InlineData(0.5)]
    [InlineData(1.1)]
    public void A_moving_page_is_followed_closely_and_a_still_one_hardly_jitters(double distance)
    {
        var still = new List<Point2f[]>();
        // Sideways offsets grow with distance, so the page covers the same path in the picture:
        // 0.06 at 0.5 and 0.132 at 1.1 are both 0.12 of the distance.
        var across = distance / 0.5;
        for (var frame = 0; frame < 40; frame++)
        {
            // Moves from -0.06 to 0.06 by frame 24, then stands still.
            var x = (frame < 25 ? -0.06 + (frame * 0.005) : 0.06) * across;
            var placement = PagePlacement.Create(25, 60, 20, new Vec3d(x, 0.01 * across, distance));
            var tracked = Step((8, placement));
            if (frame > 3)
            {
                var page = Assert.Single(tracked);
                Assert.True(DetectionEvaluation.CornerError(book.Truth(8, placement), page.Corners) < 3, $"frame {frame} off");
                // Waits five frames after the page has stopped, so that only standing frames are
                // measured for jitter.
                if (frame >= 30)
                {
                    still.Add(page.Corners);
                }
            }
        }

        var spread = still.Max(c => DetectionEvaluation.CornerError(still[0], c));
        Assert.True(spread < 0.5, $"still corners wander {spread:F2} px");
        Assert.Equal(["found 8"], events);
    }

    [Fact]
    public void Switching_pages_loses_the_old_one_and_finds_the_new_one_within_three_frames()
    {
        var placement = PagePlacement.Create(15, 0, 5, new Vec3d(0, 0, 0.45));
        for (var frame = 0; frame < 6; frame++)
        {
            Step((2, placement));
        }

        events.Clear();
        for (var frame = 0; frame < 3; frame++)
        {
            Step((17, placement));
        }

        // The order holds even if both changes fall in one step, because Step adds losses first.
        Assert.Equal(["lost 2", "found 17"], events);
    }

    [Fact]
    public void Two_pages_in_view_are_both_tracked()
    {
        var left = PagePlacement.Create(10, 0, 0, new Vec3d(-0.11, 0, 0.5));
        var right = PagePlacement.Create(10, 90, 15, new Vec3d(0.11, 0.02, 0.5));
        for (var frame = 0; frame < 10; frame++)
        {
            Step((4, left), (11, right));
        }

        // Sorted as text, "found 11" comes before "found 4"; which page was found first does not
        // matter.
        Assert.Equal(["found 11", "found 4"], events.Order());
    }

    public void Dispose() => tracker.Dispose();

    /// <summary>One frame with these pages (or none); records found and lost as the tracker reports them.</summary>
    private List<TrackedPage> Step(params (int Page, PagePlacement Placement)[]? shown)
    {
        // Step(null) passes a null array, not one null page, so it becomes an empty list here.
        using var frame = book.Frame(new FrameEffects(Noise: 3, JpegQuality: 85), events.Count + reported.Count, shown ?? []);
        var tracked = tracker.Step(frame);
        var now = tracked.Select(t => t.Page).ToHashSet();
        events.AddRange(reported.Except(now).Select(p => $"lost {p}"));
        events.AddRange(now.Except(reported).Select(p => $"found {p}"));
        reported = now;
        return tracked;
    }
}
