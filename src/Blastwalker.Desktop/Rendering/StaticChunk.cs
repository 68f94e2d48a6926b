using System.Numerics;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// The merged boxes of one square of the ground, their mesh as last built, what a still view saw of it
/// (see <see cref="ViewPass"/>), and a box and a sphere around all of them.
/// </summary>
internal sealed class StaticChunk
{
    public StaticChunk(List<MergedBox> members)
    {
        Members = members;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var box in members)
        {
            min = Vector3.Min(min, box.Min);
            max = Vector3.Max(max, box.Max);
        }

        Min = min;
        Max = max;
        Centre = (min + max) / 2;
        Radius = Vector3.Distance(min, max) / 2;
    }

    public Vector3 Min { get; }

    public Vector3 Max { get; }

    public List<MergedBox> Members { get; }

    public Vector3 Centre { get; }

    public float Radius { get; }

    public ChunkGeometry Geometry { get; private set; } = ChunkGeometry.Empty;

    /// <summary>Goes up with every build, so that whoever holds the chunk's mesh knows to load it again.</summary>
    public int Version { get; private set; }

    /// <summary>Something in or next to the chunk was shown or hidden since it was built.</summary>
    public bool Dirty { get; set; } = true;

    /// <summary>
    /// The indices of the faces that showed in at least one pixel of <see cref="View"/>, for the geometry of
    /// <see cref="ViewVersion"/>, in drawing order: null until the view was looked at. A new array each
    /// time, so whoever loaded it can tell.
    /// </summary>
    public ushort[]? ViewIndices { get; private set; }

    public ViewSpec View { get; private set; }

    public int ViewVersion { get; private set; }

    /// <summary>A box in front of or behind some of the chunk's faces was shown or hidden since.</summary>
    public bool ViewStale { get; set; }

    public bool HasViewFor(in ViewSpec view) => ViewIndices is not null && !ViewStale && ViewVersion == Version && View == view;

    public void SetView(ushort[] indices, in ViewSpec view)
    {
        ViewIndices = indices;
        View = view;
        ViewVersion = Version;
        ViewStale = false;
    }

    public void Build(OcclusionGrid grid)
    {
        Geometry = ChunkBuilder.Build(Members, grid);
        Version++;
        Dirty = false;
    }
}
