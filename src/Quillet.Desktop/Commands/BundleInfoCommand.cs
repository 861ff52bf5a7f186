/*
 * Checks one bundle file by loading it in full, then prints a report of what it holds. The command
 * line leads to Describe, which reads the bytes, parses them, checks the captions and has
 * ReadRecords decode the records. Only when all of that has passed does it write to the output, so
 * a bundle that fails a check gives one line on the error writer and no partial listing.
 */
using System.CommandLine;
using Quillet.Desktop.Content;
using Quillet.Platform.Assets;
using Quillet.Platform.Captions;
using Quillet.Platform.Content;
using Quillet.Platform.Storage;

namespace Quillet.Desktop.Commands;

/// <summary><c>quillet bundle info &lt;file&gt;</c>: checks a bundle as the reader loads it and lists its records and assets.</summary>
public static class BundleInfoCommand
{
    public static Command Create()
    {
        var file = new Argument<FileInfo>("file") { Description = "The bundle file" }.ExistingFile(InputKind.Bundle);
        var info = new Command("info", "Check a bundle as the reader would load it, and list its records and assets with their sizes") { file };
        info.SetAction(result => Describe(result.GetValue(file)!.FullName, Console.Out, Console.Error));
        return new Command("bundle", "Inspect content bundles") { info };
    }

    /// <param name="limits">The limits the reader applies; by default those of the environment, as the reader reads them.</param>
    public static int Describe(string path, TextWriter output, TextWriter errors, ContentBundleLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        ContentBundle bundle;
        try
        {
            // One set of limits caps both the size of the file read and the parsing of its
            // entries.
            limits ??= ContentBundleLimits.FromEnvironment();
            bundle = ContentBundle.FromBytes(Path.GetFileName(path), InputFile.ReadAllBytes(path, InputKind.Bundle with { MaxBytes = limits.MaxTotalBytes }), limits);
            bundle.CheckCaptions();
            ReadRecords(bundle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BundleFormatException or RecordFormatException or CaptionFormatException)
        {
            errors.WriteLine($"quillet bundle info: {path} is not a usable bundle: {e.Message}");
            return CommandRunner.Failure;
        }

        output.WriteLine($"{bundle.Name}: {bundle.FileSize} bytes, {bundle.EntrySizes.Count} entries");
        foreach (var (name, type) in bundle.Records.OrderBy(r => r.Name, StringComparer.Ordinal))
        {
            // Entry sizes are keyed by path inside the bundle, so the path is rebuilt from the
            // record's type and name.
            output.WriteLine($"  record {name} ({type}) {bundle.EntrySizes[ContentBundle.RecordPath(type, name)]} bytes");
        }

        // Entries under the record folder are left out here, since the loop above deals with
        // records.
        foreach (var (name, size) in bundle.EntrySizes.Where(e => !e.Key.StartsWith(ContentBundle.RecordFolder, StringComparison.Ordinal)).OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            output.WriteLine($"  asset {name} {size} bytes");
        }

        return 0;
    }

    /// <summary>Reads every record of a type the reader knows, decoding each asset it names, as loading would.</summary>
    private static void ReadRecords(ContentBundle bundle)
    {
        var types = BookPacker.ReaderTypes();
        foreach (var (name, type) in bundle.Records)
        {
            // The decoded value is discarded: a bad record shows itself by throwing, which
            // Describe catches. A record of another type is not decoded, yet still appears in the
            // listing.
            _ = type switch
            {
                nameof(Book) => (DataAsset?)types.Read<Book>(bundle, name),
                BundleManifest.TypeName => types.Read<BundleManifest>(bundle, name),
                _ => null,
            };
        }
    }
}
