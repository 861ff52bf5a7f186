using Quillet.Platform.Logging;
using Quillet.Platform.Settings;
using Quillet.Platform.Storage;

namespace Quillet.Desktop;

/// <summary>Connects the engine to the user's folders: log sinks and the settings file.</summary>
public static class DesktopEnvironment
{
    public static UserFolders Install()
    {
        var folders = UserFolders.FromEnvironment();
        Log.AddSink(new ConsoleLogSink());
        Log.AddSink(new FileLogSink(folders.LogFile));
        SettingsStore.Default = SettingsStore.Open(folders.SettingsFile);
        return folders;
    }
}
