/*
 * Runs the Ba cay game at one table, moving a hand through the phases BankerDraw, Betting and
 * Reveal and then scoring it. PhaseTimer drives the steps from StartHand to StartBetting, Deal and
 * Finish, and the hand ends sooner once all cards are shown. Client commands enter through Play,
 * which checks the seat and passes them to a handler that checks the phase, commits gold on the
 * Hand and tells the room. _plays and _sideBets live for one hand, while _banker carries over to
 * the next. BaCayScoring works out the gold changes from plain values, without touching the table.
 */
using Sarn.Hall.Shell;
using Sarn.Protocol;
using Sarn.Protocol.BaCay;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using Sarn.Rules.BaCay;
using Sarn.Rules.Lieng;
using C2S = Sarn.Protocol.BaCay.BaCayCommand.ClientToServer;
using S2C = Sarn.Protocol.BaCay.BaCayCommand.ServerToClient;

namespace Sarn.Hall.Dealers.BaCay;

/// <summary>The phases of a Ba cay hand.</summary>
public enum BaCayPhase
{
    /// <summary>
    /// Set as soon as Finish starts to score and kept until the next hand, so late timers and
    /// requests find no phase that lets them act.
    /// </summary>
    None,
    BankerDraw,
    Betting,
    Reveal,
}

/// <summary>
/// The Ba cay dealer: a banker draw when the table has no banker ("3f", highest card), betting ("3b": bets of
/// at least the stake "3c", the pot of five stakes "3m"/"3p", side bets of five or ten stakes "3k"/"3l"
/// between two non-bankers), the deal "3e", reveals ("3c" one card, "3a" all) and the end "3h". Each player
/// plays the banker by points (a tie to the banker), the pot goes to the best points among its joiners and
/// each accepted side bet to the higher points. The banker keeps the bank across hands.
/// </summary>
[DealerFor(3)]
public sealed class BaCayDealer(HallTable table) : GameDealer(table), IConfigPart
{
    /// <summary>
    /// The draw, betting and reveal lengths sent here are the same constants PhaseTimer is given,
    /// so the client's countdowns match the dealer's timers.
    /// </summary>
    public static void AddTo(PB_ConfigGame config, HallOptions options) => config.BacayConfig = new PB_ConfigBacay
    {
        DealToFinishSeconds = GameTimings.BaCayDealToFinish,
        BetToDealSeconds = GameTimings.BaCayBetToDeal,
        FinishToRestartSeconds = GameTimings.BaCayRestart,
        SelectChuongSeconds = GameTimings.BaCaySelectChuong,
    };

    /// <summary>
    /// What one joiner pays into the pot, in stakes: at a stake of 100 that is 500, so three
    /// joiners make a pot of 1500.
    /// </summary>
    public const int PotStakes = 5;

    /// <summary>A bot bets one to this many stakes.</summary>
    private const int BotTopBet = 3;
    private static readonly LiengCardSuitComparator DrawOrder = new(new LiengRankComparator(), new LiengSuitComparator());

    /// <summary>
    /// Holds one entry for each seat of the running hand, from StartHand to OnHandEnded. Seats of
    /// the hand may be indexed directly; other table members have no entry and need TryGetValue.
    /// </summary>
    private readonly Dictionary<TableSeat, SeatPlay> _plays = [];
    /// <summary>
    /// Open invitations and accepted bets together; declined ones are removed. Deal closes the open
    /// ones, so from then on only accepted bets remain.
    /// </summary>
    private readonly List<SideBet> _sideBets = [];
    private TableSeat? _banker;
    /// <summary>
    /// Set together with the phase timer and read only to give a snapshot its seconds left.
    /// </summary>
    private DateTimeOffset _phaseEnds;

    protected override string RestartCommand => S2C.BaCay_RestartGame;

    public BaCayPhase Phase { get; private set; }

    /// <summary>The seat holding the bank; null before the first draw and after the banker left.</summary>
    public TableSeat? Banker => _banker;

