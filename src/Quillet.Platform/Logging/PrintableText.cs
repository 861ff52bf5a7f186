using System.Globalization;
using System.Text;

namespace Quillet.Platform.Logging;

/// <summary>
/// Text from files and servers reaches the terminal and the log only as printable text: a control character (a
/// terminal's escape sequences, NUL, a carriage return, the C1 controls) is written as <c>\xNN</c> or <c>\uNNNN</c>,
/// so it can neither move the cursor, recolour or clear the screen, nor start a line that looks like the program's.
/// </summary>
public static class PrintableText
{
    /// <summary>The text with every control character escaped, line breaks included: one line.</summary>
    public static string Of(string text) => Escape(text, keepLineBreaks: false);

    /// <summary>The text with every control character escaped but line breaks and tabs.</summary>
    public static string KeepingLines(string text) => Escape(text, keepLineBreaks: true);

    /// <summary>A writer that escapes what passes through it: a line written whole stays one line.</summary>
    public static TextWriter Around(TextWriter inner) => TextWriter.Synchronized(new EscapingWriter(inner));

    private static bool IsControl(char c) => c < ' ' || c is >= '\u007f' and <= '\u009f';

    private static string Escape(string text, bool keepLineBreaks)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!text.Any(IsControl))
        {
            return text;
        }

        var printable = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            Append(printable, c, keepLineBreaks);
        }

        return printable.ToString();
    }

    private static void Append(StringBuilder to, char c, bool keepLineBreaks)
    {
        if (!IsControl(c) || (keepLineBreaks && (c is '\n' or '\t' || Environment.NewLine.Contains(c, StringComparison.Ordinal))))
        {
            to.Append(c);
        }
        else
        {
            to.Append(c <= '\u00ff' ? string.Create(CultureInfo.InvariantCulture, $"\\x{(int)c:x2}") : string.Create(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}"));
        }
    }

    private sealed class EscapingWriter(TextWriter inner) : TextWriter(CultureInfo.InvariantCulture)
    {
        public override Encoding Encoding => inner.Encoding;

        public override void Write(char value) => inner.Write(KeepingLines(value.ToString()));

        public override void Write(string? value) => inner.Write(value == null ? null : KeepingLines(value));

        public override void Write(char[] buffer, int index, int count) => Write(new string(buffer, index, count));

        public override void WriteLine(string? value) => inner.WriteLine(value == null ? null : Of(value));

        public override void Flush() => inner.Flush();
    }
}
