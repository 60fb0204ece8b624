using Sarn.Net;
using Sarn.Table;

namespace Sarn.Games.MauBinh;

/// <summary>
/// The Mau binh event hub: one typed event per datagram of the table. The table view takes chat and money; the
/// start countdown and the cancelled start go to the Mau binh controller alone (through this hub's own
/// <see cref="onStartGame"/> and <see cref="onCancelGame"/>), which opens the new-game or the ready window, and so
/// does the jackpot (this hub's own <see cref="onJarBurn"/>), which it holds until the next result sequence.
/// </summary>
public sealed class MBGameObserver : GameObserver<MBGameObserver>
{
    public MBGameObserver()
        : base(CommonEvents.Chat | CommonEvents.Money)
    {
    }

    /// <summary>The start countdown "3n" at a Mau binh table, for the controller.</summary>
    public new event Action<ResponseStartGame>? onStartGame;

    /// <summary>The cancelled start "3m" at a Mau binh table, for the controller.</summary>
    public new event Action<ResponseCancelGame>? onCancelGame;

    /// <summary>The jackpot burst at a Mau binh table, for the controller.</summary>
    public new event Action<ResponseJarBurn>? onJarBurn;

    /// <summary>Kept for the table's row-swap hook; nothing sets or raises it.</summary>
    public Action? SwapBranch;

    protected override IGameplay? Game => APIMBGame.GetMBGameplay();

    public event Action<ResponseUserReady>? onReady;
    public event Action<ResponseRestartGameMB>? onReStart;
    public event Action<ResponseRoomStateGameMB>? onRoomState;
    public event Action<ResponseEndMB>? onEndMB;
    public event Action<ResponseDealCardMB>? onDealCard;
    public event Action<ResponseSortCardMB>? onSort;
    public event Action<ResponseResultMB>? onResult;

    protected override bool RaiseOwn(object data)
    {
        switch (data)
        {
            case ResponseStartGame start: onStartGame?.Invoke(start); return true;
            case ResponseCancelGame cancel: onCancelGame?.Invoke(cancel); return true;
            case ResponseUserReady ready: onReady?.Invoke(ready); return true;
            case ResponseRestartGameMB restart: onReStart?.Invoke(restart); return true;
            case ResponseRoomStateGameMB state: onRoomState?.Invoke(state); return true;
            case ResponseEndMB end: onEndMB?.Invoke(end); return true;
            case ResponseDealCardMB deal: onDealCard?.Invoke(deal); return true;
            case ResponseSortCardMB sort: onSort?.Invoke(sort); return true;
            case ResponseResultMB result: onResult?.Invoke(result); return true;
            case ResponseJarBurn jar: onJarBurn?.Invoke(jar); return true;
            default: return false;
        }
    }
}

/// <summary>What one phase of the result sequence shows.</summary>
public enum MBResultPhaseKind
{
    /// <summary>The first second, and the jackpot pop-up when one is held.</summary>
    Opening,
    InstantWins,
    FouledHands,
    Chi1,
    Chi2,
    Chi3,
    /// <summary>Every hand turned up, and the pairwise three-row sweeps when there are any.</summary>
    OpenHands,
    TableSweep,
    Aces,
}

/// <summary>One phase: the seats' money changes it shows (by server position, in first-seen order) and how long it stays.</summary>
public sealed record MBResultPhase(MBResultPhaseKind Kind, IReadOnlyList<(int Position, long Amount)> Totals, TimeSpan Hold);

/// <summary>
/// The result sequence as a plan: a first second, then one phase of four seconds for each kind of settlement
/// that has entries (instant wins, fouled hands, each row, the sweeps, the aces). The hands are turned up
/// after the rows in every case, without a wait when no sweep follows. Money is chi times the stake.
/// </summary>
public static class MBResultPlan
{
    public static readonly TimeSpan Opening = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan PhaseHold = TimeSpan.FromSeconds(4);

    public static IReadOnlyList<MBResultPhase> Plan(MBResult? result, long stake)
    {
        var phases = new List<MBResultPhase> { new(MBResultPhaseKind.Opening, [], Opening) };
        if (result == null) return phases;
        AddOne(phases, MBResultPhaseKind.InstantWins, result.mauBinh, stake);
        AddOne(phases, MBResultPhaseKind.FouledHands, result.binhLung, stake);
        AddTwo(phases, MBResultPhaseKind.Chi1, result.chi1, stake);
        AddTwo(phases, MBResultPhaseKind.Chi2, result.chi2, stake);
        AddTwo(phases, MBResultPhaseKind.Chi3, result.chi3, stake);
        var sweeps = Totals(result.sapHo.SelectMany(d => Duel(d, stake)));
        phases.Add(new MBResultPhase(MBResultPhaseKind.OpenHands, sweeps, sweeps.Count > 0 ? PhaseHold : TimeSpan.Zero));
        if (result.sapLang is { } sweep)
            phases.Add(new MBResultPhase(MBResultPhaseKind.TableSweep, [(sweep.position, sweep.branch * stake)], PhaseHold));
        AddOne(phases, MBResultPhaseKind.Aces, result.chiAt, stake);
        return phases;
    }

    /// <summary>The whole sequence's length.</summary>
    public static TimeSpan Length(IReadOnlyList<MBResultPhase> plan) => plan.Aggregate(TimeSpan.Zero, (sum, p) => sum + p.Hold);

    private static void AddOne(List<MBResultPhase> phases, MBResultPhaseKind kind, List<MBBranch1> entries, long stake)
    {
        if (entries.Count == 0) return;
        phases.Add(new MBResultPhase(kind, Totals(entries.Select(e => (e.position, e.branch * stake))), PhaseHold));
    }

    private static void AddTwo(List<MBResultPhase> phases, MBResultPhaseKind kind, List<MBBranch2> duels, long stake)
    {
        if (duels.Count == 0) return;
        phases.Add(new MBResultPhase(kind, Totals(duels.SelectMany(d => Duel(d, stake))), PhaseHold));
    }

    private static IEnumerable<(int, long)> Duel(MBBranch2 duel, long stake)
    {
        yield return (duel.loserPosition, -duel.branchWinner * stake);
        yield return (duel.winnerPostion, duel.branchWinner * stake);
    }

    /// <summary>Sums by seat, keeping the order in which seats first appear.</summary>
    private static List<(int Position, long Amount)> Totals(IEnumerable<(int Position, long Amount)> amounts)
    {
        var totals = new List<(int Position, long Amount)>();
        foreach (var (position, amount) in amounts)
        {
            var index = totals.FindIndex(t => t.Position == position);
            if (index < 0) totals.Add((position, amount));
            else totals[index] = (position, totals[index].Amount + amount);
        }
        return totals;
    }
}
