using System.Numerics;
using System.Runtime.InteropServices;

namespace Blastwalker.Engine;

/// <summary>
/// An object of a scene: a placement in a parent/child hierarchy, a tag, an active flag and components.
/// Once removed from its scene it is no longer alive, and every reference to it counts as empty
/// (see <see cref="SceneObjectExtensions.Exists"/>).
/// </summary>
public sealed class SceneObject : CopyMarked
{
    public const string Untagged = "Untagged";

    // Made at the first child: most objects (floor tiles, walls, blocks) never have one, and a game copied whole
    // copies every list it holds.
    [OwnedReference]
    private List<SceneObject>? children;
    // Exactly as long as the components added (never removed): one object fewer than a list for every object of
    // a game that is copied whole.
    [OwnedReference]
    private Component[] components = [];
    private SceneObject? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private bool activeSelf = true;
    private bool activeInHierarchy;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>False once the object has left its scene (removed, or its scene was unloaded).</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>
    /// Removal has been asked for this object or one above it; it stays in the scene until the end of the frame.
    /// Taken out from under a parent on its way out, it stays in play.
    /// </summary>
    public bool RemovalRequested => RemovalAsked || (parent?.RemovalRequested ?? false);

    /// <summary>Place in its scene's creation order; the scene's object list is kept in it.</summary>
    internal long Order { get; init; }

    /// <summary>Removal was asked for this object itself.</summary>
    internal bool RemovalAsked { get; set; }

    /// <summary>Alive and not about to be removed.</summary>
    public bool InPlay => IsAlive && !RemovalRequested;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    public SceneObject? Parent => parent;

    public IReadOnlyList<SceneObject> Children => children ?? (IReadOnlyList<SceneObject>)Array.Empty<SceneObject>();

    public IReadOnlyList<Component> Components => components;

    /// <summary>True while a clone or a scene is being filled; its enable hooks wait until it is complete.</summary>
    internal bool UnderConstruction { get; set; }

    /// <summary>Set by the physics layer when a rigid body drives this object.</summary>
    internal Rigidbody? DrivingBody { get; set; }

    /// <summary>Bumped on every change of placement; lets caches (colliders, drawing) notice moves.</summary>
    public int PlacementVersion { get; private set; }

    // ---- placement ----

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Moved(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = value; Moved(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Moved(); }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => parent is null ? localPosition : parent.TransformPoint(localPosition);
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => parent is null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set => LocalRotation = parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
    }

    /// <summary>Scale in the world, as the product of the scales up the hierarchy (no skew).</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    /// <summary>Rotation about the vertical axis in degrees: 0 faces +z, 90 faces +x.</summary>
    public float Yaw
    {
        get => YawOf(Rotation);
        set => Rotation = YawRotation(value);
    }

