/*
 * Defines the playing cards as fixed shared objects: four Suit instances and 52 Card instances,
 * with lookup tables for their texts and sprite letters. Both classes have private constructors,
 * so equality by reference is enough and suits can serve as dictionary keys. Tables are built by
 * static initialisers, which run in the order they are written, so each must stand below the
 * fields it reads. Code that holds a rank and a suit gets the card through cardOf, which searches
 * cardsByRank; DeckIndex gives a card's place in the cards array.
 */
namespace Sarn.Protocol;

/// <summary>Card ranks; the ace is the highest value.</summary>
public enum Rank
{
    /// <summary>
    /// The default value of the enum, so an unset rank means "no card". The rank tables below have
    /// no entry for it, and indexing them with it throws.
    /// </summary>
    UNDEFINED = 0,
    /// <summary>
    /// Number cards have a value one below their face: DEUCE is 1, TEN is 9. Use RANK_STRING for
    /// the printed number, not the enum value.
    /// </summary>
    DEUCE = 1,
    THREE = 2,
    FOUR = 3,
    FIVE = 4,
    SIX = 5,
    SEVEN = 6,
    EIGHT = 7,
    NINE = 8,
    TEN = 9,
    JACK = 10,
    QUEEN = 11,
    KING = 12,
    /// <summary>
    /// Above the king when ranks are compared, although the ace comes first in each suit's run of
    /// DeckIndex.
    /// </summary>
    ACE = 13,
}

public enum SuitColor
{
    RED = 0,
    BLACK = 1,
}

/// <summary>The four shared suits, compared by identity.</summary>
public sealed class Suit
{
    /// <summary>
    /// These four must stay above SUIT_STRING, which uses them as keys; placed below it, they would
    /// still be null when the dictionary is filled.
    /// </summary>
    public static readonly Suit SPADES = new(SuitColor.BLACK, "SPADES");
    public static readonly Suit CLUBS = new(SuitColor.BLACK, "CLUBS");
    public static readonly Suit HEARTS = new(SuitColor.RED, "HEARTS");
    public static readonly Suit DIAMONDS = new(SuitColor.RED, "DIAMONDS");

    /// <summary>
    /// Suit does not override Equals or GetHashCode, so keys are matched by reference; that works
    /// because no further instances can be made.
    /// </summary>
    public static readonly IReadOnlyDictionary<Suit, string> SUIT_STRING = new Dictionary<Suit, string>
    {
        [SPADES] = "\u2660",
        [CLUBS] = "\u2663",
        [HEARTS] = "\u2665",
        [DIAMONDS] = "\u2666",
    };

    private readonly string _name;

    /// <summary>
    /// Private, so the four fields above are the only suits and ReferenceEquals can compare them.
    /// </summary>
    private Suit(SuitColor color, string name)
    {
        this.color = color;
        _name = name;
    }

    public SuitColor color { get; }

    /// <summary>
    /// The plain name, such as "SPADES"; the symbol comes from SUIT_STRING.
    /// </summary>
    public override string ToString() => _name;
}

/// <summary>Display texts of the ranks.</summary>
public static class RankSet
{
    /// <summary>
    /// STRING_RANK and RANK_HUMAN are derived from this table and must stay below it. A rank
    /// missing here would be missing from both.
    /// </summary>
    public static readonly IReadOnlyDictionary<Rank, string> RANK_STRING = new Dictionary<Rank, string>
    {
        [Rank.ACE] = "A",
        [Rank.DEUCE] = "2",
        [Rank.THREE] = "3",
        [Rank.FOUR] = "4",
        [Rank.FIVE] = "5",
        [Rank.SIX] = "6",
        [Rank.SEVEN] = "7",
        [Rank.EIGHT] = "8",
        [Rank.NINE] = "9",
        [Rank.TEN] = "10",
        [Rank.JACK] = "J",
        [Rank.QUEEN] = "Q",
        [Rank.KING] = "K",
    };

    /// <summary>
    /// The inverse table. Display texts must be unique, or ToDictionary throws while the class
    /// initialises. Lookups are case-sensitive: "10" gives TEN, "q" is not found.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Rank> STRING_RANK =
        RANK_STRING.ToDictionary(pair => pair.Value, pair => pair.Key);

