using System.Runtime.InteropServices;

namespace Quillet.Desktop.Doctor;

/// <summary>
/// The picture sizes a Linux video device offers, asked of its driver (V4L2's format and frame-size lists): a
/// webcam lists each size it films, a few list a range instead. OpenCV cannot say this without opening the camera
/// at every size.
/// </summary>
internal static unsafe partial class VideoDevice
{
    private const uint EnumFormats = 0xC0405602;
    private const uint EnumFrameSizes = 0xC02C564A;
    private const uint VideoCapture = 1;
    private const uint Discrete = 1;
    private const int ReadWriteNonBlocking = 2 | 0x800;

    /// <summary>The sizes, none for a node that films nothing (a webcam's metadata node), or null when it cannot be opened.</summary>
    public static IReadOnlyList<FilmedSize>? Sizes(string device)
    {
        var descriptor = open(device, ReadWriteNonBlocking);
        if (descriptor < 0)
        {
            return null;
        }

        try
        {
            var sizes = new List<FilmedSize>();
            var format = stackalloc uint[16];
            for (uint index = 0; ; index++)
            {
                new Span<uint>(format, 16).Clear();
                format[0] = index;
                format[1] = VideoCapture;
                if (ioctl(descriptor, EnumFormats, format) != 0)
                {
                    break;
                }

                // The pixel format follows the index, type, flags and a 32-byte description.
                sizes.AddRange(FrameSizes(descriptor, format[11]));
            }

            return sizes;
        }
        finally
        {
            _ = close(descriptor);
        }
    }

    /// <summary>The sizes in one line, smallest first, each once: "640×480, 1280×720".</summary>
    public static string Describe(IEnumerable<FilmedSize> sizes) =>
        string.Join(", ", sizes.Distinct().OrderBy(s => s.Width * s.Height).ThenBy(s => s.Width).Select(s => s.ToString()));

    private static List<FilmedSize> FrameSizes(int descriptor, uint pixelFormat)
    {
        var sizes = new List<FilmedSize>();
        var size = stackalloc uint[11];
        for (uint index = 0; ; index++)
        {
            new Span<uint>(size, 11).Clear();
            size[0] = index;
            size[1] = pixelFormat;
            if (ioctl(descriptor, EnumFrameSizes, size) != 0)
            {
                return sizes;
            }

            // A discrete size is width and height; a range is its least and greatest width, step, and the same for height.
            sizes.Add(size[2] == Discrete ? new FilmedSize((int)size[3], (int)size[4]) : new FilmedSize((int)size[4], (int)size[7], Range: true));
            if (size[2] != Discrete)
            {
                return sizes;
            }
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int ioctl(int descriptor, nuint request, void* argument);

    [LibraryImport("libc")]
    private static partial int close(int descriptor);
}
