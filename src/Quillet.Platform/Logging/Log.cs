namespace Quillet.Platform.Logging;

/// <summary>
/// The engine log. Its wording is part of the behaviour, so lines are passed on exactly as given.
/// Sinks are installed by the host; tests read lines through <see cref="LogCapture"/>.
/// </summary>
public static class Log
{
    private static ILogSink[] sinks = [];
    private static readonly Lock SinkLock = new();

    public static void Info(string message) => Write(new LogLine(LogLevel.Info, message));

    public static void Error(string message, Exception? exception = null) => Write(new LogLine(LogLevel.Error, message, exception));

    public static void Write(LogLine line)
    {
        foreach (var sink in Volatile.Read(ref sinks))
        {
            sink.Write(line);
        }

        LogCapture.Record(line);
    }

    public static void AddSink(ILogSink sink)
    {
        lock (SinkLock)
        {
            sinks = [.. sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (SinkLock)
        {
            sinks = [.. sinks.Where(s => s != sink)];
        }
    }
}
