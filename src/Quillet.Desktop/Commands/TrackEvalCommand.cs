/*
 * Measures how well pages are recognised and tracked on generated frames, and prints the figures
 * as they come. The action picks its page set, from a folder or painted from seeds, and passes it
 * through detection, curled pages, held-up sequences and tracking; photographs get a detection run
 * of their own and also join a book whose pages share one layout. The Measure methods run the
 * evaluations and the Print methods lay out their reports. One seed is handed to all the
 * evaluations, so runs can be compared. The figures are not judged: the command returns 0 however
 * poor they are.
 */
using System.CommandLine;
using OpenCvSharp;
using Quillet.Platform.Ar;
using Quillet.Vision;
using Quillet.Vision.Evaluation;

namespace Quillet.Desktop.Commands;

/// <summary><c>quillet track-eval</c>: measures detection and tracking on seeded generated frames.</summary>
public static class TrackEvalCommand
{
    /// <summary>
    /// How many pages the "missed most" line of a detection report names at most.
    /// </summary>
    private const int MostMissedPages = 3;
    private const int SharedLayoutScenes = 12;
    private const int SharedLayoutStrangers = 4;

    public static Command Create()
    {
        var targets = new Option<DirectoryInfo>("--targets") { Description = "Folder of page pictures", DefaultValueFactory = _ => new DirectoryInfo(ContentFolder.PathOf("pages")) }.ExistingFolder();
        var photos = new Option<DirectoryInfo>("--photos") { Description = "Folder of photographs as page art, measured apart", DefaultValueFactory = _ => new DirectoryInfo(ContentFolder.PathOf("photos")) }.ExistingFolder();
        var frames = new Option<int>("--frames") { Description = "Single frames to generate", DefaultValueFactory = _ => 400 }.InRange(1);
        var sequences = new Option<int>("--sequences") { Description = "Moving sequences to generate", DefaultValueFactory = _ => 20 }.InRange(1);
        var seed = new Option<int>("--seed") { Description = "Seed of the generated frames and sequences: one seed, one set of figures", DefaultValueFactory = _ => 1 };
        var held = new Option<int>("--held") { Description = "Held-up sequences for each size band and way of holding, at each frame size", DefaultValueFactory = _ => 5 }.InRange(0, 1000);
        // There is no default, so leaving it out gives 0, which means the pages come from the
        // --targets folder.
        var generated = new Option<int>("--generated-pages") { Description = "Instead of the folder, this many generated pages (a library-sized test)" }.InRange(0, 10_000);
        var command = new Command("track-eval", "Measure recognition and tracking on generated 640x480 and 1280x720 frames, of the pages and of photographs as pages, one core");
        command.Options.Add(targets);
        command.Options.Add(photos);
        command.Options.Add(frames);
        command.Options.Add(sequences);
        command.Options.Add(seed);
        command.Options.Add(generated);
        command.Options.Add(held);
        command.SetAction(result =>
        {
            // Holds OpenCV to one thread, so the times are those of one core and do not hang on
            // how many the machine has. The setting applies to the whole process.
            Cv2.SetNumThreads(1);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var count = result.GetValue(generated);
            if (count > 0)
            {
                // Has to come before the page set is loaded, because it reads the memory of the
                // whole process and the set would be counted in. The clock restarts afterwards so
                // that the load time printed below leaves this step out.
                MeasureTrackerLoad(count);
                clock.Restart();
            }

            // Generated pages are numbered from 1 and the number is also the seed, the same names
            // and seeds that MeasureTrackerLoad uses.
            using var pages = count > 0
                ? PageSet.Create(Enumerable.Range(1, count).Select(i => ($"generated{i}", PageArt.Page(i))), cache: PageFeatureCache.ForUser())
                : TargetFolder.Load(result.GetValue(targets)!.FullName);
            Console.WriteLine($"pages {pages.Models.Count}, {pages.Models.Sum(m => m.Keypoints.Length)} features, loaded in {clock.ElapsedMilliseconds} ms, {Environment.WorkingSet / (1 << 20)} MB resident");

            MeasureDetection(pages, "", result.GetValue(frames), result.GetValue(seed));
            using (var photographs = TargetFolder.Load(result.GetValue(photos)!.FullName))
            {
                MeasureDetection(photographs, $" of {photographs.Models.Count} photographs", result.GetValue(frames), result.GetValue(seed));
                // Uses the photographs' pictures as page art, so it must run before their set is
                // disposed.
                MeasureSharedLayout(photographs, result.GetValue(frames), result.GetValue(seed));
            }

            // Curled pages are measured on the main page set only, with the same frame count and
            // seed at both frame sizes.
            foreach (var (width, height) in new[] { (640, 480), (1280, 720) })
            {
                var curled = CurledPages.Run(pages, result.GetValue(frames), result.GetValue(seed), new CameraModel(width, height));
                Console.WriteLine($"curled pages at {width}x{height} (spine edge up to an eighth of the width): found as themselves within 15 px {curled.Found} of {curled.Frames} ({curled.FoundShare:F3}), wrong page {curled.WrongPage}");
            }

            MeasureHeldUp(pages, result.GetValue(held), result.GetValue(seed));
            var t = TrackingEvaluation.Run(pages, result.GetValue(sequences), result.GetValue(seed));
            Console.WriteLine($"tracking: {t.Sequences} sequences");
            Console.WriteLine($"  found latency    mean {t.MeanFoundLatency:F2}, max {t.MaxFoundLatency} frames");
            Console.WriteLine($"  lost latency     mean {t.MeanLostLatency:F2}, max {t.MaxLostLatency} frames");
            Console.WriteLine($"  found/lost bursts {t.Bursts}, dropped while visible {t.DroppedWhileVisible}");
            Console.WriteLine($"  jitter           {t.JitterRms:F3} px RMS");
            Console.WriteLine($"  tracking step    median {t.MedianTrackMilliseconds:F2} ms, p95 {t.P95TrackMilliseconds:F2} ms per page");
            Console.WriteLine($"  at the edge      found in {t.EdgeFound} of {t.EdgeSequences} still sequences, at most {t.EdgeMaxChanges} found/lost changes in one");
            return 0;
        });
        return command;
    }