    public IReadOnlyList<SideBet> SideBets => _sideBets;

    /// <summary>
    /// The whole bet of the seat, not the last raise; 0 for a seat outside the hand and before
    /// betting opens.
    /// </summary>
    public long BetOf(TableSeat seat) => _plays.TryGetValue(seat, out var play) ? play.Bet : 0;

    protected override void StartHand(Hand hand)
    {
        foreach (var seat in hand.Seats) _plays[seat] = new SeatPlay();
        // The old banker keeps the bank only if it plays this hand; otherwise the bank is drawn
        // anew before betting.
        if (_banker is null || !hand.Seats.Contains(_banker)) DrawBanker(hand);
        else StartBetting(hand);
    }

    private void DrawBanker(Hand hand)
    {
        Phase = BaCayPhase.BankerDraw;
        var deck = ShuffledDeck();
        var message = new PB_Bacay_SelectChuong();
        for (var i = 0; i < hand.Seats.Count; i++)
        {
            // Drawn cards decide the bank and nothing else; Deal later takes the playing cards
            // from its own DealCards call.
            _plays[hand.Seats[i]].Drawn = deck[i];
            message.Hands.Add(new PB_Bacay_SelectChuong_Hand { Position = hand.Seats[i].Position, Card = Text([deck[i]]) });
        }
        // The banker is settled here, before the room has watched the draw. Betting still waits
        // for the timer, which gives clients time to show the cards.
        _banker = hand.Seats.OrderByDescending(s => _plays[s].Drawn!, DrawOrder).First();
        message.ChuongPosition = _banker.Position;
        SendToRoom(S2C.BaCay_SelectMater, message);
        PhaseTimer(GameTimings.BaCaySelectChuong, () => StartBetting(hand));
    }

    /// <summary>A banker from the last hand covers this one with all its spendable gold; a bot holds the most its
    /// bets come to: three stakes, the pot, and a side bet of ten stakes with every other seat.</summary>
    protected internal override long HoldAtDeal(TableSeat seat, int seats)
        => seat == _banker ? long.MaxValue : seat.IsBot ? (long)Table.Stake * (BotTopBet + PotStakes + 10L * (seats - 1)) : 0;

    private void StartBetting(Hand hand)
    {
        Phase = BaCayPhase.Betting;
        // Every player starts at the table bet; a bet request raises it.
        var players = Players(hand).ToList();
        // The bet is the amount CommitUpTo returns, not simply the stake, so it agrees with the
        // gold committed. Bet later commits only the difference.
        foreach (var seat in players) _plays[seat].Bet = hand.CommitUpTo(seat, Table.Stake);
        // the banker covers the bets against it with all its spendable gold, held for the hand
        if (_banker is { } banker && hand.Plays(banker)) hand.HoldAtLeast(banker, hand.Committed(banker) + hand.Available(banker));
        SendToRoom(S2C.BaCay_StartBet, new ParamObject().PutByte(BaCayCommand.BYTE_KEY, (byte)GameTimings.BaCayBetToDeal));
        PhaseTimer(GameTimings.BaCayBetToDeal, () => Deal(hand));
        foreach (var bot in hand.Seats.Where(s => s.IsBot)) After(BotDelay(), () => BotBets(hand, bot));
    }

    private void Deal(Hand hand)
    {
        // Answer removes declined bets from _sideBets, so the loop needs a copy. Closing open
        // invitations here tells the room they are void and keeps them out of the reveal and the
        // scoring.
        foreach (var open in _sideBets.Where(b => !b.Accepted).ToList()) Answer(open, accepted: false);
        Phase = BaCayPhase.Reveal;
        var deal = DealCards(3);
        foreach (var (seat, cards) in deal.Hands) _plays[seat].Cards = cards;
        foreach (var member in Table.Members)
        {
            // Each member gets only its own cards; one outside the hand still gets the message,
            // with no cards in it.
            var cards = _plays.TryGetValue(member, out var play) ? Text(play.Cards) : "";
            Send(member, S2C.BaCay_DealCard, new PB_Bacay_DealCards { OnHandCards = cards });
        }
        PhaseTimer(GameTimings.BaCayDealToFinish, () => Finish(hand));
        // Bots and away seats show their cards by themselves, so the others need not sit out the
        // full phase for them.
        foreach (var seat in hand.Seats.Where(s => s.IsBot || s.Away))
            After(seat.IsBot ? BotDelay() : TimeSpan.FromSeconds(1), () => Reveal(hand, seat));
    }

