/*
 * Holds the --screenshot and --after options for a window command, which calls AddTo while it is
 * built and Read inside its action. Both calls must go to one instance, since the parse result
 * finds values by option object.
 */
using System.CommandLine;
using Quillet.Desktop.Window;

namespace Quillet.Desktop.Commands;

/// <summary>The options every window command shares so it can be checked without a person.</summary>
public sealed class ScreenshotOptions
{
    public Option<FileInfo?> Screenshot { get; } = new Option<FileInfo?>("--screenshot")
    {
        Description = "Save a PNG of the window to this file, then close it",
    }.FileToWrite();

    public Option<double> After { get; } = new Option<double>("--after")
    {
        Description = "Seconds to run before the screenshot is taken",
        DefaultValueFactory = _ => 1.0,
    }.InRange(0);

    public void AddTo(Command command)
    {
        command.Options.Add(Screenshot);
        command.Options.Add(After);
    }

    /// <summary>
    /// Without --screenshot the path is null, though After still carries its default of 1 second.
    /// </summary>
    public WindowRun Read(ParseResult result) => new(result.GetValue(Screenshot)?.FullName, result.GetValue(After));
}
