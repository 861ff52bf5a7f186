using Quillet.Platform.Content;
using Quillet.Platform.Core;
using Quillet.Testing;

namespace Quillet.Benchmarks.Content;

/// <summary>The large bundle on disk and on a loopback Kestrel, and a headless world to finish operations in.</summary>
public sealed class FetchFixture : IAsyncDisposable
{
    private readonly LoopbackServer server;

    private FetchFixture(LoopbackServer server, string folder, string path)
    {
        this.server = server;
        Folder = folder;
        Path = path;
    }

    public World World { get; } = RealHttp.World();

    public string Folder { get; }

    public string Path { get; }

    public string Url => server.Url("/book1");

    public static async Task<FetchFixture> StartAsync(string name)
    {
        var folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), name);
        var path = LargeBundle.Write(folder);
        var server = await LoopbackServer.StartAsync();
        server.Serve("/book1", File.ReadAllBytes(path));
        return new FetchFixture(server, folder, path);
    }

    /// <summary>
    /// Steps the world until the operation is done, as a frame task waiting for it would. Between frames it
    /// yields the processor, as a paced frame loop does, so the wait does not take a core from the work it waits for.
    /// </summary>
    public ContentBundle Finish(AsyncOperation<ContentBundle> operation)
    {
        while (!operation.IsDone)
        {
            World.Step();
            Thread.Yield();
        }

        return operation.Result ?? throw new InvalidOperationException(operation.Error);
    }

    public ValueTask DisposeAsync() => server.DisposeAsync();
}
