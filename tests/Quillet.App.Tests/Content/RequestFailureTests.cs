/*
 * Feeds unusable addresses to a remote book load and to the manifest pre-fetch, and checks that
 * both finish with a single logged error. The probe is scripted to answer 200, so the bad address
 * is the only failure in the scene.
 */
using Quillet.Platform.Net;
using Quillet.Testing;

namespace Quillet.App.Tests.Content;

/// <summary>An address nothing answers at ends each request user's work with one error, never a wait without end.</summary>
public sealed class RequestFailureTests
{
    private readonly ScriptedHttp http = Probe.Answering();

    /// <summary>
    /// The first address has no scheme at all; the second is well formed, but its scheme is not
    /// HTTP.
    /// </summary>
    [Theory]
    [InlineData("notaurl")]
    [InlineData("ftp://127.0.0.1/book1")]
    public void A_remote_load_logs_one_error_and_ends_the_loading_screen(string address)
    {
        using var scene = new LoaderScene(http, isLocal: false, [address]);

        var task = scene.Start(1);
        // Asserting the result turns a load that never ends into a failed test.
        Assert.True(RealTime.StepUntil(scene.World, () => task.IsFinished));

        Assert.StartsWith("error : ", Assert.Single(scene.Errors), StringComparison.Ordinal);
        Assert.False(scene.LoadingScreen.ActiveSelf);
        Assert.Empty(scene.Published);
    }

    [Theory]
    [InlineData("notaurl")]
    [InlineData("ftp://127.0.0.1/manifest")]
    public void A_prefetch_logs_one_error_and_ends(string address)
    {
        using var scene = new LoaderScene(http, isLocal: false);

        var task = scene.Manager.StartTask(scene.Manager.DownloadAndCacheAssetBundle(address, ScriptedHttp.Url("/bundles")));
        Assert.True(RealTime.StepUntil(scene.World, () => task.IsFinished));

        // The message repeats the address as it was given, even when it is no valid URL.
        Assert.StartsWith($"Manifest {address} could not be fetched: ", Assert.Single(scene.Errors), StringComparison.Ordinal);
    }
}
