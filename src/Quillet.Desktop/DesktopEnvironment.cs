using Quillet.Platform.Logging;
using Quillet.Platform.Storage;

namespace Quillet.Desktop;

/// <summary>
/// What the program connects the engine to once, when it starts: the user's folders and the log's sinks (the
/// console and the log file), which belong to the process because commands without a world log too. Disposing it
/// takes the sinks away and closes the log file.
/// </summary>
public sealed class DesktopEnvironment : IDisposable
{
    private readonly ILogSink console = new ConsoleLogSink();
    private readonly FileLogSink file;

    private DesktopEnvironment(UserFolders folders)
    {
        Folders = folders;
        file = new FileLogSink(folders.LogFile);
        Log.AddSink(console);
        Log.AddSink(file);
    }

    public UserFolders Folders { get; }

    /// <exception cref="SettingException">A setting in the environment cannot be used; nothing has started yet.</exception>
    public static DesktopEnvironment Install()
    {
        // A bad setting stops the program here, with its reason, rather than in a probe that never ends.
        _ = ConnectionSettings.FromEnvironment();
        return new DesktopEnvironment(UserFolders.FromEnvironment());
    }

    public void Dispose()
    {
        Log.RemoveSink(file);
        Log.RemoveSink(console);
        file.Dispose();
    }
}
