/*
 * Runs a Xoc dia round as a chain of timed phases, each callback setting _state and arming the
 * next: StartHand, OpenBetting, CloseBetting, Shake, Settle. Requests enter through Play and are
 * accepted or refused by the current phase. When the bank plays the hand, CloseBetting waits for
 * BankChoice; otherwise Balance evens odd against even, and both ways lead to Shake. The bets in
 * _bets are all that Results needs to work out the gold, so taking a bet out of it before the
 * settlement is how a bet is returned. The bank outlives the hand, until DropBank.
 */
using Sarn.Hall.Shell;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Protocol.XocDia;
using Sarn.Realtime;
using Sarn.Rules.XocDia;
using C2S = Sarn.Protocol.XocDia.XocDiaCommand.ClientToServer;
using S2C = Sarn.Protocol.XocDia.XocDiaCommand.ServerToClient;

namespace Sarn.Hall.Dealers.XocDia;

/// <summary>
/// The Xoc dia dealer: the plate is shaken, bets are taken on six areas, then either the bank sells a side or
/// covers everything, or (without a bank) the larger of odd and even is cut to the smaller; four coins decide,
/// and every seat is settled in one transaction. Bets are kept here in stake units and held in the hall's storage as
/// they are placed (a bank holds its spendable gold as its cover); gold moves only at the settlement. Without a bank
/// the house takes the other side.
/// </summary>
[DealerFor(9)]
public sealed class XocDiaDealer(HallTable table) : GameDealer(table), IConfigPart
{
    public static void AddTo(PB_ConfigGame config, HallOptions options) => config.XdConfig = new PB_ConfigXD
    {
        StartToBetSeconds = GameTimings.XdStartToBet,
        BetSeconds = GameTimings.XdBet,
        MasterTimeSeconds = GameTimings.XdMaster,
        FinishToRestartSeconds = GameTimings.XdRestart,
    };

    /// <summary>
    /// The gold, in stakes, that a seat needs to take the bank and to keep it after a hand: at
    /// stake 1,000 that is 500,000.
    /// </summary>
    public const int BankStakes = 500;
    public const string NotBetting = "Chưa đến lúc đặt cược.";
    public const string BankCannotBet = "Nhà cái không được đặt cược.";
    public const string BadBet = "Cửa cược không hợp lệ.";
    public const string GoldShort = "Bạn không đủ vàng để đặt cược.";
    public const string AreaFull = "Cửa này đã đủ mức cược.";
    public const string NotSupported = "Chức năng này chưa được hỗ trợ.";
    public const string BankTaken = "Bàn đã có nhà cái.";
    public const string NotBank = "Bạn không phải nhà cái.";
    public const string NotInRound = "Bạn chưa tham gia ván này.";

    /// <summary>A bot bets up to this many chips a round, up to this chip.</summary>
    private const int BotMostBets = 3;
    /// <summary>
    /// HoldAtDeal multiplies this chip by BotMostBets, so raising either also raises what is held
    /// for a bot at the deal.
    /// </summary>
    private const BetValue BotTopChip = BetValue.X10;

    /// <summary>
    /// A seat has at most one entry per area, because PlaceBet adds to the existing one; Balance
    /// relies on this when it takes the first match.
    /// </summary>
    private readonly Dictionary<TableSeat, List<OEHandBet>> _bets = [];
    private readonly List<ResultType> _history = [];
    private XocDiaRoomState _state = XocDiaRoomState.WAITING;
    /// <summary>
    /// Feeds only the countdown shown to joiners. The After timers move the phases, so a changed
    /// duration must be changed in both.
    /// </summary>
    private DateTimeOffset _phaseEnd;
    private TableSeat? _bank;
    /// <summary>
    /// The one seat waiting to become bank; the next StartHand without a bank uses it up, whether
    /// or not the seat still qualifies.
    /// </summary>
    private TableSeat? _bankRequest;
    /// <summary>
    /// Set when the bank resigns during a hand and acted on in OnHandEnded, so the bets still have
    /// their other side at the settlement.
    /// </summary>
    private bool _bankLeaving;
    /// <summary>
    /// True from the close of betting until the first choice arrives, whether from a request or
    /// from the timer; later ones find it false and do nothing.
    /// </summary>
    private bool _awaitingBank;
    private TableTimer? _bankTimer;

