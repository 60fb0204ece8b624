using System.Collections;
using System.Numerics;
using Sarn.App;
using Sarn.App.Kit;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Games.Sam;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Table;

namespace Sarn.Games.TienLen;

/// <summary>
/// The user's hand at a Tien len table (and, through <see cref="SamCardOnHand"/>, a Sam table): the fanned cards,
/// the throw, pass and unselect buttons, the thrown piles and the losers' cards at the end. The selection policy
/// (<see cref="HandPolicy"/>) decides; this component applies its decisions to the widgets.
/// </summary>
public class TLCardOnHand : Component, ICardOnHand
{
    public const string ThrowText = "Đánh", GaveUpText = "Bỏ lượt", UnselectText = "Bỏ chọn";

    /// <summary>The buttons' width, their gap to the canvas edge, and how far left of the named points the hand starts.</summary>
    public const float ButtonWidth = 150, ButtonMargin = 8, HandLead = 10;

    /// <summary>The least spacing of the own hand: thirteen cards end clear of the arrow left of the buttons.</summary>
    public const int FullHandSpacing = 61;
    public static readonly Color Greyed = new(0.5f, 0.5f, 0.5f, 1);
    public static readonly Color Lit = new(1, 1, 1, 1);

    public CanvasGameCard? canvasContains;
    public List<CardSelect> _cardsPlayer = [];
    public List<Vector2> _v2PositionCardOnHand = [];
    public List<CardSelect> _ThrowCard = [];
    public GameObject? btnGaveup;
    public GameObject? btnThrow;
    public GameObject? btnUnselect;
    public readonly PileKeeper<CardSelect> dictThrowCard = new();
    public GameType? gameType;
    public CardOnHands? handView;
    public GameObject? whatCardDragging;

    private readonly Random _random = new();
    private HandPolicy? _policy;

    /// <summary>The selection policy of this hand.</summary>
    public HandPolicy Policy => _policy ??= new HandPolicy(Rules)
    {
        IsMainTurn = () => IsMainTurnNow,
        TableChallenge = () => TableChallenge,
    };

    protected virtual IShedRules Rules => TienLenShedRules.Instance;

    /// <summary>It is the user's turn at the table now.</summary>
    public static bool IsMainTurnNow => SarnMain.GameLogic is IGameplay game && game.IsMainTurn;

    /// <summary>The cards on the table, read out of turn.</summary>
    protected virtual IReadOnlyList<Card> TableChallenge => APITldlGame.GetTldlGameplay()?.Challenge ?? [];

    public bool isTurnAnounce
    {
        get => Policy.IsTurnAnnounce;
        set => Policy.IsTurnAnnounce = value;
    }

    public bool mainGave
    {
        get => Policy.MainGave;
        set => Policy.MainGave = value;
    }

    public void SetCardOnHands(CardOnHands container)
    {
        handView = container;
        container.SetController(this);
    }

    protected override void Start() => EnsureCanvas();

