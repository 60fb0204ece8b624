using System.Collections;
using System.Globalization;
using System.Numerics;
using Sarn.App.Dialogs;
using Sarn.Engine;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Rules.MauBinh;
using Sarn.Table;

namespace Sarn.Games.MauBinh;

/// <summary>
/// The result sequence of the Mau binh table: the phase plan played on the clock with its banners, the seats'
/// row labels, rank plates and money, the sweeps, and a jackpot won since the last result.
/// </summary>
public sealed partial class MBGameplayPlaymate
{
    /// <summary>The jackpot won since the last result sequence; that sequence shows it and forgets it.</summary>
    public ResponseJarBurn? dataJar;

    private static void Play(SoundType sound) => SarnSound.Instance.Play(sound, 1);

    private void Instance_onJarBurn(ResponseJarBurn jar) => dataJar = jar;

    private GroupUser? GroupAt(int position) => gpView?.GetPlayerInGameWithPosition(position);

    private static PlayerView? ViewOf(GroupUser? seat) => seat?.obj.GetComponent<PlayerView>();

    private static Vector2 Anchor(GroupUser seat) => new(seat.obj.Transform.LocalPosition.X, seat.obj.Transform.LocalPosition.Y);

    private static bool IsTop(location place) => place is location.top or location.top1 or location.top2;

    private static bool IsSide(location place) =>
        place is location.right or location.right1 or location.right2 or location.left or location.left1 or location.left2;

    /// <summary>
    /// Where the "mau_binh" badge of a seat goes: above its plate; for the top seat where its action badge was
    /// (under its plate it lay on its own gold and on the arrangement's middle row); right of the user's own plate
    /// (the arrangement lies above it).
    /// </summary>
    private static Vector2 BadgePoint(GroupUser seat) => Anchor(seat) + seat.location switch
    {
        location.main => new Vector2(210, 0),
        _ when IsTop(seat.location) => TopActionPlace + new Vector2(-10, 0),
        _ => new Vector2(0, 100),
    };

    /// <summary>
    /// Where another seat's cards lie: under a side seat's plate, just right of the top seat's (clear of the row
    /// labels, nearer its own plate than the right seat's, low enough for its row plate above it under the header),
    /// right of a watched bottom seat's.
    /// </summary>
    private static Vector2 HandOrigin(GroupUser seat) =>
        Anchor(seat) + (IsSide(seat.location) ? new Vector2(0, -175) : IsTop(seat.location) ? new Vector2(210, -48) : new Vector2(330, 0));

    private bool IsOwn(GroupUser seat) => seat.location == location.main;

    /// <summary>
    /// Where a seat's announcement goes: across its hand, or on its plate when no hand lies on the table; moved in
    /// from a side edge so the whole ribbon shows.
    /// </summary>
    private Vector2 AnnouncePoint(GroupUser seat, int position)
    {
        var at = myCardOnHand?.HandCentre(IsOwn(seat) ? null : position) ?? Anchor(seat);
        var half = (myCardOnHand?.canvasPlayer?.RectTransform.Rect.Width ?? TableLayout.CanvasSize.X) / 2 - MBRank.RibbonSize.X / 2 - EdgeRoom;
        return at with { X = Math.Clamp(at.X, -half, half) };
    }

    /// <summary>The room the announcement ribbons keep from a side edge.</summary>
    private const float EdgeRoom = 6;

    /// <summary>The user's finished arrangement, when it is an instant win, wears the "mau_binh" badge; an undo takes it off.</summary>
    private void ShowOwnDoneBadge(bool done)
    {
        if (gpView?.MainPlayer is not { } seat || ViewOf(seat) is not { } view || myCardOnHand == null) return;
        if (done && myCardOnHand.InstantWin != MBToiTrangType.UNCATEGORY)
            Badge(view, seat);
        else view.mau_binh?.SetActive(false);
    }

