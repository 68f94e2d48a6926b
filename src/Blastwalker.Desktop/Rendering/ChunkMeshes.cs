using System.Numerics;
using Raylib_cs;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// The GPU side of <see cref="MergedStatics"/>: one vertex array per chunk, loaded when the chunk is first
/// in view and again after it was built anew, drawn a few ranges at a time: in each direction only the
/// faces that face the eye.
/// </summary>
internal sealed unsafe class ChunkMeshes : IDisposable
{
    private const uint PositionAttribute = 0;
    private const uint NormalAttribute = 2;
    private const uint ColorAttribute = 3;

    private readonly MergedShader shader = new();
    private MergedStatics? source;
    private Loaded[] loaded = [];

    private struct Loaded
    {
        public uint Vao;
        public uint Positions;
        public uint Normals;
        public uint Colors;
        public uint Indices;
        public int Version;
    }

    public bool ShaderReady => shader.IsReady;

    /// <summary>Faces sent in the last draw.</summary>
    public int FacesDrawn { get; private set; }

    /// <summary>Draws the chunks that the last <see cref="MergedStatics.Update"/> found in view.</summary>
    public void Draw(MergedStatics merged, Vector3 eye)
    {
        FacesDrawn = 0;
        if (!ReferenceEquals(merged, source))
        {
            UnloadAll();
            source = merged;
            loaded = new Loaded[merged.Chunks.Count];
        }

        if (merged.InViewCount == 0)
        {
            return;
        }

        Rlgl.EnableShader(shader.Shader.Id);
        Rlgl.SetUniformMatrix(shader.MvpLocation, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        foreach (var index in merged.InView)
        {
            var chunk = merged.Chunks[index];
            var geometry = chunk.Geometry;
            if (geometry.FaceCount == 0)
            {
                continue;
            }

            ref var mesh = ref loaded[index];
            if (mesh.Vao == 0 || mesh.Version != chunk.Version)
            {
                Unload(ref mesh);
                mesh = Load(geometry, chunk.Version);
            }

            Rlgl.EnableVertexArray(mesh.Vao);
            for (var d = 0; d < FaceDirections.Count; d++)
            {
                var direction = (FaceDirection)d;
                var facing = geometry.FacingCount(direction, eye);
                if (facing > 0)
                {
                    Rlgl.DrawVertexArrayElements(geometry.FirstFace(direction) * 6, facing * 6, null);
                    FacesDrawn += facing;
                }
            }
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    private static Loaded Load(ChunkGeometry g, int version)
    {
        var mesh = new Loaded { Version = version, Vao = Rlgl.LoadVertexArray() };
        Rlgl.EnableVertexArray(mesh.Vao);
        fixed (Vector3* positions = g.Positions)
        fixed (Vector3* normals = g.Normals)
        fixed (Color* colors = g.Colors)
        fixed (ushort* indices = g.Indices)
        {
            mesh.Positions = Rlgl.LoadVertexBuffer(positions, g.Positions.Length * sizeof(Vector3), false);
            Rlgl.SetVertexAttribute(PositionAttribute, 3, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute(PositionAttribute);
            mesh.Normals = Rlgl.LoadVertexBuffer(normals, g.Normals.Length * sizeof(Vector3), false);
            Rlgl.SetVertexAttribute(NormalAttribute, 3, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute(NormalAttribute);
            mesh.Colors = Rlgl.LoadVertexBuffer(colors, g.Colors.Length * sizeof(Color), false);
            Rlgl.SetVertexAttribute(ColorAttribute, 4, Rlgl.UNSIGNED_BYTE, true, 0, 0);
            Rlgl.EnableVertexAttribute(ColorAttribute);
            mesh.Indices = Rlgl.LoadVertexBufferElement(indices, g.Indices.Length * sizeof(ushort), false);
        }

        Rlgl.DisableVertexArray();
        return mesh;
    }

    private static void Unload(ref Loaded mesh)
    {
        if (mesh.Vao == 0)
        {
            return;
        }

        Rlgl.UnloadVertexBuffer(mesh.Positions);
        Rlgl.UnloadVertexBuffer(mesh.Normals);
        Rlgl.UnloadVertexBuffer(mesh.Colors);
        Rlgl.UnloadVertexBuffer(mesh.Indices);
        Rlgl.UnloadVertexArray(mesh.Vao);
        mesh = default;
    }

    private void UnloadAll()
    {
        for (var i = 0; i < loaded.Length; i++)
        {
            Unload(ref loaded[i]);
        }
    }

    public void Dispose()
    {
        UnloadAll();
        shader.Dispose();
    }
}