    /// <summary>The table's card layers and the three buttons (made on the first frame, or at the first use).</summary>
    public CanvasGameCard EnsureCanvas()
    {
        if (canvasContains != null) return canvasContains;
        var parent = handView?.Transform.Parent ?? Transform;
        var root = Resources.Instantiate(CanvasGameCard.Resource, parent);
        root.Name = "CanvasGameBai";
        canvasContains = root.GetComponent<CanvasGameCard>()!;
        gameType = AppGlobal.Instance.SelectedGame;
        // the layers cover the table's reference canvas (the new ones are not laid out yet)
        if (handView != null)
        {
            var size = TableLayout.CanvasSize;
            // thirteen cards at the least spacing need a little more room than the named points give
            var lead = new Vector2(HandLead, 0);
            handView.startHold = Flat(handView.DataPosition.GetPositionByName(TableLayout.StartCard, size)) - lead;
            handView.endHold = Flat(handView.DataPosition.GetPositionByName(TableLayout.EndCard, size)) - lead;
            // thirteen cards a little closer, so the last one ends left of the arrow beside the button column
            handView.mindistance = Math.Min(handView.mindistance, FullHandSpacing);
            handView.canvasBackCard = canvasContains.canvasBackCard!.Transform;
            _v2PositionCardOnHand = handView.calDistanceCard(13);
        }
        var buttons = canvasContains.canvasButtonGame!.Transform;
        var at = Flat(TableLayout.Positions.GetPositionByName(TableLayout.ButtonThrow, TableLayout.CanvasSize));
        // one column at the right edge, clear of the pile in the middle and of a hand of thirteen
        var x = TableLayout.CanvasSize.X / 2 - ButtonMargin - ButtonWidth / 2;
        btnThrow = MakeButton(0, "btnThrow", buttons, new Vector2(x, at.Y - 62));
        btnGaveup = MakeButton(1, "btnGaveup", buttons, new Vector2(x, at.Y - 127));
        btnUnselect = MakeButton(1, "btnUnselect", buttons, new Vector2(x, at.Y - 192));
        HideAllButton();
        return canvasContains;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static GameObject MakeButton(int kind, string name, Transform parent, Vector2 at)
    {
        var go = ActionButtonFactory.CretaButton(kind);
        go.Name = name;
        go.Transform.SetParent(parent, false);
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalPosition = new Vector3(at, 0);
        go.RectTransform.SizeDelta = new Vector2(ButtonWidth, go.RectTransform.SizeDelta.Y);
        // the arrow beside the button: a throw that may go, or a turn the hand cannot win
        var arrow = ShellUi.Node(go.Transform, "Arrow");
        ShellUi.Place(arrow, new Vector2(0, 0.5f), new Vector2(-26, 0), new Vector2(44, 44));
        ShellUi.LabelAt(arrow.Transform, "Glyph", "▶", 40, ShellUi.Gold, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44),
            TextAnchor.MiddleCenter, FontStyle.Bold);
        arrow.SetActive(false);
        go.AddComponent<ButtonPool>().arrow = arrow;
        return go;
    }

    // ---------------- buttons ----------------

    private static void SetButton(GameObject? button, bool? shown, bool lit, string? text, Action? onClick, bool replaceHandler)
    {
        if (button == null) return;
        if (shown is { } s) button.SetActive(s);
        if (button.GetComponent<Image>() is { } image) image.Color = lit ? Lit : Greyed;
        if (text != null && button.Transform.Find("Text")?.GameObject.GetComponent<Text>() is { } label) label.Value = text;
        if (!replaceHandler || button.GetComponent<Button>() is not { } b) return;
        b.OnClick.RemoveAllListeners();
        if (onClick != null) b.OnClick.AddListener(onClick);
    }

    private static bool IsShown(GameObject? button) => button is { ActiveSelf: true };

    /// <summary>Shows or hides the button's arrow; a button without its arrow child is left alone.</summary>
    private static void ShowArrow(GameObject? button, bool show)
    {
        if (button != null && button.Transform.ChildCount > 1) button.GetComponent<ButtonPool>()?.ShowArrow(show);
    }

    private static bool ArrowShown(GameObject? button) => button?.GetComponent<ButtonPool>()?.arrow is { ActiveSelf: true };

    public void HideAllButton()
    {
        SetButton(btnUnselect, false, false, UnselectText, null, true);
        SetButton(btnGaveup, false, false, GaveUpText, null, true);
        SetButton(btnThrow, false, false, ThrowText, null, true);
    }

    public void DeactiveAllButton()
    {
        SetButton(btnUnselect, null, false, UnselectText, null, false);
        SetButton(btnGaveup, null, false, GaveUpText, null, false);
        SetButton(btnThrow, null, false, ThrowText, null, false);
    }

    public void ShowAllButton()
    {
        SetButton(btnUnselect, true, false, UnselectText, null, false);
        SetButton(btnGaveup, true, false, GaveUpText, null, false);
        SetButton(btnThrow, true, false, ThrowText, null, false);
    }

    public virtual void ActiveButtonUnSelect() => SetButton(btnUnselect, true, true, UnselectText, Unselect, true);

    public void DeactiveButtonUnSelect() => SetButton(btnUnselect, null, false, null, null, false);

