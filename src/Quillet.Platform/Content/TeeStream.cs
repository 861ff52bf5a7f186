/*
 * Hands each block to the first stream and then to the second, keeping no copy or position of its
 * own; disposing it closes neither stream, so that stays with whoever made them.
 */
namespace Quillet.Platform.Content;

/// <summary>Writes what it is given to two streams: a download kept in memory and on disk at once.</summary>
internal sealed class TeeStream(Stream first, Stream second) : Stream
{
    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    /// <summary>
    /// Length and Position come from the first stream alone, so that one must support them.
    /// </summary>
    public override long Length => first.Length;

    public override long Position
    {
        get => first.Position;
        set => throw new NotSupportedException();
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        // Written synchronously, before the await: if this throws, the second stream gets nothing
        // of the block, while a failure or cancellation in the second leaves the block already in
        // the first.
        first.Write(buffer.Span);
        await second.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        first.Write(buffer, offset, count);
        second.Write(buffer, offset, count);
    }

    public override void Flush()
    {
        first.Flush();
        second.Flush();
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