    protected override bool Play(TableSeat seat, string command, ParamObject parameters)
    {
        // Commands are sorted by name before the seat is checked, so one this dealer does not know
        // returns false without a refusal. From here on the answer is true even when the play is
        // refused, as the command was dealt with.
        switch (command)
        {
            case C2S.BaCay_SendBet:
            case C2S.BaCay_SendBetChicken:
            case C2S.BaCay_SendInviteBoder:
            case C2S.BaCay_ReplyBoder:
            case C2S.BaCay_SendRevealOne:
            case C2S.BaCay_SendRevealAll:
                break;
            default:
                return false;
        }
        if (Hand is not { } hand || !hand.Plays(seat) || !_plays.ContainsKey(seat))
        {
            Refuse(seat, Hand is null ? Texts.NotNow : Texts.WaitNextHand);
            return true;
        }
        switch (command)
        {
            case C2S.BaCay_SendBet: Bet(hand, seat, parameters); break;
            case C2S.BaCay_SendBetChicken: JoinPot(hand, seat); break;
            case C2S.BaCay_SendInviteBoder: Invite(hand, seat, parameters); break;
            case C2S.BaCay_ReplyBoder: Reply(hand, seat, parameters); break;
            case C2S.BaCay_SendRevealOne: RevealOne(hand, seat, parameters); break;
            // Only the reveal-all command can get here, as the first switch let no other name
            // through. A new command must be added to both switches.
            default: Reveal(hand, seat, refuse: true); break;
        }
        return true;
    }

    private void Bet(Hand hand, TableSeat seat, ParamObject p)
    {
        var play = _plays[seat];
        // A seat raises its bet once per hand. The opening table bet does not count, and a refused
        // request leaves BetPlaced false, so the seat may try again.
        if (Phase != BaCayPhase.Betting || seat == _banker || play.BetPlaced)
        {
            Refuse(seat, Texts.NotNow);
            return;
        }
        // The upper limit keeps the cast to int in the room message from overflowing.
        if (!ClientParams.TryLong(p, BaCayCommand.GOLD_KEY, out var amount) || amount < Table.Stake || amount > int.MaxValue)
        {
            Refuse(seat, Texts.BadPlay);
            return;
        }
        // The table bet is already committed, so only the rest is added: from 100 to 300 commits
        // 200.
        if (!hand.Commit(seat, amount - play.Bet))
        {
            Refuse(seat, Texts.NotEnoughGold);
            return;
        }
        play.Bet = amount;
        play.BetPlaced = true;
        SendToRoom(S2C.BaCay_UserBet, new PB_Bacay_Bet { Position = seat.Position, Amount = (int)amount });
    }

    private void JoinPot(Hand hand, TableSeat seat)
    {
        var play = _plays[seat];
        // Unlike Bet and Invite, joining is open to the banker as well, once per hand.
        if (Phase != BaCayPhase.Betting || play.InPot)
        {
            Refuse(seat, Texts.NotNow);
            return;
        }
        if (!hand.Commit(seat, PotStakes * (long)Table.Stake))
        {
            Refuse(seat, Texts.NotEnoughGold);
            return;
        }
        play.InPot = true;
        SendToRoom(S2C.BaCay_Chicken, new ParamObject().PutByte(BaCayCommand.BYTE_KEY, (byte)seat.Position));
    }

