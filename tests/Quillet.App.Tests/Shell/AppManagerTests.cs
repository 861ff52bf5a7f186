/*
 * Checks the registry component on its own: looking up banners by name, quitting the program and
 * wiping stored data. The lookup runs on a bare object with no scene, while the other two tests
 * load a node into a headless world and read the result back from that world, its settings and the
 * cache folder. The registry and the ad manager are reached through statics, so the class joins a
 * collection whose tests don't run in parallel with each other.
 */
using Quillet.App.Tests.Content;
using Quillet.Platform.Assets;
using Quillet.Platform.Content;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;

namespace Quillet.App.Tests.Shell;

[Collection(ProcessWideStateCollection.Name)]
public sealed class AppManagerTests
{
    private static readonly Picture First = new("first", 1, 1);
    private static readonly Picture Second = new("second", 1, 1);

    [Theory]
    [InlineData("page", "first")]
    [InlineData("Page", null)]
    [InlineData("empty", null)]
    [InlineData("nowhere", null)]
    public void A_banner_is_found_by_exact_name_and_the_first_entry_wins(string name, string? banner)
    {
        // The duplicates come in both orders: "page" has two pictures, so the first must win, and
        // "empty" has null before a picture, so the null must be returned without searching on.
        var manager = new AppManager
        {
            scannedAdBanner =
            [
                new ScannedAdBanner { name = "page", banner = First },
                new ScannedAdBanner { name = "empty", banner = null },
                new ScannedAdBanner { name = "page", banner = Second },
                new ScannedAdBanner { name = "empty", banner = Second },
            ],
        };

        Assert.Equal(banner, manager.GetAdBanner(name)?.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Quit_ends_the_program_with_code_0_whether_or_not_there_is_an_ad_manager(bool withAds)
    {
        var world = HeadlessWorld.Create().World;
        var root = new SceneNode("Scene");
        var manager = root.AddComponent<AppManager>();
        if (withAds)
        {
            root.AddComponent<AdManager>();
        }

        // Clears what an earlier test may have left in the static, so a non-null value after the
        // load can only come from this scene.
        AdManager.Inst = null;
        world.Load(root);

        manager.Quit();

        Assert.Same(manager, AppManager.Instance);
        Assert.Equal(withAds, AdManager.Inst != null);
        Assert.Equal((true, 0), (world.QuitRequested, world.ExitCode));
    }

    [Fact]
    public void Delete_wipes_every_setting_and_every_cached_bundle()
    {
        var headless = HeadlessWorld.Create();
        var world = headless.World;
        var cache = new BundleCache(Directory.CreateTempSubdirectory("quillet-delete-").FullName);
        world.AddService(cache);
        // The cached book holds a real file, so the wipe has to remove a folder that isn't empty.
        var cached = Directory.CreateDirectory(Path.Combine(cache.Folder, "book1")).FullName;
        File.WriteAllText(Path.Combine(cached, "x.bundle"), "x");
        headless.Settings.SetInt(Prefrences.LanguagePref, 0);
        var manager = world.Load(new SceneNode("Registry")).AddComponent<AppManager>();

        manager.Delete();

        Assert.False(headless.Settings.HasKey(Prefrences.LanguagePref));
        Assert.False(Directory.Exists(cached));
        Assert.Empty(cache.CachedVersions("book1"));
    }
}
