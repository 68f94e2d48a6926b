using System.Numerics;
using Raylib_cs;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// The GPU side of <see cref="MergedStatics"/>: one vertex array per chunk, loaded when the chunk is first
/// in view and again after it was built anew, drawn a few ranges at a time: in each direction only the
/// faces that face the eye. For a view that holds still (see <see cref="ViewPass"/>), only the faces it
/// showed, in one go.
/// </summary>
internal sealed unsafe class ChunkMeshes : IDisposable
{
    private const uint PositionAttribute = 0;
    private const uint NormalAttribute = 2;
    private const uint ColorAttribute = 3;

    /// <summary>
    /// Faces between flushes: the pixels of a large arena get filled while its later chunks are still
    /// being set up, not all at the end of the frame (level 50 framed whole: ~50 -> ~60 fps).
    /// </summary>
    private const int FlushEveryFaces = 10_000;

    private readonly MergedShader shader = new();
    private readonly FaceIdShader ids = new();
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

        /// <summary>The same vertices with the indices of the faces a still view sees.</summary>
        public uint ViewVao;
        public uint ViewIndices;
        public ushort[]? View;
    }

    public bool ShaderReady => shader.IsReady;

    public bool IdShaderReady => ids.IsReady;

    /// <summary>Faces sent in the last draw.</summary>
    public int FacesDrawn { get; private set; }

    /// <summary>
    /// Draws the chunks that the last <see cref="MergedStatics.Update"/> found in view: for a chunk looked at
    /// from exactly this view, the faces that showed; for any other, every face that faces the eye.
    /// </summary>
    public void Draw(MergedStatics merged, in ViewSpec view)
    {
        FacesDrawn = 0;
        var flushedAt = 0;
        Prepare(merged);
        if (merged.InViewCount == 0)
        {
            return;
        }

        Rlgl.EnableShader(shader.Shader.Id);
        Rlgl.SetUniformMatrix(shader.MvpLocation, Mvp());
        foreach (var index in merged.InView)
        {
            var chunk = merged.Chunks[index];
            if (chunk.Geometry.FaceCount == 0)
            {
                continue;
            }

            ref var mesh = ref LoadedFor(chunk, index);
            if (chunk.HasViewFor(view) && chunk.ViewIndices is { } seen)
            {
                if (!ReferenceEquals(mesh.View, seen))
                {
                    LoadView(ref mesh, seen);
                }

                if (seen.Length > 0)
                {
                    Rlgl.EnableVertexArray(mesh.ViewVao);
                    Rlgl.DrawVertexArrayElements(0, seen.Length, null);
                    FacesDrawn += seen.Length / 6;
                }
            }
            else
            {
                FacesDrawn += DrawFacing(chunk.Geometry, mesh, view.Eye, -1, 0);
            }

            if (FacesDrawn - flushedAt >= FlushEveryFaces)
            {
                SystemGl.Flush();
                flushedAt = FacesDrawn;
            }
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        SystemGl.Flush();
    }

    /// <summary>
    /// Draws chunks in view painted with numbers, by what <paramref name="firstIds"/> holds for each: above 0,
    /// every face that faces the eye, numbered from there by its index in the chunk; 0, unnumbered, for what
    /// they hide, the faces its look from this view kept or else every face that faces the eye; below 0,
    /// nothing.
    /// </summary>
    public void DrawIds(MergedStatics merged, in ViewSpec view, ReadOnlySpan<int> firstIds)
    {
        Prepare(merged);
        Rlgl.EnableShader(ids.Shader.Id);
        Rlgl.SetUniformMatrix(ids.MvpLocation, Mvp());
        var k = 0;
        foreach (var index in merged.InView)
        {
            var chunk = merged.Chunks[index];
            var first = firstIds[k++];
            if (chunk.Geometry.FaceCount == 0 || first < 0)
            {
                continue;
            }

            ref var mesh = ref LoadedFor(chunk, index);
            if (first > 0 || !chunk.HasViewFor(view))
            {
                DrawFacing(chunk.Geometry, mesh, view.Eye, ids.FirstIdLocation, first);
            }
            else if (chunk.ViewIndices is { Length: > 0 } seen)
            {
                if (!ReferenceEquals(mesh.View, seen))
                {
                    LoadView(ref mesh, seen);
                }

                var none = 0;
                Rlgl.SetUniform(ids.FirstIdLocation, &none, (int)ShaderUniformDataType.Int, 1);
                Rlgl.EnableVertexArray(mesh.ViewVao);
                Rlgl.DrawVertexArrayElements(0, seen.Length, null);
            }
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    /// <summary>The faces of each direction that face the eye, a range each; the number of faces.</summary>
    private static int DrawFacing(ChunkGeometry geometry, in Loaded mesh, Vector3 eye, int idLocation, int firstId)
    {
        var drawn = 0;
        Rlgl.EnableVertexArray(mesh.Vao);
        for (var d = 0; d < FaceDirections.Count; d++)
        {
            var direction = (FaceDirection)d;
            var facing = geometry.FacingCount(direction, eye);
            if (facing == 0)
            {
                continue;
            }

            var first = geometry.FirstFace(direction);
            if (idLocation >= 0)
            {
                var id = firstId + first;
                Rlgl.SetUniform(idLocation, &id, (int)ShaderUniformDataType.Int, 1);
            }

            Rlgl.DrawVertexArrayElements(first * 6, facing * 6, null);
            drawn += facing;
        }

        return drawn;
    }

    /// <summary>The view's matrix as raylib's own mesh drawing works it out.</summary>
    private static Matrix4x4 Mvp() => Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());

    private void Prepare(MergedStatics merged)
    {
        if (!ReferenceEquals(merged, source))
        {
            UnloadAll();
            source = merged;
            loaded = new Loaded[merged.Chunks.Count];
        }
    }

    private ref Loaded LoadedFor(StaticChunk chunk, int index)
    {
        ref var mesh = ref loaded[index];
        if (mesh.Vao == 0 || mesh.Version != chunk.Version)
        {
            Unload(ref mesh);
            mesh = Load(chunk.Geometry, chunk.Version);
        }

        return ref mesh;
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
            mesh.Normals = Rlgl.LoadVertexBuffer(normals, g.Normals.Length * sizeof(Vector3), false);
            mesh.Colors = Rlgl.LoadVertexBuffer(colors, g.Colors.Length * sizeof(Color), false);
            BindAttributes(mesh);
            mesh.Indices = Rlgl.LoadVertexBufferElement(indices, g.Indices.Length * sizeof(ushort), false);
        }

        Rlgl.DisableVertexArray();
        return mesh;
    }

    /// <summary>Points the bound vertex array at the mesh's vertex buffers.</summary>
    private static void BindAttributes(in Loaded mesh)
    {
        Rlgl.EnableVertexBuffer(mesh.Positions);
        Rlgl.SetVertexAttribute(PositionAttribute, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(PositionAttribute);
        Rlgl.EnableVertexBuffer(mesh.Normals);
        Rlgl.SetVertexAttribute(NormalAttribute, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(NormalAttribute);
        Rlgl.EnableVertexBuffer(mesh.Colors);
        Rlgl.SetVertexAttribute(ColorAttribute, 4, Rlgl.UNSIGNED_BYTE, true, 0, 0);
        Rlgl.EnableVertexAttribute(ColorAttribute);
        Rlgl.DisableVertexBuffer();
    }

    private static void LoadView(ref Loaded mesh, ushort[] view)
    {
        UnloadView(ref mesh);
        mesh.View = view;
        if (view.Length == 0)
        {
            return;
        }

        mesh.ViewVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(mesh.ViewVao);
        BindAttributes(mesh);
        fixed (ushort* indices = view)
        {
            mesh.ViewIndices = Rlgl.LoadVertexBufferElement(indices, view.Length * sizeof(ushort), false);
        }

        Rlgl.DisableVertexArray();
    }

    private static void UnloadView(ref Loaded mesh)
    {
        if (mesh.ViewVao != 0)
        {
            Rlgl.UnloadVertexBuffer(mesh.ViewIndices);
            Rlgl.UnloadVertexArray(mesh.ViewVao);
        }

        mesh.ViewVao = 0;
        mesh.ViewIndices = 0;
        mesh.View = null;
    }

    private static void Unload(ref Loaded mesh)
    {
        if (mesh.Vao == 0)
        {
            return;
        }

        UnloadView(ref mesh);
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
        ids.Dispose();
        shader.Dispose();
    }
}
