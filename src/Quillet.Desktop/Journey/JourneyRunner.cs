using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quillet.Desktop.Window;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;
using Quillet.Platform.Settings;
using Quillet.Platform.UI;

namespace Quillet.Desktop.Journey;

/// <summary>
/// Drives the application through a script, one step after another, as part of the frame: touches
/// through the world's scripted input, keys through <see cref="Keys"/>, the rest through the stage.
/// When every step has held the world quits with 0; at the first that does not, it prints the line's
/// number and the reason and quits with 1. With a screenshot folder each step leaves a PNG of the frame
/// it ended on.
/// </summary>
public sealed class JourneyRunner : IFrameSystem, IDisposable
{
    private const int TapFrames = 3;
    private const float PinchSpread = 150;

    private readonly IReadOnlyList<JourneyStep> steps;
    private readonly ScriptedInput input;
    private readonly Keys keys;
    private readonly IJourneyStage stage;
    private readonly string? screenshots;
    private readonly bool quitsWhenDone;
    // The lines of the run it drives (its thread and the work that run starts), not of others in the same process.
    private readonly LogCapture log = LogCapture.Begin();
    private readonly Stopwatch clock = new();
    private IEnumerator<string?>? running;
    private int next;
    private long firstFrame;
    private bool finished;

    /// <param name="quitsWhenDone">False to leave the world running once the script has ended (a test walking on).</param>
    public JourneyRunner(IReadOnlyList<JourneyStep> steps, ScriptedInput input, Keys keys, IJourneyStage stage, string? screenshots, bool quitsWhenDone = true)
    {
        this.quitsWhenDone = quitsWhenDone;
        this.steps = steps ?? throw new ArgumentNullException(nameof(steps));
        this.input = input ?? throw new ArgumentNullException(nameof(input));
        this.keys = keys ?? throw new ArgumentNullException(nameof(keys));
        this.stage = stage ?? throw new ArgumentNullException(nameof(stage));
        this.screenshots = screenshots;
        if (screenshots != null)
        {
            Directory.CreateDirectory(screenshots);
        }

    }

    public FramePhase Phase => FramePhase.Input;

    /// <summary>The reason the script failed, with its line number; null while it runs or once it held.</summary>
    public string? Failure { get; private set; }

    public bool Finished => finished;

    /// <summary>Frames per second of real time over the whole run, once it has finished.</summary>
    public double FramesPerSecond { get; private set; }

    public void Step(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (finished)
        {
            return;
        }

        if (!clock.IsRunning)
        {
            clock.Start();
            firstFrame = world.FrameCount;
        }

        // The picture of the step before, taken at the end of the last frame, holds only when it was saved.
        if (screenshots != null && next > 0 && steps[next - 1] is not ShotStep && stage.ScreenshotSaved == false)
        {
            Finish(world, $"line {steps[next - 1].Line}: the step's screenshot could not be saved in {screenshots} ({steps[next - 1].Text})");
            return;
        }

        while (true)
        {
            if (running == null)
            {
                if (next == steps.Count)
                {
                    Finish(world, null);
                    return;
                }

                running = Run(world, steps[next]);
            }

            if (running.MoveNext())
            {
                if (running.Current is { } reason)
                {
                    Finish(world, $"line {steps[next].Line}: {reason} ({steps[next].Text})");
                }

                return;
            }

            running.Dispose();
            running = null;
            next++;
            if (screenshots != null && steps[next - 1] is not ShotStep)
            {
                stage.Screenshot(Path.Combine(screenshots, ShotName(next, steps[next - 1])));
                return;
            }
        }
    }

