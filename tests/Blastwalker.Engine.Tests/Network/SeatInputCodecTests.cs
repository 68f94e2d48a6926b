namespace Blastwalker.Engine.Tests;

/// <summary>A seat's frame of input on the wire, in the names a game hands over.</summary>
public class SeatInputCodecTests
{
    /// <summary>A table unlike the tests' usual one: three buttons, one key, one axis, two buttons for the other seats.</summary>
    private static readonly ScriptNames Small = new(["Jump", "Duck", "Fire"], [("Tab", Key.Tab, null)], ["Steer"], ["Jump", "Fire"]);

    private static byte[] Encode(SeatInputCodec codec, int seat, SeatInput input)
    {
        var w = new PacketWriter();
        codec.Write(w, seat, input);
        return w.Packet.ToArray();
    }

    private static (SeatInput Input, bool Bad) Decode(SeatInputCodec codec, int seat, byte[] bytes)
    {
        var r = new PacketReader(bytes);
        var into = new SeatInput();
        codec.Read(ref r, seat, into);
        return (into, !r.Done);
    }

    /// <summary>The bytes follow the table's order: buttons, then the axes' flags, the keys, the axes.</summary>
    [Fact]
    public void TheBitsFollowTheOrderOfTheNamesGiven()
    {
        var codec = new SeatInputCodec(TestScriptNames.Names);
        var first = new SeatInput();
        first.Hold("Up");
        first.Hold("Submit");
        first.HoldKey(Key.Return);
        first.HoldKey(Key.Space);
        first.SetAxis("Vertical", -0.5f);
        Assert.Equal([0b1001_0001, 0b10_0001, .. BitConverter.GetBytes(-0.5f)], Encode(codec, 1, first));

        var third = new SeatInput();
        third.Hold("Left");
        third.Hold("Cancel");
        Assert.Equal([0b10_0100], Encode(codec, 3, third));
    }

    [Fact]
    public void AGamesOwnTableGoesAndComesBackAndNamesOutsideItStayHome()
    {
        var codec = new SeatInputCodec(Small);
        var first = new SeatInput();
        first.Hold("Jump");
        first.Hold("Fire");
        first.Hold("Up");
        first.HoldKey(Key.Tab);
        first.HoldKey(Key.Escape);
        first.SetAxis("Steer", 0.25f);
        var (back, bad) = Decode(codec, 1, Encode(codec, 1, first));
        Assert.False(bad);
        Assert.Equal(["Fire", "Jump"], back.Held.Order());
        Assert.Equal([Key.Tab], back.KeysHeld);
        Assert.Equal(0.25f, back.Axis("Steer"));

        var second = new SeatInput();
        second.Hold("Fire");
        second.Hold("Duck");
        (back, bad) = Decode(codec, 2, Encode(codec, 2, second));
        Assert.False(bad);
        Assert.Equal(["Fire"], back.Held);
    }

    /// <summary>Bits the table has no name for, and axes out of range, mark the packet bad.</summary>
    [Theory]
    [InlineData(2, new byte[] { 0b100 })]
    [InlineData(1, new byte[] { 0b1000, 0 })]
    [InlineData(1, new byte[] { 0b1000_0000, 0, 0, 0, 0, 0 })]
    [InlineData(1, new byte[] { 0, 0b10 })]
    [InlineData(1, new byte[] { 0b100_0000, 0, 0, 0, 0x80, 0x3F + 1 })]
    public void BitsOfNoNameAndAxesOutOfRangeAreRefused(int seat, byte[] bytes)
    {
        Assert.True(Decode(new SeatInputCodec(Small), seat, bytes).Bad);
    }

    [Fact]
    public void ATableTooLargeForItsBytesIsRefused()
    {
        var seven = new ScriptNames(["A", "B", "C", "D", "E", "F", "G"], [], [], []);
        Assert.Throws<ArgumentException>(() => new SeatInputCodec(seven));
    }
}