    protected override string RestartCommand => S2C.RESTART_XOCDIA;

    public XocDiaRoomState State => _state;

    public TableSeat? Bank => _bank;

    public IReadOnlyList<ResultType> History => _history;

    /// <summary>Coin faces of the next shake (true white); random when null (tests fix them).</summary>
    public Func<bool[]>? NextCoins { get; set; }

    /// <summary>The last shake's result.</summary>
    public ResultType? LastResult { get; private set; }

    private long StakeGold => Table.Stake;

    /// <summary>The seat's bets in stake units, by area.</summary>
    public IReadOnlyList<OEHandBet> BetsOf(TableSeat seat) => _bets.TryGetValue(seat, out var b) ? b : [];

    private long UnitsOf(TableSeat seat) => BetsOf(seat).Sum(b => (long)b.times);

    /// <summary>
    /// Rounds up, so 0.2 seconds left shows as 1, and a phase already past its end shows 0.
    /// </summary>
    private int SecondsLeft() => (int)Math.Ceiling(Math.Max(0, (_phaseEnd - Table.Time.GetUtcNow()).TotalSeconds));

    // ---- the round ----

    protected override void StartHand(Hand hand)
    {
        _bets.Clear();
        _state = XocDiaRoomState.STARTED;
        if (_bank == null) TakeBank(hand);
        else HoldCover(hand);
        After(TimeSpan.FromSeconds(1), () => SendToRoom(S2C.GAMESTART_XOCDIA, new ParamObject()));
        // Counts the one second before the start message too, so that the countdown runs out when
        // OpenBetting is due.
        _phaseEnd = Table.Time.GetUtcNow().AddSeconds(1 + GameTimings.XdStartToBet);
        After(TimeSpan.FromSeconds(1 + GameTimings.XdStartToBet), OpenBetting);
    }

    private void TakeBank(Hand hand)
    {
        var candidate = _bankRequest;
        _bankRequest = null;
        // Checked again here although RequestBank did so, since the seat may be sitting this hand
        // out or have less gold by now.
        if (candidate == null || !hand.Plays(candidate) || hand.Available(candidate) < BankStakes * StakeGold)
        {
            candidate = null;
            // now and then a bot with the gold for it takes the bank
            var bots = hand.Seats.Where(s => s.IsBot && hand.Available(s) >= BankStakes * StakeGold).ToList();
            // Reached only without a fit request: in one round of four a bot is drawn evenly from
            // those able to pay.
            if (bots.Count > 0 && Random.NextDouble() < 0.25) candidate = bots[Random.Next(bots.Count)];
        }
        if (candidate == null) return;
        _bank = candidate;
        // Must follow the assignment of _bank, which HoldCover reads.
        HoldCover(hand);
        _bankLeaving = false;
        SendToRoom(S2C.THEBANK_NEW_XOCDIA, new ParamObject().PutByte("", (byte)candidate.Position));
    }

    /// <summary>A bank from the last round covers this one with all its spendable gold; a bot holds the most its
    /// bets come to.</summary>
    protected internal override long HoldAtDeal(TableSeat seat, int seats)
        => seat == _bank ? long.MaxValue : seat.IsBot ? BotMostBets * (long)XocDiaTypes.StakeUnits(BotTopChip) * StakeGold : 0;

    /// <summary>The bank covers the round with all its spendable gold, held for the hand.</summary>
    private void HoldCover(Hand hand)
    {
        // A bank that does not play this hand holds nothing. CloseBetting, Results and Settle make
        // the same test and run such a hand as one without a bank.
        if (_bank is { } bank && hand.Plays(bank)) hand.CommitUpTo(bank, hand.Available(bank));
    }

    private void OpenBetting()
    {
        _state = XocDiaRoomState.BET;
        _phaseEnd = Table.Time.GetUtcNow().AddSeconds(GameTimings.XdBet);
        SendToRoom(S2C.BETSTART_XOCDIA, new ParamObject());
        foreach (var bot in Hand!.Seats.Where(s => s.IsBot && s != _bank)) ScheduleBotBets(bot);
        After(TimeSpan.FromSeconds(GameTimings.XdBet), CloseBetting);
    }

