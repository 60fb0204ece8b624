namespace Sarn.Hall.Security;

/// <summary>
/// Slows down password guessing: after a few failed logins for one account or from one address, each further
/// try must wait a growing time after the last failure (tries before it are refused unchecked), and after many
/// failures the account or address is refused for a while. Failures are forgotten once the last is old enough;
/// a successful login clears its account. Safe to use from any thread.
/// </summary>
public sealed class LoginThrottle(TimeProvider time)
{
    /// <summary>Failures allowed with no wait.</summary>
    public const int FreeFailures = 3;

    /// <summary>Failures after which the account or address is refused for <see cref="LockTime"/>.</summary>
    public const int LockFailures = 10;

    public static readonly TimeSpan FirstWait = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LockTime = TimeSpan.FromMinutes(5);
    public static readonly TimeSpan ForgetAfter = TimeSpan.FromMinutes(15);

    // Bounds the memory a flood of made-up names can take.
    private const int MaxEntries = 20_000;

    private sealed class Entry
    {
        public int Failures;
        public DateTimeOffset LastFailure;
    }

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    /// <summary>Whether a login for <paramref name="userName"/> from <paramref name="address"/> may be checked now;
    /// when not, how long until it may and whether the refusal is the temporary lock.</summary>
    public bool MayTry(string? userName, string? address, out TimeSpan wait, out bool locked)
    {
        var now = time.GetUtcNow();
        wait = TimeSpan.Zero;
        locked = false;
        lock (_entries)
        {
            foreach (var key in Keys(userName, address))
            {
                if (!_entries.TryGetValue(key, out var e)) continue;
                var (w, l) = WaitOf(e, now);
                if (w > wait) (wait, locked) = (w, l);
            }
        }
        return wait <= TimeSpan.Zero;
    }

    public void Failed(string? userName, string? address)
    {
        var now = time.GetUtcNow();
        lock (_entries)
        {
            if (_entries.Count >= MaxEntries) Prune(now);
            foreach (var key in Keys(userName, address))
            {
                if (!_entries.TryGetValue(key, out var e) || now - e.LastFailure >= ForgetAfter)
                {
                    if (_entries.Count >= MaxEntries) continue;
                    _entries[key] = e = new Entry();
                }
                e.Failures++;
                e.LastFailure = now;
            }
        }
    }

    public void Succeeded(string? userName)
    {
        lock (_entries)
            foreach (var key in Keys(userName, null)) _entries.Remove(key);
    }

    private static (TimeSpan Wait, bool Locked) WaitOf(Entry e, DateTimeOffset now)
    {
        if (now - e.LastFailure >= ForgetAfter || e.Failures <= FreeFailures) return (TimeSpan.Zero, false);
        if (e.Failures >= LockFailures) return (e.LastFailure + LockTime - now, true);
        var delay = FirstWait * Math.Pow(2, e.Failures - FreeFailures - 1);
        return (e.LastFailure + delay - now, false);
    }

    private static IEnumerable<string> Keys(string? userName, string? address)
    {
        if (!string.IsNullOrEmpty(userName)) yield return "u:" + userName.ToLowerInvariant();
        if (!string.IsNullOrEmpty(address)) yield return "a:" + address;
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, e) in _entries.ToArray())
            if (now - e.LastFailure >= ForgetAfter) _entries.Remove(key);
    }
}
