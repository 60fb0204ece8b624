using Sarn.Protocol;

namespace Sarn.Rules.MauBinh;

/// <summary>Cards grouped by rank, in the order each rank first occurs.</summary>
internal sealed class RankGroups
{
    private readonly List<(Rank rank, List<Card> cards)> _groups = new(13);

    public RankGroups(IEnumerable<Card> cards)
    {
        foreach (var card in cards)
        {
            var index = IndexOf(card.rank);
            if (index < 0)
            {
                _groups.Add((card.rank, new List<Card>(4) { card }));
            }
            else
            {
                _groups[index].cards.Add(card);
            }
        }
    }

    public IReadOnlyList<(Rank rank, List<Card> cards)> Groups => _groups;

    /// <summary>Index of the first group of exactly <paramref name="size"/> cards at or after <paramref name="from"/>, or -1.</summary>
    public int FirstOfSize(int size, int from = 0)
    {
        for (var i = from; i < _groups.Count; i++)
        {
            if (_groups[i].cards.Count == size)
            {
                return i;
            }
        }
        return -1;
    }

    public void RemoveAt(int index) => _groups.RemoveAt(index);

    public void Insert(int index, (Rank rank, List<Card> cards) group) => _groups.Insert(index, group);

    /// <summary>Ranks of every group except the skipped ones, in group order.</summary>
    public IEnumerable<Rank> RanksExcept(int skipA, int skipB = -1)
    {
        for (var i = 0; i < _groups.Count; i++)
        {
            if (i != skipA && i != skipB)
            {
                yield return _groups[i].rank;
            }
        }
    }

    private int IndexOf(Rank rank)
    {
        for (var i = 0; i < _groups.Count; i++)
        {
            if (_groups[i].rank == rank)
            {
                return i;
            }
        }
        return -1;
    }
}