    private void Invite(Hand hand, TableSeat seat, ParamObject p)
    {
        if (Phase != BaCayPhase.Betting || seat == _banker)
        {
            Refuse(seat, Texts.NotNow);
            return;
        }
        // The index is the invitee's table position. The invitee must be another seat of this hand
        // and not the banker, and at a stake of 100 the amount is exactly 500 or 1000.
        if (!ClientParams.TryInt(p, BaCayCommand.INDEX_KEY, out var index) || !ClientParams.TryLong(p, BaCayCommand.GOLD_KEY, out var amount)
            || Table.SeatAt(index) is not { } invitee || invitee == seat || invitee == _banker || !hand.Plays(invitee)
            || (amount != 5L * Table.Stake && amount != 10L * Table.Stake))
        {
            Refuse(seat, Texts.BadPlay);
            return;
        }
        // A pair has at most one side bet, whoever invited and whether open or accepted. After a
        // decline the bet is gone and either may invite again.
        if (_sideBets.Any(b => b.Involves(seat, invitee)))
        {
            Refuse(seat, Texts.NotNow);
            return;
        }
        // An invitation commits no gold yet, so the seat's other open ones are subtracted: with
        // 1200 available and 500 promised, 700 is left and an invitation of 1000 is refused.
        if (hand.Available(seat) - Reserved(seat) < amount)
        {
            Refuse(seat, Texts.NotEnoughGold);
            return;
        }
        var bet = new SideBet(seat, invitee, (int)amount);
        _sideBets.Add(bet);
        SendToRoom(S2C.BaCay_InviteBoder, bet.ToMessage());
        if (invitee.IsBot) After(BotDelay(), () => BotAnswers(bet));
    }

    private void Reply(Hand hand, TableSeat seat, ParamObject p)
    {
        // Here the index names the inviter, since several seats may have invited the same one.
        if (!ClientParams.TryInt(p, BaCayCommand.INDEX_KEY, out var index) || p is null || !p.TryGetValue(BaCayCommand.ACCEPT_KEY, out var raw) || raw is not bool accept)
        {
            Refuse(seat, Texts.BadPlay);
            return;
        }
        var bet = _sideBets.FirstOrDefault(b => !b.Accepted && b.Invitee == seat && b.Inviter.Position == index);
        if (Phase != BaCayPhase.Betting || bet is null)
        {
            Refuse(seat, Texts.NotNow);
            return;
        }
        // The inviter's check leaves this bet out of its reserved gold, or it would count twice:
        // with 1000 available and this one invitation of 1000, nothing would seem left. A refusal
        // here keeps the invitation open, and a decline needs no gold.
        if (accept && (hand.Available(seat) - Reserved(seat) < bet.Amount || hand.Available(bet.Inviter) - Reserved(bet.Inviter, bet) < bet.Amount))
        {
            Refuse(seat, Texts.NotEnoughGold);
            return;
        }
        Answer(bet, accept);
    }

    private void Answer(SideBet bet, bool accepted)
    {
        if (accepted && Hand is { } hand)
        {
            // both sides held, or neither (gold spent elsewhere since the invitation)
            if (hand.Commit(bet.Inviter, bet.Amount))
            {
                // If the invitee's gold cannot be committed, the inviter's is released again, so
                // no one-sided bet remains.
                if (hand.Commit(bet.Invitee, bet.Amount)) bet.Accepted = true;
                else hand.Uncommit(bet.Inviter, bet.Amount);
            }
            // An acceptance that could not be funded is turned into a decline: the bet is dropped
            // and the room hears that it was not accepted.
            if (!bet.Accepted)
            {
                accepted = false;
                _sideBets.Remove(bet);
            }
        }
        else
        {
            _sideBets.Remove(bet);
        }
        var message = bet.ToMessage();
        message.Accepted = accepted;
        SendToRoom(S2C.BaCay_ReplyBoder, message);
    }

