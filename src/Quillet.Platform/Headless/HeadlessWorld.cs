using Quillet.Platform.Ads;
using Quillet.Platform.Ar;
using Quillet.Platform.Audio;
using Quillet.Platform.Camera;
using Quillet.Platform.Content;
using Quillet.Platform.Core;
using Quillet.Platform.Net;
using Quillet.Platform.Rendering;
using Quillet.Platform.Settings;
using Quillet.Platform.Storage;
using Quillet.Platform.Timing;

namespace Quillet.Platform.Headless;

/// <summary>
/// A world with no window: a manual clock, scripted input, silent clocked audio and no drawing, and
/// every service the application asks for filled with a fake that reaches nothing of the machine: no
/// cameras until a test scripts some, a network always reachable, HTTP answered from memory as the test
/// scripts it, pages recognised as the test shows them, settings in memory, a bundle cache in a folder of its own that goes with the world, the shipped bundles where the environment says, and a house ad
/// network of placeholder pictures. A test replaces any of them with <see cref="World.AddService{T}"/>.
/// </summary>
public sealed class HeadlessWorld
{
    private HeadlessWorld(double frameInterval)
    {
        Clock = new ManualClock(frameInterval);
        Input = new ScriptedInput();
        World = new World(Clock, new NullRenderer(), Input);
        // Silent sound that plays on the world's own time, and keeps what it played for the tests.
        Audio = new ClockedAudio(() => World.Time, records: true);
        var services = World.Services;
        services.Add<IAudioOutput>(Audio);
        services.Add(() => new DeviceCameras());
        services.Add(() => Reachability.Fixed(NetworkReachability.ReachableViaLocalAreaNetwork));
        services.Add<IHttpTransport>(Http);
        services.Add(() => new TemporaryFolder("quillet-headless-"));
        services.Add(() => new BundleCache(Path.Combine(World.Service<TemporaryFolder>().Path, "bundles")));
        services.Add(() => new StreamingAssets());
        services.Add(() => new AdNetwork(World));
        services.Add<IImageRecogniser>(Recogniser);
        Settings = SettingsScope.Register(World, SettingsStore.InMemory());
    }

    public World World { get; }

    public ManualClock Clock { get; }

    public ScriptedInput Input { get; }

    public ClockedAudio Audio { get; }

    /// <summary>The world's settings, in memory: nothing reads or writes the user's settings file.</summary>
    public SettingsStore Settings { get; }

    /// <summary>The world's recogniser: it sees the pages the test shows it.</summary>
    public ScriptedRecogniser Recogniser { get; } = new();

    /// <summary>The world's transport: nothing answers until the test scripts it.</summary>
    public ScriptedHttp Http { get; } = new();

    /// <summary>How long <see cref="StepSettled"/> waits for work under way before it calls the work stuck.</summary>
    public static TimeSpan SettleLimit { get; } = TimeSpan.FromSeconds(60);

    public static HeadlessWorld Create(double frameInterval = ManualClock.DefaultFrameInterval) => new(frameInterval);

    /// <summary>
    /// Steps one frame once every piece of work under way (file reads, downloads, background loads, ad events) has
    /// handed its results to the main thread, so each result arrives at the same frame on every run however fast
    /// the machine is.
    /// </summary>
    /// <exception cref="TimeoutException">Work under way has not handed over within <see cref="SettleLimit"/>.</exception>
    public void StepSettled()
    {
        if (!World.MainThread.WaitUntilDelivered(SettleLimit))
        {
            throw new TimeoutException($"{World.MainThread.Expected} piece(s) of work under way did not hand over within {SettleLimit.TotalSeconds} s");
        }

        World.Step();
    }
}
