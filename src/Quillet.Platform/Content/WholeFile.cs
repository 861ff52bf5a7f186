namespace Quillet.Platform.Content;

/// <summary>Reads a file whole into one array, a block at a time, telling the caller of each block as it lands.</summary>
internal static class WholeFile
{
    /// <param name="landed">Gets the file's length and each block, in order, once it is read.</param>
    public static byte[] Read(string path, int blockSize, Action<long, Memory<byte>> landed)
    {
        using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        // Unzeroed: every byte is read before anyone sees it, or the read fails.
        var bytes = GC.AllocateUninitializedArray<byte>(checked((int)RandomAccess.GetLength(file)));
        for (var start = 0; start < bytes.Length; start += blockSize)
        {
            var block = bytes.AsMemory(start, Math.Min(blockSize, bytes.Length - start));
            for (var at = 0; at < block.Length;)
            {
                var read = RandomAccess.Read(file, block.Span[at..], start + at);
                at += read > 0 ? read : throw new IOException("the file shrank while it was read");
            }

            landed(bytes.Length, block);
        }

        return bytes;
    }
}
