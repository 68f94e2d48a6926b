using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// The cached instances of one batch of static visuals, sorted into square chunks of the ground so that a
/// large arena is culled chunk by chunk and only the instances of chunks in view are looked at.
/// </summary>
internal sealed class StaticBatch
{
    /// <summary>Chunk side in world units (cells).</summary>
    public const float ChunkSize = 8f;

    private Matrix4x4[] transforms = Array.Empty<Matrix4x4>();
    private Vector4[] bounds = Array.Empty<Vector4>();
    private Visual[] visuals = Array.Empty<Visual>();
    private int[] versions = Array.Empty<int>();
    private Chunk[] chunks = Array.Empty<Chunk>();

    public StaticBatch(BatchKey key) => Key = key;

    public BatchKey Key { get; }

    public int Count { get; private set; }

    public int ChunkCount => chunks.Length;

    private readonly record struct Chunk(int Start, int End, Vector3 Centre, float Radius);

    public void Build(List<Visual> members)
    {
        var n = members.Count;
        Count = n;
        transforms = new Matrix4x4[n];
        bounds = new Vector4[n];
        visuals = new Visual[n];
        versions = new int[n];
        var chunkOf = new long[n];
        var order = new int[n];
        var unsortedTransforms = new Matrix4x4[n];
        var unsortedBounds = new Vector4[n];
        for (var i = 0; i < n; i++)
        {
            unsortedTransforms[i] = InstanceTransform.Of(members[i], out unsortedBounds[i]);
            var cx = (long)MathF.Floor(unsortedBounds[i].X / ChunkSize);
            var cz = (long)MathF.Floor(unsortedBounds[i].Z / ChunkSize);
            chunkOf[i] = (cx << 32) ^ (cz & 0xFFFFFFFF);
            order[i] = i;
        }

        Array.Sort(chunkOf, order);
        for (var i = 0; i < n; i++)
        {
            var from = order[i];
            transforms[i] = unsortedTransforms[from];
            bounds[i] = unsortedBounds[from];
            visuals[i] = members[from];
            versions[i] = members[from].Object.PlacementVersion;
        }

        var list = new List<Chunk>();
        for (var start = 0; start < n;)
        {
            var end = start;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            while (end < n && chunkOf[end] == chunkOf[start])
            {
                var b = bounds[end];
                var c = new Vector3(b.X, b.Y, b.Z);
                min = Vector3.Min(min, c - new Vector3(b.W));
                max = Vector3.Max(max, c + new Vector3(b.W));
                end++;
            }

            list.Add(new Chunk(start, end, (min + max) / 2, Vector3.Distance(min, max) / 2));
            start = end;
        }

        chunks = list.ToArray();
    }

    /// <summary>
    /// Copies the transforms of the instances in view and still shown into <paramref name="into"/>; sets
    /// <paramref name="stale"/> when one of them no longer matches what was cached (moved, recoloured).
    /// </summary>
    public int CullInto(Matrix4x4[] into, in Frustum frustum, ref bool stale)
    {
        var count = 0;
        foreach (var chunk in chunks)
        {
            if (!frustum.Intersects(chunk.Centre, chunk.Radius))
            {
                continue;
            }

            for (var i = chunk.Start; i < chunk.End; i++)
            {
                var b = bounds[i];
                if (!frustum.Intersects(new Vector3(b.X, b.Y, b.Z), b.W))
                {
                    continue;
                }

                var v = visuals[i];
                if (!v.Visible || !v.IsAlive || !v.IsActiveAndEnabled)
                {
                    continue;
                }

                if (v.Object.PlacementVersion != versions[i] || !v.Static || v.Shape != Key.Shape || v.Color != Key.Color || v.Emissive != Key.Emissive)
                {
                    stale = true;
                }

                into[count++] = transforms[i];
            }
        }

        return count;
    }
}
