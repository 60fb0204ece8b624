/*
 * Pins the one-character card codec and the lookup and text helpers around Card. A card's code is
 * its index in Card.cards written as 0-9, a-z, then A-P, so the order of that array is part of the
 * wire format. The tests share one codec and compare by reference, because decoding must hand back
 * the shared Card objects.
 */
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.Client.Tests.Net;

public class CardTests
{
    private static readonly CharCardEncryptor Codec = CardEncryptors.getCharCardEncryptor();

    [Fact]
    public void EveryCardRoundTripsThroughItsOneCharacterCode()
    {
        var text = Codec.encode(Card.cards);
        Assert.Equal("0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOP", text);
        var back = Codec.decode(text);
        Assert.Equal(52, back.Count);
        for (var i = 0; i < 52; i++)
        {
            // Same, not Equal: a decoded card is the very object in Card.cards. The next check
            // codes each card alone, showing that its character does not depend on its neighbours.
            Assert.Same(Card.cards[i], back[i]);
            Assert.Same(Card.cards[i], Codec.decode(Codec.encode([Card.cards[i]]))[0]);
        }
        Assert.Equal(52, Card.cards.Distinct().Count());
    }

    [Fact]
    public void WireCodeMatchesKnownTexts()
    {
        // Each suit takes 13 codes, in the order spades, clubs, diamonds, hearts. The ten of
        // diamonds is 26 + 9 = 35, which is 'z', and the king of hearts is 39 + 12 = 51, which is
        // 'P'.
        Assert.Equal("0Pz", Codec.encode([Card.SPADES_A, Card.HEARTS_K, Card.DIAMONDS_10]));
        Assert.Equal([Card.SPADES_A, Card.CLUBS_A, Card.DIAMONDS_A, Card.HEARTS_A], Codec.decode("0dqD"));
        Assert.Same(Card.HEARTS_K, Codec.decode("P")[0]);
        // Case matters: 'a' is index 10 and 'A' is index 36.
        Assert.Same(Card.SPADES_J, Codec.decode("a")[0]);
        Assert.Same(Card.DIAMONDS_J, Codec.decode("A")[0]);
        Assert.Empty(Codec.decode(""));
        Assert.Equal("", Codec.encode([]));
    }

    /// <summary>
    /// 'Q' is the first letter past the last code, 'P'. "0d-" starts with two valid codes and still
    /// throws, so no partial list comes back.
    /// </summary>
    [Theory]
    [InlineData("Q")]
    [InlineData("Z")]
    [InlineData("0d-")]
    [InlineData("é")]
    [InlineData(" ")]
    public void ACharacterOutsideTheCodesFailsTheWholeDecode(string text)
    {
        Assert.Throws<KeyNotFoundException>(() => Codec.decode(text));
    }

    [Fact]
    public void EncodingAnEmptySlotOrNoTextFails()
    {
        Assert.Throws<KeyNotFoundException>(() => Codec.encode([Card.SPADES_A, null!]));
        Assert.ThrowsAny<ArgumentException>(() => Codec.decode(null!));
    }

    [Fact]
    public void LookupsAndTexts()
    {
        Assert.Same(Card.HEARTS_A, Card.cardOf(Rank.ACE, Suit.HEARTS));
        // An undefined rank or a null suit gives null, but a rank outside the enum throws, so
        // callers meet two kinds of failure.
        Assert.Null(Card.cardOf(Rank.UNDEFINED, Suit.HEARTS));
        Assert.Null(Card.cardOf(Rank.ACE, null));
        Assert.Throws<KeyNotFoundException>(() => Card.cardOf((Rank)99, Suit.HEARTS));
        Assert.Equal([Card.SPADES_10, Card.CLUBS_10, Card.DIAMONDS_10, Card.HEARTS_10], Card.cardsByRank[Rank.TEN]);
        Assert.Equal(Rank.ACE, Card.cardsByRank.Keys.First());

        Assert.Equal("s1", Card.SPADES_A.getCardstring());
        Assert.Equal("ht", Card.HEARTS_10.getCardstring());
        Assert.Equal("dk", Card.DIAMONDS_K.getCardstring());
        Assert.Equal("10♥", Card.HEARTS_10.ToString());
        Assert.Equal(SuitColor.BLACK, Suit.CLUBS.color);
        Assert.Equal(SuitColor.RED, Suit.DIAMONDS.color);
        Assert.True(RankSet.RANK_HUMAN[Rank.QUEEN]);
        Assert.False(RankSet.RANK_HUMAN[Rank.ACE]);
        Assert.Equal(Rank.TEN, RankSet.STRING_RANK["10"]);

        Assert.Equal([Card.HEARTS_10, Card.SPADES_A], CardUtil.ParseDisplayText("10♥ A♠"));
        Assert.Equal("10♥ A♠", CardUtil.ToDisplayText([Card.HEARTS_10, Card.SPADES_A]));
        // The ace is "1" in getCardstring but "A" in display text, so the two notations cannot be
        // mixed.
        Assert.Throws<FormatException>(() => CardUtil.ParseDisplayText("1♥"));
    }
}
