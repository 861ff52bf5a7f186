using Quillet.Platform.Captions;

namespace Quillet.Desktop.Content;

/// <summary>
/// A book's caption files against the words the scene's pages say its narration speaks: a page that names
/// its object and what that object's narration says in a language holds the clip of that language to it.
/// </summary>
public static class NarrationChecks
{
    /// <summary>The scene file that goes with a library: beside its folder of book folders.</summary>
    public static string SceneBeside(string booksFolder) =>
        Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(booksFolder)) ?? ".", SceneContent.FileName);

    /// <summary>Each caption file of book folder bookN that cannot be read or whose words differ from its clip's sentence, one fault a file.</summary>
    /// <exception cref="PackException">The book's record cannot be read.</exception>
    public static IEnumerable<CaptionFormatException> Faults(string folder, int number, SceneContent scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var book = BookPacker.ReadRecord(folder, number).Book;
        foreach (var (clip, sentence) in Sentences(book, number, scene))
        {
            var captions = CaptionFiles.Beside(clip);
            if (!File.Exists(Path.Combine(folder, captions)))
            {
                continue;
            }

            CaptionFormatException? fault = null;
            try
            {
                CaptionSentence.Check(WebVttReader.Read(captions, BookPacker.ReadAsset(book.Name, folder, captions)), sentence);
            }
            catch (CaptionFormatException e)
            {
                fault = e;
            }

            if (fault != null)
            {
                yield return fault;
            }
        }
    }

    /// <summary>Throws the first fault of every book of a library, as <c>pack</c> refuses a library.</summary>
    /// <exception cref="PackException">A caption file does not say its clip's sentence, or a record cannot be read.</exception>
    public static void Check(string booksFolder, SceneContent scene)
    {
        foreach (var folder in Directory.EnumerateDirectories(booksFolder).Order(StringComparer.Ordinal))
        {
            if (BookPacker.BookNumber(folder) is { } number && Faults(folder, number, scene).FirstOrDefault() is { } fault)
            {
                throw new PackException($"{Book.RecordName(number)}: {fault.Message}", fault);
            }
        }
    }

    private static IEnumerable<(string Clip, string Sentence)> Sentences(Book book, int number, SceneContent scene)
    {
        foreach (var page in scene.Pages)
        {
            if (page.Shows is not { } shows || shows.Book != number || page.Narration == null
                || book.ObjectsPerBook.Find(o => o.ObjectId == shows.Object) is not { } item)
            {
                continue;
            }

            foreach (var (language, sentence) in page.Narration)
            {
                var clip = language == LangType.English ? item._ClipToBePlayedEnglish : item._ClipToBePlayedHindi;
                if (clip != null)
                {
                    yield return (clip.Name, sentence);
                }
            }
        }
    }
}
