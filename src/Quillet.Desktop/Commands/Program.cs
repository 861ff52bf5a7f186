using Quillet.Desktop.Commands;
using Quillet.Desktop;
using Quillet.Desktop.Memory;
using Quillet.Platform.Settings;
using Quillet.Platform.Storage;

NativeHeap.LimitArenas();
UserFolders folders;
try
{
    folders = DesktopEnvironment.Install();
}
catch (SettingException e)
{
    Console.Error.WriteLine("quillet: " + e.Message);
    return CommandRunner.UsageError;
}

return await CommandRunner.RunAsync(QuilletCommandLine.Build(), args, folders.LogFile, Console.Error);
