using System.Numerics;
using Raylib_cs;

namespace Quillet.Desktop.Models;

/// <summary>
/// Draws a model's footprint as the light casts it onto its page, seen from above: each vertex,
/// taken into the page's space, slides along the light down to the page's plane, and is the fainter
/// the higher above the page it stood. The picture covers the page and a margin around it.
/// </summary>
internal sealed class FootprintShader : IDisposable
{
    private const string Vertex = """
        uniform mat4 matModel;
        uniform vec3 lightDirection;
        uniform vec2 halfExtent;
        uniform float fadeHeight;
        out float strength;
        void main()
        {
            vec4 onPage = matModel * Bend() * vec4(vertexPosition, 1.0);
            float height = max(onPage.y, 0.0);
            vec3 fallen = onPage.xyz - lightDirection * (height / lightDirection.y);
            strength = clamp(1.0 - height / fadeHeight, 0.0, 1.0);
            gl_Position = vec4(fallen.x / halfExtent.x, fallen.z / halfExtent.y, 0.0, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in float strength;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(strength, strength, strength, 1.0);
        }
        """;

    private readonly int extentAt;
    private readonly int fadeAt;

    public FootprintShader()
    {
        Skinned = new SkinnedShader(Vertex, Fragment);
        Raylib.SetShaderValue(Shader, Skinned.Location("lightDirection"), LitShader.LightDirection, ShaderUniformDataType.Vec3);
        extentAt = Skinned.Location("halfExtent");
        fadeAt = Skinned.Location("fadeHeight");
    }

    public SkinnedShader Skinned { get; }

    public Shader Shader => Skinned.Shader;

    /// <summary>The half width and half depth of the page area the picture covers, and the height at which a shadow has faded away, in the page's units.</summary>
    public void Cover(Vector2 halfExtent, float fadeHeight)
    {
        Raylib.SetShaderValue(Shader, extentAt, halfExtent, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, fadeAt, fadeHeight, ShaderUniformDataType.Float);
    }

    public void Dispose() => Skinned.Dispose();
}
