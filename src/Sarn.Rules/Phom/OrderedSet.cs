using Sarn.Protocol;

using System.Collections;

namespace Sarn.Rules.Phom;

/// <summary>
/// A set that iterates its members in the order they were first added. Removing keeps the order of the rest;
/// intersections keep the left operand's order and unions append the right operand's new members.
/// Equality is the given comparer's (identity for cards, card-set equality for melds).
/// </summary>
public sealed class OrderedSet<T> : IReadOnlyList<T> where T : notnull
{
    private readonly List<T> _items;
    private readonly HashSet<T> _members;

    public OrderedSet(IEqualityComparer<T>? comparer = null)
    {
        _items = [];
        _members = new HashSet<T>(comparer ?? EqualityComparer<T>.Default);
    }

    public OrderedSet(IEnumerable<T> items, IEqualityComparer<T>? comparer = null) : this(comparer)
    {
        foreach (var item in items)
        {
            Add(item);
        }
    }

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public IEqualityComparer<T> Comparer => _members.Comparer;

    /// <summary>Adds the member at the end; false when it was already present (its place is kept).</summary>
    public bool Add(T item)
    {
        if (!_members.Add(item))
        {
            return false;
        }
        _items.Add(item);
        return true;
    }

    public void AddAll(IEnumerable<T> items)
    {
        foreach (var item in items)
        {
            Add(item);
        }
    }

    public bool Contains(T item) => _members.Contains(item);

    public bool Remove(T item)
    {
        if (!_members.Remove(item))
        {
            return false;
        }
        var comparer = _members.Comparer;
        _items.RemoveAt(_items.FindIndex(x => comparer.Equals(x, item)));
        return true;
    }

    public void RemoveAll(IEnumerable<T> items)
    {
        foreach (var item in items)
        {
            Remove(item);
        }
    }

    public OrderedSet<T> Copy() => new(_items, _members.Comparer);

    public List<T> ToList() => [.. _items];

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}

/// <summary>Builders and operations on <see cref="OrderedSet{T}"/>; cards compare by identity.</summary>
public static class Sets
{
    public static OrderedSet<Card> NewHashSet() => new(ReferenceEqualityComparer.Instance);

    public static OrderedSet<Card> NewHashSet(IEnumerable<Card> cards) => new(cards, ReferenceEqualityComparer.Instance);

    /// <summary>The members of <paramref name="a"/> that are in <paramref name="b"/>, in a's order.</summary>
    public static OrderedSet<T> Intersection<T>(OrderedSet<T> a, OrderedSet<T> b) where T : notnull
    {
        var result = new OrderedSet<T>(a.Comparer);
        foreach (var item in a)
        {
            if (b.Contains(item))
            {
                result.Add(item);
            }
        }
        return result;
    }

    public static OrderedSet<T> Filter<T>(OrderedSet<T> set, Predicate<T> predicate) where T : notnull
    {
        var result = new OrderedSet<T>(set.Comparer);
        foreach (var item in set)
        {
            if (predicate.Apply(item))
            {
                result.Add(item);
            }
        }
        return result;
    }

    /// <summary>
    /// Subsets in generation order: the empty one first; for each member e, every subset so far (of at most
    /// <paramref name="limit"/> members, or any when limit is 0 or less) is copied with e appended.
    /// </summary>
    public static List<OrderedSet<T>> PowerSet<T>(OrderedSet<T> set, int limit) where T : notnull
    {
        var result = new List<OrderedSet<T>> { new(set.Comparer) };
        foreach (var e in set)
        {
            var snapshot = result.Count;
            for (var i = 0; i < snapshot; i++)
            {
                var s = result[i];
                if (limit <= 0 || s.Count <= limit)
                {
                    var next = s.Copy();
                    next.Add(e);
                    result.Add(next);
                }
            }
        }
        return result;
    }
}

/// <summary>A map from key to a list of values; keys iterate in the order of their first <see cref="Put"/>.</summary>
public sealed class Multimap<K, V> where K : notnull
{
    private readonly Dictionary<K, List<V>> _map;
    private readonly OrderedSet<K> _keys;

    public Multimap(IEqualityComparer<K>? comparer = null)
    {
        _map = new Dictionary<K, List<V>>(comparer);
        _keys = new OrderedSet<K>(comparer);
    }

    public void Put(K key, V value)
    {
        if (!_map.TryGetValue(key, out var list))
        {
            list = [];
            _map[key] = list;
            _keys.Add(key);
        }
        list.Add(value);
    }

    /// <summary>The key's values; a new, unstored empty list for an unknown key.</summary>
    public List<V> Get(K key) => _map.TryGetValue(key, out var list) ? list : [];

    public IReadOnlyDictionary<K, List<V>> AsMap() => _map;

    public OrderedSet<K> KeySet() => _keys.Copy();
}

/// <summary>A test held as a replaceable function.</summary>
public class Predicate<T>
{
    public virtual Func<T, bool> Apply { get; set; } = _ => true;
}

public static class Predicates<T>
{
    public static readonly Predicate<T> AlwaysTrue = new();
}