    private void CloseBetting()
    {
        // Changing the state first is what shuts betting: PlaceBet, ResetBets and the bots'
        // pending callbacks all test it.
        _state = XocDiaRoomState.STOP_BET;
        SendToRoom(S2C.BET_STOP_XOCDIA, new ParamObject());
        if (_bank != null && Hand!.Plays(_bank))
        {
            _awaitingBank = true;
            _phaseEnd = Table.Time.GetUtcNow().AddSeconds(GameTimings.XdMaster);
            // A bank that stays silent covers everything.
            _bankTimer = After(TimeSpan.FromSeconds(GameTimings.XdMaster), () => BankChoice(C2S.THEBANK_GATHERALL_XOCDIA));
            if (_bank.IsBot || _bank.Away)
            {
                var delay = _bank.Away ? TimeSpan.FromSeconds(0.5) : TimeSpan.FromSeconds(1 + 2 * Random.NextDouble());
                var roll = Random.NextDouble();
                // Covers everything in 70% of rolls and sells odd or even in 15% each; a roll of
                // 0.8 sells odd.
                var choice = roll < 0.7 ? C2S.THEBANK_GATHERALL_XOCDIA : roll < 0.85 ? C2S.THEBANK_SELL_ODD_XOCDIA : C2S.THEBANK_SELL_EVEN_XOCDIA;
                // The callback keeps the seat that was bank at the close, as _bank may have
                // changed when it fires; Play then refuses a seat that is no longer the bank.
                var bank = _bank;
                After(delay, () => Table.HandleSeatRequest(bank, choice, new ParamObject()));
            }
            return;
        }
        Balance();
        After(TimeSpan.FromSeconds(1), Shake);
    }

    /// <summary>The bank's choice at betting closed: sell odd, sell even, or cover everything.</summary>
    private void BankChoice(string command)
    {
        if (!_awaitingBank) return;
        _awaitingBank = false;
        _bankTimer?.Cancel();
        switch (command)
        {
            case C2S.THEBANK_SELL_ODD_XOCDIA:
                // Selling odd removes the odd bets before the shake, so they neither win nor lose,
                // while the bets on all other areas stand.
                RefundArea(BetType.ODD);
                SendToRoom(S2C.THEBANK_SELL_ODD_XOCDIA, new ParamObject());
                break;
            case C2S.THEBANK_SELL_EVEN_XOCDIA:
                RefundArea(BetType.EVEN);
                SendToRoom(S2C.THEBANK_SELL_EVEN_XOCDIA, new ParamObject());
                break;
            default:
                SendToRoom(S2C.THEBANK_ALLIN_XOCDIA, new ParamObject());
                break;
        }
        After(TimeSpan.FromSeconds(1), Shake);
    }

    private void RefundArea(BetType area)
    {
        // Only the lists change, and a seat can be left with an empty one, which RoomState filters
        // out.
        foreach (var bets in _bets.Values) bets.RemoveAll(b => b.type == area);
    }

    /// <summary>Without a bank the larger of odd and even is cut to the smaller; the excess goes back, largest
    /// bets first for the units the shares leave over, and the refunds are told as a seat list.</summary>
    public void Balance()
    {
        // If one seat holds 30 units on odd against 20 on even, it gets 10 back and keeps 20. With
        // nothing on the smaller side, the larger is returned whole. The other four areas are left
        // alone.
        long odd = Total(BetType.ODD), even = Total(BetType.EVEN);
        if (odd == even) return;
        var area = odd > even ? BetType.ODD : BetType.EVEN;
        var larger = Math.Max(odd, even);
        var holders = _bets.Where(p => p.Value.Any(b => b.type == area && b.times > 0))
            .Select(p => (Seat: p.Key, Bet: p.Value.First(b => b.type == area))).OrderBy(h => h.Seat.Position).ToList();
        // Cut answers by index, so cut[i] belongs to holders[i]; the list must not be reordered
        // between here and the refunds.
        var cut = XocDiaPayout.Cut(holders.Select(h => (long)h.Bet.times).ToList(), larger - Math.Min(odd, even));
        var refunds = holders.Select((h, i) => (h.Seat, Back: cut[i])).ToDictionary(x => x.Seat, x => x.Back);
        var told = new List<OEPositionBets>();
        foreach (var (seat, bet) in holders)
        {
            var back = (int)refunds[seat];
            if (back == 0) continue;
            bet.times -= back;
            // A bet cut to nothing is removed, so no zero entry stays behind in the seat's list.
            if (bet.times == 0) _bets[seat].Remove(bet);
            told.Add(new OEPositionBets(seat.Position, [new OEHandBet(area, back)]));
        }
        if (told.Count > 0) SendToRoom(S2C.OE_BALANCE_XOCDIA, new ParamObject().PutByteArray("", OEEncode.EncodeHands(told)));
    }

