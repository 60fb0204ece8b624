using System.Numerics;

namespace Sarn.Games.TienLen;

/// <summary>Where thrown cards land and how fast they fly, and where a loser's cards are shown.</summary>
public static class PileLayout
{
    public const float Gap = 50;
    /// <summary>Between a loser's remaining cards: seven in a row fit above a side seat, left of the event button.</summary>
    public const float RemainingGap = 22;

    /// <summary>How far below the table's centre the piles lie, so the highest stays clear of the top seat's name plate.</summary>
    public const float Drop = 30;

    /// <summary>Card i of n in a row 50 apart around (a, b), dropped by <see cref="Drop"/>.</summary>
    public static Vector2 ThrowPoint(int i, int n, int a, int b) => new(a - Gap * (n / 2) + Gap * i, b - Drop);

    /// <summary>The row's random shift: a in [-30, 29], b in [-50, 49].</summary>
    public static (int A, int B) Offset(Random random) => (random.Next(-30, 30), random.Next(-50, 50));

    /// <summary>A random tilt in [-7, 6] degrees.</summary>
    public static int Tilt(Random random) => random.Next(-7, 7);

    /// <summary>The pause between flying cards: 0.02 s, or 0.1 s over the count for more than five.</summary>
    public static float CardDelay(int count) => count > 5 ? 0.1f / count : 0.02f;

    /// <summary>Card i of a loser's n remaining cards: to the right of the point, or for a right-hand seat ending on it.</summary>
    public static Vector2 RemainingPoint(int i, int n, Vector2 point, bool rightHand) =>
        rightHand ? new(point.X - RemainingGap * (n - 1 - i), point.Y) : new(point.X + RemainingGap * i, point.Y);
}

/// <summary>The thrown piles by round: at most the previous round (face down) and the current one.</summary>
public sealed class PileKeeper<T>
{
    private readonly SortedDictionary<int, List<T>> _piles = [];

    public IReadOnlyDictionary<int, List<T>> Piles => _piles;

    /// <summary>The pile of a round, made when missing.</summary>
    public List<T> Of(int round)
    {
        if (!_piles.TryGetValue(round, out var pile)) _piles[round] = pile = [];
        return pile;
    }

    /// <summary>A round ended: with more than one pile the oldest is handed back; the ended pile is returned to turn face down.</summary>
    public (List<T>? Dropped, List<T>? Ended) NewRound(int endedRound)
    {
        List<T>? dropped = null;
        if (_piles.Count > 1)
        {
            var oldest = _piles.Keys.First();
            dropped = _piles[oldest];
            _piles.Remove(oldest);
        }
        return (dropped, _piles.GetValueOrDefault(endedRound));
    }

    public List<T> Clear()
    {
        var all = _piles.Values.SelectMany(p => p).ToList();
        _piles.Clear();
        return all;
    }
}

/// <summary>The Tien len result badges by rank code.</summary>
public static class TLDLRank
{
    private static readonly Dictionary<int, (string Name, string Text)> Badges = new()
    {
        [1] = ("nhat", "Nhất"),
        [2] = ("nhi", "Nhì"),
        [3] = ("ba", "Ba"),
        [4] = ("bet", "Bét"),
        [5] = ("toi_trang", "Tới trắng"),
        [6] = ("thua", "Thua"),
        [7] = ("cong", "Cóng"),
    };

    /// <summary>The badge's sprite name; empty for a code without one.</summary>
    public static string Name(int index) => Badges.TryGetValue(index, out var b) ? b.Name : "";

    public static string Text(int index) => Badges.TryGetValue(index, out var b) ? b.Text : "";

    public static IEnumerable<(string Name, string Text)> All => Badges.Values;
}

/// <summary>The Sam result badges by result code.</summary>
public static class SamRank
{
    private static readonly Dictionary<int, (string Name, string Text)> Badges = new()
    {
        [1] = ("hoa", "Hòa"),
        [10] = ("thang_sam", "Thắng sâm"),
        [11] = ("thang_sam", "Thắng sâm"),
        [12] = ("thang", "Thắng"),
        [20] = ("thua", "Thua"),
        [21] = ("thua_sam", "Thua sâm"),
        [22] = ("thua_sam", "Thua sâm"),
    };

    public static string Name(int index) => Badges.TryGetValue(index, out var b) ? b.Name : "";

    public static string Text(int index) => Badges.TryGetValue(index, out var b) ? b.Text : "";

    public static IEnumerable<(string Name, string Text)> All => Badges.Values.Distinct();
}
