/*
 * Writes the terms of a match to bytes and reads them back, then spoils the bytes in one place or
 * in length. Read answers null for terms it refuses and does not throw.
 */
namespace Blastwalker.Game.Tests.Network;

/// <summary>The host's terms of a match: read back as written, refused when they are not a match this game plays.</summary>
public class MatchTermsTests
{
    [Fact]
    public void TermsComeBackAsTheHostWroteThem()
    {
        // Who keeps all four entries although three play, and the seed is negative to show that
        // its sign survives.
        var setup = new VersusSetup { Players = 3, Size = 31, RoundsToWin = 5, Powerups = false, Who = [PlayerKind.Human, PlayerKind.Classic, PlayerKind.Human, PlayerKind.Classic] };
        var (seed, back) = MatchTerms.Read(MatchTerms.Write(-123456, setup))!.Value;
        Assert.Equal(-123456, seed);
        Assert.Equal((3, 31, 5, false), (back.Players, back.Size, back.RoundsToWin, back.Powerups));
        Assert.Equal(setup.Who, back.Who);
    }

    [Theory]
    [InlineData(4, 5)]
    [InlineData(4, 1)]
    [InlineData(5, 16)]
    [InlineData(6, 2)]
    [InlineData(7, 2)]
    [InlineData(8, 9)]
    [InlineData(11, 200)]
    public void TermsOutsideWhatTheSetUpOffersAreRefused(int at, byte value)
    {
        var bytes = MatchTerms.Write(1, new VersusSetup());
        // One byte is changed per case; the byte at 4 is tried with a value on each side, 1 and 5.
        bytes[at] = value;
        Assert.Null(MatchTerms.Read(bytes));
    }

    [Fact]
    public void TermsOfAnotherLengthAreRefused()
    {
        Assert.Null(MatchTerms.Read([]));
        Assert.Null(MatchTerms.Read(new byte[40]));
    }
}
