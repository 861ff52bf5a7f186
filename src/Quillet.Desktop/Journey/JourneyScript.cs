/*
 * Turns the text of a journey script into a list of typed steps, in script order, without running
 * any of them. Parse walks the lines and hands each one that is neither blank nor a comment to
 * ParseLine, which splits off the first word as the verb and builds the matching record from what
 * follows. The first bad line ends the whole read with a JourneyScriptException, so a caller gets
 * either every step or none. Nothing is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Quillet.Desktop.Journey;

/// <summary>
/// A journey script: one step a line, blank lines and <c>#</c> comments skipped. Reading checks every
/// line, so a typo fails before the first step runs.
/// </summary>
public static class JourneyScript
{
    /// <summary>
    /// The names expect-screen accepts, matched with case; the same list is printed in its fault
    /// message.
    /// </summary>
    public static readonly string[] Screens = ["StartScreen", "BookSelection", "GameScreen"];

    /// <summary>A step is a few words; a longer line is no step, and is not echoed back whole.</summary>
    public const int MaxLineLength = 1000;

    /// <summary>An hour: a journey that waits longer is a typing mistake, and a run that never ends.</summary>
    public const double MaxStepSeconds = 3600;

    /// <summary>How long a step that waits for the application's own work gives it, in seconds of the wall clock, before it fails.</summary>
    public const double MaxAwaitSeconds = 60;

    private const int ShownLength = 80;

    /// <exception cref="JourneyScriptException">A line is not a step.</exception>
    public static IReadOnlyList<JourneyStep> Parse(string script)
    {
        ArgumentNullException.ThrowIfNull(script);
        var steps = new List<JourneyStep>();
        var lines = script.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Trimming also drops the carriage return that splitting on '\n' leaves in a file with
            // Windows line ends, and lets a comment be indented.
            var text = lines[i].Trim();
            if (text.Length == 0 || text.StartsWith('#'))
            {
                continue;
            }

            if (text.Length > MaxLineLength)
            {
                throw new JourneyScriptException($"line {i + 1}: {text.Length} characters, more than the {MaxLineLength} a step may have: {Shown(text)}");
            }

            steps.Add(ParseLine(i + 1, text));
        }

        return steps;
    }

    private static JourneyStep ParseLine(int line, string text)
    {
        // Only a space ends the verb: "wait 2.5" gives verb "wait" and rest "2.5", while a tab
        // would stay inside the verb and match no case.
        var space = text.IndexOf(' ', StringComparison.Ordinal);
        var verb = space < 0 ? text : text[..space];
        // The rest is kept whole beside its split words, so file names and log texts keep their
        // inner spaces.
        var rest = space < 0 ? string.Empty : text[(space + 1)..].Trim();
        var words = rest.Length == 0 ? [] : rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Returns the exception instead of throwing it, so callers can write throw Fault(...)
        // inside an expression.
        JourneyScriptException Fault(string reason) => new($"line {line}: {reason}: {Shown(text)}");
        // Invariant culture makes the decimal sign a point on every machine. NaN, infinity and
        // values too large for a float can parse, so the finite check turns them away.
        float Number(int index) => float.TryParse(words[index], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)
            ? value
            : throw Fault($"'{words[index]}' is not a number");
        // Both ends are allowed: 0 and 3600 pass.
        double Seconds(int index) => Number(index) switch
        {
            < 0 => throw Fault("a duration cannot be negative"),
            > (float)MaxStepSeconds => throw Fault($"a step lasts at most {MaxStepSeconds} seconds"),
            var value => value,
        };
        // Must run before Number or Seconds in each case, since those index words without a bounds
        // check.
        void Expect(params int[] counts)
        {
            if (!counts.Contains(words.Length))
            {
                throw Fault($"{verb} takes {string.Join(" or ", counts)} argument(s)");
            }
        }

        switch (verb)
        {
            case "wait":
                Expect(1);
                return new WaitStep(line, text, Seconds(0));
            case "tap":
                Expect(1, 2);
                return words.Length == 1 ? new TapNameStep(line, text, words[0]) : new TapPointStep(line, text, new Vector2(Number(0), Number(1)));
            case "drag":
                Expect(5);
                return new DragStep(line, text, new Vector2(Number(0), Number(1)), new Vector2(Number(2), Number(3)), Seconds(4));
            case "pinch":
                Expect(2);
                return Number(0) > 0 ? new PinchStep(line, text, Number(0), Seconds(1)) : throw Fault("the factor must be more than 0");
            case "page":
                Expect(1);
                // The order decides the meaning: "none" leaves name and index null, "3" becomes
                // index 3, "0" is a fault, and "cover" falls through to a name.
                return words[0] == "none" ? new PageStep(line, text, null, null)
                    : int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out var index) ? new PageStep(line, text, null, index >= 1 ? index : throw Fault("page numbers start at 1"))
                    : new PageStep(line, text, words[0], null);
            case "key":
                Expect(1);
                return new KeyStep(line, text, Key(words[0]) ?? throw Fault($"'{words[0]}' is not a key name"));
            case "shot":
                return rest.Length > 0 ? new ShotStep(line, text, rest) : throw Fault("shot takes a file name");
            case "memory":
                return rest.Length > 0 ? new MemoryStep(line, text, rest) : throw Fault("memory takes a file name");
            case "expect-log":
                return rest.Length > 0 ? new ExpectLogStep(line, text, rest) : throw Fault("expect-log takes a text");
            case "wait-for-log":
                return rest.Length > 0 ? new WaitForLogStep(line, text, rest) : throw Fault("wait-for-log takes a text");
            case "expect-no-log":
                return rest.Length > 0 ? new ExpectNoLogStep(line, text, rest) : throw Fault("expect-no-log takes a text");
            case "expect-model":
                Expect(1);
                return new ExpectModelStep(line, text, words[0]);
            case "expect-book" or "wait-for-book":
                Expect(1);
                // Digits only, no sign; 0 passes, as it stands for no open book.
                return !int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out var book) ? throw Fault($"'{words[0]}' is not a book number")
                    : verb == "expect-book" ? new ExpectBookStep(line, text, book)
                    : new WaitForBookStep(line, text, book);
            case "expect-setting":
                Expect(2);
                return new ExpectSettingStep(line, text, words[0], words[1]);
            case "expect-screen":
                Expect(1);
                return Screens.Contains(words[0]) ? new ExpectScreenStep(line, text, words[0]) : throw Fault($"the screens are {string.Join(", ", Screens)}");
            default:
                throw Fault($"'{verb}' is not a step");
        }
    }

    private static string Shown(string text) => text.Length <= ShownLength ? text : text[..ShownLength] + "…";

    // Raylib's key names (Escape, PageDown, Right, ...), and digits for the number keys.
    private static KeyboardKey? Key(string name)
    {
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            // Relies on the digit keys having consecutive values: '7' - '0' is 7, seven places
            // after Zero.
            return KeyboardKey.Zero + (name[0] - '0');
        }

        // Enum.TryParse also accepts numeric text, so "65" would pass as whichever key has that
        // value; the int check refuses it. Names match in any case, and null lets the caller raise
        // the fault with its line number.
        return Enum.TryParse<KeyboardKey>(name, ignoreCase: true, out var key) && Enum.IsDefined(key) && key != KeyboardKey.Null && !int.TryParse(name, out _)
            ? key
            : null;
    }
}
