using System.Numerics;
using EngineMesh = Skyrowan.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Skyrowan.Engine.Raylib.Rendering;

/// <summary>
/// Uploads engine meshes to the GPU once per version, split into parts of at most 65,535 vertices
/// (raylib's 16-bit indices), converted to raylib's handedness. Owns and unloads every part.
/// </summary>
/// <remarks>
/// Every use marks an entry with the current generation. <see cref="NextGeneration"/> starts a new
/// one and <see cref="ReleaseOlderThan"/> unloads what was not used since a given generation, so the
/// owner can release what the scenes in memory no longer use (and the engine meshes it kept alive).
/// A mesh that can make its arrays again (<see cref="EngineMesh.Rebuildable"/>) lets them go once its
/// parts are uploaded: the GPU's copy is the one drawn, and another upload makes them again.
/// </remarks>
internal sealed class GpuMeshCache : IDisposable
{
    public const int MaxVerticesPerPart = 65535;

    private readonly Dictionary<EngineMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> scratch = [];

    public int PartCount { get; private set; }

    /// <summary>Bytes of mesh arrays let go after their upload since <see cref="TakeReleasedBytes"/> was last called.</summary>
    public long ReleasedBytes { get; private set; }

    /// <summary>Meshes on the GPU.</summary>
    public int Count => entries.Count;

    /// <summary>The current generation; uses mark their entries with it.</summary>
    public int Generation { get; private set; }

    public IReadOnlyList<RlMesh> Get(EngineMesh mesh)
    {
        if (entries.TryGetValue(mesh, out var e) && e.Version == mesh.Version)
        {
            e.Used = Generation;
            return e.Parts;
        }
        if (e is not null)
            Unload(e);
        var parts = Upload(mesh);
        entries[mesh] = new Entry(mesh.Version, parts) { Used = Generation };
        PartCount += parts.Count;
        if (mesh.ReleaseArrays())
            ReleasedBytes += mesh.ArrayBytes;
        return parts;
    }

    /// <summary>Returns <see cref="ReleasedBytes"/> and starts counting again.</summary>
    public long TakeReleasedBytes()
    {
        var bytes = ReleasedBytes;
        ReleasedBytes = 0;
        return bytes;
    }

    /// <summary>True when <paramref name="mesh"/> is on the GPU as it is now (a <see cref="Get"/> would upload nothing).</summary>
    public bool Holds(EngineMesh mesh) => entries.TryGetValue(mesh, out var e) && e.Version == mesh.Version;

    /// <summary>Starts a new generation and returns it.</summary>
    public int NextGeneration() => ++Generation;

    /// <summary>Unloads every mesh last used before <paramref name="generation"/>; returns how many.</summary>
    public int ReleaseOlderThan(int generation)
    {
        scratch.Clear();
        foreach (var (mesh, e) in entries)
        {
            if (e.Used < generation)
                scratch.Add(mesh);
        }
        foreach (var mesh in scratch)
        {
            Unload(entries[mesh]);
            entries.Remove(mesh);
        }
        var released = scratch.Count;
        scratch.Clear();
        return released;
    }

    /// <summary>Splits a mesh into parts of at most <paramref name="maxVertices"/> vertices; each part lists source vertex indices and local triangles.</summary>
    internal static List<(List<int> Vertices, List<int> Triangles)> Split(EngineMesh mesh, int maxVertices = MaxVerticesPerPart)
    {
        var parts = new List<(List<int>, List<int>)>();
        if (mesh.VertexCount <= maxVertices)
        {
            parts.Add((Enumerable.Range(0, mesh.VertexCount).ToList(), mesh.Indices.ToList()));
            return parts;
        }
        var remap = new int[mesh.VertexCount];
        var stamp = new int[mesh.VertexCount];
        var part = 0;
        var verts = new List<int>();
        var tris = new List<int>();
        var idx = mesh.Indices;
        for (var t = 0; t < idx.Length; t += 3)
        {
            var needed = 0;
            for (var k = 0; k < 3; k++)
            {
                if (stamp[idx[t + k]] != part + 1)
                    needed++;
            }
            if (verts.Count + needed > maxVertices)
            {
                parts.Add((verts, tris));
                verts = [];
                tris = [];
                part++;
            }
            for (var k = 0; k < 3; k++)
            {
                var v = idx[t + k];
                if (stamp[v] != part + 1)
                {
                    stamp[v] = part + 1;
                    remap[v] = verts.Count;
                    verts.Add(v);
                }
                tris.Add(remap[v]);
            }
        }
        if (tris.Count > 0)
            parts.Add((verts, tris));
        return parts;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
            Unload(e);
        entries.Clear();
    }

    private static unsafe List<RlMesh> Upload(EngineMesh mesh)
    {
        var result = new List<RlMesh>();
        foreach (var (vertices, triangles) in Split(mesh))
        {
            var m = new RlMesh(vertices.Count, triangles.Count / 3);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocIndices();
            var hasColors = mesh.Colors is not null;
            if (hasColors)
                m.AllocColors();
            var pos = m.VerticesAs<Vector3>();
            var nrm = m.NormalsAs<Vector3>();
            var uv = m.TexCoordsAs<Vector2>();
            for (var i = 0; i < vertices.Count; i++)
            {
                var v = vertices[i];
                pos[i] = RaylibConvert.ToRaylib(mesh.Positions[v]);
                nrm[i] = RaylibConvert.ToRaylib(mesh.Normals[v]);
                uv[i] = mesh.Uvs[v];
            }
            if (hasColors)
            {
                var col = m.ColorsAs<Raylib_cs.Color>();
                for (var i = 0; i < vertices.Count; i++)
                    col[i] = RaylibConvert.ToRaylib(mesh.Colors![vertices[i]]);
            }
            var ind = m.IndicesAs<ushort>();
            for (var t = 0; t < triangles.Count; t += 3)
            {
                var (a, b, c) = RaylibConvert.ToRaylibWinding(triangles[t], triangles[t + 1], triangles[t + 2]);
                ind[t] = (ushort)a;
                ind[t + 1] = (ushort)b;
                ind[t + 2] = (ushort)c;
            }
            Raylib_cs.Raylib.UploadMesh(ref m, false);
            ReleaseCpuCopy(ref m);
            result.Add(m);
        }
        return result;
    }

    /// <summary>
    /// Frees the vertex arrays raylib keeps beside a mesh once the driver holds it: drawing reads only
    /// the buffers, and the engine's own mesh keeps what another upload would need. Without this every
    /// mesh on the GPU was held a second time in native memory. The indices stay: raylib draws a mesh
    /// as indexed only while it has them (they are the smallest part, two bytes an index).
    /// </summary>
    private static unsafe void ReleaseCpuCopy(ref RlMesh m)
    {
        Raylib_cs.Raylib.MemFree(m.Vertices);
        Raylib_cs.Raylib.MemFree(m.Normals);
        Raylib_cs.Raylib.MemFree(m.TexCoords);
        Raylib_cs.Raylib.MemFree(m.Colors);
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
        m.Colors = null;
    }

    private void Unload(Entry e)
    {
        foreach (var p in e.Parts)
            Raylib_cs.Raylib.UnloadMesh(p);
        PartCount -= e.Parts.Count;
    }

    private sealed record Entry(int Version, List<RlMesh> Parts)
    {
        public int Used { get; set; }
    }
}