    /// <summary>
    /// Loads generated pages as a reader's tracker does, from picture files and the feature cache,
    /// before anything else lives in the process, and prints the time and the memory it took.
    /// </summary>
    private static void MeasureTrackerLoad(int count)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillet-generated-pages");
        Directory.CreateDirectory(folder);
        var targets = new TargetDefinition[count];
        // Each turn writes only its own file and its own slot of the array, so the parallel loop
        // needs no lock.
        Parallel.For(0, count, i =>
        {
            var path = Path.Combine(folder, $"generated{i + 1}.png");
            // Pictures stay in the temporary folder between runs and are used again as they are.
            // After a change to how PageArt paints, the old files must be deleted before this
            // measure shows it.
            if (!File.Exists(path))
            {
                using var picture = PageArt.Page(i + 1);
                Cv2.ImWrite(path, picture);
            }

            targets[i] = new TargetDefinition($"generated{i + 1}", path, new System.Numerics.Vector2(0.2f, 0));
        });

        // Clears garbage first, so that the "before" figure is not raised by memory that was about
        // to be freed.
        GC.Collect();
        var before = Environment.WorkingSet;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var recogniser = new VisionRecogniser(PageFeatureCache.ForUser());
        // Counting walks through the results while the stopwatch runs, so the time covers the
        // loading even if the results come one by one. Pages that failed to load are missing from
        // the number printed.
        var loaded = recogniser.Load(targets).Count(l => l.Success);
        var milliseconds = clock.ElapsedMilliseconds;
        // Drops what the load left behind before memory is read again. The recogniser is disposed
        // only at the end of the method, so its pages are still part of the figure. Dividing by 1
        // << 20 turns bytes into whole megabytes: 314,572,800 bytes print as 300.
        GC.Collect();
        Console.WriteLine($"tracker: {loaded} pages loaded from the feature cache in {milliseconds} ms, {Environment.WorkingSet / (1 << 20)} MB resident ({before / (1 << 20)} MB before)");
    }

    /// <summary>
    /// The text in what goes straight after "detection" in the heading, so it is empty or starts
    /// with a space. Strangers are pages shown to the recogniser that belong to no book; null means
    /// none are shown.
    /// </summary>
    private static void MeasureDetection(PageSet pages, string what, int frames, int seed, PageSet? strangers = null)
    {
        foreach (var (width, height) in new[] { (640, 480), (1280, 720) })
        {
            var camera = new CameraModel(width, height);
            PrintDetection(DetectionEvaluation.Run(pages, frames, seed, frameCamera: camera, strangers: strangers), $"detection{what} at {width}x{height}");
            // The same frames once more, verified pages taken as they are: what telling pages apart costs and gains.
            var alone = DetectionEvaluation.Run(pages, frames, seed, frameCamera: camera, strangers: strangers, tellPagesApart: false);
            Console.WriteLine($"  without telling pages apart: recall at 5 px {alone.RecallAt5:F3}, wrong page {alone.WrongPage}, pages of no book found {alone.StrangerFinds}, thread CPU median {alone.MedianCpuMilliseconds:F1} ms, p95 {alone.P95CpuMilliseconds:F1} ms");
        }
    }

    /// <summary>
    /// A book whose pages share one layout (generated scenes, night skies and the photographs as
    /// its pictures), shown with pages of the same layout whose pictures are in no book.
    /// </summary>
    private static void MeasureSharedLayout(PageSet photographs, int frames, int seed)
    {
        // Multiplying spaces out the starting numbers of neighbouring seeds: seed 1 starts from
        // 100 and seed 2 from 200.
        var library = LayoutPages.Library(SharedLayoutScenes, seed * 100, [.. photographs.Names.Zip(photographs.Pictures)]);
        var strangers = LayoutPages.Strangers(SharedLayoutStrangers, seed * 100);
        using var pages = PageSet.Create(library);
        using var unknown = PageSet.Create(strangers);
        // Both page sets are built by now, so the source pictures can be released. Moving this
        // above either Create call would hand it disposed images.
        foreach (var (_, picture) in library.Concat(strangers))
        {
            picture.Dispose();
        }

        MeasureDetection(pages, $" of {pages.Models.Count} pages in one layout", frames, seed, unknown);
    }

    /// <summary>
    /// Pages that <c>targets check</c> passes, held up still, sliding slowly and tilting, in each
    /// size band: how soon the tracker finds them and whether it keeps them. The sequences run side
    /// by side, each on one core with its own tracker.
    /// </summary>
    private static void MeasureHeldUp(PageSet pages, int sequences, int seed)
    {
        // With --held 0 the whole section is skipped, before the costly measuring of reach.
        if (sequences == 0)
        {
            return;
        }

        var reaches = PageReach.Measure(pages);
        // Keeps positions in the page set, not names. This is stricter than the pass mark alone: a
        // page that targets check calls "pass, hard to find across a room" is left out here and
        // named in the line below.
        var passed = Enumerable.Range(0, reaches.Length).Where(i => TargetQuality.Measure(pages.Pictures[i]).Passes && !reaches[i].HardToFindAcrossRoom).ToList();
        var left = Enumerable.Range(0, reaches.Length).Except(passed).Select(i => pages.Names[i]).ToList();
        Console.WriteLine($"held-up pages: the {passed.Count} pages targets check passes{(left.Count > 0 ? $" (not {string.Join(", ", left)})" : "")}");
        if (passed.Count == 0)
        {
            return;
        }

        var holdings = Enum.GetValues<Holding>();
        foreach (var (width, height) in new[] { (640, 480), (1280, 720) })
        {
            // One cell for each pair of size band and way of holding, in a flat list. The reports
            // are read back by the same index, so the order of cells must not change between the
            // run and the printing.
            var cells = EvaluationScenes.AreaBands.SelectMany((_, band) => holdings.Select(holding => (band, holding))).ToList();
            // Each cell gets a seed of its own: with seed 1, band 2 and a holding of value 1 it is
            // 1 + 20 + 1 = 22. The step of 10 keeps bands from sharing seeds as long as Holding
            // values stay below 10. Frame size plays no part, so both sizes use the same seeds.
            var reports = SequenceEvaluation.Run(pages, new CameraModel(width, height), [.. cells.Select(c => (c.band, c.holding, seed + (c.band * 10) + (int)c.holding))], sequences, passed);

            Console.WriteLine($"held-up pages at {width}x{height}: {sequences} sequences of {SequenceEvaluation.Length} frames a band and way of holding");
            Console.WriteLine($"  page's share of the frame   holding   found within {SequenceEvaluation.FoundWithin} frames   median frames   wrong page   lost once found");
            for (var band = 0; band < EvaluationScenes.AreaBands.Length; band++)
            {
                var inBand = Enumerable.Range(0, cells.Count).Where(c => cells[c].band == band).ToList();
                foreach (var c in inBand)
                {
                    PrintHeldUp(reports[c], cells[c].holding.ToString());
                }

                var r = inBand.Select(c => reports[c]).ToList();
                // Adds up the counts of the band's cells for its closing row. Medians cannot be
                // combined that way, so NaN stands in and PrintHeldUp leaves that column blank.
                // The band's limits are the same in each cell and are taken from the first.
                var all = new SequenceReport(r[0].Low, r[0].High, r.Sum(x => x.Sequences), r.Sum(x => x.FoundInTime), double.NaN, r.Sum(x => x.WrongPage), r.Sum(x => x.LostFrames), r.Sum(x => x.FoundFrames));
                PrintHeldUp(all, "all");
            }
        }
    }

    private static void PrintHeldUp(SequenceReport r, string holding)
    {
        // NaN marks a row without a median, and an empty text keeps the column's width.
        var median = double.IsNaN(r.MedianFramesToFound) ? "" : $"{r.MedianFramesToFound:0}";
        // Low and High are shares of the frame, so 0.02 and 0.05 print as 2 and 5 percent.
        Console.WriteLine($"  {r.Low * 100,5:0.#}-{r.High * 100,-5:0.#} %              {holding,-8}  {r.FoundInTime,8} of {r.Sequences,-3} ({r.FoundInTimeShare,6:P1})   {median,5}   {r.WrongPage,10}   {r.LostFrames,6} of {r.FoundFrames} ({r.LostShare:P2})");
    }

    private static void PrintDetection(DetectionReport d, string heading)
    {
        Console.WriteLine($"{heading}: {d.Frames} frames ({d.FramesWithPage} with a page)");
        Console.WriteLine($"  recall at 5 px   {d.RecallAt5:F3}");
        Console.WriteLine($"  recall at 15 px  {d.RecallAt15:F3}");
        Console.WriteLine($"  wrong page       {d.WrongPage}");
        Console.WriteLine($"  false positives  {d.FalsePositives}");
        // A run without strangers has no such frames, and "0 of 0" would tell the reader nothing.
        if (d.StrangerFrames > 0)
        {
            Console.WriteLine($"  pages of no book found {d.StrangerFinds} of {d.StrangerFrames}");
        }

        Console.WriteLine($"  median corner error {d.MedianCornerError:F2} px");
        Console.WriteLine($"  time per frame   median {d.MedianMilliseconds:F1} ms, p95 {d.P95Milliseconds:F1} ms (thread CPU: median {d.MedianCpuMilliseconds:F1} ms, p95 {d.P95CpuMilliseconds:F1} ms)");
        Console.WriteLine("  page's share of the frame   frames   recall at 5 px   wrong page");
        foreach (var band in d.Bands)
        {
            Console.WriteLine($"  {band.Low * 100,5:0.#}-{band.High * 100,-5:0.#} %              {band.Frames,6}   {band.RecallAt5,14:F3}   {band.WrongPage,10}");
        }

        // Pages with no misses are dropped before the cut, so the list may be shorter than the
        // limit or empty. Ties are settled by ordinal name, which keeps the line the same from run
        // to run.
        var missed = d.Pages.Where(p => p.Missed > 0).OrderByDescending(p => p.Missed).ThenBy(p => p.Name, StringComparer.Ordinal).Take(MostMissedPages).ToList();
        if (missed.Count > 0)
        {
            Console.WriteLine($"  missed most      {string.Join(", ", missed.Select(p => Misses(p, d.Bands)))}");
        }
    }

    /// <summary>"photo-rocket 13 of 200 (2-5 %: 11 of 44)": a page's misses, and those of the band it misses most in.</summary>
    private static string Misses(PageMisses page, IReadOnlyList<BandReport> bands)
    {
        // Picks the band by number of misses and not by share: 11 missed of 44 beats 5 of 6. MaxBy
        // keeps the first of equal bands and throws when there are none, so bands must not be
        // empty. The page's arrays have to follow the order of bands.
        var worst = Enumerable.Range(0, bands.Count).MaxBy(b => page.BandMissed[b]);
        return $"{page.Name} {page.Missed} of {page.Frames} ({bands[worst].Low * 100:0.#}-{bands[worst].High * 100:0.#} %: {page.BandMissed[worst]} of {page.BandFrames[worst]})";
    }
}
