/*
 * Compiles a vertex and fragment source pair into a shader and pairs it with a raylib material
 * that mesh draws take. The uniform setters resolve a name through Loc and write to the shader at
 * once, while SetDiffuse only edits the material's albedo map, which raylib reads at the next
 * draw. Nothing may be set or drawn after Dispose.
 */
using System.Numerics;
using Raylib_cs;

namespace Skyrowan.Engine.Raylib.Rendering;

/// <summary>A loaded shader with its uniform locations looked up once by name; owns the shader and its material.</summary>
internal sealed class ShaderProgram : IDisposable
{
    private readonly Dictionary<string, int> locations = [];

    public unsafe ShaderProgram(string name, string vertex, string fragment)
    {
        Name = name;
        Shader = Raylib_cs.Raylib.LoadShaderFromMemory(vertex, fragment);
        // When compiling or linking fails, raylib can hand back its default shader, which passes
        // the validity check, so the id is compared too.
        if (!Raylib_cs.Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"shader '{name}' failed to compile (see the raylib log above)");
        Material = Raylib_cs.Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public string Name { get; }

    public Shader Shader { get; }

    /// <summary>A material using this shader; its diffuse map carries colDiffuse and texture0 for DrawMesh.</summary>
    public Material Material;

    public int Loc(string uniform)
    {
        if (!locations.TryGetValue(uniform, out var l))
        {
            // A name that is not an active uniform gives -1; that is cached as well, and the
            // setters then skip the write.
            l = Raylib_cs.Raylib.GetShaderLocation(Shader, uniform);
            locations[uniform] = l;
        }
        return l;
    }

    public void Set(string uniform, float v)
    {
        var l = Loc(uniform);
        if (l >= 0)
            Raylib_cs.Raylib.SetShaderValue(Shader, l, v, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// The argument's type picks the overload: 10 goes out as an int, as a sampler's texture slot
    /// needs, while a float uniform needs 1f.
    /// </summary>
    public void Set(string uniform, int v)
    {
        var l = Loc(uniform);
        if (l >= 0)
            Raylib_cs.Raylib.SetShaderValue(Shader, l, v, ShaderUniformDataType.Int);
    }

    public void Set(string uniform, Vector2 v)
    {
        var l = Loc(uniform);
        if (l >= 0)
            Raylib_cs.Raylib.SetShaderValue(Shader, l, v, ShaderUniformDataType.Vec2);
    }

    public void Set(string uniform, Vector3 v)
    {
        var l = Loc(uniform);
        if (l >= 0)
            Raylib_cs.Raylib.SetShaderValue(Shader, l, v, ShaderUniformDataType.Vec3);
    }

    public void Set(string uniform, Vector4 v)
    {
        var l = Loc(uniform);
        if (l >= 0)
            Raylib_cs.Raylib.SetShaderValue(Shader, l, v, ShaderUniformDataType.Vec4);
    }

    /// <summary>A matrix already in raylib's convention.</summary>
    public void SetMatrix(string uniform, Matrix4x4 m)
    {
        var l = Loc(uniform);
        if (l >= 0)
            Raylib_cs.Raylib.SetShaderValueMatrix(Shader, l, m);
    }

    public unsafe void SetDiffuse(Raylib_cs.Color color, Texture2D texture)
    {
        // Maps points to native memory, so the values stay until the next call and copies of
        // Material see them too.
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
    }

    public unsafe void Dispose()
    {
        // The material's maps are freed here; the shader separately (UnloadMaterial would also unload it).
        Raylib_cs.Raylib.UnloadShader(Shader);
        // Frees only the map array from LoadMaterialDefault; textures placed in it stay loaded and
        // belong to the callers.
        Raylib_cs.Raylib.MemFree(Material.Maps);
    }
}
