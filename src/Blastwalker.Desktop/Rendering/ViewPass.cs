using System.Numerics;
using Raylib_cs;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// Finds which merged faces a view that holds still actually shows. Once the view has not changed for a few
/// frames, chunks that have not been looked at from it are drawn as they would be drawn for the frame, each
/// face painted with its own number, and read back before the frame itself is drawn over them: a face that
/// wins no pixel there wins none in the frame either (the same triangles, the same vertex stage, the same
/// depth buffer and test, the same order), so from then on each chunk draws only the faces whose numbers
/// were seen. Half or more of a large arena framed from above is hidden behind the blocks in front of it.
/// A look takes at most <see cref="FacesPerLook"/> faces and only the part of the screen they cover: a
/// level 50 arena framed whole is looked at in one frame (one look draws about as much as a frame, so
/// fewer faces a look would cost more frames, not less), a block breaking costs a small look later.
/// </summary>
internal sealed unsafe class ViewPass
{
    /// <summary>
    /// Frames the view must hold still before it is looked at (half a second at the game's pace): a moving
    /// camera never pays for it, nor a character that stands only for a moment, as at the start of a level.
    /// </summary>
    public const int StillFrames = 15;

    /// <summary>Frames from one round of looks to the next, so that blocks breaking all the time cost little.</summary>
    public const int FramesBetween = 30;

    /// <summary>Numbered faces in one look: above that, a view is looked at over several frames.</summary>
    public const int FacesPerLook = 65536;

    /// <summary>Chunks with fewer faces are not worth a look: they always draw every face facing the eye.</summary>
    public const int FewestFacesToLook = 64;

    private readonly List<(int FirstId, int Slot)> numbered = new();
    private int[] firstIds = [];
    private bool[][] seen = [];
    private byte[] pixels = [];
    private ViewSpec last;
    private int still;
    private int sinceLook = FramesBetween;
    private bool sweeping;
    private bool? usable;

    /// <summary>
    /// BLASTWALKER_VIEW_PASS=off draws every face that faces the eye, always: the picture must not change,
    /// and the window tests compare the two.
    /// </summary>
    public static bool Enabled { get; } = Environment.GetEnvironmentVariable("BLASTWALKER_VIEW_PASS") != "off";

    /// <summary>Looks taken so far.</summary>
    public int Looks { get; private set; }

    /// <summary>Pixels read back in the last look.</summary>
    public int PixelsRead { get; private set; }

    public void LookAt(MergedStatics merged, in ViewSpec view, ViewPose pose, float aspect, ChunkMeshes meshes)
    {
        sinceLook++;
        if (view != last)
        {
            last = view;
            still = 0;
            sweeping = false;
            return;
        }

        if (!Enabled || ++still < StillFrames || (!sweeping && sinceLook < FramesBetween) || !meshes.IdShaderReady)
        {
            return;
        }

        usable ??= ReadsBackExactly();
        if (usable == false)
        {
            return;
        }

        var region = Choose(merged, view);
        sweeping = region is not null && Unlooked(merged, view) > numbered.Count;
        if (region is not { } r)
        {
            return;
        }

        sinceLook = 0;
        Looks++;
        Look(merged, view, pose, aspect, meshes, r);
    }

    /// <summary>
    /// Whether numbers painted on the screen come back as they were: not with several samples a pixel
    /// (read back, they are averaged at the edges), not with fewer than 8 bits a colour.
    /// </summary>
    private bool ReadsBackExactly()
    {
        const uint sampleBuffers = 0x80A8;
        if (!SystemGl.CanRead || SystemGl.Integer(sampleBuffers) is not 0)
        {
            return false;
        }

        var probe = new Color(0x5a, 0xa5, 0x3c, 255);
        Raylib.ClearBackground(probe);
        Span<byte> pixel = stackalloc byte[4];
        SystemGl.Read(0, 0, 1, 1, pixel);
        return pixel[0] == probe.R && pixel[1] == probe.G && pixel[2] == probe.B;
    }

    private static bool Worth(StaticChunk chunk) => chunk.Geometry.FaceCount >= FewestFacesToLook;

    private static int Unlooked(MergedStatics merged, in ViewSpec view)
    {
        var count = 0;
        foreach (var index in merged.InView)
        {
            var chunk = merged.Chunks[index];
            count += Worth(chunk) && !chunk.HasViewFor(view) ? 1 : 0;
        }

        return count;
    }