    /// <summary>True for the face cards.</summary>
    public static readonly IReadOnlyDictionary<Rank, bool> RANK_HUMAN =
        RANK_STRING.Keys.ToDictionary(rank => rank, rank => rank is Rank.JACK or Rank.QUEEN or Rank.KING);
}

/// <summary>One of the 52 shared, immutable cards; compared by identity.</summary>
public sealed class Card
{
    /// <summary>
    /// The last argument is 13 times the suit's block plus the place within the suit, where the ace
    /// is 0 and the king 12. The blocks run spades, clubs, diamonds, hearts, so CLUBS_5 is 1 * 13 +
    /// 4 = 17. The numbers are written by hand and must agree with the order of the cards array
    /// below.
    /// </summary>
    public static readonly Card SPADES_A = new(Rank.ACE, Suit.SPADES, 0);
    public static readonly Card SPADES_2 = new(Rank.DEUCE, Suit.SPADES, 1);
    public static readonly Card SPADES_3 = new(Rank.THREE, Suit.SPADES, 2);
    public static readonly Card SPADES_4 = new(Rank.FOUR, Suit.SPADES, 3);
    public static readonly Card SPADES_5 = new(Rank.FIVE, Suit.SPADES, 4);
    public static readonly Card SPADES_6 = new(Rank.SIX, Suit.SPADES, 5);
    public static readonly Card SPADES_7 = new(Rank.SEVEN, Suit.SPADES, 6);
    public static readonly Card SPADES_8 = new(Rank.EIGHT, Suit.SPADES, 7);
    public static readonly Card SPADES_9 = new(Rank.NINE, Suit.SPADES, 8);
    public static readonly Card SPADES_10 = new(Rank.TEN, Suit.SPADES, 9);
    public static readonly Card SPADES_J = new(Rank.JACK, Suit.SPADES, 10);
    public static readonly Card SPADES_Q = new(Rank.QUEEN, Suit.SPADES, 11);
    public static readonly Card SPADES_K = new(Rank.KING, Suit.SPADES, 12);
    public static readonly Card CLUBS_A = new(Rank.ACE, Suit.CLUBS, 13);
    public static readonly Card CLUBS_2 = new(Rank.DEUCE, Suit.CLUBS, 14);
    public static readonly Card CLUBS_3 = new(Rank.THREE, Suit.CLUBS, 15);
    public static readonly Card CLUBS_4 = new(Rank.FOUR, Suit.CLUBS, 16);
    public static readonly Card CLUBS_5 = new(Rank.FIVE, Suit.CLUBS, 17);
    public static readonly Card CLUBS_6 = new(Rank.SIX, Suit.CLUBS, 18);
    public static readonly Card CLUBS_7 = new(Rank.SEVEN, Suit.CLUBS, 19);
    public static readonly Card CLUBS_8 = new(Rank.EIGHT, Suit.CLUBS, 20);
    public static readonly Card CLUBS_9 = new(Rank.NINE, Suit.CLUBS, 21);
    public static readonly Card CLUBS_10 = new(Rank.TEN, Suit.CLUBS, 22);
    public static readonly Card CLUBS_J = new(Rank.JACK, Suit.CLUBS, 23);
    public static readonly Card CLUBS_Q = new(Rank.QUEEN, Suit.CLUBS, 24);
    public static readonly Card CLUBS_K = new(Rank.KING, Suit.CLUBS, 25);
    /// <summary>
    /// Diamonds take the block from 26 and hearts the one from 39, the reverse of the order in
    /// which Suit declares them.
    /// </summary>
    public static readonly Card DIAMONDS_A = new(Rank.ACE, Suit.DIAMONDS, 26);
    public static readonly Card DIAMONDS_2 = new(Rank.DEUCE, Suit.DIAMONDS, 27);
    public static readonly Card DIAMONDS_3 = new(Rank.THREE, Suit.DIAMONDS, 28);
    public static readonly Card DIAMONDS_4 = new(Rank.FOUR, Suit.DIAMONDS, 29);
    public static readonly Card DIAMONDS_5 = new(Rank.FIVE, Suit.DIAMONDS, 30);
    public static readonly Card DIAMONDS_6 = new(Rank.SIX, Suit.DIAMONDS, 31);
    public static readonly Card DIAMONDS_7 = new(Rank.SEVEN, Suit.DIAMONDS, 32);
    public static readonly Card DIAMONDS_8 = new(Rank.EIGHT, Suit.DIAMONDS, 33);
    public static readonly Card DIAMONDS_9 = new(Rank.NINE, Suit.DIAMONDS, 34);
    public static readonly Card DIAMONDS_10 = new(Rank.TEN, Suit.DIAMONDS, 35);
    public static readonly Card DIAMONDS_J = new(Rank.JACK, Suit.DIAMONDS, 36);
    public static readonly Card DIAMONDS_Q = new(Rank.QUEEN, Suit.DIAMONDS, 37);
    public static readonly Card DIAMONDS_K = new(Rank.KING, Suit.DIAMONDS, 38);
    public static readonly Card HEARTS_A = new(Rank.ACE, Suit.HEARTS, 39);
    public static readonly Card HEARTS_2 = new(Rank.DEUCE, Suit.HEARTS, 40);
    public static readonly Card HEARTS_3 = new(Rank.THREE, Suit.HEARTS, 41);
    public static readonly Card HEARTS_4 = new(Rank.FOUR, Suit.HEARTS, 42);
    public static readonly Card HEARTS_5 = new(Rank.FIVE, Suit.HEARTS, 43);
    public static readonly Card HEARTS_6 = new(Rank.SIX, Suit.HEARTS, 44);
    public static readonly Card HEARTS_7 = new(Rank.SEVEN, Suit.HEARTS, 45);
    public static readonly Card HEARTS_8 = new(Rank.EIGHT, Suit.HEARTS, 46);
    public static readonly Card HEARTS_9 = new(Rank.NINE, Suit.HEARTS, 47);
    public static readonly Card HEARTS_10 = new(Rank.TEN, Suit.HEARTS, 48);
    public static readonly Card HEARTS_J = new(Rank.JACK, Suit.HEARTS, 49);
    public static readonly Card HEARTS_Q = new(Rank.QUEEN, Suit.HEARTS, 50);
    public static readonly Card HEARTS_K = new(Rank.KING, Suit.HEARTS, 51);

