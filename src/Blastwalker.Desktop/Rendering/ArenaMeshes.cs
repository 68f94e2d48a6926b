using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// The static arena on the GPU: one mesh per chunk and face group, built by <see cref="ChunkBuilder"/> when
/// the chunk's cells changed, drawn when the chunk is in view and only the groups that can face the eye.
/// </summary>
internal sealed unsafe class ArenaMeshes : IDisposable
{
    private readonly Dictionary<ChunkKey, Loaded> chunks = new();

    private sealed class Loaded
    {
        public required ChunkGeometry Geometry { get; init; }

        public Mesh?[] Meshes { get; } = new Mesh?[ChunkGeometry.GroupCount];

        public Vector3 Centre => (Geometry.Min + Geometry.Max) / 2;

        public float Radius => (Geometry.Max - Geometry.Min).Length() / 2;
    }

    /// <summary>Chunk meshes built so far (a broken block rebuilds its chunk, and a neighbour it touches).</summary>
    public int Builds { get; private set; }

    public int ChunkCount => chunks.Count;

    /// <summary>Quads sent in the last draw.</summary>
    public int QuadsDrawn { get; private set; }

    public void Clear()
    {
        foreach (var chunk in chunks.Values)
        {
            Unload(chunk);
        }

        chunks.Clear();
    }

    /// <summary>Builds the meshes of the chunks that changed.</summary>
    public void Rebuild(ArenaCells cells, HashSet<ChunkKey> dirty)
    {
        foreach (var key in dirty)
        {
            if (chunks.Remove(key, out var old))
            {
                Unload(old);
            }

            var geometry = ChunkBuilder.Build(cells, key);
            Builds++;
            if (geometry.IsEmpty)
            {
                continue;
            }

            var loaded = new Loaded { Geometry = geometry };
            for (var g = 0; g < ChunkGeometry.GroupCount; g++)
            {
                if (geometry.Groups[g].VertexCount > 0)
                {
                    loaded.Meshes[g] = Upload(geometry.Groups[g]);
                }
            }

            chunks[key] = loaded;
        }

        dirty.Clear();
    }

    /// <summary>Draws the chunks in view: with <paramref name="litMaterial"/> those a point light reaches, the rest with <paramref name="material"/>.</summary>
    public void Draw(in Frustum frustum, Vector3 eye, Material material, Material litMaterial, ReadOnlySpan<Vector4> lights)
    {
        QuadsDrawn = 0;
        foreach (var chunk in chunks.Values)
        {
            if (!frustum.Intersects(chunk.Centre, chunk.Radius))
            {
                continue;
            }

            var look = LightReach.Any(lights, chunk.Geometry.Min, chunk.Geometry.Max) ? litMaterial : material;
            for (var g = 0; g < ChunkGeometry.GroupCount; g++)
            {
                if (chunk.Meshes[g] is { } mesh && chunk.Geometry.Faces((FaceGroup)g, eye))
                {
                    Raylib.DrawMesh(mesh, look, Matrix4x4.Identity);
                    QuadsDrawn += mesh.TriangleCount / 2;
                }
            }
        }
    }

    /// <summary>Copies the triangles into a raylib mesh and uploads it; the CPU copy is freed with the mesh.</summary>
    public static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        var n = data.VertexCount;
        MemoryMarshal.Cast<Vector3, float>(CollectionsMarshal.AsSpan(data.Positions)).CopyTo(new Span<float>(mesh.Vertices, n * 3));
        MemoryMarshal.Cast<Vector3, float>(CollectionsMarshal.AsSpan(data.Normals)).CopyTo(new Span<float>(mesh.Normals, n * 3));
        MemoryMarshal.Cast<Vector2, float>(CollectionsMarshal.AsSpan(data.TexCoords)).CopyTo(new Span<float>(mesh.TexCoords, n * 2));
        MemoryMarshal.Cast<uint, byte>(CollectionsMarshal.AsSpan(data.Colors)).CopyTo(new Span<byte>(mesh.Colors, n * 4));
        CollectionsMarshal.AsSpan(data.Indices).CopyTo(new Span<ushort>(mesh.Indices, data.Indices.Count));
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static void Unload(Loaded chunk)
    {
        foreach (var mesh in chunk.Meshes)
        {
            if (mesh is { } m)
            {
                Raylib.UnloadMesh(m);
            }
        }
    }

    public void Dispose() => Clear();
}
