using System.Collections;
using System.Numerics;

namespace Blastwalker.Engine;

/// <summary>
/// A behaviour attached to a scene object. The scene calls its hooks in the order of one frame:
/// start, the before-physics hook, physics steps with contact and trigger hooks, the frame hook, then due routines
/// and delayed calls.
/// </summary>
public abstract class Component : CopyMarked
{
    private bool enabled = true;
    private bool enableHookState;

    public SceneObject Object { get; private set; } = null!;

    public Scene Scene => Object.Scene;

    public Runtime Game => Object.Scene.Runtime;

    public GameTime Time => Object.Scene.Runtime.Time;

    public bool IsAlive => Object is not null && Object.IsAlive;

    /// <summary>Order of creation within the scene; frame hooks run in this order.</summary>
    internal long Order { get; set; }

    internal bool Started { get; set; }

    /// <summary>Set when the component's object leaves the scene, so the scene's lists can drop it without visiting the object.</summary>
    internal bool Removed { get; set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            ActivationChanged();
        }
    }

    public bool IsActiveAndEnabled => enabled && Object.ActiveInHierarchy;

    public string Tag => Object.Tag;

    internal void Attach(SceneObject owner) => Object = owner;

    /// <summary>Runs the enable or disable hook when the component's effective state changed.</summary>
    internal void ActivationChanged()
    {
        if (Scene.IsBuilding(Object))
        {
            return;
        }

        var now = IsActiveAndEnabled;
        if (now == enableHookState)
        {
            return;
        }

        enableHookState = now;
        if (now)
        {
            OnActivated();
            OnEnable();
        }
        else
        {
            OnDeactivated();
            OnDisable();
        }

        Scene.Notify(this, now ? SceneChange.Shown : SceneChange.Hidden);
    }

    // ---- engine-internal reactions, for engine components (colliders, bodies) ----

    private protected virtual void OnActivated()
    {
    }

    private protected virtual void OnDeactivated()
    {
    }

    // ---- hooks ----

    /// <summary>Each time the component becomes active and enabled, at scene start included.</summary>
    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Once, before the first frame hook, at the start of the frame after the component became active.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>The frame hook: once per frame while active and enabled, at time scale 0 too.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>
    /// Once per frame before the physics steps (after the start hooks and the interface), at time scale 0 too: where
    /// the frame's input becomes a velocity that this same frame's physics already uses.
    /// </summary>
    protected internal virtual void BeforePhysics()
    {
    }

    /// <summary>Before every fixed physics step.</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>The first touch of one of this object's colliders (or of its body's) with another collider.</summary>
    protected internal virtual void OnContact(Contact contact)
    {
    }

    /// <summary>The first touch of two colliders of which at least one is a trigger volume.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Two colliders of which at least one is a trigger volume stop touching.</summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>When the object leaves the scene.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    // ---- conveniences over the scene and scheduler ----

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    /// <summary>Starts a timed routine owned by this component; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Scheduler.Start(this, routine);

    public void StopAllRoutines() => Scene.Scheduler.StopAll(this);

    /// <summary>Calls <paramref name="method"/> after <paramref name="delay"/> seconds of scaled time; cancellable by the method's name.</summary>
    public void Invoke(Action method, float delay) => Scene.Scheduler.Invoke(this, method.Method.Name, method, delay);

    public void CancelInvoke(string methodName) => Scene.Scheduler.CancelInvoke(this, methodName);

    public bool IsInvoking(string methodName) => Scene.Scheduler.IsInvoking(this, methodName);

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion? rotation = null) =>
        Scene.Instantiate(template, position, rotation);

    public void Destroy(SceneObject target, float delay = 0f) => Scene.Destroy(target, delay);
}

/// <summary>What a contact hook learns about the other side.</summary>
public readonly struct Contact
{
    public Contact(Collider other, Collider own)
    {
        Other = other;
        Own = own;
    }

    /// <summary>The other collider.</summary>
    public Collider Other { get; }

    /// <summary>This side's collider.</summary>
    public Collider Own { get; }

    public SceneObject OtherObject => Other.Object;

    public string OtherTag => Other.Object.Tag;
}
