namespace Quillet.Desktop.Memory;

/// <summary>The process's resident memory as the kernel counts it, from /proc/self/status: all of it, and its anonymous and file-backed parts.</summary>
internal readonly record struct ResidentMemory(long Bytes, long AnonymousBytes, long FileBytes)
{
    /// <summary>Now; zeros where the kernel does not say (a system without /proc).</summary>
    public static ResidentMemory Now()
    {
        try
        {
            return Parse(File.ReadAllLines("/proc/self/status"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }
    }

    /// <summary>Reads the <c>VmRSS</c>, <c>RssAnon</c> and <c>RssFile</c> lines, given in kB.</summary>
    public static ResidentMemory Parse(IEnumerable<string> status)
    {
        ArgumentNullException.ThrowIfNull(status);
        long total = 0, anonymous = 0, file = 0;
        foreach (var line in status)
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0)
            {
                continue;
            }

            var value = line[(colon + 1)..].Trim();
            var space = value.IndexOf(' ', StringComparison.Ordinal);
            if (!long.TryParse(space < 0 ? value : value[..space], System.Globalization.CultureInfo.InvariantCulture, out var kilobytes))
            {
                continue;
            }

            switch (line[..colon])
            {
                case "VmRSS": total = kilobytes * 1024; break;
                case "RssAnon": anonymous = kilobytes * 1024; break;
                case "RssFile": file = kilobytes * 1024; break;
            }
        }

        return new ResidentMemory(total, anonymous, file);
    }
}
