/*
 * Holds one flat, textured rectangle in the ground plane. The constructor loads the picture and
 * fixes the size, Draw emits a single quad from these, and Dispose unloads the texture, so the
 * window's graphics context must exist from construction to disposal.
 */
using Raylib_cs;

namespace Quillet.Desktop.Authoring;

/// <summary>A printed page lying flat at the origin, its top edge away from the camera, at its printed size in metres.</summary>
internal sealed class PageSheet : IDisposable
{
    private readonly Texture2D? picture;

    public PageSheet(string? picturePath, float widthMetres)
    {
        picture = picturePath != null ? Raylib.LoadTexture(picturePath) : null;
        Width = widthMetres;
        // Height follows the picture's proportions: 0.2 m wide with a 1000 × 500 picture gives 0.1
        // m. With no picture, or one of zero width, the 4:3 fallback also avoids dividing by zero.
        Height = picture is { Width: > 0 } loaded ? widthMetres * loaded.Height / loaded.Width : widthMetres * 0.75f;
    }

    public float Width { get; }

    public float Height { get; }

    public void Draw()
    {
        var (x, z) = (Width / 2, Height / 2);
        // Without a picture, raylib's default white texture makes the sheet plain white.
        Rlgl.SetTexture(picture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Normal3f(0, 1, 0);
        // Corners run counter-clockwise seen from above, so the upward side is the front face and
        // survives culling; the picture's top row lies at -z.
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(-x, 0, -z);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex3f(-x, 0, z);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex3f(x, 0, z);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex3f(x, 0, -z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        if (picture is { } texture)
        {
            Raylib.UnloadTexture(texture);
        }
    }
}
