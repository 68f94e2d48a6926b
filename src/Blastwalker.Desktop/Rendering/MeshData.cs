using System.Numerics;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// Triangles on the CPU side: positions, normals, texture coordinates, colours and 16-bit indices, in the layout
/// raylib uploads. Chunk meshes and the unit shapes are built into these before they reach the GPU.
/// </summary>
internal sealed class MeshData
{
    public List<Vector3> Positions { get; } = new();

    public List<Vector3> Normals { get; } = new();

    public List<Vector2> TexCoords { get; } = new();

    /// <summary>RGBA, one per vertex; alpha 255 is lit by the sun, 0 glows by itself.</summary>
    public List<uint> Colors { get; } = new();

    public List<ushort> Indices { get; } = new();

    public int VertexCount => Positions.Count;

    public int TriangleCount => Indices.Count / 3;

    public void Clear()
    {
        Positions.Clear();
        Normals.Clear();
        TexCoords.Clear();
        Colors.Clear();
        Indices.Clear();
    }

    public void AddVertex(Vector3 position, Vector3 normal, Vector2 uv, uint color = 0xFFFFFFFF)
    {
        Positions.Add(position);
        Normals.Add(normal);
        TexCoords.Add(uv);
        Colors.Add(color);
    }

    /// <summary>A quad of four corners in order around it; wound so that its front faces along <paramref name="normal"/>.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, UvRect uv, uint color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0)
        {
            (b, d) = (d, b);
            var first = VertexCount;
            AddVertex(a, normal, uv.At(0, 0), color);
            AddVertex(b, normal, uv.At(0, 1), color);
            AddVertex(c, normal, uv.At(1, 1), color);
            AddVertex(d, normal, uv.At(1, 0), color);
            AddIndices(first);
            return;
        }

        var start = VertexCount;
        AddVertex(a, normal, uv.At(0, 0), color);
        AddVertex(b, normal, uv.At(1, 0), color);
        AddVertex(c, normal, uv.At(1, 1), color);
        AddVertex(d, normal, uv.At(0, 1), color);
        AddIndices(start);
    }

    private void AddIndices(int first)
    {
        Indices.Add((ushort)first);
        Indices.Add((ushort)(first + 1));
        Indices.Add((ushort)(first + 2));
        Indices.Add((ushort)first);
        Indices.Add((ushort)(first + 2));
        Indices.Add((ushort)(first + 3));
    }

    /// <summary>Appends another mesh through a world matrix (System.Numerics layout), its texture coordinates mapped into <paramref name="uv"/>.</summary>
    public void Append(MeshData shape, in Matrix4x4 world, UvRect uv, uint color)
    {
        Matrix4x4.Invert(world, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var first = VertexCount;
        for (var i = 0; i < shape.VertexCount; i++)
        {
            var n = Vector3.TransformNormal(shape.Normals[i], normalMatrix);
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            var t = shape.TexCoords[i];
            AddVertex(Vector3.Transform(shape.Positions[i], world), n, uv.At(t.X, t.Y), color);
        }

        foreach (var index in shape.Indices)
        {
            Indices.Add((ushort)(first + index));
        }
    }
}

/// <summary>A rectangle of the material atlas that a face's (0..1, 0..1) texture coordinates map into.</summary>
internal readonly record struct UvRect(float U, float V, float Width, float Height)
{
    public static readonly UvRect Whole = new(0, 0, 1, 1);

    public Vector2 At(float u, float v) => new(U + u * Width, V + v * Height);
}