    /// <summary>
    /// Picks the chunks of this look and numbers their faces, and marks which others to draw for what they
    /// hide; the part of the screen the picked ones cover, or null when there is nothing to look at.
    /// </summary>
    private (Vector2 Min, Vector2 Max)? Choose(MergedStatics merged, in ViewSpec view)
    {
        var inView = merged.InView;
        if (firstIds.Length < inView.Length)
        {
            firstIds = new int[inView.Length];
            seen = new bool[inView.Length][];
        }

        numbered.Clear();
        var next = 1;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var k = 0; k < inView.Length; k++)
        {
            firstIds[k] = -1;
            var chunk = merged.Chunks[inView[k]];
            var faces = chunk.Geometry.FaceCount;
            if (!Worth(chunk) || chunk.HasViewFor(view) || (numbered.Count > 0 && next - 1 + faces > FacesPerLook) || next + faces > FaceIdShader.MaxId)
            {
                continue;
            }

            firstIds[k] = next;
            numbered.Add((next, k));
            next += faces;
            var (lo, hi) = view.ScreenRect(chunk.Min, chunk.Max);
            min = Vector2.Min(min, lo);
            max = Vector2.Max(max, hi);
        }

        if (numbered.Count == 0)
        {
            return null;
        }

        // Whatever else covers part of that region is drawn too, unnumbered: it may hide the faces looked at.
        for (var k = 0; k < inView.Length; k++)
        {
            if (firstIds[k] < 0)
            {
                var chunk = merged.Chunks[inView[k]];
                var (lo, hi) = view.ScreenRect(chunk.Min, chunk.Max);
                firstIds[k] = chunk.Geometry.FaceCount > 0 && lo.X <= max.X && min.X <= hi.X && lo.Y <= max.Y && min.Y <= hi.Y ? 0 : -1;
            }
        }

        return (min, max);
    }

    private void Look(MergedStatics merged, in ViewSpec view, ViewPose pose, float aspect, ChunkMeshes meshes, (Vector2 Min, Vector2 Max) region)
    {
        // On the screen's own buffers, before the frame is drawn over them: an off-screen target could keep
        // depth at another precision and let other faces win.
        Raylib.ClearBackground(new Color(0, 0, 0, 255));
        WorldView.Begin(pose, aspect);
        Rlgl.DisableColorBlend();
        meshes.DrawIds(merged, view, firstIds);
        Rlgl.EnableColorBlend();
        WorldView.End();

        foreach (var (_, slot) in numbered)
        {
            var faces = merged.Chunks[merged.InView[slot]].Geometry.FaceCount;
            seen[slot] = new bool[faces];
        }

        // The picture is mirrored: the view's +x is the screen's left. Rows count from the bottom.
        var x0 = Math.Clamp((int)MathF.Floor((1 - region.Max.X) / 2 * view.Width), 0, view.Width);
        var x1 = Math.Clamp((int)MathF.Ceiling((1 - region.Min.X) / 2 * view.Width), 0, view.Width);
        var y0 = Math.Clamp((int)MathF.Floor((region.Min.Y + 1) / 2 * view.Height), 0, view.Height);
        var y1 = Math.Clamp((int)MathF.Ceiling((region.Max.Y + 1) / 2 * view.Height), 0, view.Height);
        PixelsRead = Math.Max(0, x1 - x0) * Math.Max(0, y1 - y0);
        if (PixelsRead > 0)
        {
            if (pixels.Length < PixelsRead * 4)
            {
                pixels = new byte[PixelsRead * 4];
            }

            SystemGl.Read(x0, y0, x1 - x0, y1 - y0, pixels);
            fixed (byte* p = pixels)
            {
                Decode(p, PixelsRead);
            }
        }

        Keep(merged, view);
    }

    /// <summary>Marks the faces whose numbers are among the pixels.</summary>
    private void Decode(byte* rgba, int count)
    {
        var lastId = 0;
        for (var i = 0; i < count; i++)
        {
            var p = rgba + i * 4;
            var id = p[0] | (p[1] << 8) | (p[2] << 16);
            if (id == 0 || id == lastId)
            {
                continue;
            }

            lastId = id;
            var n = NumberedHolding(id);
            if (n >= 0)
            {
                var (first, slot) = numbered[n];
                var face = id - first;
                if (face < seen[slot].Length)
                {
                    seen[slot][face] = true;
                }
            }
        }
    }

    /// <summary>The numbered chunk whose numbers hold <paramref name="id"/>: the last one starting at or below it.</summary>
    private int NumberedHolding(int id)
    {
        int lo = 0, hi = numbered.Count - 1, found = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            if (numbered[mid].FirstId > id)
            {
                hi = mid - 1;
            }
            else
            {
                found = mid;
                lo = mid + 1;
            }
        }

        return found;
    }

    private void Keep(MergedStatics merged, in ViewSpec view)
    {
        foreach (var (_, slot) in numbered)
        {
            var chunk = merged.Chunks[merged.InView[slot]];
            var indices = chunk.Geometry.Indices;
            var faces = seen[slot];
            var count = 0;
            foreach (var s in faces)
            {
                count += s ? 1 : 0;
            }

            var kept = new ushort[count * 6];
            var at = 0;
            for (var face = 0; face < faces.Length; face++)
            {
                if (faces[face])
                {
                    indices.AsSpan(face * 6, 6).CopyTo(kept.AsSpan(at));
                    at += 6;
                }
            }

            chunk.SetView(kept, view);
        }
    }
}
