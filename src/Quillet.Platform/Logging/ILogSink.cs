namespace Quillet.Platform.Logging;

/// <summary>Receives every engine log line; may be called from any thread.</summary>
public interface ILogSink
{
    void Write(LogLine line);
}
