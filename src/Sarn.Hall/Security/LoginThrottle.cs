namespace Sarn.Hall.Security;

/// <summary>
/// Slows down password guessing. Per account: after a few failed logins each further try must wait a growing time
/// after the last failure (tries before it are refused unchecked), and after many the account is refused for a
/// while. Per address (a household or an office shares one): only a wait, once far more failures over several
/// accounts came from it, and only for accounts with failures of their own, so nobody else's guessing keeps a
/// player with the right password out. Failures are forgotten once the last is old enough; a successful login
/// clears its account. Safe to use from any thread.
/// </summary>
public sealed class LoginThrottle(TimeProvider time)
{
    /// <summary>Failures of an account allowed with no wait.</summary>
    public const int FreeFailures = 3;

    /// <summary>Failures after which the account is refused for <see cref="LockTime"/>.</summary>
    public const int LockFailures = 10;

    /// <summary>Failures from one address allowed with no wait.</summary>
    public const int AddressFreeFailures = 30;

    /// <summary>Accounts those failures must be spread over before the address waits.</summary>
    public const int AddressAccounts = 3;

    public static readonly TimeSpan FirstWait = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LockTime = TimeSpan.FromMinutes(5);
    public static readonly TimeSpan AddressMaxWait = TimeSpan.FromMinutes(1);
    public static readonly TimeSpan ForgetAfter = TimeSpan.FromMinutes(15);

    // Bounds the memory a flood of made-up names can take.
    private const int MaxEntries = 20_000;

    private sealed class Entry
    {
        public int Failures;
        public DateTimeOffset LastFailure;

        /// <summary>For an address: the first few accounts that failed from it.</summary>
        public List<string>? Accounts;
    }

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    /// <summary>Whether a login for <paramref name="userName"/> from <paramref name="address"/> may be checked now;
    /// when not, how long until it may and whether the refusal is the account's temporary lock.</summary>
    public bool MayTry(string? userName, string? address, out TimeSpan wait, out bool locked)
    {
        var now = time.GetUtcNow();
        wait = TimeSpan.Zero;
        locked = false;
        lock (_entries)
        {
            if (AccountKey(userName) is not { } account || Live(account, now) is not { } own) return true;
            (wait, locked) = AccountWait(own, now);
            if (AddressKey(address) is { } key && Live(key, now) is { } shared)
            {
                var w = AddressWait(shared, now);
                if (w > wait) (wait, locked) = (w, false);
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
            var account = AccountKey(userName);
            if (account is not null) Count(account, now);
            if (AddressKey(address) is { } key && Count(key, now) is { } shared && account is not null)
            {
                shared.Accounts ??= [];
                if (shared.Accounts.Count < AddressAccounts && !shared.Accounts.Contains(account)) shared.Accounts.Add(account);
            }
        }
    }

    public void Succeeded(string? userName)
    {
        lock (_entries)
            if (AccountKey(userName) is { } key) _entries.Remove(key);
    }

    private Entry? Count(string key, DateTimeOffset now)
    {
        if (Live(key, now) is not { } e)
        {
            if (_entries.Count >= MaxEntries) return null;
            _entries[key] = e = new Entry();
        }
        e.Failures++;
        e.LastFailure = now;
        return e;
    }

    private Entry? Live(string key, DateTimeOffset now)
        => _entries.TryGetValue(key, out var e) && now - e.LastFailure < ForgetAfter ? e : null;

    private static (TimeSpan Wait, bool Locked) AccountWait(Entry e, DateTimeOffset now)
    {
        if (e.Failures <= FreeFailures) return (TimeSpan.Zero, false);
        if (e.Failures >= LockFailures) return (e.LastFailure + LockTime - now, true);
        return (e.LastFailure + Doubling(e.Failures - FreeFailures) - now, false);
    }

    private static TimeSpan AddressWait(Entry e, DateTimeOffset now)
    {
        if (e.Failures <= AddressFreeFailures || (e.Accounts?.Count ?? 0) < AddressAccounts) return TimeSpan.Zero;
        var delay = Doubling(e.Failures - AddressFreeFailures);
        return e.LastFailure + (delay < AddressMaxWait ? delay : AddressMaxWait) - now;
    }

    /// <summary><see cref="FirstWait"/> for the first failure over the free ones, twice as long for each further one.</summary>
    private static TimeSpan Doubling(int over) => FirstWait * Math.Pow(2, Math.Min(over - 1, 20));

    private static string? AccountKey(string? userName) => string.IsNullOrEmpty(userName) ? null : "u:" + userName.ToLowerInvariant();

    private static string? AddressKey(string? address) => string.IsNullOrEmpty(address) ? null : "a:" + address;

    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, e) in _entries.ToArray())
            if (now - e.LastFailure >= ForgetAfter) _entries.Remove(key);
    }
}
