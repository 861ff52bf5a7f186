using System.Runtime.InteropServices;
using System.Security.Cryptography;
using OpenCvSharp;
using Quillet.Platform.Logging;
using Quillet.Platform.Storage;

namespace Quillet.Vision;

/// <summary>
/// Remembers the features described on each page, keyed by a hash of the page's working picture
/// and the recipe's version, so loading a known page skips the simulated views. A file that is
/// missing, short or otherwise wrong is simply described again and rewritten.
/// </summary>
public sealed class PageFeatureCache(string folder)
{
    // Bump when the feature recipe changes, so old files are not mistaken for new ones.
    private const string Recipe = "orb-views-4";
    private const int DescriptorBytes = 32;
    private static readonly byte[] Magic = "QPF1"u8.ToArray();

    public string Folder { get; } = folder;

    /// <summary>The cache in the user's cache folder.</summary>
    public static PageFeatureCache ForUser() => new(Path.Combine(UserFolders.FromEnvironment().Cache, "page-features"));

    internal (Point2f[] Points, ulong[] Descriptors) Describe(Mat grey)
    {
        var path = Path.Combine(Folder, Key(grey) + ".features");
        if (TryRead(path) is { } known)
        {
            return known;
        }

        var described = Features.DescribePage(grey);
        try
        {
            Write(path, described.Points, described.Descriptors);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a cache the page still loads, only slower next time.
            Log.Error($"Page features could not be cached in {Folder}: {e.Message}");
        }

        return described;
    }

    private static string Key(Mat grey)
    {
        var pixels = new byte[grey.Rows * grey.Cols];
        grey.AsSpan<byte>().CopyTo(pixels);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(System.Text.Encoding.ASCII.GetBytes($"{Recipe}:{grey.Cols}x{grey.Rows}:"));
        hash.AppendData(pixels);
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    // Read straight into the arrays the page keeps, so loading a library leaves no garbage behind.
    private static (Point2f[], ulong[])? TryRead(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        using var file = File.OpenRead(path);
        Span<byte> header = stackalloc byte[8];
        if (file.ReadAtLeast(header, 8, false) < 8 || !header[..4].SequenceEqual(Magic))
        {
            return null;
        }

        var count = BitConverter.ToInt32(header[4..]);
        if (count <= 0 || file.Length != 8 + ((long)count * 8) + ((long)count * DescriptorBytes))
        {
            return null;
        }

        var points = new Point2f[count];
        var descriptors = new ulong[count * Features.DescriptorWords];
        file.ReadExactly(MemoryMarshal.AsBytes(points.AsSpan()));
        file.ReadExactly(MemoryMarshal.AsBytes(descriptors.AsSpan()));
        return (points, descriptors);
    }

    private static void Write(string path, Point2f[] points, ulong[] descriptors)
    {
        var count = points.Length;
        var bytes = new byte[8 + (count * 8) + (count * DescriptorBytes)];
        Magic.CopyTo(bytes, 0);
        BitConverter.TryWriteBytes(bytes.AsSpan(4), count);
        for (var i = 0; i < count; i++)
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(8 + (i * 8)), points[i].X);
            BitConverter.TryWriteBytes(bytes.AsSpan(12 + (i * 8)), points[i].Y);
        }

        MemoryMarshal.AsBytes(descriptors.AsSpan()).CopyTo(bytes.AsSpan(8 + (count * 8)));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllBytes(path, bytes);
    }
}
