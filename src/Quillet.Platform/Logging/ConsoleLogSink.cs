namespace Quillet.Platform.Logging;

/// <summary>Writes log lines to standard error, leaving standard output to the commands' own results.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly Lock gate = new();

    public void Write(LogLine line)
    {
        lock (gate)
        {
            Console.Error.WriteLine(line.ToString());
        }
    }
}
