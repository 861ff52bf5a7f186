using Quillet.Platform.Settings;

namespace Quillet.Desktop.Reader;

/// <summary>
/// Where the reader takes its content from and which camera it films with. Each value comes from its
/// default, then the settings file ("Reader." keys), then the environment (QUILLET_ variables), then the
/// command line, the later one winning.
/// </summary>
public sealed record ReaderSettings
{
    /// <summary>Where hosted books and the probe go when offline and nothing else is given: where <c>quillet serve</c> listens.</summary>
    public const string OfflineAddress = Content.BundleServer.DefaultUrls;

    /// <summary>The scene content file.</summary>
    public string Scene { get; init; } = ContentFolder.PathOf(SceneContent.FileName);

    /// <summary>Base address of the bundle address list; null serves the sample books from an embedded server.</summary>
    public string? ContentUrl { get; init; }

    /// <summary>The connectivity probe's address; null probes the embedded server.</summary>
    public string? PingUrl { get; init; }

    /// <summary>No embedded server: the probe fails until something answers at the addresses.</summary>
    public bool Offline { get; init; }

    /// <summary>auto, virtual, webcam, or a picture or video file.</summary>
    public string Camera { get; init; } = "auto";

    /// <summary>Models stand in a soft shadow on their page.</summary>
    public bool Shadows { get; init; } = true;

    /// <summary>Models are lit as the camera sees the room lit.</summary>
    public bool RoomLight { get; init; } = true;

    public static ReaderSettings Resolve(SettingsStore file, Func<string, string?> environment, ReaderFlags flags)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(flags);
        string? Pick(string key, string variable, string? flag) =>
            flag ?? NonEmpty(environment(variable)) ?? NonEmpty(file.GetString("Reader." + key, string.Empty));
        var defaults = new ReaderSettings();
        return new ReaderSettings
        {
            Scene = Pick(nameof(Scene), "QUILLET_SCENE", flags.Scene) ?? defaults.Scene,
            ContentUrl = Pick(nameof(ContentUrl), "QUILLET_CONTENT_URL", flags.ContentUrl),
            PingUrl = Pick(nameof(PingUrl), "QUILLET_PING_URL", flags.PingUrl),
            Offline = flags.Offline || (YesOrNo(environment("QUILLET_OFFLINE")) ?? file.GetInt("Reader." + nameof(Offline)) != 0),
            Camera = Pick(nameof(Camera), "QUILLET_CAMERA", flags.Camera) ?? defaults.Camera,
            Shadows = !flags.NoShadows && (YesOrNo(environment("QUILLET_SHADOWS")) ?? file.GetInt("Reader." + nameof(Shadows), 1) != 0),
            RoomLight = !flags.NoRoomLight && (YesOrNo(environment("QUILLET_ROOM_LIGHT")) ?? file.GetInt("Reader." + nameof(RoomLight), 1) != 0),
        };
    }

    /// <summary>Why these settings cannot be used (an address from the environment or the file that is no web address), or null.</summary>
    public string? Fault() => AddressFault(ContentUrl, "content address") ?? AddressFault(PingUrl, "probe address");

    private static string? AddressFault(string? address, string what) =>
        address == null || (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0)
            ? null
            : $"the {what} '{address}' is not an http or https address";

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    private static bool? YesOrNo(string? value) => value?.Trim().ToLowerInvariant() switch
    {
        "1" or "true" or "yes" => true,
        "0" or "false" or "no" => false,
        _ => null,
    };
}

/// <summary>What the command line gave; null (or false) where a flag was left out.</summary>
public sealed record ReaderFlags(string? Scene = null, string? ContentUrl = null, string? PingUrl = null, bool Offline = false, string? Camera = null, bool NoShadows = false, bool NoRoomLight = false);
