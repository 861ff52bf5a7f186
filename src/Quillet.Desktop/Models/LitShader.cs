using System.Numerics;
using Raylib_cs;

namespace Quillet.Desktop.Models;

/// <summary>
/// The models' shader: base colour × texture × vertex colour, lit by one directional light and an
/// ambient light, each with its colour. The light comes from above the page, a little from the front
/// and the left.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string Vertex = """
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            mat4 bend = Bend();
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(mat3(bend) * vertexNormal, 0.0)));
            gl_Position = mvp * bend * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 ambientColour;
        uniform vec3 lightColour;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            // Both faces are lit alike, so a model with inward normals is not left black.
            float diffuse = abs(dot(normalize(fragNormal), -lightDirection));
            finalColor = vec4(base.rgb * (ambientColour + lightColour * diffuse), base.a);
        }
        """;

    /// <summary>Toward where the light shines, in the page's axes (+Y out of the print).</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, -0.45f));

    /// <summary>The share of light that comes from all around when nothing says how the room is lit.</summary>
    public const float Ambient = 0.35f;

    private readonly int ambientAt;
    private readonly int lightAt;

    public LitShader()
    {
        Skinned = new SkinnedShader(Vertex, Fragment);
        Raylib.SetShaderValue(Shader, Skinned.Location("lightDirection"), LightDirection, ShaderUniformDataType.Vec3);
        ambientAt = Skinned.Location("ambientColour");
        lightAt = Skinned.Location("lightColour");
        Light(new Vector3(Ambient), new Vector3(1 - Ambient));
    }

    public SkinnedShader Skinned { get; }

    public Shader Shader => Skinned.Shader;

    /// <summary>The colours of the light from all around and of the directional light, each 0 to 1 a channel.</summary>
    public void Light(Vector3 ambient, Vector3 light)
    {
        Raylib.SetShaderValue(Shader, ambientAt, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightAt, light, ShaderUniformDataType.Vec3);
    }

    public void Dispose() => Skinned.Dispose();
}
