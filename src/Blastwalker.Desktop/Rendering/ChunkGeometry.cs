using System.Numerics;
using Raylib_cs;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// One chunk's static boxes as a single mesh of quads (four vertices, six indices each), grouped by the
/// direction they face. Within a group the faces are sorted by their plane so that the ones facing a given
/// eye come first: drawing a prefix of each group culls every back face before it costs a vertex.
/// </summary>
internal sealed class ChunkGeometry
{
    /// <summary>16-bit indices: at most this many quads in one mesh.</summary>
    public const int MaxFaces = ushort.MaxValue / 4;

    private readonly int[] groupStart = new int[FaceDirections.Count];
    private readonly int[] groupCount = new int[FaceDirections.Count];
    private readonly float[] planes;

    public ChunkGeometry(Vector3[] positions, Vector3[] normals, Color[] colors, ushort[] indices, float[] planes, ReadOnlySpan<int> counts, int shownBoxes)
    {
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        this.planes = planes;
        var start = 0;
        for (var d = 0; d < FaceDirections.Count; d++)
        {
            groupStart[d] = start;
            groupCount[d] = counts[d];
            start += counts[d];
        }

        FaceCount = start;
        ShownBoxes = shownBoxes;
    }

    public static ChunkGeometry Empty { get; } = new([], [], [], [], [], new int[FaceDirections.Count], 0);

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Color[] Colors { get; }

    public ushort[] Indices { get; }

    public int FaceCount { get; }

    /// <summary>Boxes that were shown when the chunk was built (what it draws).</summary>
    public int ShownBoxes { get; }

    public int FirstFace(FaceDirection d) => groupStart[(int)d];

    public int FaceCountOf(FaceDirection d) => groupCount[(int)d];

    /// <summary>How many faces of the group, from its first, face an eye at <paramref name="eye"/>.</summary>
    public int FacingCount(FaceDirection d, Vector3 eye)
    {
        var start = groupStart[(int)d];
        var count = groupCount[(int)d];
        var e = MergedBox.Component(eye, d.Axis());
        // The facing faces are a prefix: find its end by bisection.
        int lo = 0, hi = count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (d.Faces(planes[start + mid], e))
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }
}
