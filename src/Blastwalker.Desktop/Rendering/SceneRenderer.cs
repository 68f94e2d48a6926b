using System.Numerics;
using Blastwalker.Engine;
using Raylib_cs;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// Draws the scene's visuals through its first camera: instanced batches by shape and colour, opaque first,
/// then the translucent ones without writing depth. Static visuals keep their batches and chunk meshes
/// (see <see cref="StaticCache"/>); everything is culled against the view each frame, and a view that
/// holds still draws only the merged faces it shows (see <see cref="ViewPass"/>).
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Batches of moving visuals unused for this many frames are dropped (fading colours make many).</summary>
    private const int PruneAfterFrames = 120;

    private readonly ShapeMeshes meshes = new();
    private readonly LitShader shader = new();
    private readonly Dictionary<BatchKey, MovingBatch> moving = new();
    private readonly StaticCache statics = new();
    private readonly ChunkMeshes chunks = new();
    private readonly ViewPass viewPass = new();
    private readonly List<BatchKey> unused = new();
    private Matrix4x4[] visible = new Matrix4x4[256];
    private long frame;

    /// <summary>Instances sent to the GPU in the last frame (after culling).</summary>
    public int InstancesDrawn { get; private set; }

    /// <summary>Faces of the merged chunk meshes sent in the last frame (after culling).</summary>
    public int MergedFacesDrawn => chunks.FacesDrawn;

    /// <summary>How often the static batches were built (scene loads, new static visuals).</summary>
    public int StaticBuilds => statics.Builds;

    public bool ShaderReady => shader.IsReady && chunks.ShaderReady;

    /// <summary>Clears the screen and draws the 3D scene; false when the scene has no camera.</summary>
    /// <param name="viewProjection">The view's matrix, for placing world labels.</param>
    public bool Draw(Scene scene, SceneScan scan, int width, int height, out Matrix4x4 viewProjection)
    {
        frame++;
        InstancesDrawn = 0;
        var camera = scan.Camera;
        if (camera is null)
        {
            Raylib.ClearBackground(new Color(20, 22, 30, 255));
            viewProjection = default;
            return false;
        }

        var aspect = width / (float)Math.Max(height, 1);
        var pose = CameraPlacement.For(camera, aspect);
        viewProjection = pose.ViewProjection(aspect);
        var frustum = Frustum.From(viewProjection);
        // Pixels of the frame buffer, which a high-density screen makes larger than the window.
        var view = new ViewSpec(viewProjection, pose.Position, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        statics.Update(scene, scan, view);
        CollectMoving(scan, frustum);
        viewPass.LookAt(statics.Merged, view, pose, aspect, chunks);
        Raylib.ClearBackground(Colors.ToRaylib(camera.Background));

        WorldView.Begin(pose, aspect);
        chunks.Draw(statics.Merged, view);
        DrawStatic(frustum, transparent: false);
        DrawMoving(transparent: false);
        Rlgl.DisableDepthMask();
        DrawStatic(frustum, transparent: true);
        DrawMoving(transparent: true);
        Rlgl.EnableDepthMask();
        WorldView.End();

        if (frame % PruneAfterFrames == 0)
        {
            Prune();
        }

        return true;
    }

    private void CollectMoving(SceneScan scan, Frustum frustum)
    {
        foreach (var batch in moving.Values)
        {
            batch.Clear();
        }

        foreach (var v in scan.Moving)
        {
            var m = InstanceTransform.Of(v, out var bounds);
            if (!frustum.Intersects(new Vector3(bounds.X, bounds.Y, bounds.Z), bounds.W))
            {
                continue;
            }

            var key = BatchKey.Of(v);
            if (!moving.TryGetValue(key, out var batch))
            {
                moving[key] = batch = new MovingBatch(key);
            }

            batch.LastUsed = frame;
            batch.Add(m);
        }
    }

    private void DrawStatic(in Frustum frustum, bool transparent)
    {
        var stale = false;
        foreach (var batch in statics.Batches)
        {
            if (batch.Key.Transparent != transparent)
            {
                continue;
            }

            if (visible.Length < batch.Count)
            {
                visible = new Matrix4x4[Math.Max(batch.Count, visible.Length * 2)];
            }

            Draw(batch.Key, visible, batch.CullInto(visible, frustum, ref stale));
        }

        if (stale)
        {
            statics.MarkStale();
        }
    }

    private void DrawMoving(bool transparent)
    {
        foreach (var batch in moving.Values)
        {
            if (batch.Key.Transparent == transparent)
            {
                Draw(batch.Key, batch.Transforms, batch.Count);
            }
        }
    }

    private void Draw(BatchKey key, Matrix4x4[] transforms, int count)
    {
        if (count == 0)
        {
            return;
        }

        shader.Use(Colors.ToRaylib(key.Color), key.Emissive);
        fixed (Matrix4x4* first = transforms)
        {
            Raylib.DrawMeshInstanced(meshes[key.Shape], shader.Material, first, count);
        }

        InstancesDrawn += count;
    }

    private void Prune()
    {
        unused.Clear();
        foreach (var (key, batch) in moving)
        {
            if (frame - batch.LastUsed >= PruneAfterFrames)
            {
                unused.Add(key);
            }
        }

        foreach (var key in unused)
        {
            moving.Remove(key);
        }
    }

    public void Dispose()
    {
        chunks.Dispose();
        shader.Dispose();
        meshes.Dispose();
    }
}
