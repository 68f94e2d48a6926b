using System.Numerics;
using Blastwalker.Engine;
using Raylib_cs;
using Material = Blastwalker.Engine.Material;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// Draws a frame of the scene through its first camera. The path from a scene object to a pixel:
/// the scene reports its changes to <see cref="SceneTracker"/>; static pieces land in the cells of
/// <see cref="ArenaCells"/>, from which <see cref="ChunkBuilder"/> makes chunk meshes (<see cref="ArenaMeshes"/>)
/// and <see cref="ShadowMask"/> bakes the sun's shadows; moving visuals are batched here by shape, material and
/// colour and drawn instanced; <see cref="WorldShader"/> lights it all, and <see cref="EdgeSmoothing"/> softens
/// the edges. Order: arena, moving opaque things, soft shadows under them, see-through things, then glows.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Batches of moving visuals unused for this many frames are dropped (fading colours make many).</summary>
    private const int PruneAfterFrames = 120;

    private static readonly Color Shade = new(18, 16, 28, 255);

    private readonly Mesh[] shapes = new Mesh[Enum.GetValues<Shape>().Length];
    private readonly Mesh coarseSphere;
    /// <summary>Below this many pixels a cell, the arena's patterns and shadows are looked up per vertex.</summary>
    public const float FarPixelsPerCell = 14f;

    /// <summary>The world shader for chunks (near without and with point lights, then the same from afar) and for instances.</summary>
    private readonly WorldShader[] chunkShaders;
    private readonly WorldShader[] instanceShaders;
    /// <summary>This frame's builds: without the point lights, and with them for what a light reaches.</summary>
    private WorldShader chunkShader;
    private WorldShader chunkLitShader;
    private WorldShader instanceShader;
    private WorldShader instanceLitShader;
    private int lightCount;
    private const int FlatShader = 2;
    private readonly EdgeSmoothing smoothing = new();
    private readonly ArenaMeshes arena = new();
    private readonly ShadowMask shadows = new();
    private readonly Texture2D atlas;
    private readonly Dictionary<BatchKey, MovingBatch> batches = new();
    private readonly List<MovingBatch> drawOrder = new();
    private readonly Dictionary<SceneObject, (Vector3 Min, Vector3 Max)> blobs = new();
    private readonly MovingBatch blobBatch = new(new BatchKey(Shape.Tile, Material.Plain, default, true));
    private readonly List<BatchKey> unused = new();
    private readonly Vector4[] lightPlaces = new Vector4[WorldShader.MaxLights];
    private readonly Vector3[] lightColors = new Vector3[WorldShader.MaxLights];
    private long frame;

    /// <summary>The arena's extent this frame (min x, min z, max x, max z), once it has cells.</summary>
    private Vector4? arenaRect;

    public SceneRenderer(bool smoothEdges)
    {
        SmoothEdges = smoothEdges;
        chunkShaders = new[]
        {
            new WorldShader(instanced: false, pointLights: false), new WorldShader(instanced: false, pointLights: true),
            new WorldShader(instanced: false, pointLights: false, far: true), new WorldShader(instanced: false, pointLights: true, far: true),
        };
        instanceShaders = new[]
        {
            new WorldShader(instanced: true, pointLights: false), new WorldShader(instanced: true, pointLights: true),
            new WorldShader(instanced: true, pointLights: false, flat: true),
        };
        chunkShader = chunkLitShader = chunkShaders[0];
        instanceShader = instanceLitShader = instanceShaders[0];
        atlas = MaterialAtlas.Load();
        for (var i = 0; i < shapes.Length; i++)
        {
            shapes[i] = ArenaMeshes.Upload(ShapeGeometry.Of((Shape)i));
        }

        coarseSphere = ArenaMeshes.Upload(ShapeGeometry.CoarseSphere());
    }

    /// <summary>Whether the frame goes through the edge-smoothing pass.</summary>
    public bool SmoothEdges { get; set; }

    public bool ShaderReady => chunkShaders.All(s => s.IsReady) && instanceShaders.All(s => s.IsReady) && smoothing.IsReady;

    /// <summary>Instances sent in the last frame (after culling).</summary>
    public int InstancesDrawn { get; private set; }

    public ArenaMeshes Arena => arena;

    /// <summary>The last frame was the first of a new scene (everything built anew).</summary>
    public bool LastFrameStartedScene { get; private set; }

    /// <summary>What the last frame spent bringing the arena's meshes and its shadows up to date.</summary>
    public (TimeSpan Meshes, TimeSpan Shadows) ArenaUpdate { get; private set; }

    /// <summary>Moving visuals and the camera drawn between their last two game frames; the host sets its fraction.</summary>
    public MotionBlend Motion { get; } = new();

    /// <summary>Clears the screen and draws the 3D scene; false when the scene has no camera.</summary>
    /// <param name="arenaWaits">The arena's changes wait for the next drawn frame (see <see cref="ArenaPacing"/>, which never lets a new scene wait).</param>
    /// <param name="viewProjection">The view's matrix, for placing world labels.</param>
    public bool Draw(SceneTracker tracker, int width, int height, bool arenaWaits, out Matrix4x4 viewProjection)
    {
        frame++;
        InstancesDrawn = 0;
        var restarted = tracker.Restarted;
        LastFrameStartedScene = restarted;
        if (restarted)
        {
            Motion.Forget();
            tracker.Restarted = false;
            arena.Clear();
        }

        tracker.Compact();
        var camera = FirstActive(tracker.Cameras);
        if (camera is null)
        {
            Raylib.ClearBackground(Shade);
            viewProjection = default;
            return false;
        }

        var aspect = width / (float)Math.Max(height, 1);
        camera.Aspect = aspect;
        var pose = CameraPlacement.For(camera, aspect, Motion.PlacementOf(camera.Object));
        viewProjection = pose.ViewProjection(aspect);
        var frustum = Frustum.From(viewProjection);

        if (arenaWaits)
        {
            ArenaUpdate = default;
        }
        else
        {
            var rebuildStart = System.Diagnostics.Stopwatch.GetTimestamp();
            arena.Rebuild(tracker.Cells, tracker.DirtyChunks);
            var shadowStart = System.Diagnostics.Stopwatch.GetTimestamp();
            BakeShadows(tracker, restarted);
            ArenaUpdate = (System.Diagnostics.Stopwatch.GetElapsedTime(rebuildStart, shadowStart), System.Diagnostics.Stopwatch.GetElapsedTime(shadowStart));
        }

        var far = PixelsPerCell(camera, pose, height) < FarPixelsPerCell;
        PrepareShaders(tracker, camera, far);
        CollectMoving(tracker, frustum);

        // A framed whole arena is many small faces on the software renderer: no time left for smoothing.
        var smooth = SmoothEdges && camera.FrameArea is null;
        if (smooth)
        {
            smoothing.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }

        if (!firstUsesWarmed && tracker.Cells.Bounds is { } cellsBound)
        {
            firstUsesWarmed = true;
            WarmFirstUses(tracker, new Cell(cellsBound.MinX, cellsBound.MinZ), pose, aspect);
            PrepareShaders(tracker, camera, far);
        }

        Raylib.ClearBackground(Colors.ToRaylib(camera.Background));
        WorldView.Begin(pose, aspect);
        arena.Draw(frustum, pose.Position, chunkShader.Material, chunkLitShader.Material, Lights);
        foreach (var batch in drawOrder)
        {
            if (!batch.Key.Transparent && !batch.Key.Glow)
            {
                DrawBatch(batch);
            }
        }

        Rlgl.DrawRenderBatchActive();
        if (camera.Sky is { } zenith)
        {
            DrawSky(zenith, camera.Background);
        }

        Rlgl.DisableDepthMask();
        DrawBlobs();
        foreach (var batch in drawOrder)
        {
            if (batch.Key.Transparent && !batch.Key.Glow)
            {
                DrawBatch(batch);
            }
        }

        Raylib.BeginBlendMode(BlendMode.Additive);
        foreach (var batch in drawOrder)
        {
            if (batch.Key.Glow)
            {
                DrawBatch(batch);
            }
        }

        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        WorldView.End();
        if (smooth)
        {
            smoothing.End();
        }

        if (frame % PruneAfterFrames == 0)
        {
            Prune();
        }

        return true;
    }

    private bool firstUsesWarmed;

    /// <summary>
    /// The software renderer compiles a shader's code anew for each set of states it is first drawn in, and the
    /// builds with point lights are first drawn when a blast flashes; the arena's first rebuild in play is also
    /// the first run of its code. Once, in a frame whose picture is cleared next, each build of the shaders is
    /// drawn (a shape squashed to nothing) in each state of the world pass with a light's values set, and a chunk
    /// and a piece of the shadows around <paramref name="cell"/> are rebuilt as they are: nothing of it shows.
    /// </summary>
    private void WarmFirstUses(SceneTracker tracker, Cell cell, ViewPose pose, float aspect)
    {
        shadows.Refresh(tracker.Cells, [cell]);
        tracker.DirtyChunks.Add(cell.Chunk);
        arena.Rebuild(tracker.Cells, tracker.DirtyChunks);
        var nothing = Matrix4x4.CreateScale(0);
        WorldView.Begin(pose, aspect);
        foreach (var shader in chunkShaders.Concat(instanceShaders))
        {
            // Stand-in values with a light: the frame's own are set again before it draws.
            shader.SetTextures(atlas, shadows.Texture);
            shader.SetFrame(default, default, default, lightPlaces.AsSpan(0, 1), lightColors.AsSpan(0, 1));
        }

        foreach (var shader in chunkShaders)
        {
            Raylib.DrawMesh(shapes[(int)Shape.Cube], shader.Material, nothing);
        }

        // Opaque (depth written, alpha blending on as raylib keeps it), see-through and glowing.
        for (var state = 0; state < 3; state++)
        {
            if (state > 0)
            {
                Rlgl.DisableDepthMask();
            }

            if (state == 2)
            {
                Raylib.BeginBlendMode(BlendMode.Additive);
            }

            foreach (var shader in instanceShaders)
            {
                Raylib.DrawMeshInstanced(shapes[(int)Shape.Cube], shader.Material, &nothing, 1);
            }
        }

        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        WorldView.End();
    }

    private static T? FirstActive<T>(List<T> list) where T : Component
    {
        foreach (var item in list)
        {
            if (item.IsAlive && item.IsActiveAndEnabled)
            {
                return item;
            }
        }

        return null;
    }

    private void BakeShadows(SceneTracker tracker, bool restarted)
    {
        var bounds = tracker.Cells.Bounds;
        var outgrown = bounds is { } b && (shadows.IsEmpty || b.MinX - 1 < shadows.Covered.MinX || b.MinZ - 1 < shadows.Covered.MinZ
            || b.MaxX + 1 > shadows.Covered.MaxX || b.MaxZ + 1 > shadows.Covered.MaxZ);
        if (restarted || outgrown || !shadows.Refresh(tracker.Cells, tracker.DirtyCells))
        {
            shadows.Rebuild(tracker.Cells);
        }

        tracker.DirtyCells.Clear();
    }

    /// <summary>How many pixels a cell takes at the middle of what the camera frames (or where it looks at the floor).</summary>
    private static float PixelsPerCell(Camera camera, ViewPose pose, int height)
    {
        var target = camera.FrameArea is { } a
            ? new Vector3((a.MinX + a.MaxX) / 2, 0, (a.MinZ + a.MaxZ) / 2)
            : pose.Position + pose.Forward * MathF.Abs(pose.Position.Y / MathF.Max(-pose.Forward.Y, 0.05f));
        var distance = MathF.Max(Vector3.Distance(pose.Position, target), 0.01f);
        return height / (2 * distance * MathF.Tan(pose.FieldOfView * MathF.PI / 360f));
    }

    private void PrepareShaders(SceneTracker tracker, Camera camera, bool far)
    {
        var count = 0;
        foreach (var light in tracker.Lights)
        {
            if (count == WorldShader.MaxLights)
            {
                break;
            }

            if (light.IsAlive && light.IsActiveAndEnabled && light.Intensity > 0 && light.Range > 0)
            {
                lightPlaces[count] = new Vector4(light.Object.Position + light.Offset, light.Range);
                lightColors[count] = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
                count++;
            }
        }

        lightCount = count;
        arenaRect = tracker.Cells.Bounds is { } b ? new Vector4(b.MinX - 0.5f, b.MinZ - 0.5f, b.MaxX + 0.5f, b.MaxZ + 0.5f) : null;
        var sky = new SkyLook(Rgb(camera.Background), Rgb(camera.Sky ?? camera.Background), Raylib.GetRenderHeight(), Rgb(camera.SunLight), Rgb(camera.Ambient));
        chunkShader = chunkShaders[far ? 2 : 0];
        chunkLitShader = chunkShaders[(far ? 2 : 0) + (count > 0 ? 1 : 0)];
        instanceShader = instanceShaders[0];
        instanceLitShader = instanceShaders[count > 0 ? 1 : 0];
        foreach (var shader in (ReadOnlySpan<WorldShader>)[chunkShader, chunkLitShader, instanceShader, instanceLitShader, instanceShaders[FlatShader]])
        {
            shader.SetTextures(atlas, shadows.Texture);
            shader.SetFrame(shadows.IsEmpty ? new Vector4(0, 0, 1e-3f, 1e-3f) : shadows.Placement, arenaRect ?? new Vector4(-1e6f, -1e6f, 1e6f, 1e6f), sky, lightPlaces.AsSpan(0, count), lightColors.AsSpan(0, count));
        }
    }

    /// <summary>
    /// The sky, from the horizon colour at the foot of the picture to the zenith's at its top: a quad over the whole
    /// view just short of the far plane, drawn after the opaque things, so that the depth test leaves it only the
    /// pixels nothing covers (on a level that fills the screen the software renderer shades none of it).
    /// </summary>
    private static void DrawSky(Color4 zenith, Color4 horizon)
    {
        const float depth = 1f - 2e-6f;
        var top = Colors.ToRaylib(zenith);
        var foot = Colors.ToRaylib(horizon);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(foot.R, foot.G, foot.B, 255);
        Rlgl.Vertex3f(-1, -1, depth);
        Rlgl.Vertex3f(1, -1, depth);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(1, 1, depth);
        Rlgl.Vertex3f(-1, 1, depth);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    private static Vector3 Rgb(Color4 c) => new(c.R, c.G, c.B);

    /// <summary>This frame's point lights: place and range.</summary>
    private ReadOnlySpan<Vector4> Lights => lightPlaces.AsSpan(0, lightCount);

    private void CollectMoving(SceneTracker tracker, in Frustum frustum)
    {
        foreach (var batch in batches.Values)
        {
            batch.Clear();
        }

        drawOrder.Clear();
        blobs.Clear();
        foreach (var v in tracker.Moving)
        {
            Collect(v, frustum, castsBlob: true, moving: true);
        }

        foreach (var v in tracker.Loose)
        {
            Collect(v, frustum, castsBlob: false, moving: false);
        }

        blobBatch.Clear();
        foreach (var (owner, box) in blobs)
        {
            var floor = tracker.Cells.FloorTop(Cell.At(owner.Position), ShadowMask.Base) + 0.01f;
            var across = MathF.Max(box.Max.X - box.Min.X, box.Max.Z - box.Min.Z);
            var radius = Math.Clamp(across * 0.65f, 0.15f, 0.8f);
            var lift = MathF.Max(box.Min.Y - floor, 0);
            var strength = Math.Clamp(1 - lift / 1.2f, 0, 1);
            if (strength <= 0)
            {
                continue;
            }

            var centre = new Vector3((box.Min.X + box.Max.X) / 2, floor, (box.Min.Z + box.Max.Z) / 2);
            blobBatch.Add(InstanceTransform.WithTint(Matrix4x4.Transpose(Matrix4x4.CreateScale(radius * 2, 1, radius * 2) * Matrix4x4.CreateTranslation(centre)), Color4.White));
            blobBatch.Strengths.Add(strength);
        }
    }

    private void Collect(Visual v, in Frustum frustum, bool castsBlob, bool moving)
    {
        if (!v.IsDrawn)
        {
            return;
        }

        var m = v.Shape == Shape.Tile && v.Static && arenaRect is { } rect ? GroundTransform(v, rect, out var bounds)
            : moving ? InstanceTransform.Of(v, Motion.PlacementOf(v.Object), out bounds)
            : InstanceTransform.Of(v, out bounds);
        var centre = new Vector3(bounds.X, bounds.Y, bounds.Z);
        if (!frustum.Intersects(centre, bounds.W))
        {
            return;
        }

        var key = BatchKey.Of(v, bounds.W);
        if (!batches.TryGetValue(key, out var batch))
        {
            batches[key] = batch = new MovingBatch(key);
        }

        if (batch.Count == 0)
        {
            drawOrder.Add(batch);
        }

        batch.LastUsed = frame;
        batch.Add(InstanceTransform.WithTint(m, v.Color), bounds);

        if (castsBlob && key.Lit && !key.Transparent)
        {
            var owner = ShadowOwner(v.Object);
            var half = new Vector3(bounds.W * 0.7f);
            var box = (centre - half, centre + half);
            blobs[owner] = blobs.TryGetValue(owner, out var had) ? (Vector3.Min(had.Min, box.Item1), Vector3.Max(had.Max, box.Item2)) : box;
        }
    }

    /// <summary>
    /// A ground tile reaches only as far as the haze lets it be seen: beyond that the clear colour is the same
    /// horizon colour, and every pixel left out is one the software renderer does not shade.
    /// </summary>
    private static Matrix4x4 GroundTransform(Visual v, Vector4 arena, out Vector4 bounds)
    {
        var m = InstanceTransform.Of(v, out bounds);
        var centre = new Vector3(bounds.X, bounds.Y, bounds.Z);
        var half = new Vector2(MathF.Abs(v.Size.X * v.Object.LossyScale.X), MathF.Abs(v.Size.Z * v.Object.LossyScale.Z)) / 2;
        var minX = MathF.Max(centre.X - half.X, arena.X - WorldShader.HazeDistance);
        var maxX = MathF.Min(centre.X + half.X, arena.Z + WorldShader.HazeDistance);
        var minZ = MathF.Max(centre.Z - half.Y, arena.Y - WorldShader.HazeDistance);
        var maxZ = MathF.Min(centre.Z + half.Y, arena.W + WorldShader.HazeDistance);
        if (minX >= maxX || minZ >= maxZ || v.Object.Rotation != Quaternion.Identity)
        {
            return m;
        }

        var place = new Vector3((minX + maxX) / 2, centre.Y, (minZ + maxZ) / 2);
        var size = new Vector3(maxX - minX, 1, maxZ - minZ);
        bounds = new Vector4(place, size.Length() / 2);
        return Matrix4x4.Transpose(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(place));
    }

    /// <summary>The thing a part belongs to: the nearest object up the tree with a body or a collider, else the topmost.</summary>
    private static SceneObject ShadowOwner(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p.GetComponent<Rigidbody>() is not null || p.GetComponent<Collider>() is not null)
            {
                return p;
            }

            if (p.Parent is null)
            {
                return p;
            }
        }

        return o;
    }

    private void DrawBatch(MovingBatch batch)
    {
        var key = batch.Key;
        // The characters' dark rims are one flat colour: the software renderer shades their pixels for nothing else.
        // Only what the sun lights takes the point lights, and only where one reaches (flames and glows do not).
        var shader = key.Shape == Shape.SphereHull ? instanceShaders[FlatShader]
            : key.Lit && LightReach.Any(Lights, batch.Min, batch.Max) ? instanceLitShader
            : instanceShader;
        shader.Use(Color.White, MaterialAtlas.Rect(key.Material), key.Lit);
        fixed (Matrix4x4* first = batch.Transforms)
        {
            Raylib.DrawMeshInstanced(key.Coarse ? coarseSphere : shapes[(int)key.Shape], shader.Material, first, batch.Count);
        }

        InstancesDrawn += batch.Count;
    }

    private void DrawBlobs()
    {
        // One draw per strength step keeps them instanced; four steps are enough for a soft shade.
        const int steps = 4;
        for (var s = 1; s <= steps; s++)
        {
            var count = 0;
            for (var i = 0; i < blobBatch.Count; i++)
            {
                if ((int)MathF.Ceiling(blobBatch.Strengths[i] * steps) == s)
                {
                    blobScratch.Add(blobBatch.Transforms[i]);
                    count++;
                }
            }

            if (count > 0)
            {
                instanceShader.Use(new Color(0, 0, 0, (int)(120f * s / steps)), MaterialAtlas.RectOfTile(MaterialAtlas.BlobTile), lit: false);
                fixed (Matrix4x4* first = blobScratch.Transforms)
                {
                    Raylib.DrawMeshInstanced(shapes[(int)Shape.Tile], instanceShader.Material, first, blobScratch.Count);
                }
            }

            blobScratch.Clear();
        }
    }

    private readonly MovingBatch blobScratch = new(default);

    private void Prune()
    {
        unused.Clear();
        foreach (var (key, batch) in batches)
        {
            if (frame - batch.LastUsed >= PruneAfterFrames)
            {
                unused.Add(key);
            }
        }

        foreach (var key in unused)
        {
            batches.Remove(key);
        }
    }

    public void Dispose()
    {
        arena.Dispose();
        shadows.Dispose();
        smoothing.Dispose();
        foreach (var shader in chunkShaders.Concat(instanceShaders))
        {
            shader.Dispose();
        }
        Raylib.UnloadTexture(atlas);
        foreach (var mesh in shapes)
        {
            Raylib.UnloadMesh(mesh);
        }

        Raylib.UnloadMesh(coarseSphere);
    }
}
