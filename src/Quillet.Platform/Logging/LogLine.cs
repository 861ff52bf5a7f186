namespace Quillet.Platform.Logging;

/// <summary>One line of the log; an error from a fault carries its exception, whose stack only the log file keeps.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, Exception? Exception = null)
{
    /// <summary>The line as the console and the log file show it: one line, whatever its text holds.</summary>
    public override string ToString() => $"{(Level == LogLevel.Error ? "error" : "info")}: {PrintableText.Of(Text)}";
}
