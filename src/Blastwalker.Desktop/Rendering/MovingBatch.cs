using System.Numerics;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// The transforms of one batch of moving visuals for this frame, in an array that grows as needed and is
/// reused, so that drawing allocates nothing once the arena has been seen.
/// </summary>
internal sealed class MovingBatch
{
    public MovingBatch(BatchKey key) => Key = key;

    public BatchKey Key { get; }

    public Matrix4x4[] Transforms { get; private set; } = new Matrix4x4[16];

    public int Count { get; private set; }

    /// <summary>The last frame this batch had an instance in; long-unused batches are dropped.</summary>
    public long LastUsed { get; set; }

    /// <summary>A number per transform for batches that need one (the strength of soft shadows).</summary>
    public List<float> Strengths { get; } = new();

    /// <summary>The box round this frame's instances' bounding spheres.</summary>
    public Vector3 Min { get; private set; }

    public Vector3 Max { get; private set; }

    public void Clear()
    {
        Count = 0;
        Strengths.Clear();
    }

    /// <summary>Adds an instance and grows the box round the batch by its bounding sphere (centre, radius).</summary>
    public void Add(in Matrix4x4 transform, Vector4 bounds)
    {
        var centre = new Vector3(bounds.X, bounds.Y, bounds.Z);
        var reach = new Vector3(bounds.W);
        Min = Count == 0 ? centre - reach : Vector3.Min(Min, centre - reach);
        Max = Count == 0 ? centre + reach : Vector3.Max(Max, centre + reach);
        Add(transform);
    }

    public void Add(in Matrix4x4 transform)
    {
        if (Count == Transforms.Length)
        {
            var grown = Transforms;
            Array.Resize(ref grown, Count * 2);
            Transforms = grown;
        }

        Transforms[Count++] = transform;
    }
}
