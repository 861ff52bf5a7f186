using Quillet.Platform.Core;
using Quillet.Platform.Net;

namespace Quillet.Platform.Content;

/// <summary>Opening a bundle file: the read and the checks run off the main thread; the result arrives on it.</summary>
public sealed class BundleOpenOperation : AsyncOperation<ContentBundle>
{
    private const int ChunkSize = 1 << 20;
    private readonly TransferProgress progress = new();
    private float shownFraction;

    private BundleOpenOperation()
    {
    }

    /// <summary>
    /// Reading counts for the whole fraction; the checks after it are quick. Like the result, it moves
    /// only on the main thread, so what one frame reads does not depend on how fast the reader runs.
    /// </summary>
    public override float Progress => IsDone ? 1f : shownFraction;

    internal static BundleOpenOperation Start(World world, string path, ContentBundleLimits limits)
    {
        var operation = new BundleOpenOperation();
        var handOver = world.MainThread.Expect();
        _ = Task.Run(() =>
        {
            using var handedOver = handOver;
            try
            {
                var bundle = ContentBundle.FromBytes(Path.GetFileName(path), operation.ReadAll(world, path), limits);
                world.MainThread.Post(() => operation.Complete(bundle));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or BundleFormatException)
            {
                var why = e is BundleFormatException ? $"{path} is not a usable bundle: {e.Message}" : $"{path} cannot be read: {e.Message}";
                world.MainThread.Post(() => operation.Fail(why, e));
            }
        });
        return operation;
    }

    private byte[] ReadAll(World world, string path) => WholeFile.Read(path, ChunkSize, (length, block) =>
    {
        if (progress.BytesExpected < 0)
        {
            progress.Begin(length);
        }

        progress.Add(block.Length);
        var fraction = progress.Fraction;
        world.MainThread.Post(() => shownFraction = fraction);
    });
}
