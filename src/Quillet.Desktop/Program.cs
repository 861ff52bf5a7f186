/*
 * Installs the environment first, since the command's log file comes from it.
 */
using Quillet.Desktop;
using Quillet.Desktop.CommandLine;

var folders = DesktopEnvironment.Install();
return CommandRunner.Run(QuilletCommandLine.Build(), args, folders.LogFile, Console.Error);
