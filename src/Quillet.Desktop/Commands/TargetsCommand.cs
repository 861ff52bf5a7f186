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
            var files = TargetFolder.Files(result.GetValue(folder)!.FullName);

            Console.WriteLine($"{"page",-24} {"score",5} {"features",8} {"survive",7} {"cover",5} {"far",4}  verdict");
            var failed = 0;
            foreach (var file in files)
            {
                using var picture = Cv2.ImRead(file, ImreadModes.Grayscale);
                if (picture.Empty())
                {
                    failed++;
                    Console.WriteLine($"{Path.GetFileNameWithoutExtension(file),-24} not a picture that can be read  FAIL");
                    continue;
                }

                var report = TargetQuality.Measure(picture);
                failed += report.Passes ? 0 : 1;
                Console.WriteLine($"{Path.GetFileNameWithoutExtension(file),-24} {report.Score,5} {report.Features,8} {report.Survivors,7} {report.Coverage,5:P0} {report.FarSurvivors,4}  {Verdict(report)}");
            }

            Console.WriteLine($"{files.Count - failed} of {files.Count} pages pass.");
            var inseparable = CheckAlikePairs(result.GetValue(folder)!.FullName);
            return failed == 0 && inseparable == 0 ? 0 : CommandRunner.Failure;
        });
        return command;
    }

    /// <summary>Prints how many pairs of pages share one layout and the pairs too alike; returns the pairs that nothing tells apart.</summary>
    private static int CheckAlikePairs(string folder)
    {
        using var pages = TargetFolder.Load(folder);
        var pairs = TargetQuality.AlikePairs(pages);
        if (pairs.Count == 0)
        {
            return 0;
        }

        // Least told apart first; a book's pairs that its pictures tell apart well are only counted.
        Console.WriteLine($"{pairs.Count} pairs of pages share one layout; the least alike are told apart by {pairs[^1].TellingShare:P0} of the page, the most alike by {pairs[0].TellingShare:P0}");
        foreach (var pair in pairs.Where(p => p.HardToTellApart))
        {
            var verdict = pair.Indistinguishable ? "FAIL, cannot be told apart" : pair.HardToTellApart ? "pass, hard to tell apart when far or partly hidden" : "pass";
            Console.WriteLine($"  {pair.A,-24} {pair.B,-24} {pair.TellingShare,5:P0}  {verdict}");
        }

        return pairs.Count(p => p.Indistinguishable);
    }

    private static string Verdict(TargetQuality.Report report) => (report.Passes, report.WeakFromAfar) switch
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
            target.Create();
            for (var i = 0; i < result.GetValue(count); i++)
            {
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