    public static Quaternion YawRotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    public static float YawOf(Quaternion q)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var deg = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        return deg < 0 ? deg + 360f : deg;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * localScale, localRotation) + localPosition;
        return parent is null ? p : parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = parent is null ? world : parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(
            localScale.X == 0 ? 0 : p.X / localScale.X,
            localScale.Y == 0 ? 0 : p.Y / localScale.Y,
            localScale.Z == 0 ? 0 : p.Z / localScale.Z);
    }

    /// <summary>The object's world transform as a matrix (scale, then rotation, then translation).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return parent is null ? m : m * parent.WorldMatrix;
        }
    }

    private void Moved() => Moved(fromPhysics: false);

    /// <summary>The physics layer writes a body's new place through here, so it is not sent back to the body.</summary>
    internal void SetPositionFromPhysics(Vector3 world)
    {
        localPosition = parent is null ? world : parent.InverseTransformPoint(world);
        Moved(fromPhysics: true);
    }

    private void Moved(bool fromPhysics)
    {
        PlacementVersion++;
        if (!fromPhysics && DrivingBody is not null)
        {
            DrivingBody.PlacementChanged();
        }

        for (var i = 0; i < components.Length; i++)
        {
            if (components[i] is Collider c)
            {
                c.PlacementChanged();
            }
            else if (components[i] is Visual { Static: true } v)
            {
                Scene.Notify(v, SceneChange.Changed);
            }
        }

        for (var i = 0; i < (children?.Count ?? 0); i++)
        {
            children![i].Moved(fromPhysics);
        }
    }

    /// <summary>Makes this object a child of <paramref name="newParent"/> (null: top level).</summary>
    public void SetParent(SceneObject? newParent, bool keepWorldPlacement = true)
    {
        if (newParent == parent)
        {
            return;
        }

        if (newParent is not null && (newParent.Scene != Scene || newParent.IsDescendantOf(this) || newParent == this))
        {
            throw new InvalidOperationException("an object can only be parented to an object of its own scene outside its own subtree");
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        parent?.RemoveChildLink(this);
        parent = newParent;
        if (parent is not null)
        {
            (parent.children ??= new List<SceneObject>()).Add(this);
        }
        if (keepWorldPlacement)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
            Rotation = worldRot;
            Position = worldPos;
        }
        else
        {
            Moved();
        }

        RefreshActive();
    }

    public bool IsDescendantOf(SceneObject other)
    {
        for (var p = parent; p is not null; p = p.parent)
        {
            if (p == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The child with the name; a path "a/b" walks down several levels.</summary>
    public SceneObject? FindChild(string path)
    {
        // Walks the path without splitting it: models look their parts up every frame.
        var current = this;
        var start = 0;
        while (current is not null && start <= path.Length)
        {
            var end = path.IndexOf('/', start);
            if (end < 0)
            {
                end = path.Length;
            }

            var part = path.AsSpan(start, end - start);
            SceneObject? next = null;
            for (var i = 0; i < (current.children?.Count ?? 0); i++)
            {
                if (part.SequenceEqual(current.children![i].Name))
                {
                    next = current.children[i];
                    break;
                }
            }

            current = next;
            start = end + 1;
        }

        return current;
    }

    // ---- active flag ----

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        var now = IsAlive && !UnderConstruction && activeSelf && (parent is null || parent.activeInHierarchy) && Scene.IsLive;
        if (now == activeInHierarchy)
        {
            return;
        }

        activeInHierarchy = now;
        if (now)
        {
            for (var i = 0; i < components.Length; i++)
            {
                components[i].ActivationChanged();
            }

            for (var i = 0; i < (children?.Count ?? 0); i++)
            {
                children![i].RefreshActive();
            }
        }
        else
        {
            for (var i = 0; i < (children?.Count ?? 0); i++)
            {
                children![i].RefreshActive();
            }

            for (var i = 0; i < components.Length; i++)
            {
                components[i].ActivationChanged();
            }

            Scene.Scheduler.ObjectDeactivated(this);
        }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        Array.Resize(ref components, components.Length + 1);
        components[^1] = c;
        Scene.Register(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < components.Length; i++)
        {
            if (components[i] is T t)
            {
                return t;
            }
        }

        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (var i = 0; i < components.Length; i++)
        {
            if (components[i] is T t)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>The first component of the type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (var i = 0; i < (children?.Count ?? 0); i++)
        {
            var found = children![i].GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first component of the type on this object or one of its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>
    /// Drops a child from the list by reference. The arena's root holds some twenty thousand children, and a list's
    /// own removal asks each one it passes whether it equals the child, reading every object on the way.
    /// </summary>
    internal void RemoveChildLink(SceneObject child)
    {
        if (children is null)
        {
            return;
        }

        var span = CollectionsMarshal.AsSpan(children);
        for (var i = 0; i < span.Length; i++)
        {
            if (ReferenceEquals(span[i], child))
            {
                children.RemoveAt(i);
                return;
            }
        }
    }

    public override string ToString() => $"{Name} ({Tag})";
}

public static class SceneObjectExtensions
{
    /// <summary>True for a reference that still names a live object; null and removed objects count as empty.</summary>
    public static bool Exists(this SceneObject? o) => o is not null && o.IsAlive;

    /// <summary>True for a reference that still names a live component on a live object.</summary>
    public static bool Exists(this Component? c) => c is not null && c.IsAlive;
}
