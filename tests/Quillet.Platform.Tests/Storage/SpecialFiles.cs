using System.Diagnostics;

namespace Quillet.Platform.Tests.Storage;

/// <summary>A temporary folder with the kinds of file a hostile path can name.</summary>
internal sealed class SpecialFiles : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("quillet-special-").FullName;

    public string Path(string name) => System.IO.Path.Combine(Folder, name);

    public string Regular(string name, string text = "content")
    {
        File.WriteAllText(Path(name), text);
        return Path(name);
    }

    public string Pipe(string name)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [Path(name)]) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        return Path(name);
    }

    public string Link(string name, string target)
    {
        File.CreateSymbolicLink(Path(name), target);
        return Path(name);
    }

    /// <summary>A file that claims <paramref name="length"/> bytes and takes no room on the disk.</summary>
    public string Sparse(string name, long length)
    {
        using var stream = File.Create(Path(name));
        stream.SetLength(length);
        return Path(name);
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