    private long Total(BetType area) => _bets.Values.SelectMany(b => b).Where(b => b.type == area).Sum(b => (long)b.times);

    private void Shake()
    {
        var coins = NextCoins?.Invoke() ?? Enumerable.Range(0, XocDiaRules.Coins).Select(_ => Random.Next(2) == 0).ToArray();
        var result = XocDiaRules.ResultOf(XocDiaRules.CountWhites(coins));
        LastResult = result;
        _history.Add(result);
        // Drops the oldest result once there are more than MaxResults, keeping the list within
        // what RoomState encodes.
        if (_history.Count > OEEncode.MaxResults) _history.RemoveAt(0);
        _state = XocDiaRoomState.RESULT;
        SendToRoom(S2C.RESULT_XOCDIA, new ParamObject().PutByte("", (byte)result));
        // The result is told three seconds before it is settled, and the callback carries this
        // very result along.
        After(TimeSpan.FromSeconds(3), () => Settle(result));
    }

    /// <summary>Each seat's signed result in gold: wins at the area's odds, losses of the stake; the bank takes
    /// the other side of every bet.</summary>
    public List<SeatResult> Results(ResultType result)
    {
        var results = new List<SeatResult>();
        long bankSide = 0;
        foreach (var (seat, bets) in _bets)
        {
            // Nets all the seat's bets before turning units into gold: at stake 100, a net of -5
            // units is -500. Seats that come out even are left out of the results.
            var delta = XocDiaPayout.Units(bets.Select(b => (b.type, (long)b.times)), result) * StakeGold;
            if (delta == 0) continue;
            results.Add(new SeatResult(seat, delta));
            bankSide -= delta;
        }
        // Seats at +300 and -500 leave the bank +200, so with a bank the results sum to zero.
        // Without one they need not, which is why Settle then marks the hand as backed by the
        // house.
        if (_bank != null && Hand!.Plays(_bank) && bankSide != 0) results.Add(new SeatResult(_bank, bankSide));
        return results;
    }

    private void Settle(ResultType result)
    {
        _state = XocDiaRoomState.ENDED;
        if (_bank != null && Hand!.Plays(_bank)) FinishHand(Results(result), bank: _bank);
        else FinishHand(Results(result), houseBacked: true);
    }

    protected override void OnHandEnded()
    {
        SendToRoom(S2C.ENDGAME_XOCDIA, new ParamObject());
        _bets.Clear();
        _awaitingBank = false;
        _state = XocDiaRoomState.WAITING;
        // The bank is judged only after the hand. It goes if it resigned, is away, asked to leave
        // or has fallen below 500 stakes; a bot that passes all these still gives up in 30% of
        // cases.
        if (_bank != null && (_bankLeaving || _bank.Away || _bank.LeaveRequested || _bank.Gold < BankStakes * StakeGold
                              || (_bank.IsBot && Random.NextDouble() < 0.3)))
            DropBank();
    }

    private void DropBank()
    {
        _bank = null;
        // Cleared along with the bank, so that a resignation does not carry over to the next one.
        _bankLeaving = false;
        SendToRoom(S2C.NO_THEBANK_XOCDIA, new ParamObject());
    }

    protected override void OnSeatLeft(TableSeat seat)
    {
        // The leaving seat is dropped from each field that can refer to it; bets removed here no
        // longer count in Results.
        _bets.Remove(seat);
        if (_bankRequest == seat) _bankRequest = null;
        if (_bank == seat) DropBank();
    }

