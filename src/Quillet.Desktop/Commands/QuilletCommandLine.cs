/*
 * Puts the executable's command tree together. Each command class builds its own options and
 * action in Create, and Build hangs the results under one root, which Program then hands to
 * CommandRunner with the arguments. A new command can be reached only once it is added here.
 */
using System.CommandLine;

namespace Quillet.Desktop.Commands;

/// <summary>The commands of the <c>quillet</c> executable; each lives in a file of its own.</summary>
public static class QuilletCommandLine
{
    public static RootCommand Build()
    {
        var root = new RootCommand("Quillet: printed picture books brought to life with augmented reality. In the source tree, ./quillet run builds and opens the reader and ./quillet test runs every test.");
        root.Subcommands.Add(RunCommand.Create());
        root.Subcommands.Add(AdsDemoCommand.Create());
        root.Subcommands.Add(UiDemoCommand.Create());
        root.Subcommands.Add(ShellDemoCommand.Create());
        root.Subcommands.Add(PackCommand.Create());
        root.Subcommands.Add(BundleInfoCommand.Create());
        root.Subcommands.Add(CaptionsCommand.Create());
        root.Subcommands.Add(PrefetchCommand.Create());
        root.Subcommands.Add(ServeCommand.Create());
        root.Subcommands.Add(TargetsCommand.Create());
        root.Subcommands.Add(DetectCommand.Create());
        root.Subcommands.Add(TrackEvalCommand.Create());
        root.Subcommands.Add(VisionDemoCommand.Create());
        root.Subcommands.Add(PrintPagesCommand.Create());
        root.Subcommands.Add(ViewModelCommand.Create());
        root.Subcommands.Add(AuthorCommand.Create());
        root.Subcommands.Add(ArDemoCommand.Create());
        root.Subcommands.Add(DoctorCommand.Create());
        // RootCommand brings its own version option, and only its action is replaced. Single
        // throws unless there is exactly one, so a change in that default shows at once.
        root.Options.OfType<VersionOption>().Single().Action = new VersionLine();
        return root;
    }
}
