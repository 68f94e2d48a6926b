/*
 * Records which engine hooks reach an object, so that tests can check their number, order and
 * partners. Each Probe keeps its own counts and collider lists, while an EventLog handed to
 * several probes merges their calls into one sequence. A hook first updates the count or list,
 * then writes to the log, then runs the test's action, so an action sees its own call already
 * recorded.
 */
namespace Blastwalker.Engine.Tests;

/// <summary>An ordered record of what the hooks saw, shared by the probes of one test.</summary>
internal sealed class EventLog
{
    private readonly List<string> entries = new();

    /// <summary>
    /// A live view of the list, not a snapshot: entries added later show up in it.
    /// </summary>
    public IReadOnlyList<string> Entries => entries;

    public void Add(string entry) => entries.Add(entry);

    public void Clear() => entries.Clear();

    /// <summary>
    /// Takes a case-sensitive substring, so a label finds all of a probe's entries and a hook's
    /// name finds that hook across probes. The order of the log is kept.
    /// </summary>
    public List<string> Matching(string part) => entries.Where(e => e.Contains(part, StringComparison.Ordinal)).ToList();
}

/// <summary>
/// A component that overrides every hook, writes each call to an <see cref="EventLog"/> as "Label.Hook" and
/// runs an optional action, so a test can build a scene out of probes and read back the order of a frame.
/// </summary>
internal sealed class Probe : Component
{
    public string Label { get; set; } = "?";

    public EventLog? Log { get; set; }

    public Action<Probe>? OnStart { get; set; }

    public Action<Probe>? OnFrame { get; set; }

    public Action<Probe>? OnStep { get; set; }

    public Action<Probe>? OnEnabled { get; set; }

    public Action<Probe, Contact>? OnTouch { get; set; }

    public Action<Probe, Collider>? OnEnter { get; set; }

    public Action<Probe, Collider>? OnExit { get; set; }

    public int Starts { get; private set; }

    public int Updates { get; private set; }

    public int FixedUpdates { get; private set; }

    public int Enables { get; private set; }

    public int Disables { get; private set; }

    public int Destroys { get; private set; }

    public List<Contact> Contacts { get; } = new();

    public List<Collider> Entered { get; } = new();

    public List<Collider> Exited { get; } = new();

    public static Probe On(SceneObject o, string label, EventLog? log = null)
    {
        // Label and Log are set only once AddComponent has returned. An enable hook that runs
        // inside that call is counted but not logged; in a scene build, enable hooks are held back
        // until later.
        var p = o.AddComponent<Probe>();
        p.Label = label;
        p.Log = log;
        return p;
    }

    /// <summary>
    /// Without a log the text is not even built; counts and lists still work.
    /// </summary>
    private void Write(string hook) => Log?.Add($"{Label}.{hook}");

    protected internal override void Start()
    {
        Starts++;
        Write("Start");
        OnStart?.Invoke(this);
    }

    protected internal override void OnEnable()
    {
        Enables++;
        Write("Enable");
        OnEnabled?.Invoke(this);
    }

    protected internal override void OnDisable()
    {
        Disables++;
        Write("Disable");
    }

    protected internal override void Update()
    {
        Updates++;
        Write("Update");
        OnFrame?.Invoke(this);
    }

    protected internal override void FixedUpdate()
    {
        FixedUpdates++;
        Write("FixedUpdate");
        OnStep?.Invoke(this);
    }

    protected internal override void OnContact(Contact contact)
    {
        // Trigger pairs arrive here as well as in the enter hook, so one overlap fills both lists.
        Contacts.Add(contact);
        Write($"Contact({contact.OtherObject.Name})");
        OnTouch?.Invoke(this, contact);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        Entered.Add(other);
        Write($"TriggerEnter({other.Object.Name})");
        OnEnter?.Invoke(this, other);
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        Exited.Add(other);
        Write($"TriggerExit({other.Object.Name})");
        OnExit?.Invoke(this, other);
    }

    protected internal override void OnDestroy()
    {
        Destroys++;
        Write("Destroy");
    }
}
