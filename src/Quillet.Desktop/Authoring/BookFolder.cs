using System.Text.RegularExpressions;
using Quillet.Platform.Assets;
using Quillet.Platform.Content;
using Quillet.Platform.Storage;

namespace Quillet.Desktop.Authoring;

/// <summary>
/// A book's source folder opened for authoring: its record bookN.json read with the real pictures,
/// models and clips beside it, through the same checks as a packed bundle.
/// </summary>
public sealed partial record BookFolder(string RecordPath, Book Book)
{
    /// <exception cref="AuthoringException">The folder holds no single record, or the record or an asset it names cannot be read.</exception>
    public static BookFolder Open(string folder)
    {
        if (!Directory.Exists(folder))
        {
            throw new AuthoringException($"{folder} is not a folder");
        }

        var records = Directory.GetFiles(folder, "book*.json").Where(f => RecordName().IsMatch(Path.GetFileName(f))).ToList();
        if (records.Count != 1)
        {
            throw new AuthoringException($"{folder} should hold one record bookN.json, and holds {records.Count}");
        }

        var recordPath = records[0];
        var name = Path.GetFileNameWithoutExtension(recordPath);
        // A save cut short (the program killed mid-write) leaves its temporary file; the record itself is whole.
        AtomicFile.RemoveLeftovers(recordPath);
        try
        {
            var writer = new BundleWriter().AddRecord(nameof(Book), name, InputFile.ReadAllText(recordPath, InputKind.Json));
            foreach (var file in Directory.GetFiles(folder).Where(f => f != recordPath))
            {
                writer.Add(Path.GetFileName(file), InputFile.ReadAllBytes(file, InputKind.Bundle));
            }

            var types = new RecordTypes();
            types.Register<Book>(nameof(Book), BookRecordFormat.Read);
            var book = types.Read<Book>(ContentBundle.FromBytes(name, writer.ToBytes()), name) ?? throw new AuthoringException($"{recordPath} holds no book");
            return new BookFolder(recordPath, book);
        }
        catch (Exception e) when (e is RecordFormatException or BundleFormatException or IOException or UnauthorizedAccessException)
        {
            throw new AuthoringException($"{recordPath}: {e.Message}", e);
        }
    }

    [GeneratedRegex("^book[1-9][0-9]*\\.json$")]
    private static partial Regex RecordName();
}
