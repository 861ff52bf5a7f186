namespace Quillet.Platform.Storage;

/// <summary>The user's folders for Quillet, following the XDG base directories on Linux.</summary>
public sealed record UserFolders(string Config, string Cache, string State, string Data)
{
    private const string AppFolder = "quillet";

    /// <summary>
    /// The folders named by the XDG variables, falling back to their defaults under the home folder.
    /// QUILLET_HOME, when set, puts all four under one folder (handy for tests and portable installs).
    /// </summary>
    public static UserFolders FromEnvironment()
    {
        var single = Environment.GetEnvironmentVariable("QUILLET_HOME");
        if (!string.IsNullOrEmpty(single))
        {
            return UnderOneRoot(single);
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return new UserFolders(
            Config: Path.Combine(Xdg("XDG_CONFIG_HOME", home, ".config"), AppFolder),
            Cache: Path.Combine(Xdg("XDG_CACHE_HOME", home, ".cache"), AppFolder),
            State: Path.Combine(Xdg("XDG_STATE_HOME", home, Path.Combine(".local", "state")), AppFolder),
            Data: Path.Combine(Xdg("XDG_DATA_HOME", home, Path.Combine(".local", "share")), AppFolder));
    }

    public static UserFolders UnderOneRoot(string root) => new(
        Path.Combine(root, "config"),
        Path.Combine(root, "cache"),
        Path.Combine(root, "state"),
        Path.Combine(root, "data"));

    public string SettingsFile => Path.Combine(Config, "settings.json");

    public string LogFile => Path.Combine(State, "quillet.log");

    public string BundleCache => Path.Combine(Cache, "bundles");

    private static string Xdg(string variable, string home, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        // The XDG rules ignore relative paths.
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, fallback);
    }
}
