namespace Blastwalker.Engine;

/// <summary>
/// A seat's input for one frame as a networked match sends it: the held buttons, and for seat 1 also the keys the
/// game reads and the two axes. That is all an input script can say of a seat, so a networked game's recording
/// replays it exactly; anything else a device holds is left out on every machine alike, since each machine plays
/// the decoded input, its own seats' included.
/// </summary>
public static class SeatInputCodec
{
    private static readonly string[] Buttons = ["Up", "Down", "Left", "Right", "Submit", "Cancel"];
    private static readonly Key[] Keys = [Key.Return, Key.KeypadEnter, Key.Escape, Key.Tab, Key.Shift, Key.Space];
    private const byte HasHorizontal = 1 << 6;
    private const byte HasVertical = 1 << 7;

    /// <summary>The largest encoding: two flag bytes and two axes.</summary>
    public const int MaxBytes = 10;

    public static void Write(PacketWriter w, int seat, SeatInput input)
    {
        byte buttons = 0;
        for (var i = 0; i < Buttons.Length; i++)
        {
            if (input.IsHeld(Buttons[i]))
            {
                buttons |= (byte)(1 << i);
            }
        }

        if (seat != FrameInput.FirstSeat)
        {
            w.Byte(buttons);
            return;
        }

        var h = input.Axis("Horizontal");
        var v = input.Axis("Vertical");
        buttons |= (byte)((h != 0 ? HasHorizontal : 0) | (v != 0 ? HasVertical : 0));
        byte keys = 0;
        for (var i = 0; i < Keys.Length; i++)
        {
            if (input.IsKeyHeld(Keys[i]))
            {
                keys |= (byte)(1 << i);
            }
        }

        w.Byte(buttons).Byte(keys);
        if (h != 0)
        {
            w.Float(h);
        }

        if (v != 0)
        {
            w.Float(v);
        }
    }

    /// <summary>Reads what <see cref="Write"/> wrote; an axis out of [-1, 1] or not a number marks the packet bad.</summary>
    public static void Read(ref PacketReader r, int seat, SeatInput into)
    {
        into.Clear();
        var buttons = seat == FrameInput.FirstSeat ? r.Byte() : r.ByteIn(0, (1 << Buttons.Length) - 1);
        for (var i = 0; i < Buttons.Length; i++)
        {
            if ((buttons & (1 << i)) != 0)
            {
                into.Hold(Buttons[i]);
            }
        }

        if (seat != FrameInput.FirstSeat)
        {
            return;
        }

        var keys = r.ByteIn(0, (1 << Keys.Length) - 1);
        for (var i = 0; i < Keys.Length; i++)
        {
            if ((keys & (1 << i)) != 0)
            {
                into.HoldKey(Keys[i]);
            }
        }

        if ((buttons & HasHorizontal) != 0)
        {
            into.SetAxis("Horizontal", Axis(ref r));
        }

        if ((buttons & HasVertical) != 0)
        {
            into.SetAxis("Vertical", Axis(ref r));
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