    /// <summary>Gold promised to open invitations of the seat (not yet at stake).</summary>
    private long Reserved(TableSeat seat, SideBet? except = null) =>
        _sideBets.Where(b => !b.Accepted && b != except && b.Inviter == seat).Sum(b => (long)b.Amount);

    private void RevealOne(Hand hand, TableSeat seat, ParamObject p)
    {
        var play = _plays[seat];
        var text = ClientParams.Text(p, BaCayCommand.CARDS_KEY, 8);
        Card? card = null;
        if (text is { Length: 1 } && CharCardEncryptor.charCardMap.TryGetValue(text[0], out var c)) card = c;
        // The card must be in the seat's hand and not yet shown. That keeps Revealed free of
        // duplicates, which the count in AllRevealed relies on.
        if (Phase != BaCayPhase.Reveal || card is null || !play.Cards.Contains(card) || play.Revealed.Contains(card))
        {
            Refuse(seat, Phase != BaCayPhase.Reveal ? Texts.NotNow : Texts.BadPlay);
            return;
        }
        play.Revealed.Add(card);
        SendToRoom(S2C.BaCay_RevealOneCard, new PB_Bacay_Reveal { Position = seat.Position, Cards = Text([card]) });
        if (AllRevealed(hand)) Finish(hand);
    }

    private void Reveal(Hand hand, TableSeat seat, bool refuse = false)
    {
        // Timed reveals of bots and away seats pass refuse as false and end quietly if the cards
        // are already shown; only a player's own request gets a refusal.
        if (Phase != BaCayPhase.Reveal || !_plays.TryGetValue(seat, out var play) || play.Revealed.Count == play.Cards.Count)
        {
            if (refuse) Refuse(seat, Texts.NotNow);
            return;
        }
        // Cards shown singly must be cleared first: one shown plus all three would make four, and
        // AllRevealed would not see the seat as done.
        play.Revealed.Clear();
        play.Revealed.AddRange(play.Cards);
        SendToRoom(S2C.BaCay_RevealAllCard, new PB_Bacay_Reveal { Position = seat.Position, Cards = Text(play.Cards) });
        if (AllRevealed(hand)) Finish(hand);
    }

    /// <summary>
    /// Compares counts, which are both 0 before the deal and would pass as all revealed, so callers
    /// check for the Reveal phase first.
    /// </summary>
    private bool AllRevealed(Hand hand) => hand.Seats.All(s => _plays[s].Revealed.Count == _plays[s].Cards.Count);

    private void Finish(Hand hand)
    {
        // Both the last reveal and the phase timer lead here. Leaving the Reveal phase at once
        // makes a second call return before it can score the hand again.
        if (Phase != BaCayPhase.Reveal) return;
        Phase = BaCayPhase.None;
        _phaseTimer?.Cancel();
        var outcome = BaCayScoring.Score(
            hand.Seats.Select(s => new BaCaySeat(s.Position, _plays[s].Cards, s == _banker, _plays[s].Bet, _plays[s].InPot)).ToList(),
            _sideBets.Where(b => b.Accepted).Select(b => (b.Inviter.Position, b.Invitee.Position, (long)b.Amount)).ToList(),
            PotStakes * (long)Table.Stake);
        var finish = new PB_Bacay_Finish { ChickenWin = outcome.PotWinner };
        foreach (var seat in hand.Seats)
        {
            var play = _plays[seat];
            // Carries only the cards the room has not seen; together with the earlier reveals the
            // clients then know the whole hand.
            finish.Hands.Add(new PB_Bacay_Finish_Hand { Position = seat.Position, RemainCards = Text(play.Cards.Where(c => !play.Revealed.Contains(c)).ToList()) });
        }
        SendToRoom(S2C.BaCay_Finish, finish);
        // The scorer works by table position, so its changes are mapped back to seats here. A
        // banker who does not play in the hand is not named as the bank.
        FinishHand(hand.Seats.Select(s => new SeatResult(s, outcome.Deltas.GetValueOrDefault(s.Position))),
            bank: _banker is { } banker && hand.Plays(banker) ? banker : null);
    }

