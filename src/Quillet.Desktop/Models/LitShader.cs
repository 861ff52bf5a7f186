using System.Numerics;
using Raylib_cs;

namespace Quillet.Desktop.Models;

/// <summary>
/// The models' shader: base colour × texture × vertex colour, lit by one directional light and an
/// ambient light, each with its colour. The light comes from above the page, a little from the front
/// and the left. A skinned mesh is bent on the GPU by up to four joints a vertex.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform mat4 joints[64];
        uniform int skinned;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            vec4 position = vec4(vertexPosition, 1.0);
            vec3 normal = vertexNormal;
            if (skinned == 1)
            {
                mat4 bend = vertexBoneWeights.x * joints[int(vertexBoneIds.x)]
                    + vertexBoneWeights.y * joints[int(vertexBoneIds.y)]
                    + vertexBoneWeights.z * joints[int(vertexBoneIds.z)]
                    + vertexBoneWeights.w * joints[int(vertexBoneIds.w)];
                position = bend * position;
                normal = mat3(bend) * normal;
            }

            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(normal, 0.0)));
            gl_Position = mvp * position;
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

    /// <summary>The light's direction in the models' world, toward which it shines.</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, -0.45f));

    /// <summary>The share of light that comes from all around when nothing says how the room is lit.</summary>
    public const float Ambient = 0.35f;

    private readonly int ambientAt;
    private readonly int lightAt;
    private readonly int jointsAt;
    private readonly int skinnedAt;
    private bool skinnedSet;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, "lightDirection"), LightDirection, ShaderUniformDataType.Vec3);
        ambientAt = Raylib.GetShaderLocation(Shader, "ambientColour");
        lightAt = Raylib.GetShaderLocation(Shader, "lightColour");
        jointsAt = Raylib.GetShaderLocation(Shader, "joints");
        skinnedAt = Raylib.GetShaderLocation(Shader, "skinned");
        Light(new Vector3(Ambient), new Vector3(1 - Ambient));
        Raylib.SetShaderValue(Shader, skinnedAt, 0, ShaderUniformDataType.Int);
    }

    public Shader Shader { get; }

    /// <summary>The colours of the light from all around and of the directional light, each 0 to 1 a channel.</summary>
    public void Light(Vector3 ambient, Vector3 light)
    {
        Raylib.SetShaderValue(Shader, ambientAt, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightAt, light, ShaderUniformDataType.Vec3);
    }

    /// <summary>Bends the meshes drawn next by these joint matrices (Raylib's layout), or by none.</summary>
    public unsafe void Joints(ReadOnlySpan<Matrix4x4> matrices)
    {
        var skinned = !matrices.IsEmpty;
        if (skinned)
        {
            Rlgl.EnableShader(Shader.Id);
            fixed (Matrix4x4* first = matrices)
            {
                Rlgl.SetUniformMatrices(jointsAt, first, matrices.Length);
            }
        }

        if (skinned != skinnedSet)
        {
            Raylib.SetShaderValue(Shader, skinnedAt, skinned ? 1 : 0, ShaderUniformDataType.Int);
            skinnedSet = skinned;
        }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
