namespace Sarn.Hall.Storage;

/// <summary>Statement texts and parameter names that depend on a row count, built once per count (the
/// statement cache then finds the same text every time).</summary>
internal static class Sql
{
    /// <summary>Counts whose texts are kept; a larger one is built at each use.</summary>
    public const int CachedCounts = 32;

    private static readonly Dictionary<string, string[]> NamesByPrefix = new()
    {
        ["$a"] = Build("$a"), ["$b"] = Build("$b"), ["$d"] = Build("$d"), ["$i"] = Build("$i"), ["$m"] = Build("$m"),
    };

    /// <summary>The parameter name <paramref name="prefix"/> followed by <paramref name="index"/>.</summary>
    public static string Name(string prefix, int index)
        => index < CachedCounts && NamesByPrefix.TryGetValue(prefix, out var names) ? names[index] : prefix + index;

    /// <summary>The text for <paramref name="count"/> rows: kept in <paramref name="cache"/> (one slot per count).</summary>
    public static string ByCount(string?[] cache, int count, Func<int, string> build)
    {
        if (count >= cache.Length) return build(count);
        return cache[count] ??= build(count);
    }

    /// <summary><paramref name="count"/> items joined with commas.</summary>
    public static string List(int count, Func<int, string> item) => string.Join(", ", Enumerable.Range(0, count).Select(item));

    private static string[] Build(string prefix) => [.. Enumerable.Range(0, CachedCounts).Select(i => prefix + i)];
}