    /// <summary>
    /// Nothing to do, as no seat has a turn of its own: seats act side by side within a phase, and
    /// PhaseTimer moves the hand on.
    /// </summary>
    protected override void TurnTimedOut(TableSeat seat)
    {
    }

    /// <summary>
    /// Kept so that Finish can stop the countdown when all cards are shown early.
    /// </summary>
    private TableTimer? _phaseTimer;

    private void PhaseTimer(int seconds, Action next)
    {
        _phaseEnds = Table.Time.GetUtcNow() + TimeSpan.FromSeconds(seconds);
        _phaseTimer = After(TimeSpan.FromSeconds(seconds), next);
    }

    /// <summary>
    /// Rounds up, so 2.3 seconds left reads as 3, and gives 0 once the end has passed.
    /// </summary>
    private int PhaseSecondsLeft() => (int)Math.Ceiling(Math.Max(0, (_phaseEnds - Table.Time.GetUtcNow()).TotalSeconds));

    /// <summary>
    /// Evaluated lazily against the current _banker, so a caller that needs a fixed list has to
    /// copy it.
    /// </summary>
    private IEnumerable<TableSeat> Players(Hand hand) => hand.Seats.Where(s => s != _banker);

    // ---- bots ----

    private TimeSpan BotDelay() => Table.Options.BotActMin + (Table.Options.BotActMax - Table.Options.BotActMin) * Random.NextDouble();

    /// <summary>A bot bets one to three stakes, sometimes joins the pot and sometimes invites a side bet.</summary>
    private void BotBets(Hand hand, TableSeat bot)
    {
        // Runs after a random delay, by which time the betting may be over.
        if (Phase != BaCayPhase.Betting) return;
        if (bot != _banker)
        {
            // The upper bound of Next is exclusive, hence the + 1 to reach three stakes.
            var bet = (long)Table.Stake * Random.Next(1, BotTopBet + 1);
            // The bot bets only up to a quarter of its free gold: with 1000 available and a stake
            // of 100, a bet of 300 exceeds 250 and the table bet stands.
            if (bet <= hand.Available(bot) / 4) Table.HandleSeatRequest(bot, C2S.BaCay_SendBet, new ParamObject().PutInt(BaCayCommand.GOLD_KEY, (int)bet));
            var other = Players(hand).Where(s => s != bot && !_sideBets.Any(b => b.Involves(bot, s))).ToList();
            // One time in five the bot invites, for five stakes, but only with ten stakes free
            // beyond its open invitations.
            if (other.Count > 0 && Random.NextDouble() < 0.2 && hand.Available(bot) - Reserved(bot) >= 10L * Table.Stake)
            {
                var invitee = other[Random.Next(other.Count)];
                Table.HandleSeatRequest(bot, C2S.BaCay_SendInviteBoder,
                    new ParamObject().PutByte(BaCayCommand.INDEX_KEY, (byte)invitee.Position).PutInt(BaCayCommand.GOLD_KEY, 5 * Table.Stake));
            }
        }
        // A banker bot may join too. It needs ten times the pot share free, 5000 at a stake of
        // 100, and then joins three times in ten.
        if (Random.NextDouble() < 0.3 && hand.Available(bot) >= 10L * PotStakes * Table.Stake)
            Table.HandleSeatRequest(bot, C2S.BaCay_SendBetChicken, new ParamObject());
    }

    private void BotAnswers(SideBet bet)
    {
        // The invitation may have been closed during the delay. The list check also covers a bet
        // of an ended hand, as OnHandEnded empties the list.
        if (Phase != BaCayPhase.Betting || bet.Accepted || !_sideBets.Contains(bet)) return;
        Table.HandleSeatRequest(bet.Invitee, C2S.BaCay_ReplyBoder,
            new ParamObject().PutByte(BaCayCommand.INDEX_KEY, (byte)bet.Inviter.Position).PutBool(BaCayCommand.ACCEPT_KEY, Random.NextDouble() < 0.5));
    }

