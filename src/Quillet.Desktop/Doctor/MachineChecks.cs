/*
 * Probes the machine by trying things out: it opens a hidden window, the sound device, a file in
 * the cache and a local server, and turns each result into a finding. All runs the checks one
 * after another and hands the display result to the OpenGL check, which opens no window without
 * one. Expected failures become findings with a remedy, so one missing piece does not keep the
 * later checks from running. Whatever a check opens it closes again before returning, but the
 * Raylib log level it sets stays in force for the process.
 */
using System.Runtime.InteropServices;
using Quillet.Desktop.Audio;
using Quillet.Desktop.Reader;
using Quillet.Platform.Content;
using Quillet.Platform.Storage;
using Raylib_cs;

namespace Quillet.Desktop.Doctor;

/// <summary>What this machine gives the reader: each check looks at one thing and never throws.</summary>
public static partial class MachineChecks
{
    /// <summary>
    /// The file names Fonts looks for; it reports the ones that are absent.
    /// </summary>
    private static readonly string[] FontFiles = ["NotoSans-Regular.ttf", "NotoSansDevanagari-Regular.ttf"];

    /// <summary>
    /// An iterator, so nothing runs until the caller enumerates, not even the null check, and each
    /// check runs only when its finding is asked for. Enumerating twice runs the checks twice.
    /// </summary>
    public static IEnumerable<Finding> All(UserFolders folders, string? contentUrl)
    {
        ArgumentNullException.ThrowIfNull(folders);
        var display = Display();
        yield return display;
        yield return OpenGl(display.Present);
        yield return Webcams();
        yield return Audio();
        yield return Fonts(Path.Combine(AppContext.BaseDirectory, "fonts"));
        yield return Content(ContentFolder.Root);
        yield return Cache(folders.Cache);
        yield return Settings(folders.SettingsFile);
        yield return Server();
        if (contentUrl != null)
        {
            yield return Reachable(contentUrl);
        }
    }

