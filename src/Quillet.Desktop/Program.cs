using Quillet.Desktop;
using Quillet.Desktop.CommandLine;

try
{
    DesktopEnvironment.Install();
}
catch (Quillet.Platform.Settings.InvalidSettingException e)
{
    Console.Error.WriteLine("quillet: " + e.Message);
    return 2;
}

return QuilletCommandLine.Build().Parse(args).Invoke();
