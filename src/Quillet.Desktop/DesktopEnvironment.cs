using Quillet.Platform.Logging;
using Quillet.Platform.Storage;

namespace Quillet.Desktop;

/// <summary>Connects the engine to the user's folders: the log's sinks.</summary>
public static class DesktopEnvironment
{
    /// <exception cref="SettingException">A setting in the environment cannot be used; nothing has started yet.</exception>
    public static UserFolders Install()
    {
        // A bad setting stops the program here, with its reason, rather than in a probe that never ends.
        _ = ConnectionSettings.FromEnvironment();
        var folders = UserFolders.FromEnvironment();
        Log.AddSink(new ConsoleLogSink());
        Log.AddSink(new FileLogSink(folders.LogFile));
        return folders;
    }
}