    // ---- the banker between hands ----

    protected override void OnSeatLeft(TableSeat seat)
    {
        if (seat != _banker) return;
        // The bank passes to the richest seat that is neither away nor leaving, the lower position
        // winning a tie. With no such seat it becomes null, and the next StartHand draws.
        _banker = Table.Seated.Where(s => !s.Away && !s.LeaveRequested).OrderByDescending(s => s.Gold).ThenBy(s => s.Position).FirstOrDefault();
        if (_banker is not null) SendToRoom(S2C.BaCay_NewMater, new PB_Bacay_NewChuong { Position = _banker.Position });
    }

    protected override void SendSnapshot(TableSeat seat)
    {
        var state = new PB_Bacay_RoomState
        {
            RoomData = new PB_RoomData { RoomStakes = Table.Stake, OwnerPosition = -1, GameRule = 0 },
            ChuongPosition = _banker?.Position ?? -1,
        };
        // Once Finish has set the phase to None the table is reported as waiting, even if the hand
        // object still exists.
        if (Hand is { } hand && Phase != BaCayPhase.None)
        {
            state.State = (int)BaCayRoomState.PLAYING;
            switch (Phase)
            {
                case BaCayPhase.BankerDraw: state.SelectChuongCountdown = PhaseSecondsLeft(); break;
                case BaCayPhase.Betting: state.BetCountdown = PhaseSecondsLeft(); break;
                default: state.DealCardToFinishCountdown = PhaseSecondsLeft(); break;
            }
            state.Chickens = _plays.Values.Count(p => p.InPot);
            // The receiver sees its own cards in full, but of the others only what they revealed.
            // Drawn cards are included only while the draw lasts.
            foreach (var s in hand.Seats)
            {
                var play = _plays[s];
                var player = new PB_Bacay_Player
                {
                    Position = s.ToPosition(),
                    OnHandCards = s == seat ? Text(play.Cards) : "",
                    RevealedCards = Text(play.Revealed),
                    SelectChuongCards = Phase == BaCayPhase.BankerDraw && play.Drawn is { } drawn ? Text([drawn]) : "",
                };
                if (s != _banker && Phase != BaCayPhase.BankerDraw) player.BetAmount = (int)play.Bet;
                // A side bet is listed under both of its seats, open or accepted, so the client
                // meets it twice.
                player.BienGiois.AddRange(_sideBets.Where(b => b.Inviter == s || b.Invitee == s).Select(b => b.ToMessage()));
                state.Players.Add(player);
            }
        }
        else
        {
            state.State = (int)BaCayRoomState.WAITING;
            state.Positions.AddRange(Table.Members.Select(s => s.ToPosition()));
        }
        Send(seat, S2C.BaCay_RoomState, state);
    }

    protected override void OnHandEnded()
    {
        // Clears what belongs to the hand but leaves _banker, which is how the bank stays with its
        // seat.
        _plays.Clear();
        _sideBets.Clear();
        Phase = BaCayPhase.None;
        _phaseTimer = null;
    }

    protected override void OnClosed() => _banker = null;

    private static string Text(IReadOnlyList<Card> cards) => CardEncryptors.getCharCardEncryptor().encode(cards);

    /// <summary>
    /// Made new for each seat in StartHand, so its flags and lists need no resetting between hands.
    /// </summary>
    private sealed class SeatPlay
    {
        public Card? Drawn { get; set; }
        public List<Card> Cards { get; set; } = [];
        public List<Card> Revealed { get; } = [];
        public long Bet { get; set; }
        public bool BetPlaced { get; set; }
        public bool InPot { get; set; }
    }
}

