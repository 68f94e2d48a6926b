namespace Blastwalker.Engine;

/// <summary>
/// One game frame's input for every seat: seat number to that seat's <see cref="SeatInput"/>. A seat is a number
/// from 1 (the story's human) with its own action map; a seat appears the first time something fills or reads it.
/// </summary>
public sealed class FrameInput
{
    /// <summary>The story's human, and the first player of any mode.</summary>
    public const int FirstSeat = 1;

    private readonly SortedDictionary<int, SeatInput> seats = new();

    /// <summary>The seats filled or read so far, in order.</summary>
    public IEnumerable<int> Seats => seats.Keys;

    /// <summary>The input of <paramref name="seat"/> (made empty on first use).</summary>
    public SeatInput Seat(int seat)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(seat, FirstSeat);
        if (!seats.TryGetValue(seat, out var input))
        {
            input = new SeatInput();
            seats.Add(seat, input);
        }

        return input;
    }

    /// <summary>Empties every seat; the seats stay.</summary>
    public void Clear()
    {
        foreach (var input in seats.Values)
        {
            input.Clear();
        }
    }

    public void CopyFrom(FrameInput other)
    {
        if (ReferenceEquals(other, this))
        {
            return;
        }

        Clear();
        foreach (var (seat, input) in other.seats)
        {
            Seat(seat).CopyFrom(input);
        }
    }
}
