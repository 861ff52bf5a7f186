/*
 * Runs the machine checks, prints a line for each finding and ends with a verdict that also sets
 * the exit code.
 */
using System.CommandLine;
using Quillet.Desktop.Doctor;
using Quillet.Platform.Storage;

namespace Quillet.Desktop.Commands;

/// <summary><c>quillet doctor</c>: one line for each thing the reader needs of this machine; exit 1 when one it cannot do without is missing.</summary>
public static class DoctorCommand
{
    public static Command Create()
    {
        var contentUrl = new Option<string?>("--content-url") { Description = "Also check that this content address answers" }.HttpUrl();
        var command = new Command("doctor", "Say what this machine gives the reader, and what to do about what is missing") { contentUrl };
        command.SetAction(result =>
        {
            // The list is walked twice, so ToList makes the printed lines and the verdict rest on
            // the same run of checks.
            var findings = MachineChecks.All(UserFolders.FromEnvironment(), result.GetValue(contentUrl)).ToList();
            foreach (var finding in findings)
            {
                Console.WriteLine(finding.Line);
            }

            // Something absent but not needed is printed above, yet leaves the exit code at 0.
            var missing = findings.Where(f => f.Needed && !f.Present).Select(f => f.Subject).ToList();
            Console.WriteLine(missing.Count == 0 ? "The reader can run." : $"The reader cannot run: {string.Join(", ", missing)} missing.");
            return missing.Count == 0 ? 0 : 1;
        });
        return command;
    }
}
