using System.IO.Hashing;
using System.Threading.Channels;

namespace Quillet.Platform.Content;

/// <summary>
/// Writes a download to a file on a thread of its own while the rest is still arriving, hashing it on
/// the way, so that when the last byte comes in the file is all but written.
/// </summary>
internal sealed class ChunkFileWriter : IAsyncDisposable
{
    private readonly Channel<ReadOnlyMemory<byte>> chunks = Channel.CreateUnbounded<ReadOnlyMemory<byte>>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
    private readonly XxHash128 hash = new();
    private readonly Task<UInt128> writing;

    public ChunkFileWriter(string path)
    {
        var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        writing = Task.Run(() => WriteAll(file));
    }

    /// <summary>Queues a chunk; its memory must stay unchanged until the writer has finished.</summary>
    public void Add(ReadOnlyMemory<byte> chunk) => chunks.Writer.TryWrite(chunk);

    /// <returns>The content hash of everything written.</returns>
    public Task<UInt128> Finish()
    {
        chunks.Writer.TryComplete();
        return writing;
    }

    public async ValueTask DisposeAsync()
    {
        chunks.Writer.TryComplete();
        try
        {
            await writing.ConfigureAwait(false);
        }
        catch (IOException)
        {
            // The caller has already seen the failure through Finish, or is throwing the file away.
        }
    }

    private async Task<UInt128> WriteAll(FileStream file)
    {
        await using (file.ConfigureAwait(false))
        {
            await foreach (var chunk in chunks.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                file.Write(chunk.Span);
                hash.Append(chunk.Span);
            }
        }

        return hash.GetCurrentHashAsUInt128();
    }
}
