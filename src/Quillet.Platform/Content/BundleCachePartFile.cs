using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Win32.SafeHandles;
using Quillet.Platform.Net;
using Quillet.Platform.Storage;

namespace Quillet.Platform.Content;

/// <summary>
/// A download's temporary file in the cache, written behind the download as its bytes arrive so the disk's
/// speed adds nothing to the fetch. When the download breaks, what arrived is kept with the file's validator,
/// so the next try asks only for the rest. The file is held exclusively while it is written; the cache's
/// clean-up at opening leaves a held file alone.
/// </summary>
internal sealed class BundleCachePartFile : IDisposable
{
    private readonly BundleCacheEntry entry;
    private readonly SafeFileHandle handle;
    private Channel<(ReadOnlyMemory<byte> Bytes, long At)> writes = NewQueue();
    private Task writer;
    private long queued;
    private bool resumable;
    private volatile string? failure;

    private BundleCachePartFile(BundleCacheEntry entry, SafeFileHandle handle)
    {
        this.entry = entry;
        this.handle = handle;
        writer = Task.Run(WriteQueued);
    }

    /// <summary>Opens the entry's temporary file, or says why it cannot be written; null with no reason when another program holds it.</summary>
    public static BundleCachePartFile? Open(BundleCacheEntry entry, out string? whyNot)
    {
        whyNot = null;
        try
        {
            Directory.CreateDirectory(entry.Folder);
            var handle = File.OpenHandle(entry.PartPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new BundleCachePartFile(entry, handle);
        }
        catch (IOException) when (File.Exists(entry.PartPath) && IsHeldElsewhere(entry.PartPath))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            whyNot = e.Message;
            return null;
        }
    }

    /// <summary>The start of the file kept from a broken download of this same URL, with the validator it came under.</summary>
    public HeldStart? Held(long maxBytes)
    {
        try
        {
            var length = RandomAccess.GetLength(handle);
            var record = File.Exists(entry.ResumePath) ? JsonSerializer.Deserialize<ResumeRecord>(File.ReadAllBytes(entry.ResumePath)) : null;
            if (record is not { Url: { } url, Validator: { Length: > 0 } validator } || url != entry.Url
                || length <= 0 || length >= record.Length || record.Length > maxBytes)
            {
                return null;
            }

            var bytes = GC.AllocateUninitializedArray<byte>((int)length);
            var read = 0;
            while (read < bytes.Length)
            {
                var got = RandomAccess.Read(handle, bytes.AsSpan(read), read);
                read += got > 0 ? got : throw new IOException("the kept download shrank while it was read");
            }

            queued = length;
            // Kept unless a whole answer replaces it: a try that gets no answer at all loses nothing.
            resumable = true;
            return new HeldStart(bytes, validator);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    /// <summary>The answer's head has come: a whole body starts the file afresh, a resumed one goes on after the kept start.</summary>
    public void Started(DownloadStart start)
    {
        if (start.Offset > 0)
        {
            resumable = true;
            return;
        }

        queued = 0;
        resumable = false;
        try
        {
            RandomAccess.SetLength(handle, 0);
            File.Delete(entry.ResumePath);
            if (start.Validator != null && start.TotalLength > 0)
            {
                AtomicFile.WriteAllBytes(entry.ResumePath, JsonSerializer.SerializeToUtf8Bytes(new ResumeRecord(entry.Url, start.Validator, start.TotalLength)), flushToDisk: false);
                resumable = true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure ??= e.Message;
        }
    }

    /// <summary>Queues the bytes of the body not yet queued; the body so far stays valid, so no copy is made.</summary>
    public void Received(ReadOnlyMemory<byte> body)
    {
        if (body.Length > queued)
        {
            writes.Writer.TryWrite((body[(int)queued..], queued));
            queued = body.Length;
        }
    }

    /// <summary>Waits until every queued byte is written; null when all were, else why not.</summary>
    public async Task<string?> Finish()
    {
        writes.Writer.TryComplete();
        await writer.ConfigureAwait(false);
        return failure;
    }

    /// <summary>After a broken download: keeps what arrived when it can be resumed, else removes it.</summary>
    public async Task KeepForResume()
    {
        if (await Finish().ConfigureAwait(false) != null || !resumable)
        {
            await Discard().ConfigureAwait(false);
            return;
        }

        handle.Dispose();
    }

    /// <summary>Moves the finished file into place with its index.</summary>
    /// <exception cref="IOException">It could not be stored; nothing of it is left.</exception>
    public void Commit(UInt128 hash, long size)
    {
        handle.Dispose();
        try
        {
            entry.Commit(entry.PartPath, hash, size);
        }
        finally
        {
            BundleCacheEntry.TryDelete(entry.ResumePath);
            if (File.Exists(entry.PartPath))
            {
                BundleCacheEntry.TryDelete(entry.PartPath);
            }
        }
    }

    /// <summary>Waits for the queued writes, then removes the file and its resume record.</summary>
    public async Task Discard()
    {
        await Finish().ConfigureAwait(false);
        handle.Dispose();
        BundleCacheEntry.TryDelete(entry.PartPath);
        BundleCacheEntry.TryDelete(entry.ResumePath);
    }

    /// <summary>Drops the kept start, once every queued write has landed, before the file is asked for whole.</summary>
    public async Task Restart()
    {
        await Finish().ConfigureAwait(false);
        writes = NewQueue();
        writer = Task.Run(WriteQueued);
        Started(new DownloadStart(0, 0, -1, null));
    }

    public void Dispose() => handle.Dispose();

    /// <summary>True when a live writer holds the file; a file nobody holds can be taken over or removed.</summary>
    public static bool IsHeldElsewhere(string path)
    {
        try
        {
            using var probe = File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return File.Exists(path);
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static Channel<(ReadOnlyMemory<byte>, long)> NewQueue() =>
        Channel.CreateUnbounded<(ReadOnlyMemory<byte>, long)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });

    private async Task WriteQueued()
    {
        await foreach (var (bytes, at) in writes.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            if (failure != null)
            {
                continue;
            }

            try
            {
                RandomAccess.Write(handle, bytes.Span, at);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e.Message;
            }
        }
    }

    private sealed record ResumeRecord(string? Url, string? Validator, long Length);
}