/// <summary>A side bet between two non-banker seats: open until the invitee answers, then at stake.</summary>
public sealed class SideBet(TableSeat inviter, TableSeat invitee, int amount)
{
    public TableSeat Inviter { get; } = inviter;
    public TableSeat Invitee { get; } = invitee;
    public int Amount { get; } = amount;
    /// <summary>
    /// False means an open invitation whose gold is only counted by Reserved; true means both sides
    /// have committed the amount.
    /// </summary>
    public bool Accepted { get; set; }

    public bool Involves(TableSeat a, TableSeat b) => (Inviter == a && Invitee == b) || (Inviter == b && Invitee == a);

    public PB_Bacay_BienGioi ToMessage() => new() { Inviter = Inviter.Position, Invitee = Invitee.Position, Amount = Amount, Accepted = Accepted };
}

/// <summary>One seat of a Ba cay hand as scored.</summary>
public sealed record BaCaySeat(int Position, IReadOnlyList<Card> Cards, bool IsBanker, long Bet, bool InPot);

/// <summary>Each seat's signed change and the seat that took the pot (-1 for none).</summary>
public sealed record BaCayOutcome(IReadOnlyDictionary<int, long> Deltas, int PotWinner);

/// <summary>
/// Scores a Ba cay hand: every player against the banker by points (a tie to the banker) for its bet; the
/// pot to the best points among its joiners (split on a tie, the odd gold to the lowest seat); each accepted
/// side bet to the higher points (a tie pays nothing). The changes sum to zero.
/// </summary>
public static class BaCayScoring
{
    private static readonly BaCayCardResolver Points = new();

    /// <summary>
    /// Seats are known by position, which must be unique, and side bets may name only positions in
    /// the list, or the lookups throw. The potShare is what one joiner pays, not the whole pot.
    /// </summary>
    public static BaCayOutcome Score(IReadOnlyList<BaCaySeat> seats, IReadOnlyList<(int Inviter, int Invitee, long Amount)> sideBets, long potShare)
    {
        var deltas = seats.ToDictionary(s => s.Position, _ => 0L);
        var points = seats.ToDictionary(s => s.Position, s => Points.mark(s.Cards));
        var banker = seats.FirstOrDefault(s => s.IsBanker);
        // Without a banker the bets are left unsettled, while the pot and the side bets are still
        // scored.
        if (banker is not null)
            foreach (var player in seats.Where(s => !s.IsBanker))
            {
                // Only strictly more points beat the banker: on a tie with a bet of 300 the player
                // loses 300 and the banker gains 300.
                var sign = points[player.Position] > points[banker.Position] ? 1 : -1;
                deltas[player.Position] += sign * player.Bet;
                deltas[banker.Position] -= sign * player.Bet;
            }

        var joiners = seats.Where(s => s.InPot).ToList();
        var potWinner = -1;
        if (joiners.Count > 0)
        {
            var best = joiners.Max(s => points[s.Position]);
            var winners = joiners.Where(s => points[s.Position] == best).OrderBy(s => s.Position).ToList();
            var pot = potShare * joiners.Count;
            // Winners pay their share as well, so they net only what the others put in; a lone
            // joiner gets its own share back and ends at 0.
            foreach (var j in joiners) deltas[j.Position] -= potShare;
            var share = pot / winners.Count;
            foreach (var w in winners) deltas[w.Position] += share;
            // Whole division can leave a rest: shares of 5 from three joiners make 15, so two
            // winners get 7 each and the lower seat the odd 1. The changes are then +3, +2 and -5.
            deltas[winners[0].Position] += pot - share * winners.Count;
            // One position is reported even when the pot is split, that of the lowest winning
            // seat.
            potWinner = winners[0].Position;
        }

        foreach (var (inviter, invitee, amount) in sideBets)
        {
            // Skipped, so equal points leave both sides unchanged; there is no banker here to take
            // the tie.
            if (points[inviter] == points[invitee]) continue;
            var (winner, loser) = points[inviter] > points[invitee] ? (inviter, invitee) : (invitee, inviter);
            deltas[winner] += amount;
            deltas[loser] -= amount;
        }
        return new BaCayOutcome(deltas, potWinner);
    }
}
