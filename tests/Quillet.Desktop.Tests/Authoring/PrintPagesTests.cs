/*
 * Checks the printing of a book's pages to a PDF by calling PrintPagesCommand.Print directly and
 * reading its exit code, its messages and the file. The good case searches the raw PDF text for
 * sheet sizes and page objects; the refusals must leave no file at all. Each test case gets its
 * own temporary folder, removed with the PDF in it.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Quillet.Desktop.Authoring;
using Quillet.Desktop.Commands;
using Quillet.Desktop.Tests.Support;

namespace Quillet.Desktop.Tests.Authoring;

public sealed partial class PrintPagesTests : IDisposable
{
    private readonly string pdf = Path.Combine(Directory.CreateTempSubdirectory("quillet-print-").FullName, "book.pdf");

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(pdf)!, recursive: true);

    [Fact]
    public void Each_page_of_the_book_gets_a_sheet_of_landscape_A4()
    {
        var book = Repository.Content("books", "book2");
        var output = new StringWriter();

        var code = PrintPagesCommand.Print(book, pdf, PagePrinter.DefaultWidthMillimetres, output, TextWriter.Null);

        // Latin-1 turns each byte into one character, so the binary parts of the PDF cannot fail
        // to decode and the patterns can search the whole file.
        var text = File.ReadAllText(pdf, System.Text.Encoding.Latin1);
        var sheets = MediaBox().Matches(text).Select(m => (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))).ToList();
        Assert.Equal(0, code);
        Assert.Equal(Directory.GetFiles(Path.Combine(book, "pages")).Length, sheets.Count);
        Assert.Equal(sheets.Count, PageObject().Matches(text).Count);
        // PDF sizes are in points, 72 to the inch: 297 mm / 25.4 * 72 = 841.89 and 210 mm gives
        // 595.28.
        Assert.All(sheets, s => Assert.True(Math.Abs(s.Item1 - 841.89) < 0.5 && Math.Abs(s.Item2 - 595.28) < 0.5, $"sheet {s}"));
        Assert.Contains($"Wrote {sheets.Count} page(s) of book2", output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// A width of 400 mm is more than the 297 mm of a landscape sheet; the other rows are a folder
    /// without pages and a negative width.
    /// </summary>
    [Theory]
    [InlineData("content/books/book1", 400, "does not fit on A4")]
    [InlineData("content/fonts", 200, "has no page pictures")]
    [InlineData("content/books/book1", -5, "--width must be a positive number")]
    public void What_cannot_be_printed_is_refused_in_one_line_and_writes_nothing(string folder, float width, string message)
    {
        var errors = new StringWriter();

        var code = PrintPagesCommand.Print(Path.Combine(Repository.Folder, folder), pdf, width, TextWriter.Null, errors);

        Assert.Equal(1, code);
        Assert.Contains(message, Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
        Assert.False(File.Exists(pdf));
    }

    [GeneratedRegex(@"/MediaBox \[0 0 ([0-9.]+) ([0-9.]+)\]")]
    private static partial Regex MediaBox();

    /// <summary>
    /// The word boundary keeps /Type /Pages, the node of the page tree, from being counted as a
    /// page.
    /// </summary>
    [GeneratedRegex(@"/Type /Page\b")]
    private static partial Regex PageObject();
}
