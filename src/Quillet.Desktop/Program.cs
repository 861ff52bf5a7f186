using Quillet.Desktop;
using Quillet.Desktop.CommandLine;

DesktopEnvironment.Install();
return QuilletCommandLine.Build().Parse(args).Invoke();
