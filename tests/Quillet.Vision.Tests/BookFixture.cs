/*
 * Builds the pages, camera and renderer that the detection tests share, so the costly page models
 * are made once per test collection. Tests ask Frame for a grey picture of pages at chosen
 * placements and Truth for the corners a detector should then report.
 */
using OpenCvSharp;
using Quillet.Vision;
using Quillet.Vision.Evaluation;

namespace Quillet.Vision.Tests;

/// <summary>Twenty generated pages (the same seeds as the shipped ones), a camera, and a renderer of frames with known poses.</summary>
public sealed class BookFixture : IDisposable
{
    public BookFixture()
    {
        // A page's index, name and seed go together: index 0 is "page01" from seed 1000, and index
        // 19 is "page20" from seed 1019.
        var pictures = Enumerable.Range(0, 20).Select(i => ($"page{i + 1:00}", PageArt.Page(1000 + i))).ToList();
        Pages = PageSet.Create(pictures);
        foreach (var (_, picture) in pictures)
        {
            picture.Dispose();
        }

        Renderer = new SceneRenderer(Camera);
    }

    public CameraModel Camera { get; } = new(640, 480);

    public PageSet Pages { get; }

    public SceneRenderer Renderer { get; }

    /// <summary>A grey frame showing these pages where they lie.</summary>
    public Mat Frame(FrameEffects effects, int seed, params (int Page, PagePlacement Placement)[] shown)
    {
        var pages = shown.Select(s => (Pages.Pictures[s.Page], (double)Pages.Models[s.Page].WidthMetres, s.Placement)).ToList();
        using var colour = Renderer.Render(pages, effects, seed, new Point(100, 60));
        // Handed to the caller, who must dispose it; only the colour picture is released here.
        var grey = new Mat();
        Cv2.CvtColor(colour, grey, ColorConversionCodes.BGR2GRAY);
        return grey;
    }

    public Point2f[] Truth(int page, PagePlacement placement) => EvaluationScenes.Corners(Camera, Pages.Models[page], placement);

    public void Dispose()
    {
        Renderer.Dispose();
        Pages.Dispose();
    }
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, so the shared renderer
/// serves one test at a time.
/// </summary>
[CollectionDefinition(nameof(BookCollection))]
public sealed class BookCollection : ICollectionFixture<BookFixture>;
