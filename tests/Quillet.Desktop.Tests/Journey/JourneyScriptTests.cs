/*
 * Tests the script parser alone, with no world and no runner. One test compares a whole script
 * with the steps expected, the next ones check that bad lines throw JourneyScriptException with
 * their line number and a short message, and the last reads the built-in demo.
 */
using System.Numerics;
using Quillet.Desktop.Journey;
using Raylib_cs;

namespace Quillet.Desktop.Tests.Journey;

public class JourneyScriptTests
{
    [Fact]
    public void Every_step_is_read_with_its_line_and_comments_and_blank_lines_are_skipped()
    {
        var steps = JourneyScript.Parse("""
            # a comment
            wait 1.5

            tap StartButton
            tap 540 960
            drag 100 200 300 400 0.5
            pinch 1.5 1
            page page03
            page 2
            page none
            key Escape
            key 3
            shot out/start.png
            expect-log Code : 200
            expect-screen BookSelection
            wait-for-log Found target
            """);

        Assert.Equal(
            [
                new WaitStep(2, "wait 1.5", 1.5),
                new TapNameStep(4, "tap StartButton", "StartButton"),
                new TapPointStep(5, "tap 540 960", new Vector2(540, 960)),
                new DragStep(6, "drag 100 200 300 400 0.5", new Vector2(100, 200), new Vector2(300, 400), 0.5),
                new PinchStep(7, "pinch 1.5 1", 1.5f, 1),
                new PageStep(8, "page page03", "page03", null),
                new PageStep(9, "page 2", null, 2),
                new PageStep(10, "page none", null, null),
                new KeyStep(11, "key Escape", KeyboardKey.Escape),
                new KeyStep(12, "key 3", KeyboardKey.Three),
                new ShotStep(13, "shot out/start.png", "out/start.png"),
                new ExpectLogStep(14, "expect-log Code : 200", "Code : 200"),
                new ExpectScreenStep(15, "expect-screen BookSelection", "BookSelection"),
                new WaitForLogStep(16, "wait-for-log Found target", "Found target"),
            ],
            steps);
    }

    /// <summary>
    /// The value 3e38 still fits a float, so it passes as a number and has to be stopped by the
    /// limit of 3600 seconds, for a drag as well as a wait.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "line 2: 'jump' is not a step")]
    [InlineData("wait", "line 2: wait takes 1 argument(s)")]
    [InlineData("wait soon", "line 2: 'soon' is not a number")]
    [InlineData("wait -1", "line 2: a duration cannot be negative")]
    [InlineData("wait 1e6", "line 2: a step lasts at most 3600 seconds")]
    [InlineData("wait 3e38", "line 2: a step lasts at most 3600 seconds")]
    [InlineData("drag 0 0 9 9 3e38", "line 2: a step lasts at most 3600 seconds")]
    [InlineData("tap 1 2 3", "line 2: tap takes 1 or 2 argument(s)")]
    [InlineData("pinch 0 1", "line 2: the factor must be more than 0")]
    [InlineData("page 0", "line 2: page numbers start at 1")]
    [InlineData("key Elbow", "line 2: 'Elbow' is not a key name")]
    [InlineData("expect-screen Settings", "line 2: the screens are StartScreen, BookSelection, GameScreen")]
    public void A_line_that_is_not_a_step_is_refused_with_its_number(string line, string fault)
    {
        var e = Assert.Throws<JourneyScriptException>(() => JourneyScript.Parse("wait 1\n" + line));

        Assert.StartsWith(fault, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// One start is a known step with a huge argument, the other an unknown word with a huge tail,
    /// so both kinds of refusal are covered.
    /// </summary>
    [Theory]
    [InlineData("shot " + "x")]
    [InlineData("jump ")]
    public void A_line_too_long_to_be_a_step_is_refused_without_being_echoed_whole(string start)
    {
        var e = Assert.Throws<JourneyScriptException>(() => JourneyScript.Parse(start + new string('x', 10_000_000)));

        Assert.StartsWith("line 1: ", e.Message, StringComparison.Ordinal);
        // The line holds ten million characters, so a message of at most 300 cannot contain it
        // whole.
        Assert.InRange(e.Message.Length, 1, 300);
    }

    [Fact]
    public void The_built_in_demo_reads()
    {
        // Parse throws on a line it cannot read, so reaching the assertion already shows that each
        // line of the demo is valid.
        Assert.NotEmpty(JourneyScript.Parse(DemoJourney.Script));
    }
}
