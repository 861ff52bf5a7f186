namespace Quillet.Platform.Content;

/// <summary>
/// Clears what dead runs left in the cache folder: temporary files nobody writes, a bundle without its index
/// or an index without its bundle, and kept downloads too old to be worth resuming. Anything touched in the
/// last minute or held by a live writer may belong to a run still at work and stays.
/// </summary>
internal static class BundleCacheSweep
{
    private static readonly TimeSpan Settling = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan KeptDownloadLifetime = TimeSpan.FromDays(7);

    public static void Run(string cacheFolder)
    {
        try
        {
            if (!Directory.Exists(cacheFolder))
            {
                return;
            }

            var now = DateTime.UtcNow;
            foreach (var file in Directory.EnumerateFiles(cacheFolder, "*", SearchOption.AllDirectories))
            {
                var age = now - File.GetLastWriteTimeUtc(file);
                if (age >= Settling && IsLeftOver(file, age) && !BundleCachePartFile.IsHeldElsewhere(file))
                {
                    BundleCacheEntry.TryDelete(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed is cleaned another time; fetches report their own faults.
        }
    }

    private static bool IsLeftOver(string file, TimeSpan age)
    {
        var stem = Path.Combine(Path.GetDirectoryName(file)!, Path.GetFileNameWithoutExtension(file));
        return Path.GetExtension(file) switch
        {
            ".tmp" => true,
            BundleCacheEntry.PartExtension => age >= KeptDownloadLifetime || !File.Exists(stem + BundleCacheEntry.ResumeExtension),
            BundleCacheEntry.ResumeExtension => age >= KeptDownloadLifetime || !File.Exists(stem + BundleCacheEntry.PartExtension),
            BundleCacheEntry.BundleExtension => !File.Exists(stem + BundleCacheEntry.IndexExtension),
            BundleCacheEntry.IndexExtension => !File.Exists(stem + BundleCacheEntry.BundleExtension),
            _ => false,
        };
    }
}
