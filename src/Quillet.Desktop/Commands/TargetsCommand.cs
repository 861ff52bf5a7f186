/*
 * Scores page pictures as recognition targets, or paints new pages from seeds. The check
 * subcommand loads the folder as a page set, measures how far away each page can still be found,
 * prints a row for each file and then looks for pages too alike to tell apart. Its exit code
 * reports failure when a page fails or a pair cannot be separated, so a script can rely on it. The
 * generate subcommand stands apart and only writes pictures.
 */
using System.CommandLine;
using OpenCvSharp;
using Quillet.Vision;
using Quillet.Vision.Evaluation;

namespace Quillet.Desktop.Commands;

/// <summary><c>quillet targets check|generate</c>: scores page pictures as targets, or paints new ones.</summary>
public static class TargetsCommand
{
    public static Command Create()
    {
        var command = new Command("targets", "Work with the printed pages that are recognised");
        command.Subcommands.Add(Check());
        command.Subcommands.Add(Generate());
        return command;
    }

    private static Command Check()
    {
        var folder = new Argument<DirectoryInfo>("folder") { Description = "Folder of page pictures" }.ExistingFolder();
        var command = new Command("check", $"Score each page 0-100 as a target (pass mark {TargetQuality.PassMark})");
        command.Arguments.Add(folder);
        command.SetAction(result =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var folderPath = result.GetValue(folder)!.FullName;
            var files = TargetFolder.Files(folderPath);
            // Unreadable pictures are left out of the set here instead of ending the command, so
            // that each can get its own FAIL row below.
            using var pages = TargetFolder.Load(folderPath, unreadable: true);
            // The pages are measured side by side, each on one core.
            Cv2.SetNumThreads(1);
            // Zip pairs names and measurements by position, so Measure has to answer in the order
            // of Names. The dictionary is needed because the loop below walks the files, which may
            // include pictures that the set left out.
            var reaches = pages.Names.Zip(PageReach.Measure(pages)).ToDictionary(p => p.First, p => p.Second);

            // Each camera gets a column 8 characters wide, the same width as the values below, so
            // 640x480 is padded by one space.
            var sizes = string.Join(" ", PageReach.Cameras.Select(c => $"{$"{c.Width}x{c.Height}",8}"));
            Console.WriteLine($"{"page",-24} {"score",5} {"features",8} {"survive",7} {"cover",5}  {"found from",-17} {"far",5}  verdict");
            Console.WriteLine($"{"",-24} {"",5} {"",8} {"",7} {"",5}  {sizes}");
            var failed = 0;
            // Walks the files and not the loaded pages, so the totals count the pictures that
            // could not be read.
            foreach (var file in files)
            {
                var name = Path.GetFileNameWithoutExtension(file);
                using var picture = Cv2.ImRead(file, ImreadModes.Grayscale);
                // ImRead gives an empty image instead of throwing when it cannot decode a file. A
                // picture that was left out of the page set has no reach and fails in the same
                // way.
                if (picture.Empty() || !reaches.TryGetValue(name, out var reach))
                {
                    failed++;
                    Console.WriteLine($"{name,-24} not a picture that can be read  FAIL");
                    continue;
                }

                var report = TargetQuality.Measure(picture);
                // Only the quality score decides a failure; a page that is hard to find across a
                // room still passes, with a note in its verdict.
                failed += report.Passes ? 0 : 1;
                // The index c selects the camera, so these values line up with the sizes in the
                // heading.
                var from = string.Join(" ", PageReach.Cameras.Select((_, c) => $"{BandStart(reach.SmallestBand(c)),8}"));
                Console.WriteLine($"{name,-24} {report.Score,5} {report.Features,8} {report.Survivors,7} {report.Coverage,5:P0}  {from} {reach.AcrossTheRoomShare,5:P0}  {Verdict(report, reach)}");
            }

            Console.WriteLine($"{files.Count - failed} of {files.Count} pages pass.");
            Console.WriteLine($"Found from: the smallest share of the frame from which one frame finds the page in {PageReach.ReliableShare:P0} of {PageReach.ViewsPerBand} simulated views a size band.");
            Console.WriteLine($"Far: found in that many of the views where the page covers at most {PageReach.AcrossTheRoomPixels:N0} pixels; under {PageReach.ReliableShare:P0} it is hard to find across a room.");
            var inseparable = CheckAlikePairs(pages);
            Console.WriteLine($"Checked in {clock.Elapsed.TotalSeconds:0.0} s.");
            // Both counts must be zero for success. Pairs that are merely hard to tell apart do
            // not change the exit code.
            return failed == 0 && inseparable == 0 ? 0 : CommandRunner.Failure;
        });
        return command;
    }

    /// <summary>"2 %": where the band a page is found from starts; "no band" when not even close up.</summary>
    private static string BandStart(int? band) => band is { } b ? $"{EvaluationScenes.AreaBands[b].Low * 100:0.#} %" : "no band";

    /// <summary>Prints how many pairs of pages share one layout and the pairs too alike; returns the pairs that nothing tells apart.</summary>
    private static int CheckAlikePairs(PageSet pages)
    {
        // The summary below reads the two ends of this list by index, so it relies on the pairs
        // coming in rising order of TellingShare. With a single pair both ends are the same one.
        var pairs = TargetQuality.AlikePairs(pages);
        if (pairs.Count == 0)
        {
            return 0;
        }

        // Least told apart first; a book's pairs that its pictures tell apart well are only counted.
        Console.WriteLine($"{pairs.Count} pairs of pages share one layout; the least alike are told apart by {pairs[^1].TellingShare:P0} of the page, the most alike by {pairs[0].TellingShare:P0}");
        foreach (var pair in pairs.Where(p => p.HardToTellApart))
        {
            // Indistinguishable is tested first, because a pair that is also hard to tell apart
            // must read as a failure.
            var verdict = pair.Indistinguishable ? "FAIL, cannot be told apart" : pair.HardToTellApart ? "pass, hard to tell apart when far or partly hidden" : "pass";
            Console.WriteLine($"  {pair.A,-24} {pair.B,-24} {pair.TellingShare,5:P0}  {verdict}");
        }

        return pairs.Count(p => p.Indistinguishable);
    }

    /// <summary>
    /// A failed score wins over the reach, so a page that fails is never described as merely hard
    /// to find.
    /// </summary>
    private static string Verdict(TargetQuality.Report report, PageReach.Report reach) => (report.Passes, reach.HardToFindAcrossRoom) switch
    {
        (false, _) => "FAIL",
        (true, true) => "pass, hard to find across a room",
        _ => "pass",
    };

    private static Command Generate()
    {
        var folder = new Argument<DirectoryInfo>("folder") { Description = "Folder to write the pages to" }.FolderToWrite();
        var count = new Option<int>("--count") { Description = "How many pages", DefaultValueFactory = _ => 20 }.InRange(1, 10_000);
        var seed = new Option<int>("--seed") { Description = "Seed of the first page", DefaultValueFactory = _ => 1000 };
        var command = new Command("generate", "Paint picture-book pages (480 x 360 JPEG) from seeds");
        command.Arguments.Add(folder);
        command.Options.Add(count);
        command.Options.Add(seed);
        command.SetAction(result =>
        {
            var target = result.GetValue(folder)!;
            // Does nothing when the folder is already there; pages with the same names are
            // overwritten.
            target.Create();
            for (var i = 0; i < result.GetValue(count); i++)
            {
                // Each page has its own seed, counted up from the first: --seed 1000 --count 3
                // paints seeds 1000, 1001 and 1002 as page01.jpg, page02.jpg and page03.jpg. The
                // same seeds can be used again to repeat a set.
                using var page = PageArt.Page(result.GetValue(seed) + i);
                var path = Path.Combine(target.FullName, $"page{i + 1:00}.jpg");
                Cv2.ImWrite(path, page, new ImageEncodingParam(ImwriteFlags.JpegQuality, 88));
                Console.WriteLine(path);
            }

            return 0;
        });
        return command;
    }
}
