/*
 * Plays a response body from memory as a forward-only stream that can only be read asynchronously.
 * Each factory returns a function that takes the byte callback, so every request gets a stream
 * with its own position over the same array. ReadAsync hands out the first part, runs the step
 * between, then hands out the rest.
 */
namespace Quillet.Platform.Net;

/// <summary>
/// The body of a scripted answer: its bytes in up to two parts, and what comes between or after them (a gate
/// to wait for, or a break). Tells its owner of every byte read.
/// </summary>
internal sealed class ScriptedBody : Stream
{
    private readonly ReadOnlyMemory<byte> first;
    private readonly ReadOnlyMemory<byte> rest;
    private readonly Func<CancellationToken, Task> between;
    private readonly Action<int> sent;
    private int position;
    /// <summary>
    /// Set only once the step has completed, so after a cancelled or failed wait the next read runs
    /// it again.
    /// </summary>
    private bool passed;

    private ScriptedBody(byte[] body, int split, Func<CancellationToken, Task> between, Action<int> sent)
    {
        first = body.AsMemory(0, split);
        rest = body.AsMemory(split);
        this.between = between;
        this.sent = sent;
    }

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public static Func<Action<int>, ScriptedBody> Whole(byte[] body) =>
        sent => new ScriptedBody(body, body.Length, _ => Task.CompletedTask, sent);

    /// <summary>
    /// Cancelling ends this read's wait, not the gate. A 1-byte body splits at 1 / 2 = 0, so the
    /// gate comes before any byte.
    /// </summary>
    public static Func<Action<int>, ScriptedBody> HalfThen(byte[] body, Task gate) =>
        sent => new ScriptedBody(body, body.Length / 2, cancel => gate.WaitAsync(cancel), sent);

    public static Func<Action<int>, ScriptedBody> HalfThenBreak(byte[] body) =>
        sent => new ScriptedBody(body, body.Length / 2, _ => throw new IOException("The connection was closed halfway"), sent);

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (position == first.Length && !passed)
        {
            await between(cancellationToken).ConfigureAwait(false);
            passed = true;
        }

        // A read never spans both parts, so the first half arrives before the step runs. With 5
        // bytes split at 2, position 2 gives rest[0..], 3 bytes; position 5 gives an empty slice,
        // and the count of 0 ends the body.
        var source = position < first.Length ? first[position..] : rest[(position - first.Length)..];
        var count = Math.Min(source.Length, buffer.Length);
        source[..count].CopyTo(buffer);
        position += count;
        sent(count);
        return count;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException("the body is read asynchronously");

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