    public virtual void ActiveButtonGaveUp() => SetButton(btnGaveup, true, true, GaveUpText, OnClickGaveUp, true);

    public void DeactiveButtonGaveUpColor() => SetButton(btnGaveup, null, false, null, null, true);

    public virtual void ActiveButtonThrow()
    {
        if (IsShown(btnThrow)) SetButton(btnThrow, null, true, ThrowText, OnClickThrow, true);
    }

    public void DeactiveButtonThrow()
    {
        ShowArrow(btnThrow, false);
        SetButton(btnThrow, null, false, null, null, true);
    }

    /// <summary>The throw arrow: the selection may be thrown.</summary>
    public void ShowThrowArrow(bool show) => ShowArrow(btnThrow, show);

    /// <summary>The pass arrow: the hand cannot beat the table this turn.</summary>
    public void ShowPassArrow(bool show) => ShowArrow(btnGaveup, show);

    public void DeactiveButtonDanh() => DeactiveButtonThrow();

    public void HideALLArrowButton()
    {
        ShowArrow(btnThrow, false);
        ShowArrow(btnGaveup, false);
    }

    /// <summary>Whether the throw button may be clicked now (shown, active, with its handler).</summary>
    public bool ThrowActive => IsShown(btnThrow) && btnThrow!.GetComponent<Image>()?.Color == Lit;

    /// <summary>The throw button is active and its arrow marks a selection that may be thrown.</summary>
    public bool ThrowArmed => ThrowActive && ArrowShown(btnThrow);

    /// <summary>The pass button's arrow marks a turn the hand cannot win.</summary>
    public bool PassArrowShown => IsShown(btnGaveup) && ArrowShown(btnGaveup);

    private void Apply(HandDecision decision)
    {
        foreach (var card in decision.Raise)
        {
            if (Widget(card) is { } widget) widget.SuggestCard();
        }
        switch (decision.UnselectActive)
        {
            case true:
                ActiveButtonUnSelect();
                break;
            case false:
                DeactiveButtonUnSelect();
                break;
        }
        switch (decision.Throw)
        {
            case ThrowButton.Deactivated:
                DeactiveButtonThrow();
                break;
            case ThrowButton.Active:
                ActiveButtonThrow();
                break;
            case ThrowButton.Armed:
                ActiveButtonThrow();
                ShowThrowArrow(true);
                break;
        }
        if (decision.PassArrow) ShowPassArrow(true);
    }

    private CardSelect? Widget(Card card) => _cardsPlayer.FirstOrDefault(w => ReferenceEquals(w.card, card));

    // ---------------- clicks ----------------

    protected virtual void OnClickThrow()
    {
        if (!Policy.MayThrow()) return;
        Throw(Policy.Selection.ToList());
    }

    protected virtual void Throw(List<Card> cards) => APITldlGame.ThrowCards(cards);

    protected virtual void OnClickGaveUp()
    {
        if (!IsMainTurnNow) return;
        GiveUp();
    }

    protected virtual void GiveUp() => APITldlGame.GiveUp();

    // ---------------- the container's reports ----------------

    public void SelectCard(GameObject card)
    {
        if (card.GetComponent<CardSelect>()?.card is { } c) Apply(Policy.Select(c));
    }

    public void UnselectCard(GameObject card)
    {
        if (card.GetComponent<CardSelect>()?.card is { } c) Apply(Policy.Unselect(c));
    }

    public void Unselect()
    {
        foreach (var card in Policy.Selection)
            Widget(card)?.myCardDraggable?.UnToggle02();
        Apply(Policy.ClearSelection());
    }

    public void UnSelectFourStraightCouple()
    {
        if (Policy.IsFour && Rules.HasFourPairs(Policy.Selection)) Unselect();
    }

    public void DragNotification(GameObject? card) => whatCardDragging = card;