    public static Finding Display()
    {
        // Wayland wins when both variables are set, and an empty variable counts as unset: an
        // empty WAYLAND_DISPLAY with DISPLAY at ":0" gives "X :0".
        var name = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 } wayland ? "Wayland " + wayland
            : Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } x ? "X " + x : null;
        return new Finding("display", name ?? "none", name != null, Remedy: "start quillet in a desktop session, or under xvfb-run");
    }

    /// <summary>Opens a hidden window and asks OpenGL who draws it.</summary>
    public static Finding OpenGl(bool hasDisplay)
    {
        const string remedy = "install libgl1 and libgl1-mesa-dri";
        if (!hasDisplay)
        {
            return new Finding("OpenGL", "not tried without a display", false, Remedy: remedy);
        }

        // The log level and the hidden flag must be set before InitWindow, which logs as it starts
        // and reads the flags when it creates the window.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "quillet doctor");
        try
        {
            if (!Raylib.IsWindowReady())
            {
                return new Finding("OpenGL", "no window could be opened", false, Remedy: remedy);
            }

            // glGetString answers only while a context is current, so both strings are read before
            // the finally block closes the window.
            return new Finding("OpenGL", $"{GlString(GlRenderer)}, OpenGL {GlString(GlVersion)}", true);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The video devices the kernel lists that film, by the names their drivers give, with the sizes they offer.</summary>
    public static Finding Webcams()
    {
        var devices = new List<string>();
        var folders = Directory.Exists("/sys/class/video4linux") ? Directory.GetDirectories("/sys/class/video4linux") : [];
        // Directory order is not guaranteed, so the folders are sorted to keep the report stable;
        // ordinal order puts video10 before video2.
        foreach (var folder in folders.Order(StringComparer.Ordinal))
        {
            var device = "/dev/" + Path.GetFileName(folder);
            var sizes = VideoDevice.Sizes(device);
            // An empty list means a node that films nothing, which is skipped. Null means the node
            // could not be opened, so it stays in the report with a hint about the video group.
            if (sizes is { Count: 0 })
            {
                continue;
            }

            var name = $"{device} {ReadOrEmpty(Path.Combine(folder, "name")).Trim()}".Trim();
            devices.Add($"{name} ({(sizes == null ? "cannot be opened: is the user in the video group?" : VideoDevice.Describe(sizes))})");
        }

        return new Finding("webcams", devices.Count == 0 ? "none found" : string.Join("; ", devices), devices.Count > 0, Needed: false,
            Remedy: "the reader films a virtual page; plug in a webcam to read a printed book");
    }

    public static Finding Audio()
    {
        AlsaMessages.Silence();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        var ready = Raylib.IsAudioDeviceReady();
        // Only a device that was opened is closed.
        if (ready)
        {
            Raylib.CloseAudioDevice();
        }

        return new Finding("audio device", ready ? "opened" : "none could be opened", ready, Needed: false,
            Remedy: "narration plays silently; check the sound card and ALSA's settings");
    }

    public static Finding Fonts(string folder)
    {
        var missing = FontFiles.Where(f => !File.Exists(Path.Combine(folder, f))).ToList();
        return new Finding("fonts", missing.Count == 0 ? folder : $"{string.Join(", ", missing)} not in {folder}", missing.Count == 0,
            Remedy: "reinstall quillet");
    }

    public static Finding Content(string root)
    {
        // The scene file is loaded in full rather than only looked for, so a damaged one is
        // reported with the loader's own message.
        var scene = Path.Combine(root, SceneContent.FileName);
        try
        {
            var content = SceneContent.Load(scene);
            return new Finding("content", $"{scene}: {content.Books.Count} books, {content.Pages.Count} pages", true);
        }
        catch (SceneContentException e)
        {
            return new Finding("content", e.Message, false, Remedy: "reinstall quillet, or give run --scene a scene file");
        }
    }

    /// <summary>The cache folder, its size, and whether a file can be written in it.</summary>
    public static Finding Cache(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            // The process id in the name keeps two runs at the same time from deleting each
            // other's probe. The probe is gone before the sizes are summed.
            var probe = Path.Combine(folder, $".doctor-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            // Sums files in subfolders too; 1,572,864 bytes are shown as 1.5 MB.
            var bytes = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
            return new Finding("cache", $"{folder}, {bytes / (1024.0 * 1024.0):F1} MB", true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Finding("cache", $"{folder} cannot be written: {e.Message}", false,
                Remedy: "make it a folder you can write, or set XDG_CACHE_HOME or QUILLET_HOME elsewhere");
        }
    }

    /// <summary>
    /// Present in both cases, because without a file the defaults apply and nothing needs a remedy.
    /// </summary>
    public static Finding Settings(string file) => File.Exists(file)
        ? new Finding("settings", file, true)
        : new Finding("settings", $"{file} (not written yet: the defaults hold)", true);

    /// <summary>Starts the embedded bundle server as the reader would and says which port it got.</summary>
    public static Finding Server()
    {
        try
        {
            var streaming = new StreamingAssets().Folder;
            // Falls back to the program's own folder when there is no streaming folder, since the
            // check only needs something to serve. The response, the client and the server are
            // disposed in that order.
            using var server = EmbeddedServer.Start(Directory.Exists(streaming) ? streaming : AppContext.BaseDirectory);
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            // The status code is not looked at: an answer of any kind shows that the server
            // listens.
            using var response = client.Send(new HttpRequestMessage(HttpMethod.Head, server.Address));
            return new Finding("embedded server", $"listens on {server.Address} (a free port each run)", true);
        }
        catch (Exception e) when (e is IOException or HttpRequestException or TaskCanceledException)
        {
            return new Finding("embedded server", e.Message, false, Remedy: "allow listening on 127.0.0.1, or give run --content-url");
        }
    }

    public static Finding Reachable(string contentUrl)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        try
        {
            // Any status counts as present and is put in the text, so a 404 reads "answers 404".
            // Only a failed connection or the ten-second timeout, which arrives as
            // TaskCanceledException, makes the finding absent.
            using var response = client.Send(new HttpRequestMessage(HttpMethod.Head, contentUrl));
            return new Finding("content URL", $"{contentUrl} answers {(int)response.StatusCode}", true);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return new Finding("content URL", $"{contentUrl} does not answer: {e.Message}", false, Remedy: "check the address and the network");
        }
    }

    /// <summary>
    /// For a device whose name file cannot be read; the caller's Trim then leaves just the device
    /// path.
    /// </summary>
    private static string ReadOrEmpty(string file)
    {
        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }

    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;

    /// <summary>
    /// The driver owns the returned memory, so it is copied into a string and not freed. A null
    /// pointer, as when no context is current, becomes "unknown".
    /// </summary>
    private static string GlString(uint name) => Marshal.PtrToStringUTF8(GetString(name)) ?? "unknown";

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GetString(uint name);
}
