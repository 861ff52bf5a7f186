using OpenCvSharp;
using Quillet.Platform.Ar;
using Quillet.Vision;
using Quillet.Platform.Storage;

namespace Quillet.Desktop.Commands;

/// <summary>Loads the page pictures a vision command recognises, refusing a folder with none or with one that cannot be read.</summary>
internal static class TargetFolder
{
    /// <summary>The folder's page pictures, in name order; none is a failure.</summary>
    /// <exception cref="InputFileException">A picture is no input file: a pipe, a device, a giant.</exception>
    public static List<string> Files(string folder)
    {
        var files = Pictures(folder);
        return files.Count > 0 ? files : throw new CommandException($"{folder} holds no page pictures (.png, .jpg, .jpeg or .bmp)");
    }

    /// <summary>The folder's page pictures, in name order, each a file that may be read as a picture.</summary>
    /// <exception cref="InputFileException">A picture is no input file: a pipe, a device, a giant.</exception>
    public static List<string> Pictures(string folder)
    {
        var files = PageSet.Files(folder);
        return files.Select(file => InputFile.Fault(file, InputKind.Picture)).FirstOrDefault(fault => fault != null) is { } fault
            ? throw new InputFileException(fault)
            : files;
    }

    /// <summary>Why a --page cannot be filmed: it names no picture in the folder of pages; null when it can.</summary>
    public static string? PageFault(string? page, string folder) =>
        page != null && TargetDatabase.FromFolder(folder).Find(page) == null ? $"--page {page}: {folder} holds no page picture of that name" : null;

    /// <param name="unreadable">Whether pictures that cannot be read are left out rather than refused.</param>
    public static PageSet Load(string folder, bool unreadable = false)
    {
        var files = Files(folder);
        PageSet pages;
        try
        {
            pages = PageSet.Load(folder, cache: PageFeatureCache.ForUser());
        }
        catch (AggregateException e) when (e.InnerException is OpenCVException cv)
        {
            throw new CommandException($"a page picture in {folder} cannot be read ({cv.Message})", e);
        }

        var unread = files.Select(Path.GetFileNameWithoutExtension).Except(pages.Names).ToList();
        if (unread.Count > 0 && !unreadable)
        {
            pages.Dispose();
            throw new CommandException($"{folder}: {string.Join(", ", unread)} is not a picture that can be read");
        }

        return pages;
    }
}
