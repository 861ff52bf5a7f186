/*
 * Checks the layout of the sample library without drawing it: each model has to stand on the left
 * half of its page, look as if it stays within the page, and be tall enough to see. Each page that
 * shows an object leads to a packed book and its record, from which Placed builds the model and
 * takes its bounds. The corners of those bounds are projected onto the page's plane and compared
 * with half the page's size. Lengths are in metres, with Y up from the page and the page's centre
 * at zero.
 */
using System.Numerics;
using OpenCvSharp;
using Quillet.Desktop.Authoring;
using Quillet.Desktop.Content;
using Quillet.Desktop.Tests.Support;
using Quillet.Platform.Content;
using Quillet.Platform.Core;

namespace Quillet.Desktop.Tests.Content;

/// <summary>
/// Every sample model as the reader places it on its recognised page (the page's node scaled 0.4, the
/// record's position, turn and scale), seen straight on from a hand's length above the page.
/// </summary>
public sealed class SamplePlacementTests : IDisposable
{
    private const float PageNodeScale = 0.4f;
    private const float EyeHeightMetres = 0.3f;
    private readonly string work = Directory.CreateTempSubdirectory("quillet-placement-").FullName;

    public void Dispose() => Directory.Delete(work, recursive: true);

    [Fact]
    public void Every_model_stands_on_the_left_half_of_its_page_where_its_picture_is_and_stays_inside_the_page()
    {
        BookPacker.Pack(Repository.Content("books"), work, TextWriter.Null);
        var scene = SceneContent.Load(Repository.Content("scene.json"));
        // Faults are gathered and asserted once at the end, so one run names each badly placed
        // model.
        var faults = new List<string>();
        foreach (var page in scene.Pages.Where(p => p.Shows != null))
        {
            // The record's name is also the name of the bundle file that Pack wrote, so one string
            // finds both.
            var name = Book.RecordName(page.Shows!.Book);
            var book = BookPacker.ReaderTypes().Read<Book>(ContentBundle.FromBytes(name, File.ReadAllBytes(Path.Combine(work, name))), name)!;
            var item = book.ObjectsPerBook.Single(o => o.ObjectId == page.Shows.Object);
            var half = HalfSize(page);
            var bounds = Placed(item);
            var seen = Corners(bounds).Select(SeenOnPage).ToList();
            // The middle of the model across the page. Below zero is the left half; a model may
            // reach over the centre line as long as its middle does not.
            var footprint = (bounds.Min.X + bounds.Max.X) / 2;
            // One millimetre below the page is allowed for rounding. The edges are tested on the
            // projected corners, because a tall model can overhang the page in the eye's view
            // while its base lies well inside.
            if (bounds.Min.Y < -0.001f || footprint >= 0 || seen.Exists(p => Math.Abs(p.X) > half.X || Math.Abs(p.Y) > half.Y))
            {
                faults.Add($"{page.Name}: {item._3DModel} spans {bounds.Min} to {bounds.Max} m on a page of ±{half} m");
            }

            if (bounds.Size.Y < 0.03f)
            {
                faults.Add($"{page.Name}: {item._3DModel} is only {bounds.Size.Y * 1000:F0} mm tall");
            }
        }

        Assert.Empty(faults);
    }

    private static ModelBounds Placed(BookObject item)
    {
        // The model hangs under a node scaled by 0.4, so the record's position and scale are both
        // shrunk by it: a ModelPosition of 0.1 comes to 0.04 m on the page.
        var page = new SceneNode("page") { LocalScale = new Vector3(PageNodeScale) };
        var model = item._3DModel!.Instantiate(page);
        model.LocalScale = item.ModelScale;
        model.LocalPosition = item.ModelPosition;
        model.Rotation = EulerAngles.ToRotation(item.InitialModelRotation);
        return ModelBounds.Of(model)!.Value;
    }

    private static Vector2 HalfSize(ScenePage page)
    {
        using var picture = Cv2.ImRead(page.PicturePath, ImreadModes.Grayscale);
        // Only the width is given, so the height follows from the picture's shape. A page 0.2 m
        // wide with a 400 by 300 picture is 0.15 m high, which gives halves of 0.1 and 0.075.
        return new Vector2(page.WidthMetres, page.WidthMetres * picture.Height / picture.Width) / 2;
    }

    /// <summary>
    /// The eight combinations of the lowest and highest X, Y and Z.
    /// </summary>
    private static IEnumerable<Vector3> Corners(ModelBounds b) =>
        from x in new[] { b.Min.X, b.Max.X }
        from y in new[] { b.Min.Y, b.Max.Y }
        from z in new[] { b.Min.Z, b.Max.Z }
        select new Vector3(x, y, z);

    /// <summary>Where a point appears on the page's plane to an eye above the page's centre.</summary>
    private static Vector2 SeenOnPage(Vector3 p) => new Vector2(p.X, p.Z) * (EyeHeightMetres / (EyeHeightMetres - p.Y));
}
