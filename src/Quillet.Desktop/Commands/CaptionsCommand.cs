/*
 * Checks the caption files in a book folder and reports the faults together, rather than stopping
 * at the first bad file. Check reads the book's record for its clips, then gathers faults in three
 * passes: each clip with its captions through Fault, the captions against the scene's narration if
 * Scene finds one, and caption files that belong to no clip. A folder, record or scene that cannot
 * be used ends the check with a CommandException instead of joining the list.
 */
using System.CommandLine;
using Quillet.Desktop.Content;
using Quillet.Platform.Assets;
using Quillet.Platform.Captions;
using Quillet.Platform.Content;

namespace Quillet.Desktop.Commands;

/// <summary>
/// <c>quillet captions check &lt;book-folder&gt;</c>: every caption file beside a clip of the book's record is read as the
/// reader reads it, against its clip's length; each fault is one line naming the file, line and cue.
/// </summary>
public static class CaptionsCommand
{
    public static Command Create()
    {
        var folder = new Argument<DirectoryInfo>("book-folder") { Description = "A book folder (bookN) with its record and clips" }.ExistingFolder();
        var scene = new Option<FileInfo?>("--scene") { Description = "Scene content whose pages say what each object's narration says (default: scene.json beside the folder of book folders, if there is one)" };
        var check = new Command("check", "Check the caption files beside the book's clips: WebVTT, cues inside the clip, word times increasing, the words of the clip's sentence") { folder, scene };
        check.SetAction(result => Check(result.GetValue(folder)!.FullName, Console.Out, Console.Error, result.GetValue(scene)?.FullName));
        return new Command("captions", "Read-along captions of a book's narration") { check };
    }

    /// <param name="scenePath">The scene whose pages name the clips' sentences; by default the one beside the book's library, when there is one.</param>
    public static int Check(string folder, TextWriter output, TextWriter errors, string? scenePath = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        // CommandRunner turns this exception into one error line and exit code 1.
        var number = BookPacker.BookNumber(folder) ?? throw new CommandException($"{folder} is not a book folder (book1, book2, ...)");
        BookPacker.NamedAssets named;
        try
        {
            named = BookPacker.ReadRecord(folder, number).Named;
        }
        catch (PackException e)
        {
            // Rewrapped because CommandRunner reports a CommandException by its message alone,
            // where an exception it does not expect also goes to the log file.
            throw new CommandException(e.Message, e);
        }

        var faults = new List<string>();
        var faulted = new HashSet<string>(StringComparer.Ordinal);
        var checkedFiles = 0;
        foreach (var clip in named.Clips)
        {
            var captions = CaptionFiles.Beside(clip);
            if (!File.Exists(Path.Combine(folder, captions)))
            {
                // A clip without captions is no fault, and it does not count towards the files
                // reported as checked.
                continue;
            }

            checkedFiles++;
            if (Fault(Book.RecordName(number), folder, clip, captions) is { } fault)
            {
                faults.Add(fault);
                faulted.Add(captions);
            }
        }

        // The narration pass drops only files that failed the pass above; one that passed there
        // may still add several faults here.
        if (Scene(folder, scenePath) is { } scene)
        {
            // A file already at fault is named once.
            faults.AddRange(NarrationChecks.Faults(folder, number, scene).Where(e => !faulted.Contains(e.File)).Select(e => e.Message));
        }

        // Holds the expected caption name of each clip, whether or not that file exists, so what
        // remains in the folder after this filter belongs to no clip.
        var beside = named.Clips.Select(CaptionFiles.Beside).ToHashSet(StringComparer.Ordinal);
        faults.AddRange(Directory.EnumerateFiles(folder, "*" + CaptionFiles.Extension)
            .Select(Path.GetFileName)
            .Where(file => !beside.Contains(file!))
            .Order(StringComparer.Ordinal)
            .Select(file => $"{file}: lies beside no clip that {Book.RecordName(number)}.json names, so it is never shown"));
        foreach (var fault in faults)
        {
            errors.WriteLine("quillet captions check: " + fault);
        }

        // The first number counts files and the second counts faults, so one file with two
        // narration faults adds 2 to the second.
        output.WriteLine(faults.Count == 0
            ? $"{checkedFiles} caption file(s) of {Book.RecordName(number)} pass"
            : $"{faults.Count} fault(s) in the caption files of {Book.RecordName(number)}");
        return faults.Count == 0 ? 0 : CommandRunner.Failure;
    }

    private static SceneContent? Scene(string folder, string? given)
    {
        // The trim matters for a path with a trailing separator: books/book1/ becomes books/book1,
        // whose parent is books. Untrimmed, the parent would come out as books/book1 itself.
        var path = given ?? NarrationChecks.SceneBeside(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(folder)) ?? ".");
        // Only the default scene may be absent. A path the user gave goes on to Load even if
        // nothing is there, so it is not skipped silently.
        if (given == null && !File.Exists(path))
        {
            return null;
        }

        try
        {
            return SceneContent.Load(path);
        }
        catch (SceneContentException e)
        {
            throw new CommandException(e.Message, e);
        }
    }

    /// <summary>The clip and its captions packed alone and read back as the reader reads them.</summary>
    private static string? Fault(string name, string folder, string clip, string captions)
    {
        try
        {
            // Packing just this pair ties a failure to this clip and its captions. The first
            // exception ends the check, so a file gives at most one fault here.
            var bytes = new BundleWriter()
                .Add(clip, BookPacker.ReadAsset(name, folder, clip))
                .Add(captions, BookPacker.ReadAsset(name, folder, captions))
                .ToBytes();
            ContentBundle.FromBytes(clip, bytes).CheckCaptions();
            return null;
        }
        catch (Exception e) when (e is CaptionFormatException or RecordFormatException or BundleFormatException or PackException)
        {
            return e.Message;
        }
    }
}