    /// <summary>
    /// Nothing to do: this dealer gives no seat a turn, and its phases run on their own timers.
    /// </summary>
    protected override void TurnTimedOut(TableSeat seat)
    {
    }

    // ---- requests ----

    protected override bool Play(TableSeat seat, string command, ParamObject parameters)
    {
        switch (command)
        {
            case C2S.BET_XOCDIA:
                PlaceBet(seat, parameters);
                return true;
            case C2S.BET_RESET_XOCDIA:
                ResetBets(seat);
                return true;
            case C2S.BET_X2_XOCDIA:
            case C2S.BET_PREVIOUS_XOCDIA:
                Refuse(seat, NotSupported);
                return true;
            case C2S.REQUEST_THEBANK_XOCDIA:
                RequestBank(seat);
                return true;
            case C2S.OE_MASTER_CANCEL:
                CancelBank(seat);
                return true;
            case C2S.THEBANK_SELL_ODD_XOCDIA:
            case C2S.THEBANK_SELL_EVEN_XOCDIA:
            case C2S.THEBANK_GATHERALL_XOCDIA:
                // A choice counts only from the bank and only while one is awaited, so BankChoice
                // gets no other command from here.
                if (seat != _bank) Refuse(seat, NotBank);
                else if (!_awaitingBank) Refuse(seat, NotBetting);
                else BankChoice(command);
                return true;
            default:
                return false;
        }
    }

    private void PlaceBet(TableSeat seat, ParamObject p)
    {
        if (_state != XocDiaRoomState.BET) { Refuse(seat, NotBetting); return; }
        if (Hand is not { } hand || !hand.Plays(seat)) { Refuse(seat, NotInRound); return; }
        if (seat == _bank) { Refuse(seat, BankCannotBet); return; }
        if (!p.TryGetParamType("", out var type) || type != ParamType.Byte) { Refuse(seat, BadBet); return; }
        var b = p.GetByte("");
        var bet = OEDecoder.decodeBetData(b);
        if (!bet.IsValid) { Refuse(seat, BadBet); return; }
        var units = XocDiaTypes.StakeUnits(bet.betValue);
        var placed = BetsOf(seat).FirstOrDefault(x => x.type == bet.betType);
        // Tests the area's new total, not the single chip: 40 units placed and 10 more are checked
        // as 50.
        if ((placed?.times ?? 0) + units > OEEncode.MaxWordTimes) { Refuse(seat, AreaFull); return; }
        // The last check, because success holds the gold. No refusal may come after it, or the
        // seat would have gold held for a bet that was not recorded.
        if (!hand.Commit(seat, units * StakeGold)) { Refuse(seat, GoldShort); return; }
        if (!_bets.TryGetValue(seat, out var bets)) _bets[seat] = bets = [];
        var area = placed;
        // The first bet on an area starts at zero, so the line below adds the units for new and
        // existing entries alike.
        if (area == null) bets.Add(area = new OEHandBet(bet.betType, 0));
        area.times += units;
        Send(seat, S2C.BET_XOCDIA, new ParamObject().PutByteArray("", [b]));
        var action = OEEncode.EncodeActions([new OEActionPosition(Actiontype.Bet, seat.Position, bet)]);
        Table.SendToOthers(seat, S2C.UPDATE_XOCDIA, new ParamObject().PutByteArray("", action));
    }

    private void ResetBets(TableSeat seat)
    {
        if (_state != XocDiaRoomState.BET) { Refuse(seat, NotBetting); return; }
        // Takes back all of the seat's bets at once, matching Uncommit, which is given no amount.
        // A seat without bets is refused before its hold is touched.
        if (!_bets.Remove(seat, out var bets) || bets.Count == 0) { Refuse(seat, NotInRound); return; }
        Hand?.Uncommit(seat);
        Send(seat, S2C.BET_RESET_XOCDIA, new ParamObject());
        var action = OEEncode.EncodeActions([new OEActionPosition(Actiontype.Bet_Reset, seat.Position, null)]);
        Table.SendToOthers(seat, S2C.UPDATE_XOCDIA, new ParamObject().PutByteArray("", action));
    }

