using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Primitives;

namespace Quillet.Desktop.Content;

/// <summary>Serves a folder's contained files only (<see cref="ContainedFile"/>); folders are never listed, so a folder is not found.</summary>
internal sealed class ContainedFileProvider(string folder) : IFileProvider
{
    private readonly PhysicalFileProvider files = new(folder);

    public IFileInfo GetFileInfo(string subpath) =>
        ContainedFile.Find(folder, subpath.TrimStart('/'), out _) != null ? files.GetFileInfo(subpath) : new NotFoundFileInfo(subpath);

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;
}
