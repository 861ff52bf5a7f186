/*
 * Writes a book's page pictures into one A4 PDF at a chosen printed width. The command's action
 * only unpacks its options and calls Print, which takes its writers as arguments and can so be run
 * without a console. Print checks its input first, builds the PDF in memory and writes the file
 * last.
 */
using System.CommandLine;
using Quillet.Desktop.Authoring;
using Quillet.Platform.Storage;
using Quillet.Vision;

namespace Quillet.Desktop.Commands;

/// <summary><c>quillet print-pages BOOK --out F.pdf</c>: a book's printed pages at their real size, ready to print and hold to a camera.</summary>
public static class PrintPagesCommand
{
    public static Command Create()
    {
        var book = new Argument<DirectoryInfo>("book") { Description = "The book's folder, holding its page pictures in pages/ (e.g. content/books/book1)" }.ExistingFolder();
        var output = new Option<FileInfo?>("--out") { Description = "The PDF to write", Required = true }.FileToWrite();
        var width = new Option<double>("--width") { Description = "Printed width of each page in millimetres", DefaultValueFactory = _ => PagePrinter.DefaultWidthMillimetres }.InRange(1, 1000);
        var command = new Command("print-pages", "Write a book's pages to an A4 PDF at their printed size, with crop marks") { book, output, width };
        command.SetAction(result => Print(result.GetValue(book)!.FullName, result.GetValue(output)!.FullName, (float)result.GetValue(width), Console.Out, Console.Error));
        return command;
    }

    /// <summary>
    /// Returns 0 once the PDF is written and 1 for a book without pictures, an unusable width or a
    /// failed print or write.
    /// </summary>
    public static int Print(string bookFolder, string pdfPath, float widthMillimetres, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        var pagesFolder = Path.Combine(bookFolder, "pages");
        var files = Directory.Exists(pagesFolder) ? TargetFolder.Pictures(pagesFolder) : [];
        if (files.Count == 0)
        {
            errors.WriteLine($"quillet print-pages: {bookFolder} has no page pictures in its pages folder");
            return 1;
        }

        // The option already limits the width to 1 to 1000, but Print is public and other callers
        // skip that rule. NaN, infinity, zero and negative widths end here.
        if (!float.IsFinite(widthMillimetres) || widthMillimetres <= 0)
        {
            errors.WriteLine($"quillet print-pages: --width must be a positive number of millimetres, not {widthMillimetres}");
            return 1;
        }

        try
        {
            // The PDF is finished in memory before AtomicFile sees it, so a page that fails to
            // print leaves whatever was at pdfPath untouched.
            using var pdf = new MemoryStream();
            PagePrinter.Write([.. files.Select(f => (Path.GetFileNameWithoutExtension(f), f, widthMillimetres))], pdf, Path.Combine(AppContext.BaseDirectory, "fonts", "NotoSans-Regular.ttf"));
            AtomicFile.WriteAllBytes(pdfPath, pdf.ToArray());
        }
        catch (InputFileException e)
        {
            errors.WriteLine($"quillet print-pages: {e.Message}");
            return CommandRunner.UsageError;
        }
        catch (Exception e) when (e is PrintException or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"quillet print-pages: {e.Message}");
            return 1;
        }

        // The width is rounded for this line only: pages printed at 150.4 mm are reported as 150
        // mm.
        output.WriteLine($"Wrote {files.Count} page(s) of {Path.GetFileName(bookFolder)} to {pdfPath}: A4, {widthMillimetres:0} mm wide, print at actual size.");
        return 0;
    }
}
