namespace Quillet.Platform.Logging;

/// <summary>
/// Collects the log lines written in the current flow of execution (this thread and the work it
/// starts), so that tests running side by side each see only their own lines.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private static readonly AsyncLocal<LogCapture?> Current = new();

    private readonly LogCapture? outer;
    private readonly List<LogLine> lines = [];
    private readonly Lock gate = new();

    private LogCapture(LogCapture? outer) => this.outer = outer;

    public static LogCapture Begin()
    {
        var capture = new LogCapture(Current.Value);
        Current.Value = capture;
        return capture;
    }

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (gate)
            {
                return [.. lines];
            }
        }
    }

    public IEnumerable<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text);

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public int Count(string text) => Lines.Count(l => l.Text == text);

    public void Clear()
    {
        lock (gate)
        {
            lines.Clear();
        }
    }

    public void Dispose()
    {
        if (Current.Value == this)
        {
            Current.Value = outer;
        }
    }

    internal static void Record(LogLine line)
    {
        for (var capture = Current.Value; capture != null; capture = capture.outer)
        {
            lock (capture.gate)
            {
                capture.lines.Add(line);
            }
        }
    }
}
