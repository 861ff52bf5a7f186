/*
 * Works out a path and creates no folder. Find takes the first source that yields a usable value,
 * and Rooted is the test that both the environment's value and the file's must pass.
 */
namespace Quillet.Desktop.Ar;

/// <summary>
/// Where screenshots go: Quillet/ in the user's pictures folder (XDG_PICTURES_DIR from the
/// environment or from user-dirs.dirs, else ~/Pictures); under QUILLET_HOME when that is set.
/// </summary>
public static class PicturesFolder
{
    public static string Find()
    {
        if (Environment.GetEnvironmentVariable("QUILLET_HOME") is { Length: > 0 } single)
        {
            return Path.Combine(single, "pictures", "Quillet");
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // A value that Rooted rejects counts as missing, so the search moves on to the next
        // source.
        var pictures = Rooted(Environment.GetEnvironmentVariable("XDG_PICTURES_DIR"), home) ?? FromUserDirs(home) ?? Path.Combine(home, "Pictures");
        return Path.Combine(pictures, "Quillet");
    }

    private static string? FromUserDirs(string home)
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        var file = Path.Combine(config, "user-dirs.dirs");
        if (!File.Exists(file))
        {
            return null;
        }

        foreach (var line in File.ReadLines(file))
        {
            const string key = "XDG_PICTURES_DIR=";
            if (line.StartsWith(key, StringComparison.Ordinal))
            {
                // With home /home/ann, the line XDG_PICTURES_DIR="$HOME/Photos" gives
                // /home/ann/Photos. The first matching line decides, even when its value is
                // rejected.
                return Rooted(line[key.Length..].Trim('"').Replace("$HOME", home, StringComparison.Ordinal), home);
            }
        }

        return null;
    }

    /// <summary>
    /// The home folder itself is refused as well as empty and relative paths, so pictures then go
    /// to the fallback below it.
    /// </summary>
    private static string? Rooted(string? path, string home) =>
        string.IsNullOrEmpty(path) || !Path.IsPathRooted(path) || path == home ? null : path;
}