    /// <summary>The 52 cards in deck order.</summary>
    public static readonly Card[] cards =
    [
        SPADES_A, SPADES_2, SPADES_3, SPADES_4, SPADES_5, SPADES_6, SPADES_7, SPADES_8, SPADES_9, SPADES_10, SPADES_J, SPADES_Q, SPADES_K,
        CLUBS_A, CLUBS_2, CLUBS_3, CLUBS_4, CLUBS_5, CLUBS_6, CLUBS_7, CLUBS_8, CLUBS_9, CLUBS_10, CLUBS_J, CLUBS_Q, CLUBS_K,
        DIAMONDS_A, DIAMONDS_2, DIAMONDS_3, DIAMONDS_4, DIAMONDS_5, DIAMONDS_6, DIAMONDS_7, DIAMONDS_8, DIAMONDS_9, DIAMONDS_10, DIAMONDS_J, DIAMONDS_Q, DIAMONDS_K,
        HEARTS_A, HEARTS_2, HEARTS_3, HEARTS_4, HEARTS_5, HEARTS_6, HEARTS_7, HEARTS_8, HEARTS_9, HEARTS_10, HEARTS_J, HEARTS_Q, HEARTS_K,
    ];

    /// <summary>For each rank (ace first), its four cards: spades, clubs, diamonds, hearts.</summary>
    public static readonly IReadOnlyDictionary<Rank, IReadOnlyList<Card>> cardsByRank = BuildCardsByRank();

    /// <summary>Sprite letters of the suits.</summary>
    public static readonly IReadOnlyDictionary<Suit, char> SUIT_LETTER = new Dictionary<Suit, char>
    {
        [Suit.HEARTS] = 'h',
        [Suit.SPADES] = 's',
        [Suit.CLUBS] = 'c',
        [Suit.DIAMONDS] = 'd',
    };

