namespace Blastwalker.Engine;

/// <summary>
/// Turns samples of one seat's devices, taken at any rate (the window takes one every drawn frame), into one
/// <see cref="SeatInput"/> per game frame. A press seen in any sample since the last game frame counts in the next
/// one, even when the button was released again before it: it is held for that one frame, so that the held state
/// alone says what happened, as a recording keeps it. A press goes to one game frame only, however many run before
/// the next sample. A release and a new press of a button held in the last game frame give a frame with it up,
/// then the new press. What is handed out always has pressed = held now and not in the frame before.
/// </summary>
public sealed class SeatInputGatherer
{
    private readonly Edges<string> actions = new(StringComparer.Ordinal);
    private readonly Edges<Key> keys = new(EqualityComparer<Key>.Default);
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    private readonly SeatInput given = new();

    /// <summary>A sample of the devices: what is held now and what was pressed since the sample before.</summary>
    public void Add(SeatInput sample)
    {
        actions.Add(sample.Held, sample.Pressed, given.IsHeld);
        keys.Add(sample.KeysHeld, sample.KeysPressed, given.IsKeyHeld);
        axes.Clear();
        foreach (var (axis, value) in sample.Axes)
        {
            axes[axis] = value;
        }
    }

    /// <summary>Writes the next game frame's input into <paramref name="frame"/> and uses up the presses in it.</summary>
    public void TakeInto(SeatInput frame)
    {
        frame.Clear();
        foreach (var action in actions.Take())
        {
            frame.Hold(action);
        }

        foreach (var key in keys.Take())
        {
            frame.HoldKey(key);
        }

        foreach (var (axis, value) in axes)
        {
            frame.SetAxis(axis, value);
        }

        frame.DeriveEdges(given);
        given.CopyFrom(frame);
    }

    /// <summary>Forgets everything held and pending (the window lost the focus).</summary>
    public void Reset()
    {
        actions.Reset();
        keys.Reset();
        axes.Clear();
    }

    /// <summary>The held state of one kind of input with its presses kept until a game frame takes them.</summary>
    private sealed class Edges<T>(IEqualityComparer<T> comparer)
        where T : notnull
    {
        private readonly HashSet<T> held = new(comparer);
        private readonly HashSet<T> tapped = new(comparer);
        private readonly HashSet<T> pressedAgain = new(comparer);
        private readonly HashSet<T> deferred = new(comparer);
        private readonly List<T> result = new();

        public void Add(IEnumerable<T> heldNow, IEnumerable<T> pressedNow, Func<T, bool> heldInLastFrame)
        {
            held.Clear();
            held.UnionWith(heldNow);
            foreach (var item in pressedNow)
            {
                (heldInLastFrame(item) ? pressedAgain : tapped).Add(item);
            }
        }

        public List<T> Take()
        {
            result.Clear();
            foreach (var item in held.Concat(tapped).Concat(deferred).Distinct(held.Comparer))
            {
                if (!pressedAgain.Contains(item))
                {
                    result.Add(item);
                }
            }

            tapped.Clear();
            deferred.Clear();
            deferred.UnionWith(pressedAgain);
            pressedAgain.Clear();
            return result;
        }

        public void Reset()
        {
            held.Clear();
            tapped.Clear();
            pressedAgain.Clear();
            deferred.Clear();
        }
    }
}
