using Sarn.Hall.Accounts;
using Sarn.Hall.Storage;

namespace Sarn.Hall.Dealers;

/// <summary>
/// The hall's own bot accounts: ordinary accounts without a password (nobody logs in as them),
/// listed in <c>bots</c>, with names, avatars and gold of their own, so a bot's wins and losses are
/// ledger rows like anyone's. A table rents a free bot for a seat and returns it when the bot leaves.
/// Safe to share between tables: the pool's lock guards only its free list.
/// </summary>
public sealed class BotPool
{
    private static readonly string[] Names =
    [
        "TuanAnh", "MinhHoang", "ThuTrang", "BaoNgoc", "QuocViet", "HaiYen", "DucThang", "LanAnh", "VanHung", "KimChi",
        "ThanhTam", "NgocLan", "HoangLong", "MaiPhuong", "XuanBac", "PhuongThao", "TrungKien", "BichNgoc", "QuangHuy", "ThuyDung",
    ];

    /// <summary>Avatar names of bots; the web server shows its default picture for each.</summary>
    public const int AvatarCount = 12;

    private readonly HallServices _services;
    private readonly Random _random;
    private readonly Lock _gate = new();
    private readonly Stack<int> _free = new();
    private readonly HashSet<int> _all = [];

    public BotPool(HallServices services, Random random)
    {
        _services = services;
        _random = random;
        foreach (var id in services.Database.Read(tx => tx.Query("SELECT account_id FROM bots ORDER BY account_id DESC;", r => r.GetInt32(0))))
        {
            _free.Push(id);
            _all.Add(id);
        }
    }

    public bool IsBot(int accountId)
    {
        lock (_gate) return _all.Contains(accountId);
    }

    public int FreeCount
    {
        get { lock (_gate) return _free.Count; }
    }

    /// <summary>A bot that sits nowhere, with at least <paramref name="minimumGold"/> (topped up from
    /// the house to a random multiple of it when poorer). Made when none is free.</summary>
    public Account Rent(long minimumGold) => RentMany([minimumGold])[0];

    /// <summary>One bot per amount, as <see cref="Rent"/>, all in one transaction.</summary>
    public IReadOnlyList<Account> RentMany(IReadOnlyList<long> minimumGolds)
    {
        var taken = new List<int>();
        lock (_gate)
            while (taken.Count < minimumGolds.Count && _free.Count > 0) taken.Add(_free.Pop());
        var targets = minimumGolds.Select(m => m * (5 + NextInt(20)) + NextInt(100) * 10).ToList();
        try
        {
            return _services.Database.InTransaction<IReadOnlyList<Account>>(tx =>
            {
                var now = _services.Time.GetUtcNow().ToUnixTimeMilliseconds();
                var result = new List<Account>(minimumGolds.Count);
                for (var i = 0; i < minimumGolds.Count; i++)
                {
                    var accountId = i < taken.Count ? taken[i] : Create(tx);
                    var gold = tx.ScalarLong("SELECT gold FROM accounts WHERE id = $id;", ("$id", accountId));
                    if (gold < minimumGolds[i]) Ledger.MoveWithHouse(tx, accountId, targets[i] - gold, "bot_fund", "", now);
                    result.Add(tx.QuerySingle($"SELECT {Account.Columns} FROM accounts WHERE id = $id;", Account.Read, ("$id", accountId))!);
                }
                return result;
            });
        }
        catch
        {
            foreach (var id in taken) Return(id);
            throw;
        }
    }

    public void Return(int accountId)
    {
        lock (_gate)
            if (_all.Contains(accountId) && !_free.Contains(accountId)) _free.Push(accountId);
    }

    private int Create(DbTx tx)
    {
        string name;
        var attempt = 0;
        do
        {
            var digits = attempt < 5 ? NextInt(90) + 10 : NextInt(9000) + 1000;
            name = $"{Names[NextInt(Names.Length)]}{digits}";
            attempt++;
        }
        while (Taken(tx, name) && attempt < 20);
        if (Taken(tx, name)) name = $"Bot{System.Security.Cryptography.RandomNumberGenerator.GetHexString(10, lowercase: true)}";
        tx.Execute("INSERT INTO accounts(user_name, full_name, avatar, created_at) VALUES ($n, $n, $a, $t);",
            ("$n", name), ("$a", $"bot{NextInt(AvatarCount) + 1}"), ("$t", _services.Time.GetUtcNow().ToUnixTimeMilliseconds()));
        var id = (int)tx.LastInsertId();
        tx.Execute("INSERT INTO bots(account_id) VALUES ($id);", ("$id", id));
        lock (_gate) _all.Add(id);
        return id;
    }

    private static bool Taken(DbTx tx, string name) => tx.Scalar("SELECT 1 FROM accounts WHERE user_name = $n;", ("$n", name)) is not null;

    private int NextInt(int max)
    {
        lock (_random) return _random.Next(max);
    }
}