    private void RequestBank(TableSeat seat)
    {
        // The seat already waiting may ask again; any other is refused while a request or a bank
        // stands.
        if (_bank != null || (_bankRequest != null && _bankRequest != seat)) { Refuse(seat, BankTaken); return; }
        if (Services.Wallet.Spendable(seat.AccountId) < BankStakes * StakeGold)
        {
            // Shows thousands with dots, so 500,000 reads 500.000.
            Refuse(seat, $"Bạn cần ít nhất {BankStakes * StakeGold:N0} vàng để làm nhà cái.".Replace(',', '.'));
            return;
        }
        _bankRequest = seat;
        Send(seat, S2C.THEBANK_REQUEST_XOCDIA, new ParamObject());
    }

    private void CancelBank(TableSeat seat)
    {
        if (seat != _bank) { Refuse(seat, NotBank); return; }
        Send(seat, S2C.THEBANK_CANCEL_XOCDIA, new ParamObject());
        // Between hands the bank goes at once; during one it stays until the bets are settled.
        if (Hand == null) DropBank();
        else _bankLeaving = true;
    }

    // ---- bots ----

    private void ScheduleBotBets(TableSeat bot)
    {
        // Bots act within the first 80% of the betting time, so that their bets are in before it
        // closes.
        var window = GameTimings.XdBet * 0.8;
        // Next(3) gives 0 to 2, hence one to three bets.
        var count = 1 + Random.Next(BotMostBets);
        for (var i = 0; i < count; i++)
        {
            var delay = TimeSpan.FromSeconds(Table.Options.BotActMin.TotalSeconds + (window - Table.Options.BotActMin.TotalSeconds) * Random.NextDouble());
            After(delay, () =>
            {
                // The phase is tested when the delay ends, not when the bet was planned.
                if (_state != XocDiaRoomState.BET) return;
                var roll = Random.Next(10);
                // Rolls 0 to 3 bet odd, 4 to 7 even, and 8 or 9 pick one of the areas numbered 3
                // to 6: 40%, 40% and 20%.
                var area = roll < 4 ? BetType.ODD : roll < 8 ? BetType.EVEN : (BetType)(3 + Random.Next(4));
                var value = (BetValue)(1 + Random.Next((int)BotTopChip));
                // Earlier bets may have used up the gold, so a chip the bot cannot pay for is
                // skipped quietly instead of being refused.
                if (XocDiaTypes.StakeUnits(value) * StakeGold > Hand!.Available(bot)) return;
                // Packs the bet into the same single byte under the empty key that PlaceBet reads
                // from any seat, so a bot's bet meets the same checks.
                Table.HandleSeatRequest(bot, C2S.BET_XOCDIA, new ParamObject().PutByte("", OEEncode.EncodeBetData((int)value, (int)area)));
            });
        }
    }

    // ---- what a joiner sees ----

    protected override void SendSnapshot(TableSeat seat) => Send(seat, S2C.ROOMSTATE_XOCDIA, Pushes.Payload(RoomState(), ""));

    /// <summary>The table as a joiner sees it: seats with their gold before this round's bets (the client takes
    /// the bets off), the current bets, the last results and the bank.</summary>
    public PB_OE_RoomState RoomState()
    {
        var state = new PB_OE_RoomState
        {
            Stakes = Table.Stake,
            State = (int)_state,
            Countdown = _state is XocDiaRoomState.BET or XocDiaRoomState.STOP_BET or XocDiaRoomState.STARTED ? SecondsLeft() : -1,
            Result = OEEncode.EncodeResults(_history),
            MasterPosition = _bank?.Position ?? -1,
        };
        state.Positions.AddRange(Table.Seated.Select(s => s.ToPosition()));
        // Seats without bets are left out, and the rest go in position order rather than the
        // dictionary's.
        var seats = _bets.Where(p => p.Value.Count > 0).Select(p => new OEPositionBets(p.Key.Position, p.Value)).OrderBy(s => s.position);
        state.Players = Google.Protobuf.ByteString.CopyFrom(OEEncode.EncodeHands(seats));
        return state;
    }
}
