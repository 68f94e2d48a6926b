namespace Blastwalker.Engine;

/// <summary>
/// A seat's input for one frame as a networked match sends it, in the names the game gives its input scripts: the
/// held buttons, and for seat 1 also the keys the game reads and the axes. That is all an input script can say of
/// a seat, so a networked game's recording replays it exactly; anything else a device holds is left out on every
/// machine alike, since each machine plays the decoded input, its own seats' included.
/// </summary>
/// <remarks>
/// Seat 1: a byte of buttons (bit i the i-th button; bits 6 and 7 say that the first or second axis follows), a
/// byte of keys, then each axis given as a float. Other seats: a byte of their buttons.
/// </remarks>
public sealed class SeatInputCodec
{
    private const int AxisFlags = 2;
    private const byte HasFirstAxis = 1 << 6;
    private const byte HasSecondAxis = 1 << 7;

    private readonly string[] buttons;
    private readonly Key[] keys;
    private readonly string[] axes;
    private readonly string[] seatButtons;

    /// <summary>The largest encoding: two flag bytes and two axes.</summary>
    public const int MaxBytes = 10;

    /// <summary>Codes the names of <paramref name="names"/>: at most 6 buttons, 8 keys and 8 buttons of the other seats.</summary>
    public SeatInputCodec(ScriptNames names)
    {
        buttons = names.Listed.Where(n => n.Kind == ScriptNameKind.Button).Select(n => n.Text).ToArray();
        keys = names.Listed.Where(n => n.Kind == ScriptNameKind.Key).Select(n => n.Key).ToArray();
        axes = names.Axes.Take(AxisFlags).ToArray();
        seatButtons = names.All.Where(n => n.Seat == 2).Select(n => n.SeatButton!).ToArray();
        if (buttons.Length > 8 - AxisFlags || keys.Length > 8 || seatButtons.Length > 8)
        {
            throw new ArgumentException("a seat's input is sent in a byte of buttons (6 with the axes' flags), a byte of keys and a byte of another seat's buttons", nameof(names));
        }
    }

    public void Write(PacketWriter w, int seat, SeatInput input)
    {
        if (seat != FrameInput.FirstSeat)
        {
            w.Byte(Bits(seatButtons, input));
            return;
        }

        var first = axes.Length > 0 ? input.Axis(axes[0]) : 0f;
        var second = axes.Length > 1 ? input.Axis(axes[1]) : 0f;
        var flags = (byte)(Bits(buttons, input) | (first != 0 ? HasFirstAxis : 0) | (second != 0 ? HasSecondAxis : 0));
        byte keyBits = 0;
        for (var i = 0; i < keys.Length; i++)
        {
            if (input.IsKeyHeld(keys[i]))
            {
                keyBits |= (byte)(1 << i);
            }
        }

        w.Byte(flags).Byte(keyBits);
        if (first != 0)
        {
            w.Float(first);
        }

        if (second != 0)
        {
            w.Float(second);
        }
    }

    /// <summary>Reads what <see cref="Write"/> wrote; a bit of no name, an axis out of [-1, 1] or not a number marks the packet bad.</summary>
    public void Read(ref PacketReader r, int seat, SeatInput into)
    {
        into.Clear();
        if (seat != FrameInput.FirstSeat)
        {
            Hold(seatButtons, r.ByteIn(0, (1 << seatButtons.Length) - 1), into);
            return;
        }

        var flags = r.Byte();
        if ((flags & ~(HasFirstAxis | HasSecondAxis) & ~((1 << buttons.Length) - 1)) != 0
            || ((flags & HasFirstAxis) != 0 && axes.Length < 1) || ((flags & HasSecondAxis) != 0 && axes.Length < 2))
        {
            r.Fail();
            return;
        }

        Hold(buttons, flags, into);
        var keyBits = r.ByteIn(0, (1 << keys.Length) - 1);
        for (var i = 0; i < keys.Length; i++)
        {
            if ((keyBits & (1 << i)) != 0)
            {
                into.HoldKey(keys[i]);
            }
        }

        if ((flags & HasFirstAxis) != 0)
        {
            into.SetAxis(axes[0], Axis(ref r));
        }

        if ((flags & HasSecondAxis) != 0)
        {
            into.SetAxis(axes[1], Axis(ref r));
        }
    }

    private static byte Bits(string[] names, SeatInput input)
    {
        byte bits = 0;
        for (var i = 0; i < names.Length; i++)
        {
            if (input.IsHeld(names[i]))
            {
                bits |= (byte)(1 << i);
            }
        }

        return bits;
    }

    private static void Hold(string[] names, int bits, SeatInput into)
    {
        for (var i = 0; i < names.Length; i++)
        {
            if ((bits & (1 << i)) != 0)
            {
                into.Hold(names[i]);
            }
        }
    }

    private static float Axis(ref PacketReader r)
    {
        var v = r.Float();
        if (!(v is >= -1f and <= 1f))
        {
            r.Fail();
            return 0f;
        }

        return v;
    }
}
