using Quillet.Desktop.Memory;
using Raylib_cs;

namespace Quillet.Desktop.TextRendering;

/// <summary>
/// The atlas's pages on the GPU: a texture for each page, loaded once, and the rows that changed uploaded before
/// they are drawn from. When the atlas starts again, what was already queued is drawn first, from the old pixels.
/// </summary>
internal sealed class AtlasTextures(GlyphAtlas atlas) : IDisposable
{
    private readonly List<Texture2D> textures = [];
    private int generation;

    public Texture2D this[int page] => textures[page];

    public void Upload()
    {
        if (generation != atlas.Generation)
        {
            Rlgl.DrawRenderBatchActive();
            generation = atlas.Generation;
        }

        var pages = atlas.Pages;
        for (var i = 0; i < pages.Length; i++)
        {
            if (i == textures.Count)
            {
                textures.Add(Blank());
            }

            var page = pages[i];
            if (page.IsDirty)
            {
                var rows = page.Pixels.AsSpan(page.DirtyTop * AtlasPage.Size * 2, (page.DirtyBottom - page.DirtyTop) * AtlasPage.Size * 2);
                Raylib.UpdateTextureRec(textures[i], new Rectangle(0, page.DirtyTop, AtlasPage.Size, page.DirtyBottom - page.DirtyTop), (ReadOnlySpan<byte>)rows);
                page.MarkUploaded();
            }
        }
    }

    public void Dispose()
    {
        foreach (var texture in textures)
        {
            GpuMemory.Unload(texture);
        }

        textures.Clear();
    }

    private static unsafe Texture2D Blank()
    {
        var texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, AtlasPage.Size, AtlasPage.Size, PixelFormat.UncompressedGrayAlpha, 1),
            Width = AtlasPage.Size,
            Height = AtlasPage.Size,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedGrayAlpha,
        };
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return GpuMemory.Track("glyph atlas", texture);
    }
}