    /// <summary>The "mau_binh" badge in a seat's slot, smaller than the banners.</summary>
    private void Badge(PlayerView view, GroupUser seat)
    {
        view.mau_binh = myCardOnHand?.ShowMauBinhView(view.mau_binh, true, BadgePoint(seat), MBRank.GetSpriteToiTrangGameMB(11));
        if (view.mau_binh != null) view.mau_binh.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1);
    }

    /// <summary>Stops a running result sequence: no phase banner, no rank plates.</summary>
    private void StopResult()
    {
        StopRoutine(_result);
        _result = null;
        myCardOnHand?.ShowTurnResult(false, null);
        HideRanks(all: true);
    }

    private void HideRanks(bool all)
    {
        foreach (var seat in gpView?.listUser ?? [])
            if (ViewOf(seat) is { } view && (all || view.branch != null)) view.ShowRank(false, null);
    }

    /// <summary>
    /// A seat's instant win: of the user's own arrangement when it holds 13 cards, else of the seat's revealed hand;
    /// none when neither holds 13.
    /// </summary>
    public static MBToiTrangType InstantPattern(MBResult result, int position, IReadOnlyList<Card>? ownArrangement)
    {
        IReadOnlyList<Card>? cards = ownArrangement is { Count: MBUtil.HandSize } ? ownArrangement : result.player.FirstOrDefault(p => p.position == position)?.cardsList;
        return cards is { Count: MBUtil.HandSize } ? MBToiTrangResolver.ResolveToiTrangType(cards) : MBToiTrangType.UNCATEGORY;
    }

    private IEnumerator PlayResult(MBResult? result)
    {
        LayHands(result);
        foreach (var phase in MBResultPlan.Plan(result, Game?.betAmount ?? 0))
        {
            switch (phase.Kind)
            {
                case MBResultPhaseKind.Opening:
                    yield return new WaitForSeconds((float)phase.Hold.TotalSeconds);
                    ShowJackpot();
                    continue;
                case MBResultPhaseKind.InstantWins:
                    InstantWins(result!);
                    ShowTotals(phase);
                    break;
                case MBResultPhaseKind.FouledHands:
                    Play(SoundType.binhlung);
                    ShowTotals(phase);
                    var losers = phase.Totals.Where(t => t.Amount < 0).ToList();
                    foreach (var (position, _) in losers.Count > 0 ? losers : phase.Totals) Announce(position, MBRank.GetSpriteToiTrangGameMB(1));
                    break;
                case MBResultPhaseKind.Chi1 or MBResultPhaseKind.Chi2 or MBResultPhaseKind.Chi3:
                    var row = phase.Kind - MBResultPhaseKind.Chi1;
                    Rows(result!, row);
                    foreach (var (position, amount) in phase.Totals)
                    {
                        ShowTotal(position, amount);
                        if (GroupAt(position) is not { } seat) continue;
                        if (IsOwn(seat) && amount != 0) Play(amount > 0 ? SoundType.thangChi : SoundType.thuaChi);
                        ShowRank(seat, MBRank.GetSpriteRankGameMB(amount > 0 ? 1 : amount < 0 ? 2 : 3));
                    }
                    break;
                case MBResultPhaseKind.OpenHands:
                    OpenHands(result!);
                    Sweeps(phase, loser: 5, winner: 7);
                    break;
                case MBResultPhaseKind.TableSweep:
                    HideRanks(all: false);
                    Sweeps(phase, loser: 6, winner: 8);
                    break;
                case MBResultPhaseKind.Aces:
                    HideRanks(all: false);
                    myCardOnHand?.ShowTurnResult(true, MBRank.GetSpriteChiGameMB(13));
                    ShowTotals(phase);
                    break;
            }
            if (phase.Hold > TimeSpan.Zero) yield return new WaitForSeconds((float)phase.Hold.TotalSeconds);
        }
        myCardOnHand?.ShowTurnResult(false, null);
        HideRanks(all: false);
        _result = null;
    }

    /// <summary>Every other seat's revealed hand goes to the backs dealt to it, still face down.</summary>
    private void LayHands(MBResult? result)
    {
        foreach (var player in result?.player ?? [])
            if (GroupAt(player.position) is { } seat && !IsOwn(seat) && player.cardsList is { } cards)
                myCardOnHand?.LayResultHand(player.position, seat.location, cards, HandOrigin(seat));
    }

    /// <summary>The jackpot pop-up on the winner's seat and the jackpot window; the win is forgotten either way.</summary>
    private void ShowJackpot()
    {
        var jar = dataJar;
        dataJar = null;
        if (jar == null) return;
        var seat = gpView?.listUser.FirstOrDefault(s => ViewOf(s)?.username == jar.name);
        if (seat == null || ViewOf(seat) is not { } view) return;
        view.ShowMCommandJAR(jar.gold.ToString(CultureInfo.InvariantCulture), Anchor(seat), seat.obj.Transform.Parent);
        DialogService.ShowDialog(new DialogJarBurn(view.namePlayer, 0, Util.Convert.ConvertShortcutM_Money(jar.gold, CultureInfo.InvariantCulture), view.spAvatarProfile));
    }

    private void InstantWins(MBResult result)
    {
        foreach (var entry in result.mauBinh)
        {
            Play(SoundType.maubinh);
            if (entry.branch <= 0 || GroupAt(entry.position) is not { } seat || ViewOf(seat) is not { } view) continue;
            if (result.player.All(p => p.position != entry.position)) continue;
            var own = IsOwn(seat);
            var pattern = InstantPattern(result, entry.position, own ? myCardOnHand?.WireOrder : null);
            if (!own) myCardOnHand?.OpenCardResult(entry.position);
            if (pattern == MBToiTrangType.UNCATEGORY || myCardOnHand == null) continue;
            view.toi_trang = myCardOnHand.ShowMauBinhView(view.toi_trang, true, AnnouncePoint(seat, entry.position), MBRank.GetSpriteToiTrangGameMB((int)pattern));
            Badge(view, seat);
        }
    }

    /// <summary>A banner across a seat's hand, in its <c>toi_trang</c> slot.</summary>
    private void Announce(int position, Sprite? banner)
    {
        if (GroupAt(position) is not { } seat || ViewOf(seat) is not { } view || myCardOnHand == null) return;
        view.toi_trang = myCardOnHand.ShowMauBinhView(view.toi_trang, true, AnnouncePoint(seat, position), banner);
    }

    /// <summary>One row compared: earlier rows dimmed, the phase banner, each duel's winner and loser row turned up and labelled.</summary>
    private void Rows(MBResult result, int row)
    {
        myCardOnHand?.SetColorCardOpen(MBCardOnHand.Dimmed);
        myCardOnHand?.ShowTurnResult(true, MBRank.GetSpriteChiGameMB(10 + row));
        var duels = row switch { 0 => result.chi1, 1 => result.chi2, _ => result.chi3 };
        foreach (var duel in duels)
            foreach (var position in new[] { duel.winnerPostion, duel.loserPosition })
            {
                if (GroupAt(position) is not { } seat || ViewOf(seat) is not { } view || myCardOnHand == null) continue;
                view.branch = myCardOnHand.BranchResult(IsOwn(seat) ? null : position, row, view.branch, above: IsTop(seat.location));
            }
    }

    /// <summary>The row labels and rank plates go, every hand is turned up in full colour.</summary>
    private void OpenHands(MBResult result)
    {
        foreach (var seat in gpView?.listUser ?? [])
        {
            if (ViewOf(seat) is not { branch: { } label } view) continue;
            label.SetActive(false);
            view.ShowRank(false, null);
        }
        myCardOnHand?.SetColorCardOpen(CardSelect.Active);
        myCardOnHand?.ShowTurnResult(false, null);
        foreach (var player in result.player) myCardOnHand?.OpenCardResult(player.position);
    }

    /// <summary>The sweep totals with their banners: "swept" on a loss, "swept them" otherwise; the user hears which.</summary>
    private void Sweeps(MBResultPhase phase, int loser, int winner)
    {
        foreach (var (position, amount) in phase.Totals)
        {
            ShowTotal(position, amount);
            Announce(position, MBRank.GetSpriteRankGameMB(amount < 0 ? loser : winner));
            if (GroupAt(position) is { } seat && IsOwn(seat)) Play(amount < 0 ? SoundType.sapho : SoundType.batsap);
        }
    }

    private void ShowTotals(MBResultPhase phase)
    {
        foreach (var (position, amount) in phase.Totals) ShowTotal(position, amount);
    }

    private void ShowTotal(int position, long amount)
    {
        if (GroupAt(position) is not { } seat || ViewOf(seat) is not { } view) return;
        view.ShowMCommandMB(amount == 0 ? "0" : Util.Convert.ConvertShortcutM_Money(amount), Anchor(seat) + FigureStart(seat.location), myCardOnHand?.canvasMCommand?.Transform);
    }

    /// <summary>
    /// Where a seat's rank plate goes at this table, from the seat's point: above a side seat's picture (beside it
    /// lay the arrangement or the phase banner), where the top seat's action badge was (its own name plate lies
    /// under it and the header above), right of the user's name plate (above it lies the arrangement). A side seat's
    /// leans outward, leaving the top seat's money figure room to rise.
    /// </summary>
    public static Vector2 RankPlace(location place) => place switch
    {
        location.main or location.bottom => new Vector2(250, -82),
        _ when IsTop(place) => TopActionPlace,
        location.right or location.right1 or location.right2 => new Vector2(20, 82),
        _ => new Vector2(-20, 82),
    };

    /// <summary>Half a rank plate and half a money figure, and the room between them.</summary>
    private static readonly Vector2 RankHalf = new(60, 22);
    private const float FigureHalfHeight = 19, FigureHalfWidth = 52, FigureGap = 4;

    /// <summary>
    /// The money figure rises from a side seat's rank plate's top edge; beside the user's plate (the badge of a
    /// finished instant win lies above it); right of the top seat's hand, low enough to rise clear of the header.
    /// The pop-up draws 35 under the point it is given.
    /// </summary>
    public static Vector2 FigureStart(location place)
    {
        var plate = RankPlace(place);
        if (IsSide(place)) return plate + new Vector2(0, RankHalf.Y + FigureGap + FigureHalfHeight + 35);
        if (IsTop(place)) return TopFigure + new Vector2(0, 35);
        return plate + new Vector2(RankHalf.X + FigureGap + FigureHalfWidth, 35);
    }

    /// <summary>The top seat's money figure, from its point: right of its hand and of a ribbon across it, under the
    /// table's side buttons.</summary>
    public static readonly Vector2 TopFigure = new(416, -98);

    /// <summary>A seat's rank plate, at this table's place for it.</summary>
    private static void ShowRank(GroupUser seat, Sprite? sprite)
    {
        if (ViewOf(seat) is not { } view) return;
        view.ShowRank(true, sprite);
        if (view._rank is { } plate) plate.Transform.LocalPosition = new Vector3(RankPlace(seat.location), 0);
    }
}
