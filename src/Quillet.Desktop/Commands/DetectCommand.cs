using System.CommandLine;
using System.Diagnostics;
using System.Text.Json;
using OpenCvSharp;
using Quillet.Platform.Storage;
using Quillet.Vision;
using Quillet.Vision.Evaluation;

namespace Quillet.Desktop.Commands;

/// <summary><c>quillet detect --targets folder image...</c>: one JSON line per image with the page found in it.</summary>
public static class DetectCommand
{
    /// <summary>Smaller pictures leave the feature detector's pyramid no room.</summary>
    private const int MinSide = 64;

    public static Command Create()
    {
        var targets = new Option<DirectoryInfo>("--targets") { Description = "Folder of page pictures, each named by its file name", Required = true }.ExistingFolder();
        var images = new Argument<FileInfo[]>("images") { Description = "Camera pictures to look for pages in", Arity = ArgumentArity.OneOrMore }.ExistingFiles(InputKind.Picture);
        var command = new Command("detect", "Find which page is in each picture and where its corners are (single frame, no tracking)");
        command.Options.Add(targets);
        command.Arguments.Add(images);
        command.SetAction(result =>
        {
            Cv2.SetNumThreads(1);
            using var pages = TargetFolder.Load(result.GetValue(targets)!.FullName);
            using var detector = new PageDetector(pages.Models);
            WarmUp(pages, detector);
            var status = 0;
            // A picture that cannot be used is one line; the pictures after it are still looked at.
            foreach (var image in result.GetValue(images)!)
            {
                if (Detect(pages, detector, image) is { } fault)
                {
                    Console.Error.WriteLine($"quillet detect: {image}: {fault}");
                    status = CommandRunner.Failure;
                }
            }

            return status;
        });
        return command;
    }

    /// <returns>Why the picture cannot be used, or null once its line is printed.</returns>
    private static string? Detect(PageSet pages, PageDetector detector, FileInfo image)
    {
        Mat grey;
        try
        {
            grey = Cv2.ImRead(image.FullName, ImreadModes.Grayscale);
        }
        catch (OpenCVException e)
        {
            return $"cannot be read ({e.Message})";
        }

        using (grey)
        {
            if (grey.Empty())
            {
                return "not a picture";
            }

            if (grey.Width < MinSide || grey.Height < MinSide)
            {
                return $"{grey.Width}×{grey.Height} pixels is too small; a camera picture is at least {MinSide}×{MinSide}";
            }

            var clock = Stopwatch.StartNew();
            var found = detector.Detect(grey, 1);
            var ms = clock.Elapsed.TotalMilliseconds;
            var best = found.Count > 0 ? found[0] : null;
            Console.WriteLine(JsonSerializer.Serialize(new
            {
                file = image.ToString(),
                target = best == null ? null : pages.Names[best.Page],
                corners = best?.Corners.Select(c => new[] { Math.Round(c.X, 2), Math.Round(c.Y, 2) }).ToArray(),
                ms = Math.Round(ms, 2),
            }));
            return null;
        }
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
        detector.Detect(view, 1);
    }
}
