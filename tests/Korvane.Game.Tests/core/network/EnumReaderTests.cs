/*
 * Pins down which boxed values EnumReader.TryRead accepts as an enumeration member: a value of
 * that enumeration or an int, and only when the number has a name. The Team cases cover the type
 * and name rules, while Narrow and Wide probe the two ends of underlying size.
 */
using VEKT.Internal;

namespace Korvane.Game.Tests.Core.Network;

public class EnumReaderTests
{
    /// <summary>
    /// Has no zero member, so the default(Narrow) left by a refusal cannot be mistaken for a value
    /// that was read.
    /// </summary>
    public enum Narrow : byte
    {
        Low = 1,
        High = 255,
    }

    public enum Wide : ulong
    {
        Zero = 0,
        Big = ulong.MaxValue,
    }

    public static TheoryData<object?, bool, Team> TeamCases => new()
    {
        { Team.Team2, true, Team.Team2 },
        { 1, true, Team.Team1 },
        { 0, true, Team.None },
        { (Team)9, false, Team.None },
        { 9, false, Team.None },
        { -1, false, Team.None },
        { (byte)1, false, Team.None },
        { "1", false, Team.None },
        { 1L, false, Team.None },
        { null, false, Team.None },
    };

    [Theory]
    [MemberData(nameof(TeamCases))]
    public void Only_named_members_as_themselves_or_their_32_bit_number_are_read(object? value, bool read, Team expected)
    {
        Assert.Equal(read, EnumReader.TryRead(value, out Team team));
        Assert.Equal(expected, team);
    }

    /// <summary>
    /// Cut to a byte, both 257 (256 + 1) and -255 (-256 + 1) become 1, which is Low, so a reader
    /// that cast before checking the range would wrongly accept them.
    /// </summary>
    [Theory]
    [InlineData(1, true, Narrow.Low)]
    [InlineData(255, true, Narrow.High)]
    [InlineData(257, false, default(Narrow))]
    [InlineData(-255, false, default(Narrow))]
    public void A_number_that_does_not_fit_a_narrow_enumeration_is_refused_not_truncated(int value, bool read, Narrow expected)
    {
        Assert.Equal(read, EnumReader.TryRead(value, out Narrow narrow));
        Assert.Equal(expected, narrow);
    }

    [Fact]
    public void A_negative_number_is_no_member_of_an_unsigned_wide_enumeration()
    {
        Assert.True(EnumReader.TryRead(0, out Wide zero));
        Assert.Equal(Wide.Zero, zero);
        // Sign-extended to 64 bits, -1 has the same bits as ulong.MaxValue, so an unchecked cast
        // would return Big.
        Assert.False(EnumReader.TryRead(-1, out Wide _));
    }
}
