namespace Sarn.Rules.TienLen;

/// <summary>Subsets, windows and runs for the hand searches.</summary>
public static class ListUtil
{
    /// <summary>
    /// Every subset of the group of that size, in colexicographic order of positions ({a,b}, {a,c}, {b,c});
    /// each subset in ascending position.
    /// </summary>
    public static List<List<T>> getCombinationsFor<T>(IReadOnlyList<T> group, int subsetSize)
    {
        var result = new List<List<T>>();
        foreach (var subset in EachCombination(group, subsetSize))
        {
            result.Add([.. subset]);
        }
        return result;
    }

    /// <summary>Every window of that many neighbouring items, from the first position on.</summary>
    public static List<List<T>> ItemCombinations<T>(IReadOnlyList<T> group, int subsetSize)
    {
        var result = new List<List<T>>();
        foreach (var window in EachWindow(group, subsetSize))
        {
            result.Add([.. window]);
        }
        return result;
    }

    /// <summary>
    /// The runs of consecutive values, taking the values in ascending order and extending the first run that
    /// ends one below; with a minimum length of 2 or more only the runs at least that long, in order started.
    /// </summary>
    public static List<List<int>> ConsecutiveSequences(IReadOnlyList<int> input, int minLength)
    {
        ArgumentNullException.ThrowIfNull(input);
        var values = input.ToArray();
        Array.Sort(values);
        var runs = new List<List<int>>();
        foreach (var value in values)
        {
            var run = runs.Find(r => r[^1] == value - 1);
            if (run is null)
            {
                runs.Add([value]);
            }
            else
            {
                run.Add(value);
            }
        }
        return minLength < 2 ? runs : runs.FindAll(r => r.Count >= minLength);
    }

    /// <summary>The subsets of <see cref="getCombinationsFor"/>, in its order, through one reused list: copy what you keep.</summary>
    internal static IEnumerable<List<T>> EachCombination<T>(IReadOnlyList<T> group, int subsetSize)
    {
        ArgumentNullException.ThrowIfNull(group);
        ArgumentOutOfRangeException.ThrowIfNegative(subsetSize);
        var n = group.Count;
        if (subsetSize > n)
        {
            yield break;
        }
        var positions = new int[subsetSize + 1];
        for (var i = 0; i < subsetSize; i++)
        {
            positions[i] = i;
        }
        positions[subsetSize] = n; // sentinel
        var subset = new List<T>(subsetSize);
        while (true)
        {
            subset.Clear();
            for (var i = 0; i < subsetSize; i++)
            {
                subset.Add(group[positions[i]]);
            }
            yield return subset;
            // next in colexicographic order: raise the lowest position that can move, reset those below it
            var j = 0;
            while (j < subsetSize && positions[j] + 1 == positions[j + 1])
            {
                j++;
            }
            if (j >= subsetSize)
            {
                yield break;
            }
            positions[j]++;
            for (var i = 0; i < j; i++)
            {
                positions[i] = i;
            }
        }
    }

    /// <summary>The windows of <see cref="ItemCombinations"/>, through one reused list.</summary>
    internal static IEnumerable<List<T>> EachWindow<T>(IReadOnlyList<T> group, int subsetSize)
    {
        ArgumentNullException.ThrowIfNull(group);
        ArgumentOutOfRangeException.ThrowIfNegative(subsetSize);
        if (subsetSize == 0)
        {
            yield return [];
            yield break;
        }
        var window = new List<T>(subsetSize);
        for (var start = 0; start + subsetSize <= group.Count; start++)
        {
            window.Clear();
            for (var i = 0; i < subsetSize; i++)
            {
                window.Add(group[start + i]);
            }
            yield return window;
        }
    }
}
