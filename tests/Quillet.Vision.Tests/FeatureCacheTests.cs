/*
 * Builds the same drawn page without a cache and through a PageFeatureCache in a temporary folder,
 * then cuts the cached file short and builds it again.
 */
using Quillet.Vision;
using Quillet.Vision.Evaluation;

namespace Quillet.Vision.Tests;

public sealed class FeatureCacheTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quillet-features").FullName;

    [Fact]
    public void A_cached_page_comes_back_with_the_same_features_and_a_damaged_file_is_rebuilt()
    {
        var cache = new PageFeatureCache(folder);
        using var picture = PageArt.Page(1007);
        using var fresh = PageModel.Build("p", picture, 0.2f);
        using var first = PageModel.Build("p", picture, 0.2f, 0, cache);
        // Shows that the first cached build wrote exactly one file, which the next build can read.
        var file = Assert.Single(Directory.GetFiles(folder));
        using var second = PageModel.Build("p", picture, 0.2f, 0, cache);

        Assert.Equal(fresh.Keypoints, second.Keypoints);
        Assert.Equal(fresh.Descriptors, second.Descriptors);

        File.WriteAllBytes(file, [.. File.ReadAllBytes(file).Take(100)]);
        using var repaired = PageModel.Build("p", picture, 0.2f, 0, cache);
        Assert.Equal(fresh.Keypoints, repaired.Keypoints);
        // The cut file cannot meet this length for a whole number of keypoints (100 - 8 = 92, and
        // 92 / 40 = 2.3), so a match shows that it was written anew.
        Assert.Equal(new FileInfo(file).Length, 8 + (fresh.Keypoints.Length * 40));
    }

    public void Dispose() => Directory.Delete(folder, true);
}
