/*
 * Takes each book of the library and, object by object, builds the model once and derives its
 * placement, GLB file and picture from that same instance. The book's page is then drawn, saved
 * and scored as a tracking target, and a record entry is added that points at the files by name. A
 * low score stops nothing: it is counted, and the count sets the exit code once all books and
 * icons are written. The record is saved after the object loop, because it holds the entries
 * gathered there.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using OpenCvSharp;
using Quillet.LibraryGenerator;
using Quillet.Vision;
using Quillet.Vision.Evaluation;

// Remakes the sample library under content/books: models, pictures, pages, covers, the banner and the
// records and the program's icon, and with --speech the narration too (which needs espeak-ng and oggenc).
var speak = args.Contains("--speech");
var content = Path.Combine(FindRepository(), "content");
using var lettering = new Lettering(Path.Combine(content, "fonts"));
// Counts weak pages over all the books, so one of them is enough to make the whole run return 1.
var failed = 0;
foreach (var book in Library.Books)
{
    var folder = Path.Combine(content, "books", book.Name);
    Directory.CreateDirectory(Path.Combine(folder, "pages"));
    var objects = new JsonArray();
    for (var i = 0; i < book.Objects.Length; i++)
    {
        var item = book.Objects[i];
        var model = item.Model();
        var (position, scale) = Placement.Of(model);
        File.WriteAllBytes(Path.Combine(folder, item.Stem + ".glb"), GlbWriter.Write(model));
        File.WriteAllBytes(Path.Combine(folder, item.Stem + ".png"), Art.Picture(model, book.Sky));
        // Speaking is optional, but the record below names a clip wherever there is a story; a run
        // without --speech therefore counts on clips already lying in the folder.
        if (speak && item.EnglishStory != null)
        {
            Speech.Say(Speech.EnglishVoice, item.EnglishStory, Path.Combine(folder, item.Stem + "-en.ogg"));
        }

        if (speak && item.HindiStory != null)
        {
            Speech.Say(Speech.HindiVoice, item.HindiStory, Path.Combine(folder, item.Stem + "-hi.ogg"));
        }

        var page = Pages.Page(book, i, lettering);
        var pagePath = Path.Combine(folder, "pages", book.PageName(item) + ".jpg");
        File.WriteAllBytes(pagePath, page);
        // Scoring reads the encoded bytes, not the drawing, so what the encoding loses counts
        // against the page.
        using var grey = Cv2.ImDecode(page, ImreadModes.Grayscale);
        var quality = TargetQuality.Measure(grey);
        failed += quality.Score >= 75 ? 0 : 1;
        Console.WriteLine($"{book.PageName(item),-20} score {quality.Score,3} ({quality.Survivors} survive, {quality.Coverage:P0} covered)");
        // ObjectId counts from 1, so the first object, i = 0, gets 1. A missing story leaves its
        // key in place with a null value.
        objects.Add(new JsonObject
        {
            ["ObjectId"] = i + 1,
            ["_2DImage"] = item.Stem + ".png",
            ["_3DModel"] = item.Stem + ".glb",
            ["_ClipToBePlayedEnglish"] = item.EnglishStory != null ? item.Stem + "-en.ogg" : null,
            ["_ClipToBePlayedHindi"] = item.HindiStory != null ? item.Stem + "-hi.ogg" : null,
            ["ModelPosition"] = Numbers(position),
            ["InitialModelRotation"] = Numbers(Placement.Turn),
            ["ModelScale"] = Numbers(new Vector3(scale)),
        });
    }

    File.WriteAllBytes(Path.Combine(folder, "cover.jpg"), Pages.Cover(book, lettering));
    if (book.Number == 3)
    {
        File.WriteAllBytes(Path.Combine(folder, "banner.jpg"), Pages.Banner(book, "Safari Sweets", "मीठी मुस्कान, हर दिन", lettering));
    }

    var record = new JsonObject
    {
        ["bookID"] = book.Number,
        ["_bookType"] = book.WithPictures ? "ModelWithImage" : "ModelOnly",
        ["EngAudio"] = book.English,
        ["HindiAudio"] = book.Hindi,
        ["ObjectsPerBook"] = objects,
    };
    File.WriteAllText(Path.Combine(folder, book.Name + ".json"), record.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
}

var icons = Directory.CreateDirectory(Path.Combine(content, "icon")).FullName;
foreach (var size in Icon.Sizes)
{
    File.WriteAllBytes(Path.Combine(icons, $"quillet-{size}.png"), Icon.Png(size));
}

Console.WriteLine(failed == 0 ? "Every page scores 75 or more." : $"{failed} page(s) score under 75.");
return failed == 0 ? 0 : 1;

// Three decimals (a tenth of a millimetre on the page) keep the records readable.
static JsonArray Numbers(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

// Adding 0.0 turns a negative zero into a plain one: -0.0001 rounds to -0, which would otherwise
// be written as "-0".
static double Round(float value) => Math.Round(value, 3) + 0.0;

// Climbs from the program's own folder, not the current directory, until a folder holds the
// solution file; past the drive's root it throws.
static string FindRepository()
{
    for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
    {
        if (File.Exists(Path.Combine(folder.FullName, "Quillet.sln")))
        {
            return folder.FullName;
        }
    }

    throw new DirectoryNotFoundException("Run the generator from inside the repository.");
}
