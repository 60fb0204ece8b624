using Sarn.Hall.Shell;
using Sarn.Protocol.TaiXiu;
using Sarn.Realtime;
using C2S = Sarn.Protocol.TaiXiu.TaiXiuCommand.ClientToServer;

namespace Sarn.Hall.Dealers.TaiXiu;

/// <summary>
/// The bettors of the hall's bot accounts at the Tai xiu game, so that a person's bet usually finds bets on the
/// other side to match it. Each game, most of them bet once to a few times at moments spread over the betting
/// phase, round amounts a player would pick, on one side (more often the lighter one). A bot's bet is a bet request
/// like a person's and takes the same path and checks (game, minimum, one side, spendable gold held). A bot left
/// with too little gold goes back to the pool and is rented again, which funds it. Lives under the game's lock.
/// </summary>
public sealed class TaiXiuBots : IDisposable
{
    /// <summary>The amounts bots bet, from the most to the least often chosen.</summary>
    private static readonly (long Amount, int Weight)[] Chips =
        [(1_000, 30), (2_000, 18), (5_000, 20), (10_000, 15), (20_000, 8), (50_000, 6), (100_000, 3)];

    /// <summary>Gold a bot is rented with at least (the pool tops it up to a multiple of this).</summary>
    public const long Funds = 200_000;

    /// <summary>A bot with less spendable gold than this is changed for another at the next game.</summary>
    public const long LowFunds = 20_000;

    /// <summary>Share of the bots that bet in a game.</summary>
    public const double BetChance = 0.7;

    /// <summary>How often a bot's side is the one with less on it.</summary>
    public const double LighterSideChance = 0.8;

    private readonly ZoneContext _context;
    private readonly TaiXiuLoop _loop;
    private readonly List<PlayerSession> _bots = [];
    private readonly List<(DateTimeOffset Due, PlayerSession Bot)> _plan = [];
    private readonly Dictionary<PlayerSession, bool> _sides = [];
    private long _nextConnection = -1;

    internal TaiXiuBots(ZoneContext context, TaiXiuLoop loop, int count)
    {
        _context = context;
        _loop = loop;
        if (count <= 0) return;
        foreach (var account in context.Bots.RentMany([.. Enumerable.Repeat(Funds, count)])) _bots.Add(Session(account));
    }

    public IReadOnlyList<PlayerSession> Sessions => _bots;

    /// <summary>A new game began: poor bots are changed, and the bets of this one are planned.</summary>
    public void NewGame(DateTimeOffset start, TimeSpan betting)
    {
        _plan.Clear();
        _sides.Clear();
        if (_bots.Count == 0) return;
        var spendable = _context.Services.Wallet.Spendable([.. _bots.Select(b => b.AccountId)]);
        for (var i = 0; i < _bots.Count; i++)
        {
            if (spendable.GetValueOrDefault(_bots[i].AccountId) >= LowFunds) continue;
            _context.Bots.Return(_bots[i].AccountId);
            _bots[i] = Session(_context.Bots.Rent(Funds));
        }
        var random = _context.Random;
        var first = TimeSpan.FromSeconds(2);
        var span = betting - TimeSpan.FromSeconds(3) - first;
        if (span <= TimeSpan.Zero) return;
        foreach (var bot in _bots)
        {
            if (random.NextDouble() >= BetChance) continue;
            var bets = 1 + (random.NextDouble() < 0.35 ? 1 + random.Next(2) : 0);
            // more bets come late in the phase, as players wait to see the totals
            for (var b = 0; b < bets; b++) _plan.Add((start + first + span * Math.Sqrt(random.NextDouble()), bot));
        }
        _plan.Sort((a, b) => a.Due.CompareTo(b.Due));
    }

    /// <summary>The clock step of the betting phase: the bets due are sent.</summary>
    public void Tick(DateTimeOffset now)
    {
        var due = 0;
        while (due < _plan.Count && _plan[due].Due <= now) due++;
        if (due == 0) return;
        var bets = _plan.GetRange(0, due);
        _plan.RemoveRange(0, due);
        foreach (var (_, bot) in bets) Bet(bot);
    }

    private void Bet(PlayerSession bot)
    {
        var random = _context.Random;
        var lighterTai = _loop.TotalTai < _loop.TotalXiu || (_loop.TotalTai == _loop.TotalXiu && random.Next(2) == 0);
        if (!_sides.TryGetValue(bot, out var tai)) _sides[bot] = tai = random.NextDouble() < LighterSideChance ? lighterTai : !lighterTai;
        var most = _context.Services.Wallet.Spendable(bot.AccountId) / 20;
        // on the lighter side a bot often bets about what it lacks, as players who see the totals do
        var gap = Math.Abs(_loop.TotalTai - _loop.TotalXiu);
        var amount = tai == lighterTai && gap >= Chips[0].Amount && random.Next(2) == 0
            ? Under(Math.Min(gap, most))
            : Amount(most, random);
        if (amount < TaiXiuLoop.MinimumBet) return;
        _loop.OnRequest(bot, tai ? C2S.BET_TAI : C2S.BET_XIU, new ParamObject().PutLong("", TaiXiuHelper.EncodeData(_loop.GameId, amount)));
    }

    /// <summary>A chip by its weight, no more than <paramref name="most"/> (the largest chip under it when the
    /// chosen one is more).</summary>
    private static long Amount(long most, Random random)
    {
        var pick = random.Next(Chips.Sum(c => c.Weight));
        var chosen = Chips[^1].Amount;
        foreach (var (amount, weight) in Chips)
        {
            if (pick < weight)
            {
                chosen = amount;
                break;
            }
            pick -= weight;
        }
        return chosen <= most ? chosen : Under(most);
    }

    /// <summary>The largest chip no more than <paramref name="most"/>; 0 when none is.</summary>
    private static long Under(long most) => Chips.Where(c => c.Amount <= most).Select(c => c.Amount).DefaultIfEmpty(0).Max();

    private PlayerSession Session(Accounts.Account account)
        => new(new BotConnection(_nextConnection--), account.Id, account.UserName, "");

    public void Dispose()
    {
        foreach (var bot in _bots) _context.Bots.Return(bot.AccountId);
        _bots.Clear();
        _plan.Clear();
    }

    /// <summary>A bot hears nothing: what the game answers it is dropped.</summary>
    private sealed class BotConnection(long id) : IHallConnection
    {
        public long Id { get; } = id;
        public void Send(string command, ParamObject parameters, int? roomId = null) { }
        public void Disconnect(string reason) { }
    }
}