    /// <summary>Reorders the hand under a dragged card: the card it passes takes the placeholder's place.</summary>
    public void CheckCardOnHand(GameObject card, GameObject placeholder)
    {
        var dragged = card.GetComponent<CardSelect>();
        if (dragged == null) return;
        var from = _cardsPlayer.IndexOf(dragged);
        if (from < 0) return;
        var x = card.Transform.Position.X;
        var target = _cardsPlayer.FindIndex(w => w.Transform.Position.X > x);
        if (target < 0) target = _cardsPlayer.Count - 1;
        else if (from < target) target--;
        if (target == from) return;
        var other = _cardsPlayer[target];
        var otherX = other.Transform.LocalPosition.X;
        var p = other.Transform.LocalPosition;
        other.Transform.LocalPosition = new Vector3(placeholder.Transform.LocalPosition.X, p.Y, p.Z);
        other.pPosition = new Vector2(other.Transform.LocalPosition.X, other.pPosition.Y);
        (_cardsPlayer[from], _cardsPlayer[target]) = (_cardsPlayer[target], _cardsPlayer[from]);
        SwapSiblings(dragged.Transform, other.Transform);
        var pp = placeholder.Transform.LocalPosition;
        placeholder.Transform.LocalPosition = new Vector3(otherX, pp.Y, pp.Z);
        dragged.pPosition = new Vector2(otherX, dragged.pPosition.Y);
    }

    /// <summary>Swaps two cards' places among the layer's children, so the fan draws each card over its left neighbour.</summary>
    private static void SwapSiblings(Transform a, Transform b)
    {
        if (a.Parent != b.Parent) return;
        var (ia, ib) = (a.GetSiblingIndex(), b.GetSiblingIndex());
        var (low, high) = ia < ib ? (a, b) : (b, a);
        var (lowIndex, highIndex) = (Math.Min(ia, ib), Math.Max(ia, ib));
        high.SetSiblingIndex(lowIndex);
        low.SetSiblingIndex(highIndex);
    }

    // ---------------- turns ----------------

    public void IsSuggest(IReadOnlyList<Card> challenge) => Policy.ComputeSuggest(challenge);

    public void CheckCardSelect(IReadOnlyList<Card> challenge) => Apply(Policy.TurnStart(challenge));

    public void CheckFourStraightInHand(bool gave)
    {
        if (!Rules.IsSam) Apply(Policy.CheckFourStraight(gave));
    }

    public void BlockRaycastCard(bool isblock)
    {
        foreach (var card in _cardsPlayer) card.BlockRayCast(isblock);
    }

    public void BlockRayCastAllCard(bool isBlock)
    {
        if (EnsureCanvas().canvasCardMain?.GetComponent<CanvasGroup>() is { } group) group.BlocksRaycasts = isBlock;
    }

    // ---------------- cards ----------------

    /// <summary>A card widget from pool "Card" in the layer, with its back and face.</summary>
    public CardSelect? RentCard(Card card, Transform layer, int scaleType, Vector2 at)
    {
        var go = PoolManager.Instance?.GetObjectFromPool(TablePool.Card);
        var widget = go?.GetComponent<CardSelect>();
        if (go == null || widget == null) return null;
        go.Name = card.getCardstring();
        go.Transform.SetParent(layer, false);
        go.Transform.LocalScale = Util.GetScale(scaleType);
        go.Transform.LocalPosition = new Vector3(at, 0);
        go.Transform.LocalEulerAngles = Vector3.Zero;
        widget.SetDataCard(card, ShellUi.AtlasSprite("Cards", "back_card"), ShellUi.AtlasSprite("Cards", card.getCardstring()));
        return widget;
    }

    private static void Return(CardSelect widget)
    {
        if (EngineObject.IsAlive(widget.GameObject)) widget.GameObject.DestroyAndReturnToPool(TablePool.Card);
    }

    /// <summary>The deal: the user's new cards fly face up to their slots; the callback after the last lands.</summary>
    public void DealCardMain(List<CardSelect> cards, Action? callback)
    {
        _cardsPlayer = cards;
        Policy.SetHand(cards.Select(c => c.card!));
        StartRoutine(Deal(cards, callback));
    }

