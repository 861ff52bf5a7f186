using System.Numerics;
using Quillet.Platform.Core;
using Raylib_cs;

namespace Quillet.Desktop.Models;

/// <summary>
/// A soft shadow on a page under the models that stand on it: their footprint as the light casts it
/// onto the page's plane, fainter the higher a part stands, is drawn from above into a small
/// picture, blurred, and laid on the page, darkening the camera picture beneath. Drawn before the
/// models, so they stand on it.
/// </summary>
internal sealed class ContactShadow : IDisposable
{
    private const int Size = 128;

    /// <summary>How much of the page around it the shadow picture covers, so a shadow cast past the edge still shows.</summary>
    private const float Margin = 1.4f;

    /// <summary>How dark the shadow is where a part touches the page.</summary>
    private const float Darkness = 0.6f;

    private const string Blur = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            // A 7×7 tent, three texels each way.
            vec2 texel = 1.0 / vec2(textureSize(texture0, 0));
            float sum = 0.0;
            float weights = 0.0;
            for (int y = -3; y <= 3; y++)
            {
                for (int x = -3; x <= 3; x++)
                {
                    float w = (4.0 - abs(float(x))) * (4.0 - abs(float(y)));
                    sum += w * texture(texture0, fragTexCoord + vec2(x, y) * texel).r;
                    weights += w;
                }
            }

            float s = sum / weights;
            finalColor = vec4(s, s, s, 1.0);
        }
        """;

    private const string Laying = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float darkness;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(0.0, 0.0, 0.0, texture(texture0, fragTexCoord).r * darkness);
        }
        """;

    // GL_ONE and GL_MAX: where footprints overlap the darker one wins instead of adding up.
    private const int One = 1;
    private const int Max = 0x8008;

    private readonly RenderTexture2D footprint = Raylib.LoadRenderTexture(Size, Size);
    private readonly RenderTexture2D blurred = Raylib.LoadRenderTexture(Size, Size);
    private readonly Shader blur = Raylib.LoadShaderFromMemory(null, Blur);
    private readonly Shader lay = Raylib.LoadShaderFromMemory(null, Laying);

    public ContactShadow()
    {
        Raylib.SetTextureFilter(footprint.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(blurred.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(blurred.Texture, TextureWrap.Clamp);
        Raylib.SetShaderValue(lay, Raylib.GetShaderLocation(lay, "darkness"), Darkness, ShaderUniformDataType.Float);
    }

    /// <summary>Makes the shadow of what stands under <paramref name="models"/> on a page of this size (metres, width and height) at <paramref name="page"/>; call outside any 3D mode.</summary>
    public void Cast(SceneNode models, SceneNode page, Vector2 pageSize, ModelDrawer drawer, GpuModels store)
    {
        var half = pageSize * (Margin / 2);
        Matrix4x4.Invert(page.LocalToWorld, out var worldToPage);
        Raylib.BeginTextureMode(footprint);
        Raylib.ClearBackground(Color.Black);
        Rlgl.SetBlendFactors(One, One, Max);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Rlgl.DisableBackfaceCulling();
        drawer.DrawFootprint(models, store, worldToPage, half, MathF.Max(pageSize.X, pageSize.Y));
        Rlgl.EnableBackfaceCulling();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        // The blurred picture keeps the footprint's way up: the target's top row is its last.
        Raylib.BeginTextureMode(blurred);
        Raylib.BeginShaderMode(blur);
        Quad(footprint.Texture, (new(0, 0, 0), new(0, 1)), (new(0, Size, 0), new(0, 0)), (new(Size, Size, 0), new(1, 0)), (new(Size, 0, 0), new(1, 1)));
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Lays the shadow made last on its page; the 3D camera must be set, with the page's space as the model-view.</summary>
    public void Lay(Vector2 pageSize)
    {
        var half = pageSize * (Margin / 2);
        Raylib.BeginShaderMode(lay);
        // The footprint was drawn with x across and z down the page as the picture's two axes.
        Quad(blurred.Texture, (new(-half.X, 0, -half.Y), new(0, 0)), (new(-half.X, 0, half.Y), new(0, 1)), (new(half.X, 0, half.Y), new(1, 1)), (new(half.X, 0, -half.Y), new(1, 0)));
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        Raylib.UnloadRenderTexture(footprint);
        Raylib.UnloadRenderTexture(blurred);
        Raylib.UnloadShader(blur);
        Raylib.UnloadShader(lay);
    }

    /// <summary>A textured quad, corner by corner: where it stands and where in the texture it shows.</summary>
    private static void Quad(Texture2D texture, params ReadOnlySpan<(Vector3 At, Vector2 Uv)> corners)
    {
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        foreach (var (at, uv) in corners)
        {
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex3f(at.X, at.Y, at.Z);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
