using Quillet.Desktop.Memory;
using Quillet.Platform.Assets;
using Quillet.Platform.UI;
using Raylib_cs;

namespace Quillet.Desktop.Ui;

/// <summary>
/// GPU textures for pictures, uploaded when first drawn and released once they go undrawn for a
/// while. Each raw image has one texture of its own, refilled when its picture changes (a camera
/// frame a frame), so a stream of pictures does not pile up textures.
/// </summary>
internal sealed class TextureCache
{
    private const int FramesKeptUnused = 600;

    private readonly Dictionary<Picture, Entry> pictures = [];
    private readonly Dictionary<RawImage, Entry> rawImages = [];
    private long frame;

    /// <summary>The texture of a picture, or null when it has no pixels.</summary>
    public Texture2D? For(Picture picture) => Get(pictures, picture, picture);

    public Texture2D? For(RawImage image) => image.Texture is { } picture ? Get(rawImages, image, picture) : null;

    /// <summary>Called once a frame: releases textures that have not been drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        Evict(pictures, e => frame - e.LastUsed > FramesKeptUnused);
        Evict(rawImages, e => frame - e.LastUsed > FramesKeptUnused);
    }

    private Texture2D? Get<TKey>(Dictionary<TKey, Entry> entries, TKey key, Picture picture)
        where TKey : notnull
    {
        if (entries.TryGetValue(key, out var entry))
        {
            if (entry.Shown != picture)
            {
                Refill(entry, picture);
            }

            entry.LastUsed = frame;
            return entry.Texture;
        }

        if (Upload(picture) is not { } texture)
        {
            return null;
        }

        entries[key] = new Entry { Texture = texture, Shown = picture, LastUsed = frame };
        return texture;
    }

    private static void Evict<TKey>(Dictionary<TKey, Entry> entries, Func<Entry, bool> unused)
        where TKey : notnull
    {
        if (!entries.Values.Any(unused))
        {
            return;
        }

        foreach (var (key, entry) in entries.Where(e => unused(e.Value)).ToList())
        {
            GpuMemory.Unload(entry.Texture);
            entries.Remove(key);
        }
    }

    private static Texture2D? Upload(Picture picture)
    {
        if (picture.Rgba is not { } rgba || picture.Width <= 0 || picture.Height <= 0)
        {
            return null;
        }

        return GpuMemory.LoadRgba("pictures", picture.Width, picture.Height, rgba);
    }

    private static unsafe void Refill(Entry entry, Picture picture)
    {
        if (picture.Rgba is { } rgba && picture.Width == entry.Texture.Width && picture.Height == entry.Texture.Height)
        {
            fixed (byte* pixels = rgba)
            {
                Raylib.UpdateTexture(entry.Texture, pixels);
            }
        }
        else if (Upload(picture) is { } texture)
        {
            GpuMemory.Unload(entry.Texture);
            entry.Texture = texture;
        }

        entry.Shown = picture;
    }

    private sealed class Entry
    {
        public Texture2D Texture { get; set; }

        public required Picture Shown { get; set; }

        public long LastUsed { get; set; }
    }
}
