using System.Numerics;
using Blastwalker.Engine;
using Raylib_cs;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// One unit mesh per primitive, centred on its origin. Few slices: the software renderer pays per vertex,
/// and a small arena piece needs no more.
/// </summary>
internal sealed class ShapeMeshes : IDisposable
{
    private readonly Mesh[] meshes = new Mesh[Enum.GetValues<Shape>().Length];

    public ShapeMeshes()
    {
        meshes[(int)Shape.Cube] = Raylib.GenMeshCube(1, 1, 1);
        meshes[(int)Shape.Sphere] = Raylib.GenMeshSphere(0.5f, 10, 14);
        meshes[(int)Shape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1, 14);
        meshes[(int)Shape.Cone] = Raylib.GenMeshCone(0.5f, 1, 14);
        meshes[(int)Shape.Tile] = Raylib.GenMeshPlane(1, 1, 1, 1);
    }

    public Mesh this[Shape shape] => meshes[(int)shape];

    /// <summary>raylib's cylinder and cone stand on their origin; this centres them like the other shapes.</summary>
    public static Matrix4x4 BaseOf(Shape shape) => shape is Shape.Cylinder or Shape.Cone
        ? Matrix4x4.CreateTranslation(0, -0.5f, 0)
        : Matrix4x4.Identity;

    public void Dispose()
    {
        foreach (var mesh in meshes)
        {
            Raylib.UnloadMesh(mesh);
        }
    }
}
