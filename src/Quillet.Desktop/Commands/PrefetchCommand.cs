using System.CommandLine;
using Quillet.Platform.Content;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;
using Quillet.Platform.Net;
using Quillet.Platform.Rendering;
using Quillet.Platform.Storage;
using Quillet.Platform.Timing;

namespace Quillet.Desktop.Commands;

/// <summary><c>quillet prefetch &lt;manifest-url&gt; &lt;bundle-address&gt;</c>: warms the download cache with a manifest's bundles.</summary>
public static class PrefetchCommand
{
    public static Command Create()
    {
        var manifest = new Argument<string>("manifest-url") { Description = "URL of the manifest bundle" }.HttpUrl();
        var address = new Argument<string>("bundle-address") { Description = "Base URL of the bundles; each is fetched from <bundle-address>/<name>" }.HttpUrl();
        var command = new Command("prefetch", "Fetch every bundle a manifest lists into the download cache") { manifest, address };
        command.SetAction((result, cancel) => Run(result.GetValue(manifest)!, result.GetValue(address)!, new BundleCache(UserFolders.FromEnvironment().BundleCache), cancel));
        return command;
    }

    /// <returns>0 when every bundle is cached, 1 when the run logged an error.</returns>
    public static async Task<int> Run(string manifestUrl, string bundleAddress, BundleCache cache, CancellationToken cancel)
    {
        // Only this run's lines count, even when other work logs beside it.
        using var lines = LogCapture.Begin();
        var world = new World(new RealClock(), new NullRenderer(), new ScriptedInput());
        world.AddService<IHttpTransport>(new HttpTransport());
        world.AddService(cache);
        var root = world.Load(new SceneNode("Prefetch"));
        // The manager sits on an inactive node: the pre-fetch needs none of its start-up probe.
        var managerNode = new SceneNode("ConnectionManager");
        managerNode.SetActive(false);
        var manager = managerNode.AddComponent<ConnectionManager>();
        managerNode.SetParent(root);
        var task = root.AddComponent<Runner>().StartTask(manager.DownloadAndCacheAssetBundle(manifestUrl, bundleAddress));
        while (task.IsRunning && !cancel.IsCancellationRequested)
        {
            world.Step();
            await Task.Delay(2, CancellationToken.None).ConfigureAwait(false);
        }

        await cache.WhenStored().ConfigureAwait(false);
        world.Unload();

        return !lines.Errors.Any() && !cancel.IsCancellationRequested ? 0 : 1;
    }

    private sealed class Runner : Behaviour
    {
    }
}
