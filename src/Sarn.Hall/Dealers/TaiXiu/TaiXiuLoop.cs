using Sarn.Hall.Accounts;
using Sarn.Hall.Shell;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Protocol.TaiXiu;
using Sarn.Realtime;
using Sarn.Rules;
using C2S = Sarn.Protocol.TaiXiu.TaiXiuCommand.ClientToServer;
using S2C = Sarn.Protocol.TaiXiu.TaiXiuCommand.ServerToClient;

namespace Sarn.Hall.Dealers.TaiXiu;

/// <summary>
/// The hall's one Tai xiu game for the whole zone: a betting phase, then a result phase, over and over, each game
/// numbered one above the last. Players who joined ("j") and have not left get the pushes, also while they sit at a
/// table. Each bet is held at once against the bettor's gold under the game's reference; at the result the larger
/// side is cut to exactly the smaller side's total (the excess handed back by largest remainder) and every bettor is
/// settled, the holds released, in one transaction.
/// </summary>
public sealed class TaiXiuLoop : IZoneGame, IConfigPart
{
    public static void AddTo(PB_ConfigGame config, HallOptions options) =>
        config.TxConfig = new PB_ConfigTX { StartToFinishSeconds = GameTimings.TxStartToFinish, FinishToRestartSeconds = GameTimings.TxRestart };

    public const int MinimumBet = 20;
    public const int LogRows = 20;
    public const int BeadRoadLength = 120;
    public const string BetKind = "taixiu-bet";
    public const string ResultKind = "taixiu-result";

    /// <summary>One bettor of the running game.</summary>
    public sealed class Bettor
    {
        public long Tai;
        public long Xiu;
    }

    private readonly ZoneContext _context;
    private readonly ITimer _timer;
    private readonly HashSet<PlayerSession> _subscribers = new();
    private readonly Dictionary<int, Bettor> _bets = new();
    private readonly Dictionary<int, List<PB_TX_Log>> _logs = new();
    private readonly List<bool> _history = new();
    private readonly List<int> _beadRoad = new();
    private DateTimeOffset _phaseEnd;
    private DateTimeOffset _lastUpdate;
    private readonly TaiXiuBots _bots;
    private int[]? _dice;
    private bool _disposed;

