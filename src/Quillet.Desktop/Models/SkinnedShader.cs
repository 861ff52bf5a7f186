using System.Numerics;
using Raylib_cs;

namespace Quillet.Desktop.Models;

/// <summary>
/// A shader for model meshes whose vertex stage may bend a skinned mesh on the GPU by up to four
/// joints a vertex: its vertex code calls <c>Bend()</c> for the matrix that bends the vertex (the
/// identity when the mesh is not skinned).
/// </summary>
internal sealed class SkinnedShader : IDisposable
{
    private const string Header = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        uniform mat4 joints[64];
        uniform int skinned;
        mat4 Bend()
        {
            if (skinned != 1)
            {
                return mat4(1.0);
            }

            return vertexBoneWeights.x * joints[int(vertexBoneIds.x)]
                + vertexBoneWeights.y * joints[int(vertexBoneIds.y)]
                + vertexBoneWeights.z * joints[int(vertexBoneIds.z)]
                + vertexBoneWeights.w * joints[int(vertexBoneIds.w)];
        }

        """;

    private readonly int jointsAt;
    private readonly int skinnedAt;
    private bool skinnedSet;

    public SkinnedShader(string vertexMain, string fragment)
    {
        Shader = Raylib.LoadShaderFromMemory(Header + vertexMain, fragment);
        jointsAt = Location("joints");
        skinnedAt = Location("skinned");
        Raylib.SetShaderValue(Shader, skinnedAt, 0, ShaderUniformDataType.Int);
    }

    public Shader Shader { get; }

    public int Location(string uniform) => Raylib.GetShaderLocation(Shader, uniform);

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
