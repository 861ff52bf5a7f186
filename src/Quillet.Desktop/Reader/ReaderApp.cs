using Quillet.Desktop.Journey;
using Quillet.Desktop.Vision;
using Quillet.Desktop.Window;
using Quillet.Platform.Content;
using Quillet.Platform.Settings;
using Quillet.Platform.Storage;

namespace Quillet.Desktop.Reader;

/// <summary>
/// <c>quillet run</c> from settings to window: reads the script, starts the embedded server unless offline or
/// pointed at real hosting, and opens the reader, whose window stays hidden until its content is read and checked
/// on another thread meanwhile (exit 2 on a fault, and the window closes unseen).
/// </summary>
public static class ReaderApp
{
    public const string Title = "Quillet";

    /// <summary>Bad content or settings, found before the window opens.</summary>
    public const int ContentFault = 2;

    /// <summary>A script line that cannot be read or a step that did not hold.</summary>
    public const int JourneyFailed = 1;

    public static int Run(ReaderFlags flags, string? script, string? screenshots, WindowRun window, string? memoryReport = null)
    {
        var stored = SettingsStore.Open(UserFolders.FromEnvironment().SettingsFile);
        var settings = ReaderSettings.Resolve(stored, Environment.GetEnvironmentVariable, flags);
        if (settings.Fault() is { } fault)
        {
            Console.Error.WriteLine($"quillet run: {fault}");
            return ContentFault;
        }

        IReadOnlyList<JourneyStep>? steps = null;
        if (script != null)
        {
            try
            {
                steps = JourneyScript.Parse(script == DemoJourney.Name ? DemoJourney.Script : InputFile.ReadAllText(script, InputKind.Script));
            }
            catch (InputFileException e)
            {
                Console.Error.WriteLine($"quillet run: --script: {e.Message}");
                return ContentFault;
            }
            catch (JourneyScriptException e)
            {
                Console.Error.WriteLine($"quillet run: {script}: {e.Message}");
                return JourneyFailed;
            }
        }

        var streaming = Directory.CreateDirectory(new StreamingAssets().Folder).FullName;
        var hosted = settings.ContentUrl != null && settings.PingUrl != null;
        var server = settings.Offline || hosted ? null : EmbeddedServer.Start(streaming);
        try
        {
            var contentBase = settings.ContentUrl ?? server?.Address ?? ReaderSettings.OfflineAddress;
            ConnectionManager.ping_URL = settings.PingUrl ?? server?.Address ?? ReaderSettings.OfflineAddress;
            // The content is read and checked, and what needs no window made, while the window opens unseen.
            var ready = MadeBeside<WindowBuild?>.Start("Reader content", () => Prepare(settings, streaming, contentBase, steps, screenshots, memoryReport));
            return DesktopHost.Run(Title, ready, ContentFault, window with { Scripted = steps != null, PlaysSound = true }, stored);
        }
        finally
        {
            server?.Dispose();
        }
    }

    // A fault is told in one line and gives no build.
    private static WindowBuild? Prepare(ReaderSettings settings, string streaming, string contentBase, IReadOnlyList<JourneyStep>? steps, string? screenshots, string? memoryReport)
    {
        SceneContent content;
        try
        {
            content = ReaderContent.Prepare(settings.Scene, streaming);
        }
        catch (SceneContentException e)
        {
            return Refused(e.Message);
        }

        if (CameraChoice.FileFault(settings.Camera) is { } cameraFault)
        {
            return Refused($"--camera: {cameraFault}");
        }

        // A script films only the virtual camera's pages, so its run is the same on every machine.
        var camera = steps != null && settings.Camera == "auto" ? "virtual" : settings.Camera;
        var scenePath = Path.GetFullPath(settings.Scene);
        // The cameras, the recogniser and the ad pictures are made while the covers, banners and pose clip are decoded.
        var parts = MadeBeside<ReaderParts>.Start("Reader parts", () => ReaderParts.Make(content, camera, scenePath));
        SceneAssets assets;
        try
        {
            assets = SceneAssets.Read(content);
        }
        catch (SceneContentException e)
        {
            parts.Take().Recogniser.Dispose();
            return Refused(e.Message);
        }

        var start = new ReaderStart(content, assets, scenePath, content.AddressesAgainst(contentBase), camera, steps, screenshots, memoryReport)
        {
            Shadows = settings.Shadows,
            RoomLight = settings.RoomLight,
        };
        return ReaderWindow.For(start, parts.Take());
    }

    private static WindowBuild? Refused(string fault)
    {
        Console.Error.WriteLine($"quillet run: {fault}");
        return null;
    }
}
