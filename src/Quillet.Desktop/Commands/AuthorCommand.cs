using System.CommandLine;
using Quillet.Desktop.Authoring;
using Quillet.Desktop.Window;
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
                    Console.Write(LayoutFromNodes(folder, nodes.FullName));
                    return 0;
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

    /// <summary>Copies the nodes' placements into the record and numbers its objects, as the author's helper does; the file is left as it is.</summary>
    public static string LayoutFromNodes(BookFolder folder, string nodesFile)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var helper = new Taast { _book = folder.Book, _ModelProp = NodeLayout.Read(nodesFile) };
        helper.LoadSprites();
        return RecordWriteBack.Apply(File.ReadAllText(folder.RecordPath), folder.Book);
    }
}