    /// <summary>Sprite letters of the ranks.</summary>
    public static readonly IReadOnlyDictionary<Rank, char> RANK_LETTER = new Dictionary<Rank, char>
    {
        [Rank.ACE] = '1',
        [Rank.DEUCE] = '2',
        [Rank.THREE] = '3',
        [Rank.FOUR] = '4',
        [Rank.FIVE] = '5',
        [Rank.SIX] = '6',
        [Rank.SEVEN] = '7',
        [Rank.EIGHT] = '8',
        [Rank.NINE] = '9',
        [Rank.TEN] = 't',
        [Rank.JACK] = 'j',
        [Rank.QUEEN] = 'q',
        [Rank.KING] = 'k',
    };

    /// <summary>
    /// Called only by the 52 fields above. A further instance with the same rank and suit would not
    /// be equal to the shared card.
    /// </summary>
    private Card(Rank rank, Suit suit, int deckIndex)
    {
        this.rank = rank;
        this.suit = suit;
        DeckIndex = deckIndex;
    }

    public Rank rank { get; }

    public Suit suit { get; }

    /// <summary>Position in deck order (0..51); also the value of the card's wire character.</summary>
    public int DeckIndex { get; }

    /// <summary>The card of that rank and suit; null for <see cref="Rank.UNDEFINED"/> or no suit.</summary>
    public static Card? cardOf(Rank rank, Suit? suit)
    {
        // Must come before the lookup: cardsByRank has no entry for UNDEFINED and would throw
        // instead of giving null. A number outside the enum, such as (Rank)14, passes this test
        // and does throw.
        if (rank == Rank.UNDEFINED || suit is null)
        {
            return null;
        }
        // At most four steps. For QUEEN and HEARTS it passes the spade, club and diamond queens
        // and returns HEARTS_Q, DeckIndex 50.
        foreach (var card in cardsByRank[rank])
        {
            if (ReferenceEquals(card.suit, suit))
            {
                return card;
            }
        }
        // Each rank's list holds a card of each suit, so the loop finds a match for any Suit that
        // exists; this only closes the method.
        return null;
    }

    public Suit getSuit() => suit;

    /// <summary>
    /// One character, except "10" for the ten. RANK_LETTER differs from it: there the ten is 't'
    /// and the ace '1'.
    /// </summary>
    public string displayRank() => RankSet.RANK_STRING[rank];

    public string displaySuite() => Suit.SUIT_STRING[suit];

    /// <summary>Two-character sprite name: suit letter, then rank letter.</summary>
    public string getCardstring() => string.Concat(SUIT_LETTER[suit].ToString(), RANK_LETTER[rank].ToString());

    /// <summary>
    /// HEARTS_10 gives "10" followed by the heart symbol, rank first, whereas getCardstring gives
    /// "ht", suit first.
    /// </summary>
    public override string ToString() => displayRank() + displaySuite();

    /// <summary>
    /// Runs from the initialiser of cardsByRank, so cards must already be filled; moving that array
    /// below cardsByRank would make this fail on null.
    /// </summary>
    private static Dictionary<Rank, IReadOnlyList<Card>> BuildCardsByRank()
    {
        // Lists the 13 real ranks by hand, ace first as in the deck, and leaves out UNDEFINED.
        Rank[] order = [Rank.ACE, Rank.DEUCE, Rank.THREE, Rank.FOUR, Rank.FIVE, Rank.SIX, Rank.SEVEN, Rank.EIGHT, Rank.NINE, Rank.TEN, Rank.JACK, Rank.QUEEN, Rank.KING];
        var result = new Dictionary<Rank, IReadOnlyList<Card>>();
        foreach (var rank in order)
        {
            // Where keeps deck order, which is what puts each list in the order spades, clubs,
            // diamonds, hearts: FIVE gets the cards with DeckIndex 4, 17, 30 and 43.
            result[rank] = cards.Where(card => card.rank == rank).ToArray();
        }
        return result;
    }
}