    /// <param name="bots">Bettors of the hall's bot accounts (<see cref="TaiXiuBots"/>); none by default.</param>
    public TaiXiuLoop(ZoneContext context, TimeSpan? betting = null, TimeSpan? result = null, int bots = 0)
    {
        _context = context;
        Betting = betting ?? TimeSpan.FromSeconds(GameTimings.TxStartToFinish);
        Result = result ?? TimeSpan.FromSeconds(GameTimings.TxRestart);
        GameId = 1;
        IsBetting = true;
        var now = context.Time.GetUtcNow();
        _phaseEnd = now + Betting;
        _lastUpdate = now;
        _bots = new TaiXiuBots(context, this, bots);
        _bots.NewGame(now, Betting);
        _timer = context.Time.CreateTimer(_ => context.Run(Tick), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    /// <summary>The hall's game, with <see cref="HallOptions.TaiXiuBots"/> bot bettors.</summary>
    public static ZoneGameFactory Factory() => context => new TaiXiuLoop(context, bots: context.Options.TaiXiuBots);

    /// <summary>The account ids of the bot bettors.</summary>
    public IEnumerable<int> BotAccounts => _bots.Sessions.Select(s => s.AccountId);

    public TimeSpan Betting { get; }
    public TimeSpan Result { get; }
    public int GameId { get; private set; }
    public bool IsBetting { get; private set; }
    public long TotalTai { get; private set; }
    public long TotalXiu { get; private set; }
    public IReadOnlyDictionary<int, Bettor> Bets => _bets;
    public IReadOnlyCollection<PlayerSession> Subscribers => _subscribers;

    /// <summary>The running game's reference: its bets are held under it, and its settlement written with it.</summary>
    public string Reference => "tx:" + GameId;

    /// <summary>Dice of the next result; random when null (tests fix them).</summary>
    public Func<int[]>? NextDice { get; set; }

    private int RemainSeconds => Math.Max(0, (int)Math.Ceiling((_phaseEnd - _context.Time.GetUtcNow()).TotalSeconds));

    public bool OnRequest(PlayerSession player, string command, ParamObject parameters)
    {
        switch (command)
        {
            case C2S.JOIN_TAIXIU:
                _subscribers.Add(player);
                Send(player, S2C.JOIN_TAIXIU, State(player, full: true));
                return true;
            case C2S.LEAVE_TAIXIU:
                _subscribers.Remove(player);
                return true;
            case C2S.BET_TAI:
            case C2S.BET_XIU:
                Bet(player, command == C2S.BET_TAI, parameters);
                return true;
            case C2S.LOGS_TAIXIU:
                var logs = new PB_TX_Logs();
                if (_logs.TryGetValue(player.AccountId, out var rows)) logs.Logs.Add(rows.AsEnumerable().Reverse());
                Send(player, S2C.LOGS_TAIXIU, logs);
                return true;
            case C2S.SOI_CAU:
                ZoneContext.Send(player, S2C.SOI_CAU, new ParamObject().PutByteArray("", TaiXiuHelper.EncodeSoiCau(_beadRoad)));
                return true;
            default:
                return false;
        }
    }

    public void OnSessionEnded(PlayerSession player) => _subscribers.Remove(player);

    private void Bet(PlayerSession player, bool tai, ParamObject p)
    {
        if (!ClientParams.TryLong(p, "", out var word))
        {
            Refuse(player, "Yêu cầu đặt cược không hợp lệ.");
            return;
        }
        var (id, amount) = TaiXiuHelper.DecodeData(word);
        if (id != GameId || !IsBetting)
        {
            Refuse(player, "Phiên đã hết thời gian đặt cược.");
            return;
        }
        if (amount < MinimumBet || amount > int.MaxValue)
        {
            Refuse(player, "Tiền cược tối thiểu là 20 vàng!");
            return;
        }
        _bets.TryGetValue(player.AccountId, out var bettor);
        if (bettor != null && (tai ? bettor.Xiu : bettor.Tai) > 0)
        {
            Refuse(player, "Mỗi phiên chỉ được đặt một cửa.");
            return;
        }
        var debit = _context.Services.Wallet.Hold(player.AccountId, Reference, amount);
        if (!debit.Ok)
        {
            Refuse(player, "Số tiền cược lớn hơn số tiền hiện có của bạn!");
            return;
        }
        if (bettor == null) _bets[player.AccountId] = bettor = new Bettor();
        var first = (tai ? bettor.Tai : bettor.Xiu) == 0;
        if (tai) { bettor.Tai += amount; TotalTai += amount; }
        else { bettor.Xiu += amount; TotalXiu += amount; }
        var answer = new PB_TX_BetResult
        {
            // the gold the window shows: less this game's bets, not less the stakes of a card table the player sits at
            TaiUserCount = Count(true), XiuUserCount = Count(false), Balance = _context.Services.Wallet.GoldLessHeldFor(player.AccountId, Reference),
            TotalTai = Clamp(TotalTai), TotalXiu = Clamp(TotalXiu),
        };
        if (tai) answer.PlusTai = (int)amount;
        else answer.PlusXiu = (int)amount;
        Send(player, S2C.BET_TAIXIU, answer);
        _ = first;
    }

    private void Refuse(PlayerSession player, string text) =>
        ZoneContext.Send(player, Fields.ServerToClient.ERROR_COMMAND, Pushes.Error(1, text));

    private int Count(bool tai) => _bets.Values.Count(b => (tai ? b.Tai : b.Xiu) > 0);

    private static int Clamp(long v) => (int)Math.Min(v, int.MaxValue);

    private PB_TX_State State(PlayerSession? player, bool full)
    {
        var s = new PB_TX_State
        {
            Id = GameId, TotalTai = Clamp(TotalTai), TotalXiu = Clamp(TotalXiu),
            TaiUserCount = Count(true), XiuUserCount = Count(false), RemainSeconds = IsBetting ? RemainSeconds : 0,
        };
        if (player != null && _bets.TryGetValue(player.AccountId, out var own))
        {
            s.Tai = Clamp(own.Tai);
            s.Xiu = Clamp(own.Xiu);
        }
        else
        {
            s.Tai = 0;
            s.Xiu = 0;
        }
        if (full)
        {
            if (!IsBetting && _dice != null) s.Dices = TaiXiuHelper.EncodeDices(_dice[0], _dice[1], _dice[2]);
            s.Histories = TaiXiuHelper.EncodeHistories(_history);
        }
        return s;
    }

    private static void Send(PlayerSession player, string command, Google.Protobuf.IMessage message) =>
        ZoneContext.Send(player, command, Pushes.Payload(message, ""));

    /// <summary>The loop's clock step: phase ends and the betting updates.</summary>
    public void Tick()
    {
        if (_disposed) return;
        var now = _context.Time.GetUtcNow();
        if (IsBetting)
        {
            if (now >= _phaseEnd)
            {
                Finish();
                return;
            }
            _bots.Tick(now);
            if (now - _lastUpdate >= TimeSpan.FromSeconds(2))
            {
                _lastUpdate = now;
                foreach (var s in _subscribers.ToList()) Send(s, S2C.UPDATE_TAIXIU, State(s, full: false));
            }
        }
        else if (now >= _phaseEnd)
        {
            NewGame();
        }
    }

    /// <summary>Rolls, cuts the larger side, settles every bettor and tells the subscribers.</summary>
    public void Finish()
    {
        var dice = NextDice?.Invoke() ?? [_context.Random.Next(1, 7), _context.Random.Next(1, 7), _context.Random.Next(1, 7)];
        _dice = dice;
        var total = dice.Sum();
        var taiWins = TaiXiuHelper.IsTai(total);
        var payouts = Settle(taiWins);
        var changes = payouts.Select(p => (p.Key, p.Value.Credit - _bets[p.Key].Tai - _bets[p.Key].Xiu)).ToList();
        var balances = new Dictionary<int, long>();
        if (changes.Count > 0)
        {
            var settled = _context.Services.Wallet.SettleHeld(Reference, changes, ResultKind);
            // the holds guarantee every loss; should the write still fail, the bets are handed back whole
            if (settled.Ok) foreach (var c in settled.Value!) balances[c.AccountId] = c.Gold;
            else _context.Services.Wallet.Release(Reference);
        }
        var date = _context.Time.GetUtcNow().ToUnixTimeMilliseconds();
        foreach (var (account, pay) in payouts)
        {
            var bettor = _bets[account];
            var log = new PB_TX_Log { Id = GameId, Date = date, Result = !taiWins };
            if (bettor.Tai > 0) log.Tai = Clamp(bettor.Tai);
            if (bettor.Xiu > 0) log.Xiu = Clamp(bettor.Xiu);
            if (pay.RefundTai > 0) log.ReturnTai = Clamp(pay.RefundTai);
            if (pay.RefundXiu > 0) log.ReturnXiu = Clamp(pay.RefundXiu);
            if (pay.Won > 0) log.Win = Clamp(pay.Won);
            else if (pay.Lost > 0) log.Lose = Clamp(pay.Lost);
            if (!_logs.TryGetValue(account, out var rows)) _logs[account] = rows = new List<PB_TX_Log>();
            rows.Add(log);
            if (rows.Count > LogRows) rows.RemoveAt(0);
        }
        _history.Add(!taiWins);
        if (_history.Count > TaiXiuHelper.HistoryLength) _history.RemoveAt(0);
        _beadRoad.Add(total);
        if (_beadRoad.Count > BeadRoadLength) _beadRoad.RemoveAt(0);
        IsBetting = false;
        _phaseEnd = _context.Time.GetUtcNow() + Result;

        var word = TaiXiuHelper.EncodeDices(dice[0], dice[1], dice[2]);
        foreach (var s in _subscribers.ToList())
        {
            var f = new PB_TX_Finish { Dices = word };
            f.Balance = balances.TryGetValue(s.AccountId, out var gold) ? gold : _context.Services.Wallet.Balance(s.AccountId);
            if (payouts.TryGetValue(s.AccountId, out var pay))
            {
                if (taiWins && pay.Won > 0) f.WinTai = Clamp(pay.Won);
                if (!taiWins && pay.Won > 0) f.WinXiu = Clamp(pay.Won);
                if (pay.RefundTai > 0) f.ReturnTai = Clamp(pay.RefundTai);
                if (pay.RefundXiu > 0) f.ReturnXiu = Clamp(pay.RefundXiu);
            }
            Send(s, S2C.FINISH_TAIXIU, f);
        }
    }

    /// <summary>What one bettor gets back: refunds of the cut, the winnings, and the credit that pays both.</summary>
    public readonly record struct Payout(long RefundTai, long RefundXiu, long Won, long Lost, long Credit);

    /// <summary>
    /// The larger side is cut to the smaller side's total: its bettors keep in play exactly that total between them,
    /// split in proportion to their bets by largest remainder, and get the rest back. Winners get their stake in play
    /// back twice.
    /// </summary>
    public Dictionary<int, Payout> Settle(bool taiWins)
    {
        var result = new Dictionary<int, Payout>();
        var matched = Math.Min(TotalTai, TotalXiu);
        var accounts = _bets.Keys.ToList();
        var keptTai = Kept(accounts.Select(a => _bets[a].Tai).ToList(), TotalTai, matched);
        var keptXiu = Kept(accounts.Select(a => _bets[a].Xiu).ToList(), TotalXiu, matched);
        for (var i = 0; i < accounts.Count; i++)
        {
            var b = _bets[accounts[i]];
            long inTai = keptTai[i], inXiu = keptXiu[i];
            long refundTai = b.Tai - inTai, refundXiu = b.Xiu - inXiu;
            var inPlay = taiWins ? inTai : inXiu;
            var lostStake = taiWins ? inXiu : inTai;
            var credit = refundTai + refundXiu + 2 * inPlay;
            result[accounts[i]] = new Payout(refundTai, refundXiu, inPlay, lostStake, credit);
        }
        return result;
    }

    private static long[] Kept(List<long> bets, long total, long matched)
        => total > matched ? Shares.LargestRemainder(bets, matched) : [.. bets];

    /// <summary>Starts the next game.</summary>
    public void NewGame()
    {
        GameId++;
        _bets.Clear();
        TotalTai = TotalXiu = 0;
        _dice = null;
        IsBetting = true;
        var now = _context.Time.GetUtcNow();
        _phaseEnd = now + Betting;
        _lastUpdate = now;
        _bots.NewGame(now, Betting);
        foreach (var s in _subscribers.ToList()) Send(s, S2C.NEWGAME_TAIXIU, State(s, full: false));
    }

    public void Dispose()
    {
        _disposed = true;
        _timer.Dispose();
        _bots.Dispose();
    }
}
