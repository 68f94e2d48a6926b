using System.Numerics;
using Blastwalker.Engine;
using Raylib_cs;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// Draws the scene's visuals through its first camera: instanced batches by shape and colour, opaque first,
/// then the translucent ones without writing depth. Static visuals keep their batches until their set
/// changes; everything is culled against the view each frame.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Batches of moving visuals unused for this many frames are dropped (fading colours make many).</summary>
    private const int PruneAfterFrames = 120;

    private readonly ShapeMeshes meshes = new();
    private readonly LitShader shader = new();
    private readonly Dictionary<BatchKey, InstanceBatch> moving = new();
    private readonly Dictionary<BatchKey, InstanceBatch> statics = new();
    private readonly Dictionary<BatchKey, long> lastUsed = new();
    private readonly List<BatchKey> stale = new();
    private Matrix4x4[] visible = new Matrix4x4[256];
    private Scene? cachedScene;
    private int cachedFingerprint;
    private long frame;

    /// <summary>Instances sent to the GPU in the last frame (after culling).</summary>
    public int InstancesDrawn { get; private set; }

    /// <summary>How often the static batches were rebuilt (scene loads, removals).</summary>
    public int StaticRebuilds { get; private set; }

    public bool ShaderReady => shader.IsReady;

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
        Raylib.ClearBackground(Colors.ToRaylib(camera.Background));

        RefreshStatic(scene, scan);
        CollectMoving(scan, frustum);

        WorldView.Begin(pose, aspect);
        DrawPass(statics, frustum, transparent: false, cull: true);
        DrawPass(moving, frustum, transparent: false, cull: false);
        Rlgl.DisableDepthMask();
        DrawPass(statics, frustum, transparent: true, cull: true);
        DrawPass(moving, frustum, transparent: true, cull: false);
        Rlgl.EnableDepthMask();
        WorldView.End();

        if (frame % PruneAfterFrames == 0)
        {
            Prune();
        }

        return true;
    }

    private void RefreshStatic(Scene scene, SceneScan scan)
    {
        if (ReferenceEquals(scene, cachedScene) && scan.StaticFingerprint == cachedFingerprint)
        {
            return;
        }

        cachedScene = scene;
        cachedFingerprint = scan.StaticFingerprint;
        StaticRebuilds++;
        foreach (var batch in statics.Values)
        {
            batch.Clear();
        }

        foreach (var v in scan.Static)
        {
            var key = new BatchKey(v.Shape, v.Color, v.Emissive);
            if (!statics.TryGetValue(key, out var batch))
            {
                statics[key] = batch = new InstanceBatch(key);
            }

            var m = InstanceBatch.TransformOf(v, out var bounds);
            batch.Add(m, bounds);
        }

        // Batches left empty by the new set go, so that a long session does not keep every colour it saw.
        stale.Clear();
        foreach (var (key, batch) in statics)
        {
            if (batch.Count == 0)
            {
                stale.Add(key);
            }
        }

        foreach (var key in stale)
        {
            statics.Remove(key);
        }
    }

    private void CollectMoving(SceneScan scan, Frustum frustum)
    {
        foreach (var batch in moving.Values)
        {
            batch.Clear();
        }

        foreach (var v in scan.Moving)
        {
            var m = InstanceBatch.TransformOf(v, out var bounds);
            if (!frustum.Intersects(new Vector3(bounds.X, bounds.Y, bounds.Z), bounds.W))
            {
                continue;
            }

            var key = new BatchKey(v.Shape, v.Color, v.Emissive);
            if (!moving.TryGetValue(key, out var batch))
            {
                moving[key] = batch = new InstanceBatch(key);
            }

            lastUsed[key] = frame;
            batch.Add(m, bounds);
        }
    }

    private void DrawPass(Dictionary<BatchKey, InstanceBatch> batches, Frustum frustum, bool transparent, bool cull)
    {
        foreach (var batch in batches.Values)
        {
            if (batch.Count == 0 || batch.Key.Transparent != transparent)
            {
                continue;
            }

            var count = cull ? CullInto(batch, frustum) : batch.Count;
            if (count == 0)
            {
                continue;
            }

            shader.Use(Colors.ToRaylib(batch.Key.Color), batch.Key.Emissive);
            fixed (Matrix4x4* transforms = cull ? visible : batch.Transforms)
            {
                Raylib.DrawMeshInstanced(meshes[batch.Key.Shape], shader.Material, transforms, count);
            }

            InstancesDrawn += count;
        }
    }

    private int CullInto(InstanceBatch batch, Frustum frustum)
    {
        if (visible.Length < batch.Count)
        {
            visible = new Matrix4x4[Math.Max(batch.Count, visible.Length * 2)];
        }

        var count = 0;
        var transforms = batch.Transforms;
        var bounds = batch.Bounds;
        for (var i = 0; i < batch.Count; i++)
        {
            var b = bounds[i];
            if (frustum.Intersects(new Vector3(b.X, b.Y, b.Z), b.W))
            {
                visible[count++] = transforms[i];
            }
        }

        return count;
    }

    private void Prune()
    {
        stale.Clear();
        foreach (var (key, used) in lastUsed)
        {
            if (frame - used >= PruneAfterFrames)
            {
                stale.Add(key);
            }
        }

        foreach (var key in stale)
        {
            lastUsed.Remove(key);
            moving.Remove(key);
        }
    }

    public void Dispose()
    {
        shader.Dispose();
        meshes.Dispose();
    }
}
