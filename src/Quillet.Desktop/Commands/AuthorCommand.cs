using System.CommandLine;
using Quillet.Desktop.Authoring;
using Quillet.Desktop.Window;
using Quillet.Platform.Core;
using Quillet.Platform.Storage;

namespace Quillet.Desktop.Commands;

/// <summary>
/// <c>quillet author BOOKDIR</c>: the book's models on a virtual page, to place and save into the record;
/// with <c>--layout-from-nodes FILE</c>, the record that a list of placed nodes gives, printed.
/// </summary>
public static class AuthorCommand
{
    public static Command Create()
    {
        var book = new Argument<DirectoryInfo>("book") { Description = "The book's source folder, holding bookN.json and its files (e.g. content/books/book1)" }.ExistingFolder();
        var layout = new Option<FileInfo>("--layout-from-nodes") { Description = "A JSON list of placements; prints the record they give instead of opening the window" }.ExistingFile(InputKind.Json);
        var screenshot = new ScreenshotOptions();
        var command = new Command("author", "Place a book's models on a page and save their placements into its record") { book, layout };
        screenshot.AddTo(command);
        command.SetAction(result =>
        {
            try
            {
                var folder = BookFolder.Open(result.GetValue(book)!.FullName);
                if (result.GetValue(layout) is { } nodes)
                {
                    return LayoutFromNodes(folder, nodes.FullName);
                }

                return DesktopHost.Run($"Quillet author: {Path.GetFileName(folder.RecordPath)}", session => AuthorWindow.Build(session, folder), screenshot.Read(result));
            }
            catch (Exception e) when (e is AuthoringException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"quillet author: {e.Message}");
                return 1;
            }
        });
        return command;
    }

    /// <summary>
    /// Prints the record with the nodes' placements copied in and its objects numbered, as the author's helper
    /// does; the file is left as it is. A placement file that does not place each object once is a usage error.
    /// </summary>
    private static int LayoutFromNodes(BookFolder folder, string nodesFile)
    {
        List<SceneNode> placed;
        try
        {
            placed = NodeLayout.ForBook(nodesFile, folder.Book);
        }
        catch (AuthoringException e)
        {
            Console.Error.WriteLine($"quillet author: {e.Message}");
            return CommandRunner.UsageError;
        }

        new Taast { _book = folder.Book, _ModelProp = placed }.LoadSprites();
        Console.Write(RecordWriteBack.Apply(File.ReadAllText(folder.RecordPath), folder.Book));
        return 0;
    }
}
