namespace Quillet.Platform.Logging;

public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => $"{(Level == LogLevel.Error ? "error" : "info")}: {Text}";
}
