/*
 * Opens the file once, in the constructor, and appends to it under a lock that keeps a line and
 * its exception text together. A null writer means that opening failed or the sink was disposed,
 * and Write then does nothing.
 */
using System.Globalization;

namespace Quillet.Platform.Logging;

/// <summary>Appends time-stamped log lines to a file; a file that cannot be written is given up quietly.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Lock gate = new();
    private StreamWriter? writer;

    public FileLogSink(string path)
    {
        Path = path;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            // AutoFlush hands each line to the file as it is written, and the share mode lets
            // others open the file meanwhile.
            writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Log file {path} cannot be written ({e.Message}); logging to the console only");
        }
    }

    public string Path { get; }

    public void Write(LogLine line)
    {
        lock (gate)
        {
            writer?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:O} {line}"));
            if (line.Exception != null)
            {
                writer?.WriteLine(line.Exception.ToString());
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            // Makes a late Write a no-op instead of a use of the closed writer.
            writer = null;
        }
    }
}
