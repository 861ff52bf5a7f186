/*
 * Measures whether the sample library's printed pages can be told apart by the recogniser. The
 * constructor loads the book pages and the photographs into one PageSet and builds a detector from
 * its models. The tests then score the pictures, measure how far away they can be found, and
 * render each page through a simulated camera to see that it is detected as itself. Names,
 * Pictures and Models share one index, which is also the page number a detection reports.
 */
using OpenCvSharp;
using Quillet.Desktop.Tests.Support;
using Quillet.Vision;
using Quillet.Vision.Evaluation;

namespace Quillet.Desktop.Tests.Content;

/// <summary>
/// The printed pages of the sample library, as the recogniser sees them through a camera, among
/// the photographs that recognition is also measured on.
/// </summary>
public sealed class LibraryPagesTests : IDisposable
{
    private static readonly CameraModel Camera = new(640, 480);
    private readonly PageSet pages;
    private readonly PageDetector detector;
    private readonly SceneRenderer renderer = new(Camera);

    public LibraryPagesTests()
    {
        // This OpenCV setting belongs to the whole process, so it also holds for other code that
        // uses the library in the same test run.
        Cv2.SetNumThreads(1);
        // Ordinal order of the full paths gives the same page numbers whatever order the file
        // system lists them in. Those numbers seed the rendered scenes below, so a changed order
        // would change the scenes.
        var files = Directory.GetDirectories(Repository.Content("books"), "book*")
            .SelectMany(book => PageSet.Files(Path.Combine(book, "pages")))
            .Concat(PageSet.Files(Repository.Content("photos")))
            .Order(StringComparer.Ordinal)
            .ToList();
        var pictures = files.Select(f => (Path.GetFileNameWithoutExtension(f), Cv2.ImRead(f, ImreadModes.Color))).ToList();
        pages = PageSet.Create(pictures);
        // The loaded images are released once the page set has been built from them; the tests
        // read pages.Pictures from here on.
        foreach (var (_, picture) in pictures)
        {
            picture.Dispose();
        }

        detector = new PageDetector(pages.Models);
    }

    [Fact]
    public void Every_book_has_a_page_per_object_and_each_scores_75_or_more()
    {
        foreach (var book in Directory.GetDirectories(Repository.Content("books"), "book*"))
        {
            using var record = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(book, Path.GetFileName(book) + ".json")));
            // One printed page for each object in the record; an object added without its page, or
            // a page without its object, fails here.
            Assert.Equal(record.RootElement.GetProperty("ObjectsPerBook").GetArrayLength(), PageSet.Files(Path.Combine(book, "pages")).Count);
        }

        // Book pages are told from photographs by the start of their file names, so a page file
        // that does not begin with "book" would go unscored.
        foreach (var (name, picture) in pages.Names.Zip(pages.Pictures).Where(p => p.First.StartsWith("book", StringComparison.Ordinal)))
        {
            var score = TargetQuality.Measure(picture).Score;
            Assert.True(score >= 75, $"{name} scores {score}");
        }
    }

    [Fact]
    public void Only_the_night_photograph_is_flagged_as_hard_to_find_across_a_room()
    {
        foreach (var (name, reach) in pages.Names.Zip(PageReach.Measure(pages)))
        {
            // Compares in both directions: photo-rocket has to be flagged, and a flag on another
            // picture fails too.
            Assert.True(reach.HardToFindAcrossRoom == (name == "photo-rocket"), $"{name}: found in {reach.AcrossTheRoomShare:P0} of its views across the room");
        }
    }

    [Fact]
    public void A_page_s_reach_is_the_same_on_one_core_with_every_view_looked_at()
    {
        string[] names = ["photo-rocket", "photo-coffee"];
        using var two = PageSet.Create(names.Select(name => (name, pages.Pictures[pages.Names.ToList().IndexOf(name)])));

        // The first run uses the defaults and may stop early; the second uses one core and looks
        // at every view. Equal shares and bands, with fewer views counted, show that stopping
        // early saves work without changing the result.
        var quick = PageReach.Measure(two);
        var full = PageReach.Measure(two, cores: 1, stopEarly: false);

        Assert.Equal([true, false], quick.Select(r => r.HardToFindAcrossRoom));
        foreach (var (q, f) in quick.Zip(full))
        {
            Assert.Equal(f.AcrossTheRoomShare, q.AcrossTheRoomShare);
            Assert.Equal(PageReach.Cameras.Select((_, c) => f.SmallestBand(c)), PageReach.Cameras.Select((_, c) => q.SmallestBand(c)));
            Assert.True(Views(q) < Views(f), "stopping early looked at every view");
        }

        static int Views(PageReach.Report r) => r.Bands.SelectMany(b => b).Sum(t => t.Found + t.Missed);
    }

    [Theory]
    [InlineData(0, 0, 0, 0.5, 2)]
    [InlineData(35, 40, 20, 0.45, 3)]
    [InlineData(50, 200, 160, 0.6, 2)]
    public void Each_page_is_found_as_itself_and_never_as_another(double tilt, double direction, double roll, double span, double noise)
    {
        for (var page = 0; page < pages.Models.Count; page++)
        {
            // Seeding with the page number repeats the same placement for a page on each run, so a
            // failure can be reproduced.
            var placement = EvaluationScenes.Place(Camera, pages.Models[page], tilt, direction, roll, span, new Random(page));
            using var colour = renderer.Render([(pages.Pictures[page], pages.Models[page].WidthMetres, placement)], new FrameEffects(Noise: noise, JpegQuality: 80), page);
            using var frame = new Mat();
            Cv2.CvtColor(colour, frame, ColorConversionCodes.BGR2GRAY);

            var found = detector.Detect(frame, 2);

            // Nothing found, the wrong page, or a second page beside the right one all fail, and
            // the message lists what was seen.
            Assert.True(found.Count == 1 && found[0].Page == page, $"{pages.Names[page]} was seen as [{string.Join(", ", found.Select(f => pages.Names[f.Page]))}]");
        }
    }

    public void Dispose()
    {
        // The detector was built from the models of the page set, so it goes before the set does.
        detector.Dispose();
        renderer.Dispose();
        pages.Dispose();
    }
}