    private IEnumerator Deal(List<CardSelect> cards, Action? callback)
    {
        BlockRayCastAllCard(false);
        for (var i = 0; i < cards.Count; i++)
        {
            yield return new WaitForSeconds(0.02f);
            var card = cards[i];
            if (!EngineObject.IsAlive(card.GameObject)) yield break;
            card.Hand = handView;
            var slot = Slot(i);
            card.pPosition = slot;
            var last = i == cards.Count - 1;
            card.AnimDealCard(new Vector3(slot, 0), 1, last ? () =>
            {
                BlockRayCastAllCard(true);
                BlockRaycastCard(true);
                callback?.Invoke();
            } : null);
        }
        if (cards.Count == 0) callback?.Invoke();
    }

    private Vector2 Slot(int i) => i < _v2PositionCardOnHand.Count ? _v2PositionCardOnHand[i] : (_v2PositionCardOnHand.Count > 0 ? _v2PositionCardOnHand[^1] : Vector2.Zero);

    /// <summary>The user's cards laid at once (room state).</summary>
    public void RS_DecalCard(List<CardSelect> cards, Action? callback)
    {
        _cardsPlayer = cards;
        var layer = EnsureCanvas().canvasCardMain!.Transform;
        for (var i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            card.Hand = handView;
            card.UpdateUI(card.spBackCard, card.spCard);
            card.Transform.SetParent(layer, false);
            card.Transform.LocalScale = Vector3.One;
            card.Transform.LocalPosition = new Vector3(Slot(i), 0);
            card.pPosition = Slot(i);
            card.BlockRayCast(true);
        }
        callback?.Invoke();
        Policy.SetHand(cards.Select(c => c.card!));
    }

    /// <summary>The user's own throw, confirmed by the server: the cards leave the hand for the pile and the rest closes up.</summary>
    public void StartThrowCard(IReadOnlyList<Card> data, int turn, Action? callback)
    {
        if (handView != null) handView.notAuthorizeDrag = true;
        var thrown = new List<CardSelect>();
        var lowest = 20;
        foreach (var card in data)
        {
            var widget = Widget(card);
            if (widget == null) continue;
            widget.myCardDraggable?.FinishDrag();
            lowest = Math.Min(lowest, _cardsPlayer.IndexOf(widget));
            _cardsPlayer.Remove(widget);
            widget.Hand = null;
            thrown.Add(widget);
        }
        foreach (var card in Policy.Selection)
        {
            if (Widget(card) is { } raised) raised.myCardDraggable?.ResetAction();
        }
        Policy.RemoveFromHand(data);
        Policy.ClearSelection();
        ThrowCard(thrown, turn, callback);
        var rest = lowest < 20 ? _cardsPlayer.Skip(lowest).ToList() : [];
        var points = Enumerable.Range(lowest, rest.Count).Select(Slot).ToList();
        SortCardUpdate(rest, points, () =>
        {
            BlockRaycastCard(true);
            if (handView != null) handView.notAuthorizeDrag = false;
        });
    }

    public void SortCardUpdate(List<CardSelect> cards, List<Vector2> points, Action? callback)
    {
        if (cards.Count == 0)
        {
            callback?.Invoke();
            return;
        }
        for (var i = 0; i < cards.Count; i++)
        {
            cards[i].myCardDraggable?.FinishDrag();
            cards[i].pPosition = points[i];
            cards[i].AnimSortCard(new Vector3(points[i], 0), 1, i == cards.Count - 1 ? callback : null);
        }
    }

    /// <summary>A throw flies into the pile of its round; older cards of that pile turn grey.</summary>
    public void ThrowCard(List<CardSelect> cards, int turn, Action? callback)
    {
        if (cards.Count == 0)
        {
            // nothing flies, but whoever waits on the landing goes on
            callback?.Invoke();
            return;
        }
        var pile = dictThrowCard.Of(turn);
        foreach (var old in pile)
        {
            if (old.myImage != null) old.myImage.Color = CardSelect.Inactive;
        }
        var (a, b) = PileLayout.Offset(_random);
        pile.AddRange(cards);
        StartRoutine(FlyToPile(cards, a, b, callback));
    }

