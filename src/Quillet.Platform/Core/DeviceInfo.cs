using System.Security.Cryptography;
using System.Text;

namespace Quillet.Platform.Core;

/// <summary>Facts about the machine the engine runs on.</summary>
public static class DeviceInfo
{
    private static readonly Lazy<string> Identifier = new(MakeIdentifier);

    /// <summary>
    /// A stable identifier of this machine for this application: 32 upper-case hexadecimal characters.
    /// It is a hash, so the machine's own identifier never leaves it.
    /// </summary>
    public static string UniqueIdentifier => Identifier.Value;

    private static string MakeIdentifier()
    {
        var source = ReadMachineId() ?? Environment.MachineName;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("quillet-device:" + source));
        return Convert.ToHexString(hash, 0, 16);
    }

    private static string? ReadMachineId()
    {
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                var id = File.ReadAllText(path).Trim();
                if (id.Length > 0)
                {
                    return id;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }

        return null;
    }
}
