/*
 * Assembles the command tree of the executable: Build makes the root and attaches the command that
 * each Create method returns. Nothing is opened or run here, since a command's work sits in its
 * own action, invoked after the arguments are parsed.
 */
using System.CommandLine;

namespace Quillet.Desktop.CommandLine;

/// <summary>The commands of the <c>quillet</c> executable; each lives in a file of its own.</summary>
public static class QuilletCommandLine
{
    public static RootCommand Build()
    {
        var root = new RootCommand("Quillet: printed picture books brought to life with augmented reality.");
        // A subcommand can be reached only once it is added here. Its name comes from the command
        // that Create returns, such as run from RunCommand, so two of them must not share a name.
        root.Subcommands.Add(RunCommand.Create());
        root.Subcommands.Add(Ads.AdsDemoCommand.Create());
        root.Subcommands.Add(Ui.UiDemoCommand.Create());
        root.Subcommands.Add(Shell.ShellDemoCommand.Create());
        root.Subcommands.Add(Content.PackCommand.Create());
        root.Subcommands.Add(Content.BundleInfoCommand.Create());
        root.Subcommands.Add(Content.PrefetchCommand.Create());
        root.Subcommands.Add(Content.ServeCommand.Create());
        root.Subcommands.Add(Vision.TargetsCommand.Create());
        root.Subcommands.Add(Vision.DetectCommand.Create());
        root.Subcommands.Add(Vision.TrackEvalCommand.Create());
        root.Subcommands.Add(Vision.VisionDemoCommand.Create());
        root.Subcommands.Add(Authoring.PrintPagesCommand.Create());
        root.Subcommands.Add(Authoring.ViewModelCommand.Create());
        root.Subcommands.Add(Authoring.AuthorCommand.Create());
        root.Subcommands.Add(Ar.ArDemoCommand.Create());
        return root;
    }
}
