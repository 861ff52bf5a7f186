namespace Quillet.Platform.Logging;

/// <summary>One line of the log; an error from a fault carries its exception, whose stack only the log file keeps.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, Exception? Exception = null)
{
    public override string ToString() => $"{(Level == LogLevel.Error ? "error" : "info")}: {Text}";
}