    private IEnumerator FlyToPile(List<CardSelect> cards, int a, int b, Action? callback)
    {
        var canvas = EnsureCanvas();
        yield return null;
        foreach (var card in cards)
        {
            card.Transform.SetParent(canvas.canvasThrowCardTemp!.Transform, true);
            card.Transform.LocalEulerAngles = new Vector3(0, 0, PileLayout.Tilt(_random));
        }
        yield return new WaitForSeconds(0.01f);
        var delay = PileLayout.CardDelay(cards.Count);
        for (var i = 0; i < cards.Count; i++)
        {
            yield return new WaitForSeconds(delay);
            var card = cards[i];
            if (!EngineObject.IsAlive(card.GameObject)) yield break;
            card.BlockRayCast(false);
            if (card.myImage != null) card.myImage.Color = CardSelect.Active;
            var last = i == cards.Count - 1;
            card.AnimThrowCard(new Vector3(PileLayout.ThrowPoint(i, cards.Count, a, b), 0), 2, () =>
            {
                if (EngineObject.IsAlive(card.GameObject)) card.Transform.SetParent(canvas.canvasThrowCard!.Transform, true);
                if (last) callback?.Invoke();
            });
        }
    }

    /// <summary>A round ended: the oldest pile goes back to the pool, the ended one turns face down.</summary>
    public void NewRound(int turn)
    {
        var (dropped, ended) = dictThrowCard.NewRound(turn);
        dropped?.ForEach(Return);
        foreach (var card in ended ?? [])
        {
            if (card.myImage == null) continue;
            card.myImage.Color = CardSelect.Inactive;
            card.myImage.Sprite = card.spBackCard;
        }
    }

    /// <summary>A loser's remaining cards in a row at the point.</summary>
    public void ShowCardRemaning(List<CardSelect> cards, Vector2 point, location lc)
    {
        var layer = EnsureCanvas().canvasCardReanming!.Transform;
        for (var i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            card.Transform.SetParent(layer, false);
            card.Transform.LocalScale = Util.GetScale(4);
            card.Transform.LocalPosition = new Vector3(PileLayout.RemainingPoint(i, cards.Count, point, lc == location.right), 0);
            card.UpdateUI(card.spBackCard, card.spCard);
            _ThrowCard.Add(card);
        }
    }

    /// <summary>Empties the table before a new game.</summary>
    public void ResetRoom()
    {
        Policy.Reset();
        _cardsPlayer.ForEach(Return);
        _ThrowCard.ForEach(Return);
        dictThrowCard.Clear().ForEach(Return);
        _cardsPlayer = [];
        _ThrowCard = [];
    }

    // ---------------- Sam's announcement ----------------

    public void TurnAnounce(bool willTurn)
    {
        isTurnAnounce = willTurn;
        if (!willTurn && Policy.Selection.Count > 0) ActiveButtonUnSelect();
    }

    public void ActiveButtonAnnoumceSam()
    {
        ShowPassArrow(false);
        SetButton(btnGaveup, true, true, "Báo sâm", APISamGame.SamAnounce, true);
        SetButton(btnUnselect, true, true, "Hủy", APISamGame.SamCancelAnounce, true);
    }

    public void DeacttiveButtonAnnoumceSam()
    {
        SetButton(btnGaveup, false, false, GaveUpText, null, true);
        SetButton(btnUnselect, false, false, UnselectText, null, true);
    }
}

/// <summary>The Sam hand: Tien len's with Sam's rules, requests and announcement buttons; no play out of turn.</summary>
public sealed class SamCardOnHand : TLCardOnHand
{
    protected override IShedRules Rules => SamShedRules.Instance;

    protected override IReadOnlyList<Card> TableChallenge => APISamGame.GetSamGameplay()?.Challenge ?? [];

    protected override void Throw(List<Card> cards) => APISamGame.SamThrowCard(cards);

    protected override void GiveUp() => APISamGame.SamGiveUp();

    protected override void OnClickThrow()
    {
        if (!IsMainTurnNow) return;
        base.OnClickThrow();
    }

    public void SamAnounce() => APISamGame.SamAnounce();

    public void SamCancelAnounce() => APISamGame.SamCancelAnounce();
}
