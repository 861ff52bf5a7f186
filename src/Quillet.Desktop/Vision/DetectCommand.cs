/*
 * Builds the detect subcommand, which loads the page models once, then reads each picture in
 * greyscale, times one detection on it and prints the outcome as JSON on standard output. A
 * generated view goes through the same detector before the first picture. A picture that can't be
 * read is reported on standard error and makes the exit code 1, but the remaining pictures are
 * still processed.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Text.Json;
using OpenCvSharp;
using Quillet.Vision;

namespace Quillet.Desktop.Vision;

/// <summary><c>quillet detect --targets folder image...</c>: one JSON line per image with the page found in it.</summary>
public static class DetectCommand
{
    public static Command Create()
    {
        var targets = new Option<DirectoryInfo>("--targets") { Description = "Folder of page pictures, each named by its file name", Required = true };
        var images = new Argument<FileInfo[]>("images") { Description = "Camera pictures to look for pages in", Arity = ArgumentArity.OneOrMore };
        var command = new Command("detect", "Find which page is in each picture and where its corners are (single frame, no tracking)");
        command.Options.Add(targets);
        command.Arguments.Add(images);
        command.SetAction(result =>
        {
            // Keeps OpenCV's own parallel loops on one thread, so the printed times don't vary
            // with the number of cores it could use.
            Cv2.SetNumThreads(1);
            using var pages = PageSet.Load(result.GetValue(targets)!.FullName, cache: PageFeatureCache.ForUser());
            using var detector = new PageDetector(pages.Models);
            WarmUp(pages, detector);
            var status = 0;
            foreach (var image in result.GetValue(images)!)
            {
                using var grey = Cv2.ImRead(image.FullName, ImreadModes.Grayscale);
                // ImRead returns an empty Mat for a missing or undecodable file instead of
                // throwing, so this check is what catches both.
                if (grey.Empty())
                {
                    Console.Error.WriteLine($"{image.FullName}: not a picture");
                    status = 1;
                    continue;
                }

                var clock = Stopwatch.StartNew();
                var found = detector.Detect(grey, 1);
                var ms = clock.Elapsed.TotalMilliseconds;
                // Only the first detection is reported. With none, the line is still printed, with
                // target and corners null.
                var best = found.Count > 0 ? found[0] : null;
                Console.WriteLine(JsonSerializer.Serialize(new
                {
                    file = image.ToString(),
                    target = best == null ? null : pages.Names[best.Page],
                    corners = best?.Corners.Select(c => new[] { Math.Round(c.X, 2), Math.Round(c.Y, 2) }).ToArray(),
                    ms = Math.Round(ms, 2),
                }));
            }

            return status;
        });
        return command;
    }

    /// <summary>The first detection pays for compiling and first use; a generated view of a page takes that, so the times printed are the work.</summary>
    private static void WarmUp(PageSet pages, PageDetector detector)
    {
        if (pages.Models.Count == 0)
        {
            return;
        }

        var camera = new CameraModel(640, 480);
        using var renderer = new SceneRenderer(camera);
        var placement = PagePlacement.Create(20, 0, 0, new Vec3d(0, 0, 0.5));
        using var view = DetectionEvaluation.RenderGrey(renderer, pages, new EvaluationFrame(0, placement, FrameEffects.None, 1));
        // The detections are dropped; only having run the detector matters.
        detector.Detect(view, 1);
    }
}
