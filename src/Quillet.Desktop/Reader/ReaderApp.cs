using Quillet.Desktop.Journey;
using Quillet.Desktop.Vision;
using Quillet.Desktop.Window;
using Quillet.Platform.Content;
using Quillet.Platform.Settings;
using Quillet.Platform.Storage;

namespace Quillet.Desktop.Reader;

/// <summary>
/// <c>quillet run</c> from settings to window: reads the script, gets the content ready (exit 2 on a
/// fault, before any window), starts the embedded server unless offline or pointed at real hosting,
/// and opens the reader.
/// </summary>
public static class ReaderApp
{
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
            SceneContent content;
            SceneAssets assets;
            try
            {
                (content, assets) = ReaderContent.Prepare(settings.Scene, streaming);
            }
            catch (SceneContentException e)
            {
                Console.Error.WriteLine($"quillet run: {e.Message}");
                return ContentFault;
            }

            if (CameraChoice.FileFault(settings.Camera) is { } cameraFault)
            {
                Console.Error.WriteLine($"quillet run: --camera: {cameraFault}");
                return ContentFault;
            }

            // A script films only the virtual camera's pages, so its run is the same on every machine.
            var camera = steps != null && settings.Camera == "auto" ? "virtual" : settings.Camera;
            return DesktopHost.Run("Quillet", session =>
            {
                var contentBase = settings.ContentUrl ?? server?.Address ?? ReaderSettings.OfflineAddress;
                ConnectionManager.ping_URL = settings.PingUrl ?? server?.Address ?? ReaderSettings.OfflineAddress;
                var start = new ReaderStart(content, assets, Path.GetFullPath(settings.Scene), content.AddressesAgainst(contentBase), camera, steps, screenshots, memoryReport)
                {
                    Shadows = settings.Shadows,
                    RoomLight = settings.RoomLight,
                };
                ReaderWindow.Build(session, start);
            }, window with { Scripted = steps != null, PlaysSound = true }, stored);
        }
        finally
        {
            server?.Dispose();
        }
    }
}
