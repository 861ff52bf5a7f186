using Quillet.Desktop.Content;

namespace Quillet.Desktop.Reader;

/// <summary>
/// Gets the scene content ready before the window opens: reads and checks the scene file, packs the
/// sample books beside it into the streaming-assets folder when their sources changed since the last
/// pack, and checks that every local book's bundle is there.
/// </summary>
public static class ReaderContent
{
    /// <exception cref="SceneContentException">The scene file, or the books it names, cannot be used.</exception>
    public static SceneContent Prepare(string scenePath, string streamingFolder)
    {
        var scene = SceneContent.Load(scenePath);
        var books = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(scenePath))!, "books");
        if (Directory.Exists(books) && PackIsStale(books, streamingFolder))
        {
            try
            {
                BookPacker.Pack(books, streamingFolder, TextWriter.Null);
            }
            catch (PackException e)
            {
                throw new SceneContentException($"{books}: {e.Message}", e);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An installed program's folder is not the user's to write: its books come packed.
                throw new SceneContentException($"{books}: the packed books cannot be written to {streamingFolder}: {e.Message}", e);
            }
        }

        scene.CheckLocalBundles(streamingFolder);
        return scene;
    }

    // The manifest is written last, so it dates the whole pack.
    private static bool PackIsStale(string books, string streamingFolder)
    {
        var manifest = new FileInfo(Path.Combine(streamingFolder, BookPacker.ManifestBundleName));
        return !manifest.Exists || Directory.EnumerateFiles(books, "*", SearchOption.AllDirectories)
            .Any(file => File.GetLastWriteTimeUtc(file) > manifest.LastWriteTimeUtc);
    }
}
