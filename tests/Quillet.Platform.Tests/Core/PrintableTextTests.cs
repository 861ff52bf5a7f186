/*
 * Checks that control characters become visible escapes of \x and two lowercase hex digits, so ESC
 * turns into \x1b, while other text such as Devanagari passes unchanged. The same escaping is
 * tested directly, through a wrapping writer and through LogLine.
 */
using Quillet.Platform.Logging;

namespace Quillet.Platform.Tests.Core;

public sealed class PrintableTextTests
{
    [Theory]
    [InlineData("plain", "plain", "plain")]
    [InlineData("पेड़ है।", "पेड़ है।", "पेड़ है।")]
    [InlineData("red \u001b[31mtext\u001b[0m", "red \\x1b[31mtext\\x1b[0m", "red \\x1b[31mtext\\x1b[0m")]
    [InlineData("nul\0byte", "nul\\x00byte", "nul\\x00byte")]
    [InlineData("over\rwritten", "over\\x0dwritten", "over\\x0dwritten")]
    [InlineData("csi \u009b2J del \u007f", "csi \\x9b2J del \\x7f", "csi \\x9b2J del \\x7f")]
    [InlineData("two\nlines\tand a tab", "two\\x0alines\\x09and a tab", "two\nlines\tand a tab")]
    public void Control_characters_are_escaped_and_only_the_lines_form_keeps_line_breaks(string text, string oneLine, string keepingLines)
    {
        Assert.Equal(oneLine, PrintableText.Of(text));
        Assert.Equal(keepingLines, PrintableText.KeepingLines(text));
    }

    [Fact]
    public void A_writer_keeps_what_is_written_as_lines_and_makes_one_line_of_each_line_written_whole()
    {
        // A fixed line ending keeps the expected text the same on every platform.
        var inner = new StringWriter { NewLine = "\n" };
        var writer = PrintableText.Around(inner);

        writer.Write("{\n  \"a\": 1\n}\n");
        // The newline inside the text becomes \x0a, and only the one that WriteLine adds ends the
        // line.
        writer.WriteLine("error: \u001b[2Jgone\nforged: line");
        writer.Write('\u0007');

        Assert.Equal("{\n  \"a\": 1\n}\nerror: \\x1b[2Jgone\\x0aforged: line\n\\x07", inner.ToString());
    }

    [Fact]
    public void A_log_line_is_shown_as_one_printable_line()
    {
        Assert.Equal("error: HTTP/1.1 404 Gone\\x1b[31m\\x0aforged", new LogLine(LogLevel.Error, "HTTP/1.1 404 Gone\u001b[31m\nforged").ToString());
    }
}
