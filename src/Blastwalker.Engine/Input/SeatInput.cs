namespace Blastwalker.Engine;

/// <summary>
/// One seat's input for one game frame, as a value: the actions held, those whose press began and those released
/// in the frame, the axis values, and the keys the game reads directly. Devices, scripts, recordings and bots all
/// fill one; the input layer hands it to the game. Presses and releases are whatever the filler says;
/// <see cref="DeriveEdges"/> adds those that follow from the held state of the frame before.
/// </summary>
public sealed class SeatInput
{
    private readonly HashSet<string> held = new(StringComparer.Ordinal);
    private readonly HashSet<string> pressed = new(StringComparer.Ordinal);
    private readonly HashSet<string> released = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    private readonly HashSet<Key> keysHeld = new();
    private readonly HashSet<Key> keysPressed = new();

    public IReadOnlySet<string> Held => held;

    // The sets themselves, for the input layer to walk without an enumerator boxed on every frame.
    internal HashSet<string> HeldSet => held;

    internal HashSet<string> PressedSet => pressed;

    internal Dictionary<string, float> AxesSet => axes;

    internal HashSet<Key> KeysHeldSet => keysHeld;

    internal HashSet<Key> KeysPressedSet => keysPressed;

    public IReadOnlySet<string> Pressed => pressed;

    public IReadOnlySet<string> Released => released;

    public IReadOnlyDictionary<string, float> Axes => axes;

    public IReadOnlySet<Key> KeysHeld => keysHeld;

    public IReadOnlySet<Key> KeysPressed => keysPressed;

    /// <summary>Nothing held, pressed or released, every axis at rest.</summary>
    public bool IsEmpty => held.Count == 0 && pressed.Count == 0 && released.Count == 0 && keysHeld.Count == 0
        && keysPressed.Count == 0 && axes.Values.All(v => v == 0f);

    public bool IsHeld(string action) => held.Contains(action);

    public bool WasPressed(string action) => pressed.Contains(action);

    public bool WasReleased(string action) => released.Contains(action);

    public float Axis(string axis) => axes.GetValueOrDefault(axis);

    public bool IsKeyHeld(Key key) => keysHeld.Contains(key);

    public bool WasKeyPressed(Key key) => keysPressed.Contains(key);

    public void Hold(string action) => held.Add(action);

    public void Press(string action) => pressed.Add(action);

    public void Release(string action) => released.Add(action);

    public void SetAxis(string axis, float value) => axes[axis] = value;

    public void HoldKey(Key key) => keysHeld.Add(key);

    public void PressKey(Key key) => keysPressed.Add(key);

    /// <summary>Adds the presses and releases that follow from <paramref name="before"/>'s held state.</summary>
    public void DeriveEdges(SeatInput before)
    {
        foreach (var action in held)
        {
            if (!before.held.Contains(action))
            {
                pressed.Add(action);
            }
        }

        foreach (var action in before.held)
        {
            if (!held.Contains(action))
            {
                released.Add(action);
            }
        }

        foreach (var key in keysHeld)
        {
            if (!before.keysHeld.Contains(key))
            {
                keysPressed.Add(key);
            }
        }
    }

    public void Clear()
    {
        held.Clear();
        pressed.Clear();
        released.Clear();
        axes.Clear();
        keysHeld.Clear();
        keysPressed.Clear();
    }

    public void CopyFrom(SeatInput other)
    {
        if (ReferenceEquals(other, this))
        {
            return;
        }

        Clear();
        held.UnionWith(other.held);
        pressed.UnionWith(other.pressed);
        released.UnionWith(other.released);
        foreach (var (axis, value) in other.axes)
        {
            axes[axis] = value;
        }

        keysHeld.UnionWith(other.keysHeld);
        keysPressed.UnionWith(other.keysPressed);
    }
}
