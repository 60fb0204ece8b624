using Sarn.Protocol;
using Sarn.Protocol.MauBinh;
using Sarn.Rules.MauBinh;

namespace Sarn.Hall.Dealers.MauBinh;

/// <summary>One seat's arrangement: its 13 cards in wire order.</summary>
public sealed record MBSeatHand(int Position, IReadOnlyList<Card> Cards);

/// <summary>A hand's result: the message the table is sent and each seat's signed chi total.</summary>
public sealed record MBOutcome(PB_MauBinh_Result Result, IReadOnlyDictionary<int, int> Chi)
{
    /// <summary>How many phases of the client's result sequence have entries (each is shown for 4 s).</summary>
    public int Phases =>
        (Result.Maubinh.Count > 0 ? 1 : 0) + (Result.Binhlung.Count > 0 ? 1 : 0) + (Result.Chi1.Count > 0 ? 1 : 0)
        + (Result.Chi2.Count > 0 ? 1 : 0) + (Result.Chi3.Count > 0 ? 1 : 0) + (Result.SapHo.Count > 0 ? 1 : 0)
        + (Result.SapLang is not null ? 1 : 0) + (Result.ChiAt.Count > 0 ? 1 : 0);
}

/// <summary>
/// Scores a Mau binh hand: instant wins collect from every other seat; a fouled hand pays every seat it
/// would have been compared with; the other seats duel row by row (one chi, more for strong rows); a seat
/// that wins all three rows against another doubles that duel, and one that does so against every other
/// seat (three or more players) doubles its takings once more. Every transfer is between two seats, so the
/// totals sum to zero.
/// </summary>
public static class MBScoring
{
    /// <summary>Chi a fouled hand pays each seat.</summary>
    public const int FouledChi = 6;

    /// <summary>The most chi a seat can lose to one other seat: three rows at their dearest (5 + 10 + 3), as
    /// much again for being swept, and again when the sweeper swept the table; more than any instant win
    /// (24) or a fouled hand (6) costs.</summary>
    public const int MostChiLostToOneSeat = 3 * 18;

    private static readonly MBTypeResolver Resolver = new();

    public static MBOutcome Score(IReadOnlyList<MBSeatHand> hands)
    {
        var seats = hands.Select(h => new Evaluated(h)).ToList();
        var result = new PB_MauBinh_Result();
        var chi = seats.ToDictionary(s => s.Position, _ => 0);
        foreach (var s in seats) result.Players.Add(new PB_MauBinh_Player { Position = s.Position, OnHandCards = CardEncryptors.getCharCardEncryptor().encode(s.Cards) });

        // Instant wins.
        var instant = new Dictionary<int, int>();
        foreach (var a in seats.Where(s => s.Instant != MBToiTrangType.UNCATEGORY))
            foreach (var b in seats.Where(s => s != a))
            {
                var stronger = b.Instant == MBToiTrangType.UNCATEGORY || (int)a.Instant < (int)b.Instant;
                if (!stronger) continue;
                Move(instant, a.Position, b.Position, InstantChi(a.Instant));
            }
        AddOne(result.Maubinh, instant, chi);

        // Fouled hands pay the seats they would have dueled.
        var fouled = new Dictionary<int, int>();
        foreach (var a in seats.Where(s => s.Fouled))
            foreach (var b in seats.Where(s => s != a && s.Compared))
                Move(fouled, b.Position, a.Position, FouledChi);
        AddOne(result.Binhlung, fouled, chi);

        // Row duels between the seats that are compared.
        var compared = seats.Where(s => s.Compared).ToList();
        var swept = compared.ToDictionary(s => s, _ => 0);
        var sweepTakings = compared.ToDictionary(s => s, _ => 0);
        for (var i = 0; i < compared.Count; i++)
            for (var j = i + 1; j < compared.Count; j++)
            {
                var a = compared[i];
                var b = compared[j];
                var won = new int[2];
                var total = new int[2];
                for (var row = 0; row < 3; row++)
                {
                    var cmp = MBBinhLungChecker.typeInfoComparator.Compare(a.Rows[row], b.Rows[row]);
                    if (cmp == 0) continue; // a tie: no entry
                    var (winner, loser, w) = cmp > 0 ? (a, b, 0) : (b, a, 1);
                    var amount = RowChi(row, winner.Rows[row].type);
                    RowList(result, row).Add(new PB_MauBinh_2User { WinnerPosition = winner.Position, LoserPosition = loser.Position, ChiCount = amount });
                    chi[winner.Position] += amount;
                    chi[loser.Position] -= amount;
                    won[w]++;
                    total[w] += amount;
                }
                for (var w = 0; w < 2; w++)
                {
                    if (won[w] != 3) continue;
                    var (winner, loser) = w == 0 ? (a, b) : (b, a);
                    result.SapHo.Add(new PB_MauBinh_2User { WinnerPosition = winner.Position, LoserPosition = loser.Position, ChiCount = total[w] });
                    chi[winner.Position] += total[w];
                    chi[loser.Position] -= total[w];
                    swept[winner]++;
                    sweepTakings[winner] += total[w];
                }
            }

        // A seat that swept every other seat of a table of three or more.
        if (seats.Count >= 3)
        {
            var sweeper = compared.FirstOrDefault(s => swept[s] == seats.Count - 1);
            if (sweeper is not null)
            {
                var takings = 0;
                foreach (var duel in result.SapHo.Where(d => d.WinnerPosition == sweeper.Position))
                {
                    chi[duel.LoserPosition] -= duel.ChiCount;
                    takings += duel.ChiCount;
                }
                chi[sweeper.Position] += takings;
                result.SapLang = new PB_MauBinh_1User { Position = sweeper.Position, ChiCount = takings };
            }
        }
        return new MBOutcome(result, chi);
    }