    /// <summary>
    /// When the application quit on its own: the script held if its last step was under way (a closing
    /// Escape), and failed at the step it was on otherwise. Returns the exit code to end with.
    /// </summary>
    public int Conclude(World world, int exitCode)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!finished)
        {
            var last = next >= steps.Count - 1;
            Finish(world, last ? null : $"line {steps[next].Line}: the application quit with {exitCode} ({steps[next].Text})");
        }

        Dispose();
        return Failure == null ? exitCode : 1;
    }

    public void Dispose() => log.Dispose();

    private IEnumerator<string?> Run(World world, JourneyStep step) => step switch
    {
        WaitStep wait => Wait(world, wait.Seconds),
        TapNameStep tap => TapName(world, tap.Name),
        TapPointStep tap => Tap(ToScreen(world, tap.Point)),
        DragStep drag => Drag(world, ToScreen(world, drag.From), ToScreen(world, drag.To), drag.Seconds),
        PinchStep pinch => Pinch(world, pinch.Factor, pinch.Seconds),
        PageStep page => Page(page),
        KeyStep key => Key(key),
        ShotStep shot => Shot(shot.File),
        MemoryStep memory => Memory(memory.File),
        ExpectLogStep expect => Check(Logged(expect.Contains) ? null : $"no log line so far contains \"{expect.Contains}\""),
        ExpectScreenStep expect => Check(stage.CurrentScreen == expect.Screen ? null : $"the screen shown is {stage.CurrentScreen}"),
        ExpectNoLogStep expect => Check(log.Lines.FirstOrDefault(l => l.Text.Contains(expect.Contains, StringComparison.Ordinal)).Text is { } line ? $"a log line contains \"{expect.Contains}\": {line}" : null),
        ExpectModelStep expect => Check(stage.ShownModel == expect.Model ? null : $"the model on the page is {stage.ShownModel}"),
        ExpectBookStep expect => Check(stage.OpenBook == expect.Book ? null : $"the book open is {stage.OpenBook}"),
        WaitForBookStep wait => Until(() => stage.OpenBook == wait.Book, $"book {wait.Book} is not open after {JourneyScript.MaxAwaitSeconds} s; the book open is {stage.OpenBook}"),
        WaitForLogStep wait => Until(() => Logged(wait.Contains), $"no log line contains \"{wait.Contains}\" after {JourneyScript.MaxAwaitSeconds} s"),
        ExpectSettingStep expect => Check(SettingText(world, expect.Key) is var value && value == expect.Value ? null : $"the setting {expect.Key} is {value ?? "absent"}"),
        _ => Check($"{step.GetType().Name} cannot run"),
    };

    private bool Logged(string text) => log.Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    private static IEnumerator<string?> Wait(World world, double seconds)
    {
        var end = world.Time + seconds - 1e-9;
        while (world.Time < end)
        {
            yield return null;
        }
    }

    // What it waits for is real work (a bundle read on a worker), which frames run through faster than the wall
    // clock on a fast window, so its bound is the wall clock's.
    private static IEnumerator<string?> Until(Func<bool> holds, string failure)
    {
        var waited = Stopwatch.StartNew();
        while (!holds())
        {
            if (waited.Elapsed.TotalSeconds >= JourneyScript.MaxAwaitSeconds)
            {
                yield return failure;
                yield break;
            }

            yield return null;
        }
    }

    private IEnumerator<string?> TapName(World world, string name)
    {
        var layout = world.System<UIEventSystem>().Layout;
        foreach (var rect in layout.DrawOrder)
        {
            if (rect.Node.Name == name && rect.Node.ActiveInHierarchy)
            {
                // A panel takes touches once it has finished coming in; a tap before that would be lost.
                return rect.TakesTouches ? Tap(rect.ScreenRect.Center) : Check($"the widget {name} does not take touches yet");
            }
        }

        return Check(world.Roots.Any(root => root.Name == name || root.Find(name) != null)
            ? $"the widget {name} is not shown"
            : $"no widget is named {name}");
    }

    private IEnumerator<string?> Tap(Vector2 point)
    {
        input.Press(0, point);
        input.Release(0);
        for (var i = 0; i < TapFrames; i++)
        {
            yield return null;
        }
    }

    private IEnumerator<string?> Drag(World world, Vector2 from, Vector2 to, double seconds)
    {
        using var fingers = Move(world, [(from, to)], seconds);
        while (fingers.MoveNext())
        {
            yield return null;
        }
    }

    private IEnumerator<string?> Pinch(World world, float factor, double seconds)
    {
        var centre = stage.ModelCentre;
        var spread = new Vector2(PinchSpread * Scale(world) / 2, 0);
        using var fingers = Move(world, [(centre - spread, centre - (spread * factor)), (centre + spread, centre + (spread * factor))], seconds);
        while (fingers.MoveNext())
        {
            yield return null;
        }
    }

    // Presses one finger per path, moves each along its path over the time, then lifts them.
    private IEnumerator<string?> Move(World world, (Vector2 From, Vector2 To)[] paths, double seconds)
    {
        for (var f = 0; f < paths.Length; f++)
        {
            input.Press(f, paths[f].From);
        }

        var start = world.Time;
        do
        {
            yield return null;
            var t = seconds <= 0 ? 1 : (float)Math.Min(1, (world.Time - start) / seconds);
            for (var f = 0; f < paths.Length; f++)
            {
                input.Move(f, Vector2.Lerp(paths[f].From, paths[f].To, t));
            }
        }
        while (world.Time - start < seconds - 1e-9);

        for (var f = 0; f < paths.Length; f++)
        {
            input.Release(f);
        }

        yield return null;
        yield return null;
    }

    private IEnumerator<string?> Page(PageStep step)
    {
        var names = stage.PageNames;
        if (step.Index is { } index && index > names.Count)
        {
            return Check($"there are {names.Count} pages");
        }

        var name = step.Index is { } i ? names[i - 1] : step.Name;
        if (name != null && !names.Contains(name))
        {
            return Check($"no page is named {name}");
        }

        stage.Film(name);
        return Check(null);
    }

    private IEnumerator<string?> Key(KeyStep step)
    {
        keys.Press(step.Key);
        yield return null;
        yield return null;
    }

    private IEnumerator<string?> Shot(string file)
    {
        if (Outside(file, out var path) is { } fault)
        {
            yield return fault;
            yield break;
        }

        stage.Screenshot(path);
        do
        {
            yield return null;
        }
        while (stage.ScreenshotSaved == null);

        if (stage.ScreenshotSaved == false)
        {
            yield return $"the screenshot {path} could not be saved";
        }
    }

    // The settings file keeps integers and strings; either is compared as its text.
    private static string? SettingText(World world, string key)
    {
        var settings = world.Service<SettingsStore>();
        if (!settings.HasKey(key))
        {
            return null;
        }

        return settings.GetInt(key, int.MinValue) is var number and not int.MinValue ? number.ToString(CultureInfo.InvariantCulture) : settings.GetString(key);
    }

    private IEnumerator<string?> Memory(string file) => Check(Outside(file, out var path) ?? stage.WriteMemoryReport(path));

    // A file a step writes goes inside the screenshots folder when there is one, and may not leave it.
    private string? Outside(string file, out string path)
    {
        path = screenshots == null ? file : Path.GetFullPath(Path.Combine(screenshots, file));
        return screenshots != null && !path.StartsWith(Path.GetFullPath(screenshots).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            ? $"{file} would leave the screenshots folder {screenshots}"
            : null;
    }

    private static IEnumerator<string?> Check(string? failure)
    {
        if (failure != null)
        {
            yield return failure;
        }
    }

    private void Finish(World world, string? failure)
    {
        finished = true;
        Failure = failure;
        clock.Stop();
        var frames = world.FrameCount - firstFrame;
        FramesPerSecond = frames / Math.Max(clock.Elapsed.TotalSeconds, 1e-6);
        var figures = string.Create(CultureInfo.InvariantCulture, $"{frames} frames in {clock.Elapsed.TotalSeconds:0.0} s ({FramesPerSecond:0} fps)");
        if (failure == null)
        {
            Log.Info($"Journey held: {steps.Count} steps, {figures}");
        }
        else
        {
            Log.Error($"Journey failed at {failure}");
        }

        if (quitsWhenDone)
        {
            world.Quit(failure == null ? 0 : 1);
        }
    }

    // Reference coordinates (1080×1920, origin top left) to window pixels, as the canvas fits the window.
    private static Vector2 ToScreen(World world, Vector2 reference)
    {
        var scale = Scale(world);
        var centre = new Vector2(world.Screen.Width, world.Screen.Height) / 2;
        return centre + ((reference - (Reference / 2)) * scale);
    }

    private static float Scale(World world) => Math.Min(world.Screen.Width / Reference.X, world.Screen.Height / Reference.Y);

    private static Vector2 Reference => new(1080, 1920);

    private static string ShotName(int number, JourneyStep step)
    {
        var words = new string([.. step.Text.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' ? c : '-')]);
        return $"{number:000}-{words.Trim('-')}.png";
    }
}
