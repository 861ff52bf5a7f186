using Quillet.Desktop.Commands;
using Quillet.Desktop;
using Quillet.Desktop.Memory;
using Quillet.Desktop.Reader;
using Quillet.Desktop.Window;
using Quillet.Platform.Logging;
using Quillet.Platform.Settings;

NativeHeap.Configure(args);
ComposeTable.SkipUnused();
// Names and messages from files and servers are echoed; none may drive the terminal.
Console.SetOut(PrintableText.Around(Console.Out));
Console.SetError(PrintableText.Around(Console.Error));
DesktopEnvironment environment;
try
{
    environment = DesktopEnvironment.Install();
}
catch (SettingException e)
{
    Console.Error.WriteLine("quillet: " + e.Message);
    return CommandRunner.UsageError;
}

if (args is [RunCommand.Name, ..])
{
    // The reader's start waits on its window most: it opens while the command line and settings are read.
    WindowOpening.Begin(ReaderApp.Title);
}

using (environment)
{
    try
    {
        return await CommandRunner.RunAsync(QuilletCommandLine.Build(), args, environment.Folders.LogFile, Console.Error);
    }
    finally
    {
        WindowOpening.CloseUntaken();
    }
}
