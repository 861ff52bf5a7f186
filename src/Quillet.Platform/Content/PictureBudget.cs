namespace Quillet.Platform.Content;

/// <summary>
/// The memory a bundle's pictures may take once decoded. The bundle's own pictures are counted from their
/// headers when it opens; a model's textures are charged, from theirs, before the model decodes.
/// </summary>
internal sealed class PictureBudget
{
    private readonly long limit;
    private long used;

    private PictureBudget(long limit, long used)
    {
        this.limit = limit;
        this.used = used;
    }

    /// <exception cref="BundleFormatException">The bundle's pictures would decode to more than the limit.</exception>
    public static PictureBudget Open(IReadOnlyDictionary<string, ReadOnlyMemory<byte>> entries, long limit)
    {
        long used = 0;
        foreach (var (path, bytes) in entries)
        {
            // A picture whose header cannot be read is refused when it is decoded, with its reason.
            if (!path.StartsWith(ContentBundle.RecordFolder, StringComparison.Ordinal) && PictureHeader.IsPicture(bytes.Span) && TryRead(bytes.Span) is { } header)
            {
                used += header.DecodedBytes;
            }
        }

        return used > limit
            ? throw new BundleFormatException($"its pictures decode to {used} bytes, over the limit of {limit}")
            : new PictureBudget(limit, used);
    }

    /// <summary>Takes room for pictures that are not the bundle's own entries, before they decode.</summary>
    /// <exception cref="InvalidDataException">They do not fit.</exception>
    public void Charge(long bytes)
    {
        if (Interlocked.Add(ref used, bytes) > limit)
        {
            Interlocked.Add(ref used, -bytes);
            throw new InvalidDataException($"it would take the bundle's pictures past the limit of {limit} bytes");
        }
    }

    private static PictureHeader? TryRead(ReadOnlySpan<byte> bytes)
    {
        try
        {
            return PictureHeader.Read(bytes);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }
}
