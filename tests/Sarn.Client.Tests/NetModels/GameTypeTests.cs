/*
 * Pins the GameType table and its lookups by integer, byte, full name and short name. A lookup
 * without a match returns null instead of throwing, and a match returns the shared instance, so
 * kinds can be compared by reference.
 */
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.Client.Tests.NetModels;

public class GameTypeTests
{
    /// <summary>
    /// Code 10 is a gap inside the range, so a code is not a position in Values; 0, -1 and 14 lie
    /// just outside it.
    /// </summary>
    public static TheoryData<int, string?> Codes => new()
    {
        { 1, "phom" }, { 2, "tlmn" }, { 3, "bacay" }, { 4, "sam" }, { 5, "tldl" }, { 6, "ct" },
        { 7, "pk" }, { 8, "lieng" }, { 9, "oe" }, { 11, "mb" }, { 12, "tx" }, { 13, "bc" },
        { 10, null }, { 0, null }, { -1, null }, { 14, null },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void FromIntValueFindsTheKindOfACode(int code, string? name)
    {
        var kind = GameType.fromIntValue(code);
        Assert.Equal(name, kind?.getGameName());
        if (kind is not null)
        {
            Assert.Same(kind, GameType.fromName(name));
            Assert.Equal(code, kind.getIntValue());
        }
    }

    [Theory]
    [InlineData("tlmn", "tlmn")]
    [InlineData("TLMN", null)]
    [InlineData("Tlmn", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("xocdia", null)]
    public void FromNameComparesExactly(string? text, string? expected) =>
        Assert.Equal(expected, GameType.fromName(text)?.getGameName());

    /// <summary>
    /// Short names are not unique: TX also has "t", yet the lookup gives tlmn, so the order of the
    /// table decides. Text longer than one character, such as "tt", matches nothing.
    /// </summary>
    [Theory]
    [InlineData("t", "tlmn")]
    [InlineData("c", "bc")]
    [InlineData("m", "mb")]
    [InlineData("tt", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("z", null)]
    public void FromShortNameTakesTheFirstKindOfOneCharacter(string? text, string? expected) =>
        Assert.Equal(expected, GameType.fromShortName(text)?.getGameName());

    [Fact]
    public void KindsAreSharedAndCarryTheirTable()
    {
        Assert.Same(GameType.BC, GameType.fromByteValue(13));
        Assert.Null(GameType.fromByteValue(255));
        Assert.Same(GameType.SAM, GameType.fromIntValue(4));
        Assert.Equal(12, GameType.Values.Count);
        Assert.Equal(11, GameType.MB.getMaxUsers());
        Assert.False(GameType.SAM.isBotEnabled());
        Assert.True(GameType.PHOM.isBotEnabled());
        Assert.Equal("t", GameType.TX.getShortName());
    }
}