    /// <summary>Chi an instant win collects from each seat it beats.</summary>
    public static int InstantChi(MBToiTrangType type) => type switch
    {
        MBToiTrangType.RONG_CUON => 24,
        MBToiTrangType.SANH_RONG => 12,
        MBToiTrangType.UNCATEGORY => 0,
        _ => 6,
    };

    /// <summary>Chi a row wins: one, more for strong rows where they are hard to make.</summary>
    public static int RowChi(int row, MBType type) => (row, type) switch
    {
        (0, MBType.STRAIGHT_FLUSH) => 5,
        (0, MBType.FOUR_OF_A_KIND) => 4,
        (1, MBType.STRAIGHT_FLUSH) => 10,
        (1, MBType.FOUR_OF_A_KIND) => 8,
        (1, MBType.FULL_HOUSE) => 2,
        (2, MBType.THREE_OF_A_KIND) => 3,
        _ => 1,
    };

    /// <summary>The seat's arrangement is fouled (and not an instant win).</summary>
    public static bool IsFouled(IReadOnlyList<Card> cards)
    {
        var rows = Rows(cards);
        return MBBinhLungChecker.IsBingLung(rows[0], rows[1], rows[2]);
    }

    private static MBTypeInfo[] Rows(IReadOnlyList<Card> cards) =>
        [Resolver.resolveType(MBUtil.GetChi1(cards)), Resolver.resolveType(MBUtil.GetChi2(cards)), Resolver.resolveType(MBUtil.GetChi3(cards))];

    private static Google.Protobuf.Collections.RepeatedField<PB_MauBinh_2User> RowList(PB_MauBinh_Result result, int row) =>
        row switch { 0 => result.Chi1, 1 => result.Chi2, _ => result.Chi3 };

    private static void Move(Dictionary<int, int> phase, int to, int from, int amount)
    {
        phase[to] = phase.GetValueOrDefault(to) + amount;
        phase[from] = phase.GetValueOrDefault(from) - amount;
    }

    private static void AddOne(Google.Protobuf.Collections.RepeatedField<PB_MauBinh_1User> list, Dictionary<int, int> phase, Dictionary<int, int> chi)
    {
        foreach (var (position, count) in phase.OrderBy(p => p.Key))
        {
            list.Add(new PB_MauBinh_1User { Position = position, ChiCount = count });
            chi[position] += count;
        }
    }

    private sealed class Evaluated
    {
        public Evaluated(MBSeatHand hand)
        {
            Position = hand.Position;
            Cards = hand.Cards;
            Instant = MBToiTrangResolver.ResolveToiTrangType(hand.Cards);
            Rows = MBScoring.Rows(hand.Cards);
            Fouled = Instant == MBToiTrangType.UNCATEGORY && MBBinhLungChecker.IsBingLung(Rows[0], Rows[1], Rows[2]);
        }

        public int Position { get; }
        public IReadOnlyList<Card> Cards { get; }
        public MBToiTrangType Instant { get; }
        public MBTypeInfo[] Rows { get; }
        public bool Fouled { get; }

        /// <summary>Dueled row by row: neither an instant win nor fouled.</summary>
        public bool Compared => !Fouled && Instant == MBToiTrangType.UNCATEGORY;
    }
}
