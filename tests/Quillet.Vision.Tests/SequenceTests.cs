/*
 * Runs short seeded sequences through SequenceEvaluation, one way of holding the page per test,
 * and judges the counts in its report. The page set and camera come from the BookFixture shared by
 * the collection, so the tests must leave them undisposed; only the layout test builds a set of
 * its own.
 */
using Quillet.Vision;
using Quillet.Vision.Evaluation;

namespace Quillet.Vision.Tests;

/// <summary>A page held up across the room (2–5 % of a 640×480 frame) is found within a third of a second, never taken for another, and kept once found.</summary>
[Collection(nameof(BookCollection))]
public sealed class SequenceTests(BookFixture book)
{
    [Fact]
    public void A_page_held_still_across_the_room_is_found_within_ten_frames()
    {
        var report = SequenceEvaluation.Run(book.Pages, book.Camera, band: 0, Holding.Still, sequences: 3, seed: 5);

        Assert.True(report.FoundInTime == report.Sequences, $"found within {SequenceEvaluation.FoundWithin} frames in {report.FoundInTime} of {report.Sequences} sequences");
    }

    [Fact]
    public void A_page_of_a_book_in_one_layout_tilting_across_the_room_is_never_taken_for_another()
    {
        var pictures = LayoutPages.Library(6, 900);
        using var layout = PageSet.Create(pictures);
        // The run below uses the set after these pictures are gone, so the order holds only while
        // the set does not depend on them.
        foreach (var (_, picture) in pictures)
        {
            picture.Dispose();
        }

        var report = SequenceEvaluation.Run(layout, book.Camera, band: 0, Holding.Tilting, sequences: 3, seed: 6);

        Assert.Equal(0, report.WrongPage);
        // Finding nothing would also give no wrong page, so at least one sequence has to find its
        // own.
        Assert.True(report.FoundInTime > 0, "no sequence found its page at all");
    }

    [Fact]
    public void A_page_found_while_it_slides_slowly_across_the_room_stays_found()
    {
        var report = SequenceEvaluation.Run(book.Pages, book.Camera, band: 0, Holding.Slow, sequences: 3, seed: 7);

        // Without a found frame there is nothing to lose, and the next check would pass without
        // proving anything.
        Assert.True(report.FoundFrames > 0, "never found");
        Assert.True(report.LostFrames == 0, $"lost in {report.LostFrames} of {report.FoundFrames} frames after it was found");
    }
}
