using Raylib_cs;

namespace Quillet.Desktop.Memory;

/// <summary>
/// What the host has put on the GPU, by owner: every place that uploads a texture or a mesh tells this
/// ledger, and tells it again when it frees it. The GPU is one for the process, so the ledger is too.
/// </summary>
internal static class GpuMemory
{
    // Position, normal, texture coordinate and colour, as the model renderer uploads them.
    private const int MeshVertexBytes = 12 + 12 + 8 + 4;

    private static readonly Lock Gate = new();
    private static readonly Dictionary<uint, (string Owner, long Bytes)> Textures = [];
    private static readonly Dictionary<uint, (string Owner, long Bytes)> Meshes = [];

    public static Texture2D LoadTexture(string owner, Image image) => Track(owner, Raylib.LoadTextureFromImage(image));

    /// <summary>A picture file's texture; an unreadable file gives texture id 0, which is not counted.</summary>
    public static Texture2D LoadTexture(string owner, string path) => Track(owner, Raylib.LoadTexture(path));

    /// <summary>A bilinear-filtered texture of RGBA pixels, four bytes a pixel.</summary>
    public static unsafe Texture2D LoadRgba(string owner, int width, int height, ReadOnlySpan<byte> rgba)
    {
        fixed (byte* pixels = rgba)
        {
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = LoadTexture(owner, image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    /// <summary>Counts a texture made some other way.</summary>
    public static Texture2D Track(string owner, Texture2D texture)
    {
        if (texture.Id != 0)
        {
            lock (Gate)
            {
                Textures[texture.Id] = (owner, Raylib.GetPixelDataSize(texture.Width, texture.Height, texture.Format));
            }
        }

        return texture;
    }

    public static void Unload(Texture2D texture)
    {
        lock (Gate)
        {
            Textures.Remove(texture.Id);
        }

        Raylib.UnloadTexture(texture);
    }

    public static void UploadMesh(string owner, ref Raylib_cs.Mesh mesh)
    {
        Raylib.UploadMesh(ref mesh, false);
        lock (Gate)
        {
            Meshes[mesh.VaoId] = (owner, (long)mesh.VertexCount * MeshVertexBytes);
        }
    }

    public static void UnloadMesh(Raylib_cs.Mesh mesh)
    {
        lock (Gate)
        {
            Meshes.Remove(mesh.VaoId);
        }

        Raylib.UnloadMesh(mesh);
    }

    /// <summary>Each owner's textures and meshes: how many and their bytes.</summary>
    public static IReadOnlyList<GpuUse> ByOwner()
    {
        lock (Gate)
        {
            return [.. Textures.Values.Select(t => t.Owner).Concat(Meshes.Values.Select(m => m.Owner)).Distinct().Order(StringComparer.Ordinal)
                .Select(owner => new GpuUse(
                    owner,
                    Textures.Values.Count(t => t.Owner == owner),
                    Textures.Values.Where(t => t.Owner == owner).Sum(t => t.Bytes),
                    Meshes.Values.Count(m => m.Owner == owner),
                    Meshes.Values.Where(m => m.Owner == owner).Sum(m => m.Bytes)))];
        }
    }
}

internal sealed record GpuUse(string Owner, int Textures, long TextureBytes, int Meshes, long MeshBytes);
