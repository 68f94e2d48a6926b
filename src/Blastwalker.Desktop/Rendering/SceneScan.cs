using System.Runtime.CompilerServices;
using Blastwalker.Engine;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// One walk over the scene per frame that sorts out what to draw: moving visuals, the static ones with a
/// fingerprint of their set, and the canvases. The lists are reused from frame to frame.
/// </summary>
internal sealed class SceneScan
{
    public List<Visual> Moving { get; } = new();

    public List<Visual> Static { get; } = new();

    public List<Canvas> Canvases { get; } = new();

    /// <summary>Changes whenever a static visual appears, goes, or changes shape, colour, size or place.</summary>
    public int StaticFingerprint { get; private set; }

    public Camera? Camera { get; private set; }

    public void Scan(Scene scene)
    {
        Moving.Clear();
        Static.Clear();
        Canvases.Clear();
        Camera = scene.FindObjectOfType<Camera>();
        var fingerprint = new HashCode();
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsAlive || !o.ActiveInHierarchy)
            {
                continue;
            }

            var components = o.Components;
            for (var j = 0; j < components.Count; j++)
            {
                switch (components[j])
                {
                    case Visual { Enabled: true, Visible: true } v when v.Static:
                        Static.Add(v);
                        fingerprint.Add(RuntimeHelpers.GetHashCode(v));
                        fingerprint.Add(o.PlacementVersion);
                        fingerprint.Add(v.Shape);
                        fingerprint.Add(v.Color);
                        fingerprint.Add(v.Size);
                        fingerprint.Add(v.Offset);
                        fingerprint.Add(v.Emissive);
                        break;
                    case Visual { Enabled: true, Visible: true } v:
                        Moving.Add(v);
                        break;
                    case Canvas { Enabled: true } c:
                        Canvases.Add(c);
                        break;
                }
            }
        }

        fingerprint.Add(Static.Count);
        StaticFingerprint = fingerprint.ToHashCode();
    }
}
