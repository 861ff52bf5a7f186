/*
 * Builds the pack command, whose action checks the scene content when there is any and then turns
 * the book folders into bundles. Both scene checks run before the packer, so a throw in either one
 * means that nothing has been packed yet.
 */
using System.CommandLine;
using Quillet.Desktop.Content;

namespace Quillet.Desktop.Commands;

/// <summary><c>quillet pack &lt;source-folder&gt; --out &lt;folder&gt;</c>: book folders to bundles and their manifest.</summary>
public static class PackCommand
{
    public static Command Create()
    {
        var source = new Argument<DirectoryInfo>("source-folder") { Description = "Folder of book folders: book1, book2, ..." }.ExistingFolder();
        var output = new Option<DirectoryInfo>("--out") { Description = "Folder to write the bundles and the manifest to", Required = true }.FolderToWrite();
        var scene = new Option<FileInfo?>("--scene") { Description = "Scene content whose pages are checked as targets and whose narration the captions must say (default: scene.json beside the source folder, if there is one)" };
        var command = new Command("pack", "Build a bundle from each book folder and the manifest of their hashes") { source, output, scene };
        command.SetAction(result =>
        {
            try
            {
                var sourceFolder = result.GetValue(source)!.FullName;
                var scenePath = result.GetValue(scene)?.FullName ?? NarrationChecks.SceneBeside(sourceFolder);
                // A path given with --scene is checked even when no file is there, so a mistyped
                // name reaches the loader instead of being passed over. Only the default path may
                // be absent without a word.
                if (result.GetValue(scene) != null || File.Exists(scenePath))
                {
                    LibraryChecks.CheckScenePages(scenePath, Console.Out);
                    NarrationChecks.Check(sourceFolder, SceneContent.Load(scenePath));
                }

                BookPacker.Pack(sourceFolder, result.GetValue(output)!.FullName, Console.Out);
                return 0;
            }
            catch (PackException e)
            {
                // PackException is the one kind turned into a command failure; it stays attached
                // as the cause.
                throw new CommandException(e.Message, e);
            }
        });
        return command;
    }
}
