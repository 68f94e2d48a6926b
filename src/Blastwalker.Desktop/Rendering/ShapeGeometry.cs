using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// The unit shapes, centred on their origin and one unit across: a cube, a sphere, a cylinder, a cone and a
/// tile facing up. Few slices: the software renderer pays per vertex, and a small arena piece needs no more.
/// Texture coordinates run 0..1 over each face (the cube) or around the shape.
/// </summary>
internal static class ShapeGeometry
{
    private const int Slices = 14;

    public static MeshData Of(Shape shape) => Shapes[(int)shape];

    /// <summary>A sphere of few faces for the small round parts (eyes, mitts, sparks): a few pixels across each,
    /// they look the same, and the software renderer's cost of a triangle barely depends on its size.</summary>
    public static MeshData CoarseSphere() => Sphere(5, 8);

    private static MeshData[] Build()
    {
        var shapes = new MeshData[Enum.GetValues<Shape>().Length];
        shapes[(int)Shape.Cube] = Cube();
        // The characters' bodies and heads: rounded enough under their rims, and half the faces of a finer one.
        shapes[(int)Shape.Sphere] = Sphere(6, 10);
        shapes[(int)Shape.Cylinder] = Round(topRadius: 0.5f);
        shapes[(int)Shape.Cone] = Round(topRadius: 0f);
        shapes[(int)Shape.Tile] = Tile();
        // A rim shows as a thin dark band round the body: fewer faces than the body's own do.
        shapes[(int)Shape.SphereHull] = InsideOut(Sphere(6, 10));
        return shapes;
    }

    /// <summary>The same mesh seen from inside: every triangle wound the other way, every normal turned in.</summary>
    private static MeshData InsideOut(MeshData m)
    {
        for (var i = 0; i < m.Normals.Count; i++)
        {
            m.Normals[i] = -m.Normals[i];
        }

        for (var i = 0; i + 2 < m.Indices.Count; i += 3)
        {
            (m.Indices[i + 1], m.Indices[i + 2]) = (m.Indices[i + 2], m.Indices[i + 1]);
        }

        return m;
    }

    /// <summary>The six faces of the unit cube, each as a quad of its own so edges stay sharp.</summary>
    public static readonly (Vector3 Normal, Vector3 Right, Vector3 Down)[] CubeFaces =
    {
        (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        (Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitY),
        (-Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY),
        (Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitY),
        (-Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY),
    };

    // After the faces: static fields start in the order they are written.
    private static readonly MeshData[] Shapes = Build();

    private static MeshData Cube()
    {
        var m = new MeshData();
        foreach (var (n, right, down) in CubeFaces)
        {
            var centre = n * 0.5f;
            var r = right * 0.5f;
            var d = down * 0.5f;
            m.AddQuad(centre - r - d, centre + r - d, centre + r + d, centre - r + d, n, UvRect.Whole, 0xFFFFFFFF);
        }

        return m;
    }

    private static MeshData Tile()
    {
        var m = new MeshData();
        m.AddQuad(new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f), Vector3.UnitY, UvRect.Whole, 0xFFFFFFFF);
        return m;
    }

    private static MeshData Sphere(int rings, int slices)
    {
        var m = new MeshData();
        for (var i = 0; i <= rings; i++)
        {
            var v = i / (float)rings;
            var phi = v * MathF.PI;
            for (var j = 0; j <= slices; j++)
            {
                var u = j / (float)slices;
                var theta = u * 2 * MathF.PI;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                m.AddVertex(n * 0.5f, n, new Vector2(u, v));
            }
        }

        for (var i = 0; i < rings; i++)
        {
            for (var j = 0; j < slices; j++)
            {
                var a = i * (slices + 1) + j;
                var b = a + slices + 1;
                AddTriangle(m, a, b, a + 1);
                AddTriangle(m, a + 1, b, b + 1);
            }
        }

        return m;
    }

    /// <summary>A cylinder (top radius 0.5) or a cone (top radius 0), from y -0.5 to 0.5, closed at both ends.</summary>
    private static MeshData Round(float topRadius)
    {
        var m = new MeshData();
        const float bottomRadius = 0.5f;
        var slope = (bottomRadius - topRadius) / 1f;
        for (var j = 0; j <= Slices; j++)
        {
            var u = j / (float)Slices;
            var theta = u * 2 * MathF.PI;
            var dir = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            m.AddVertex(dir * topRadius + new Vector3(0, 0.5f, 0), n, new Vector2(u, 0));
            m.AddVertex(dir * bottomRadius - new Vector3(0, 0.5f, 0), n, new Vector2(u, 1));
        }

        for (var j = 0; j < Slices; j++)
        {
            var a = j * 2;
            AddTriangle(m, a, a + 2, a + 1);
            AddTriangle(m, a + 1, a + 2, a + 3);
        }

        Cap(m, 0.5f, topRadius, Vector3.UnitY);
        Cap(m, -0.5f, bottomRadius, -Vector3.UnitY);
        return m;
    }

    private static void Cap(MeshData m, float y, float radius, Vector3 normal)
    {
        if (radius <= 0)
        {
            return;
        }

        var centre = m.VertexCount;
        m.AddVertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        for (var j = 0; j <= Slices; j++)
        {
            var theta = j / (float)Slices * 2 * MathF.PI;
            var dir = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            m.AddVertex(dir * radius + new Vector3(0, y, 0), normal, new Vector2(0.5f + dir.X * 0.5f, 0.5f + dir.Z * 0.5f));
        }

        for (var j = 0; j < Slices; j++)
        {
            AddTriangle(m, centre, centre + 1 + j, centre + 2 + j, normal);
        }
    }

    /// <summary>A triangle wound to face outward: away from the origin, or along <paramref name="facing"/>.</summary>
    private static void AddTriangle(MeshData m, int a, int b, int c, Vector3? facing = null)
    {
        var pa = m.Positions[a];
        var pb = m.Positions[b];
        var pc = m.Positions[c];
        var outward = facing ?? (m.Normals[a] + m.Normals[b] + m.Normals[c]);
        if (Vector3.Dot(Vector3.Cross(pb - pa, pc - pa), outward) < 0)
        {
            (b, c) = (c, b);
        }

        m.Indices.Add((ushort)a);
        m.Indices.Add((ushort)b);
        m.Indices.Add((ushort)c);
    }
}
