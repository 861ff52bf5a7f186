using Quillet.Vision;
using Quillet.Vision.Evaluation;

namespace Quillet.Vision.Tests;

/// <summary>
/// Small pages among a library of 500 in one style: details that many pages share must not cost a
/// page its own matches, and no other page may ever be taken for it.
/// </summary>
[Collection(nameof(BookCollection))]
public sealed class LibraryDetectionTests(BookFixture book)
{
    private const int OtherPages = 480;

    [Fact]
    public void Pages_across_the_room_are_found_as_themselves_among_five_hundred()
    {
        using var others = PageSet.Create(Enumerable.Range(0, OtherPages).Select(i => ($"other{i}", PageArt.Page(7000 + i))));
        using var detector = new PageDetector([.. book.Pages.Models, .. others.Models]);
        var missed = new List<string>();
        var frames = 0;
        for (var page = 0; page < 20; page++)
        {
            // The page's share of the frame and its tilt.
            foreach (var (areaShare, tilt) in new[] { (0.021, 0.0), (0.021, 50.0), (0.025, 30.0), (0.03, 55.0) })
            {
                var placement = EvaluationScenes.PlaceByArea(book.Camera, book.Pages.Models[page], tilt, 70, 25, areaShare, new Random(page));
                using var frame = book.Frame(new FrameEffects(Blur: 0.6, Noise: 3, JpegQuality: 85), page, (page, placement));
                frames++;

                var found = detector.Detect(frame, 1);

                Assert.All(found, d => Assert.True(d.Page == page, $"page {page} at {areaShare:P1} was taken for page {d.Page}"));
                if (found.Count == 0)
                {
                    missed.Add($"page {page} at {areaShare:P1}, tilted {tilt}°");
                }
            }
        }

        // Matching that drops whatever two pages share misses about one such page in seven here.
        Assert.True(missed.Count <= frames / 10, $"missed {missed.Count} of {frames}: " + string.Join("; ", missed));
    }
}
