using Quillet.Platform.Core;
using Quillet.Platform.Net;
using Quillet.Platform.Tasks;

namespace Quillet.Platform.Content;

/// <summary>Opening a bundle file: the read and the checks run off the main thread; the result arrives on it.</summary>
public sealed class BundleOpenOperation : AsyncOperation<ContentBundle>
{
    private const int ChunkSize = 1 << 20;
    private readonly TransferProgress progress = new();

    private BundleOpenOperation()
    {
    }

    /// <summary>Reading counts for the whole fraction; the checks after it are quick.</summary>
    public override float Progress => IsDone ? 1f : progress.Fraction;

    internal static BundleOpenOperation Start(World world, string path, ContentBundleLimits limits)
    {
        var operation = new BundleOpenOperation();
        _ = Task.Run(() =>
        {
            try
            {
                var bundle = ContentBundle.FromBytes(Path.GetFileName(path), operation.ReadAll(path), limits);
                world.MainThread.Post(() => operation.Complete(bundle));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or BundleFormatException)
            {
                var why = e is BundleFormatException ? $"{path} is not a usable bundle: {e.Message}" : $"{path} cannot be read: {e.Message}";
                world.MainThread.Post(() => operation.Fail(why));
            }
        });
        return operation;
    }

    private byte[] ReadAll(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        var bytes = new byte[file.Length];
        progress.Begin(bytes.Length);
        for (var at = 0; at < bytes.Length;)
        {
            var read = file.Read(bytes, at, Math.Min(ChunkSize, bytes.Length - at));
            if (read == 0)
            {
                throw new IOException("the file shrank while it was read");
            }

            at += read;
            progress.Add(read);
        }

        return bytes;
    }
}
