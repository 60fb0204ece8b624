/*
 * Turns card selection, button presses and drags on the player's own Phom hand into requests to
 * the hall, and builds the table layers the cards lie on. SetCardOnHands has to come before Setup,
 * which creates the canvas, the discard columns, the meld slots and the two buttons. From then on
 * SelectCard and UnselectCard fill cardSelect and switch the buttons, PhomButtons.Press turns a
 * click into an action, and the matching request method checks the turn, greys its button and
 * sends the cards in cardSelect. PhomCanvas instantiates the card canvas and refuses to build when
 * a layer is missing, so the rest can use its layers without null checks.
 */
using System.Collections;
using System.Numerics;
using Sarn.App;
using Sarn.App.Kit;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Protocol;
using Sarn.Rules.Phom;
using Sarn.Table;

namespace Sarn.Games.Phom;

/// <summary>
/// The Phom hand script: the own hand (its two action buttons, selection, dragging, display sort with meld tints,
/// arrivals, discards, lay-downs and lay-offs) and the table's card areas (discard columns, cards taken beside
/// seats, meld slots, finish rows). The table controller calls it in the order of the server's events.
/// </summary>
public sealed partial class PhomCardOnHand : Component, ICardOnHand
{
    public const string ButtonGaveup = "Button Gaveup";

    /// <summary>Meld slots per seat (a player lays down at most three melds).</summary>
    public const int SlotsPerSeat = 3;

    /// <summary>
    /// Null until SetCardOnHands runs; Setup does nothing before that and can simply be called
    /// again afterwards.
    /// </summary>
    public CardOnHands? handView;
    public PhomCanvas? canvasContains;
    /// <summary>
    /// Together with isSend this picks what a selection means: false is a single card to discard,
    /// true is several cards to lay down, and true with isSend also true is several cards to lay
    /// off. SelectCard does not look at isSend while this is false.
    /// </summary>
    public bool isReveal;
    public bool isSend;
    /// <summary>
    /// The own hand in display order. CheckCardOnHand uses a card's sibling index as an index into
    /// this list, so list order and sibling order have to change together.
    /// </summary>
    public List<CardSelect> _cardsPlayer = [];
    public List<GameObject> revealThrow = [];
    /// <summary>
    /// Points for the hand's cards by index. Read them through Slot, which replaces the list with a
    /// longer one when an index lies beyond its end.
    /// </summary>
    public List<Vector2> _v2PositionCardOnHand = [];
    /// <summary>
    /// Discards on the table, plus the finish rows that ShowCardRemaning adds. A discard that is
    /// taken moves to takeCard, and a taken card that is laid down moves to revealThrow; each move
    /// removes it from the old list first, because ResetRoom returns the entries of all three to
    /// the pool.
    /// </summary>
    public List<GameObject> cardThrow = [];
    public List<GameObject> takeCard = [];
    /// <summary>
    /// The raised cards, which the discard, lay-down and lay-off requests send. Outside a lay-down
    /// or lay-off choice SelectCard empties it first, so it then holds one card.
    /// </summary>
    public List<GameObject> cardSelect = [];
    public List<Huts> huts = [];
    public List<RevealGroup> revealGroup = [];
    /// <summary>
    /// Set to 1 by NM_ThrowCard when the own seat may take the discard. PhomButtons reads it
    /// through a delegate, so a change here shows up the next time the delegate is called.
    /// </summary>
    public int canTake;
    public Button? btn1;
    public Button? btn2;
    public PhomButtons? buttons;
    public GameObject? _cardCanTake;
    public bool pauseGame;
    public GameObject? whatCardDragging;

    /// <summary>
    /// Guards Setup against a second run, which would add the columns, slots and buttons twice.
    /// </summary>
    private bool _ready;

    /// <summary>Links the script to its hand container.</summary>
    public void SetCardOnHands(CardOnHands hand)
    {
        handView = hand;
        hand.SetController(this);
    }

    protected override void Start() => Setup();

    /// <summary>Builds the card layers, the columns, the meld slots and the buttons (once).</summary>
    public void Setup()
    {
        // The missing hand is tested before _ready is set, so a call that comes too early does not
        // use up the one run.
        if (_ready || handView == null) return;
        _ready = true;
        var positions = handView.DataPosition;
        // Has to come before SetDataButton, which looks up both button points by name in the same
        // positions.
        AddPositions(positions);
        canvasContains = PhomCanvas.Build(handView);
        // the new layers are not laid out yet: resolve against the table's reference canvas they cover
        var size = TableLayout.CanvasSize;
        handView.startHold = Flat(positions.GetPositionByName(TableLayout.StartCard, size));
        handView.endHold = Flat(positions.GetPositionByName(TableLayout.EndCard, size));
        // Starting set of points, asked for 11 cards; Slot asks for more when the hand outgrows
        // it.
        _v2PositionCardOnHand = handView.calDistanceCard(11);
        handView.canvasBackCard = canvasContains.canvasBackCard.Transform;
        // Each seat gets one Huts entry and one RevealGroup of SlotsPerSeat slots, all marked with
        // the seat's location. Columns are looked up by that location and not by list index.
        foreach (var place in new[] { location.top, location.right, location.left, location.bottom })
        {
            var column = ShellUi.Node(canvasContains.canvasThrowCard.Transform, "Huts");
            column.RectTransform.SizeDelta = Vector2.Zero;
            column.AddComponent<CardHut>();
            huts.Add(new Huts(place, column));
            var slots = new List<RevealCard>();
            for (var i = 0; i < SlotsPerSeat; i++)
            {
                var slot = ShellUi.Node(canvasContains.groupHutsPhom.Transform, $"Reveal {place} {i}");
                slot.RectTransform.SizeDelta = Vector2.Zero;
                var reveal = slot.AddComponent<RevealCard>();
                reveal.location = place;
                slots.Add(reveal);
            }
            revealGroup.Add(new RevealGroup(place, slots));
        }
        SetDataButton(positions);
    }

    /// <summary>The Phom points of the table layout, kept in this view's own copy of the positions.</summary>
    private static void AddPositions(PositionAsset positions)
    {
        // Entries with these two names are dropped before the Phom ones are added, so a lookup by
        // name cannot meet an older entry and a repeated call leaves one of each.
        positions.dataPosition.RemoveAll(p => p.name is ButtonGaveup or TableLayout.ButtonThrow);
        positions.dataPosition.AddRange(
        [
            // the buttons' right edges stay inside the canvas
            new BasePosition(TableLayout.ButtonThrow, 0.86f, 0.3f, 1, -1),
            new BasePosition(ButtonGaveup, 0.86f, 0.52f, 1, -1),
        ]);
    }

    private void SetDataButton(PositionAsset positions)
    {
        var top = positions.GetPositionByName(TableLayout.ButtonThrow, TableLayout.CanvasSize);
        var down = positions.GetPositionByName(ButtonGaveup, TableLayout.CanvasSize);
        // Turn, turn type and take offer are passed as delegates and not as values, so the buttons
        // judge the state at the moment they ask. The two points are fixed here.
        buttons = new PhomButtons(() => (SarnMain.GameLogic as IGameplay)?.IsMainTurn == true, () => PhomGameObserver.PhomGame?.turnType ?? PhomTurnType.NULL, () => canTake, top, down);
        btn2 = MakeButton(1, "btn2");
        btn1 = MakeButton(0, "btn1");
        // The state is read from buttons inside the lambda, so a click acts on what the button
        // shows at that time and not on what it showed at setup.
        btn1.OnClick.AddListener(() => Pressed(buttons.Btn1));
        btn2.OnClick.AddListener(() => Pressed(buttons.Btn2));
        buttons.Changed += DrawButtons;
        // Changed was subscribed only after the button states were created, so the first picture
        // has to be drawn by hand.
        DrawButtons();
    }

    /// <summary>
    /// Needs canvasContains, so it can only run after the canvas is built. The button starts
    /// inactive, and Draw shows it once its state is visible.
    /// </summary>
    private Button MakeButton(int index, string name)
    {
        var go = ActionButtonFactory.CretaButton(index);
        go.Name = name;
        go.Transform.SetParent(canvasContains!.canvasButtonGame.Transform, false);
        go.Transform.LocalScale = Vector3.One;
        go.SetActive(false);
        return go.GetComponent<Button>()!;
    }

    private void DrawButtons()
    {
        if (buttons == null) return;
        Draw(btn1, buttons.Btn1);
        Draw(btn2, buttons.Btn2);
    }

    /// <summary>
    /// Copies one state onto its button. An inactive state is drawn half grey but stays on screen,
    /// since only Visible hides it.
    /// </summary>
    private static void Draw(Button? button, PhomButtonState state)
    {
        if (button == null) return;
        var go = button.GameObject;
        go.SetActive(state.Visible);
        go.Transform.LocalPosition = state.Position;
        if (go.GetComponent<Image>() is { } image) image.Color = state.Active ? CardSelect.Active : new Color(0.5f, 0.5f, 0.5f, 1);
        ShellUi.SetCaption(go, state.Label);
        // The second child is the arrow; the count is checked first because GetChild(1) needs at
        // least two children.
        if (go.Transform.ChildCount > 1) go.Transform.GetChild(1).GameObject.SetActive(state.Arrow);
    }

    /// <summary>
    /// Press decides which action the state stands for, and an action without a case here does
    /// nothing. Sorting is allowed out of turn; the other actions check the turn, drawing here and
    /// the rest inside their own methods.
    /// </summary>
    private void Pressed(PhomButtonState state)
    {
        switch (buttons!.Press(state))
        {
            case PhomButtonAction.Sort:
                PhomGameObserver.Instance.SortCardOnHand?.Invoke();
                break;
            case PhomButtonAction.Draw:
                if (!IsMainTurn) break;
                // one request per press: the button waits grey for the hall's answer
                DeactiveButtonBoc();
                APIPhomGame.PickCard();
                break;
            case PhomButtonAction.Throw:
                PhomThrowCard();
                break;
            case PhomButtonAction.Reveal:
                PhomRevealCard();
                break;
            case PhomButtonAction.Send:
                PhomSendCard();
                break;
            case PhomButtonAction.CancelSend:
                PhomCancelSendCard();
                break;
        }
    }

    /// <summary>
    /// False as well when there is no game logic or it is not an IGameplay, so requests are dropped
    /// outside a running game.
    /// </summary>
    private static bool IsMainTurn => (SarnMain.GameLogic as IGameplay)?.IsMainTurn == true;

    private static PhomTurnType TurnType => PhomGameObserver.PhomGame?.turnType ?? PhomTurnType.NULL;

    // ---- buttons ----

    public void HideAllButton() => buttons?.HideAllButton();
    public void ShowAllButton() => buttons?.ShowAllButton();
    public void ActiveButtonXep() => buttons?.ActiveButtonXep();
    public void DeactiveButtonXep() => buttons?.DeactiveButtonXep();
    public void ActiveButtonBoc() => buttons?.ActiveButtonBoc();
    public void DeactiveButtonBoc() => buttons?.DeactiveButtonBoc();
    public void ActiveButtonDanh() => buttons?.ActiveButtonDanh();
    public void DeactiveButtonThrow() => buttons?.DeactiveButtonThrow();
    public void ActiveButtonHaBai() => buttons?.ActiveButtonHaBai();
    public void DeactiveButtonHaBai() => buttons?.DeactiveButtonHaBai();
    public void ActiveButtonGui() => buttons?.ActiveButtonGui();
    public void DeactiveButtonGui() => buttons?.DeactiveButtonGui();

    // ---- requests ----

    // Each sends once per press and greys its button until the hall answers; a refused discard, lay-down or
    // lay-off is offered again when the player selects a card.
    public void PhomThrowCard()
    {
        // A discard needs a selected card, so with an empty selection the button is not greyed and
        // nothing is sent.
        if (!IsMainTurn || cardSelect.Count == 0) return;
        DeactiveButtonThrow();
        APIPhomGame.ThrowCard(Cards(cardSelect));
    }

    public void PhomRevealCard()
    {
        if (!IsMainTurn) return;
        DeactiveButtonHaBai();
        APIPhomGame.Reveal(Cards(cardSelect));
    }

    public void PhomSendCard()
    {
        if (!IsMainTurn) return;
        buttons?.DeactiveButtonGui();
        APIPhomGame.SendCard(Cards(cardSelect));
    }

    public void PhomCancelSendCard()
    {
        if (!IsMainTurn) return;
        // An empty list tells the hall that no card is laid off.
        APIPhomGame.SendCard([]);
        PhomGameObserver.Instance.onCancelSend?.Invoke();
        DeactiveButtonGui();
    }

    // ---- ICardOnHand ----

    public void SelectCard(GameObject card)
    {
        if (!isReveal)
        {
            // A discard is a single card, so the earlier selection comes down before the new card
            // is added at the end. With card A raised, selecting B lowers A and leaves only B in
            // cardSelect.
            Unselect();
            // While the player still has to draw or take, the card is selected but the discard
            // button is left alone.
            if (IsMainTurn && TurnType != PhomTurnType.PICK_OR_TAKE_CARD)
            {
                if (MayDiscard(card.GetComponent<CardSelect>()?.card)) ActiveButtonDanh();
                else DeactiveButtonThrow();
            }
        }
        else if (isSend)
        {
            ActiveButtonGui();
        }
        else
        {
            ActiveButtonHaBai();
        }
        // In a lay-down or lay-off choice the list is not emptied, so selecting the same card
        // again must not send it twice.
        if (!cardSelect.Contains(card)) cardSelect.Add(card);
    }

    public void UnselectCard(GameObject card)
    {
        cardSelect.Remove(card);
        // The button stays lit while other cards are still selected. Once none is left, the turn
        // type, not isReveal or isSend, names the button to grey.
        if (cardSelect.Count > 0) return;
        switch (TurnType)
        {
            case PhomTurnType.THROW_CARD: DeactiveButtonThrow(); break;
            case PhomTurnType.REAVEAL_PHOM: DeactiveButtonHaBai(); break;
            case PhomTurnType.SEND_CARD: DeactiveButtonGui(); break;
        }
    }

    public void Unselect()
    {
        // Loops over a copy, so the loop stays valid if lowering a card removes it from
        // cardSelect.
        foreach (var card in cardSelect.ToList())
            if (EngineObject.IsAlive(card)) card.GetComponent<CardDraggable>()?.UnToggle02();
        cardSelect.Clear();
    }

    public void DeactiveButtonDanh()
    {
    }

    /// <summary>The server closed the own lay-down or lay-off choice without cards: the choice ends and its raised cards come down.</summary>
    public void EndChoice()
    {
        isReveal = false;
        isSend = false;
        Unselect();
    }

    public void DragNotification(GameObject? card) => whatCardDragging = card;

    /// <summary>
    /// Swaps the dragged card with the card whose place it has reached. With A, B, C, D and B
    /// dragged onto C (index 1, target 2), C moves to the placeholder's x and sibling index 1, the
    /// list becomes A, C, B, D, the placeholder takes C's former x, and B gets sibling index 2.
    /// </summary>
    public void CheckCardOnHand(GameObject card, GameObject placeholder)
    {
        var dragged = card.GetComponent<CardSelect>();
        if (dragged == null) return;
        var draggedIndex = card.Transform.GetSiblingIndex();
        var target = PhomLayout.DragTarget(_cardsPlayer.Select(c => c.Transform.Position.X).ToList(), card.Transform.Position.X, draggedIndex);
        // A negative target means that no place was reached and the order stays.
        if (target < 0) return;
        var p = placeholder.Transform.Position;
        var other = _cardsPlayer[target];
        if (other != dragged)
        {
            // Read before the other card moves, because the placeholder needs the x that card is
            // about to leave.
            var formerX = other.Transform.Position.X;
            other.SetPositon(new Vector3(p.X, other.Transform.Position.Y, 0));
            other.Transform.SetSiblingIndex(draggedIndex);
            var from = _cardsPlayer.IndexOf(dragged);
            _cardsPlayer[target] = dragged;
            if (from >= 0) _cardsPlayer[from] = other;
            placeholder.Transform.Position = new Vector3(formerX, p.Y, p.Z);
        }
        card.Transform.SetSiblingIndex(target);
    }

    // ---- selection after a change ----

    public void CheckCardSelect(List<Card> takenCard)
    {
        if (cardSelect.Count == 0) return;
        // Re-checks the selected card against the current grouping. A card in any group but the
        // last loses its selection; a card in the last group keeps it and lights the discard
        // button if MayDiscard agrees. With groups [a, b, c] and [d, e], a selected b is dropped
        // and a selected d goes on to that check.
        var groups = GetSortRevalCard(takenCard);
        var first = cardSelect[0].GetComponent<CardSelect>()?.card;
        if (first != null && groups.Take(groups.Count - 1).Any(g => g.Contains(first)))
        {
            cardSelect[0].GetComponent<CardDraggable>()?.ResetAction();
            cardSelect.Clear();
            return;
        }
        if (MayDiscard(first)) ActiveButtonDanh();
    }

    /// <summary>The own taken cards, as the table controller keeps them.</summary>
    public Func<IReadOnlyList<Card>>? TakenCards;

    /// <summary>Whether the dealer takes this card as the discard: a held card neither taken nor holding a taken card's meld together.</summary>
    public bool MayDiscard(Card? card) => card != null && PhomMoves.MayDiscard(GetListCardData(), TakenCards?.Invoke() ?? [], card);

    public List<List<Card>> GetSortRevalCard(List<Card> takenCard) => PhomGroups.GetSortRevalCard(GetListCardData(), takenCard);

    /// <summary>
    /// Widgets without a card are skipped, so an index in this list need not match one in
    /// _cardsPlayer.
    /// </summary>
    public List<Card> GetListCardData() => _cardsPlayer.Where(c => c.card != null).Select(c => c.card!).ToList();

    public CardSelect? GetSceneObjectCard(string sprite) => _cardsPlayer.FirstOrDefault(c => c.card?.getCardstring() == sprite);

    public bool CanTakeCard(List<Card>? challenge, List<Card> takenCard) => PhomGroups.CanTake(GetListCardData(), takenCard);

    // ---- pointer hits ----

    public void BlockRaycastCard(bool on)
    {
        // Switches the cards one by one, unlike BlockRayCastAllCard, which switches the whole hand
        // layer through its canvas group.
        foreach (var card in _cardsPlayer) card.BlockRayCast(on);
    }

    public void BlockRayCastAllCard(bool on)
    {
        // During a pause both on and off are ignored, so the layer keeps the setting it had.
        if (pauseGame || canvasContains == null) return;
        canvasContains.MainGroup.BlocksRaycasts = on;
    }

    /// <summary>Whether the own hand takes pointer hits now.</summary>
    public bool HandTakesTouches => canvasContains?.MainGroup.BlocksRaycasts ?? false;

    // ---- helpers ----

    private static List<Card> Cards(IEnumerable<GameObject> objects) =>
        objects.Select(o => o.GetComponent<CardSelect>()?.card).OfType<Card>().ToList();

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private Vector3 Slot(int index)
    {
        // An index equal to the count is already past the end: with 11 points, the twelfth card
        // (index 11) makes the list be recalculated for SlotCount(12) cards. The new list has to
        // reach past the index, or the read below throws.
        if (index >= _v2PositionCardOnHand.Count && handView != null)
            _v2PositionCardOnHand = handView.calDistanceCard(PhomLayout.SlotCount(index + 1));
        return new Vector3(_v2PositionCardOnHand[index], 0);
    }

    /// <summary>
    /// Ends the drag only if this very card is the one being dragged; a drag of another card goes
    /// on.
    /// </summary>
    private void EndDragOf(CardSelect card)
    {
        if (whatCardDragging != null && ReferenceEquals(whatCardDragging, card.GameObject))
        {
            card.myCardDraggable?.FinishDrag();
            whatCardDragging = null;
        }
    }

    /// <summary>
    /// Uses the same pool key that NM_PickCard rents from, so returned cards can be used again.
    /// </summary>
    private static void ToPool(GameObject card) => card.DestroyAndReturnToPool(TablePool.Card);

    /// <summary>Moves each card to its point at the table cards' scale one after another, the callback with the last (the slot routine).</summary>
    internal void AnimateIntoSlot(List<GameObject> cards, List<Vector2> points, Action? callback)
    {
        var host = EngineHost.Current;
        // Without an engine host nothing moves and the callback does not run.
        if (host == null) return;
        host.StartRoutine(SlotRoutine(cards, points, callback));
    }

    private IEnumerator SlotRoutine(List<GameObject> cards, List<Vector2> points, Action? callback)
    {
        yield return WaitForEndOfFrame.Instance;
        yield return new WaitForSeconds(0.1f);
        yield return WaitForEndOfFrame.Instance;
        // The callback goes with the card at cards.Count - 1. An empty list, fewer points than
        // cards, or a card destroyed on the way ends the routine without calling it.
        for (var i = 0; i < cards.Count && i < points.Count; i++)
        {
            // Staggers the starts: besides the frame waits, the first card leaves after about 0.12
            // s, the second after 0.14 s and the third after 0.16 s.
            yield return new WaitForSeconds(0.02f);
            if (!EngineObject.IsAlive(cards[i])) yield break;
            StartAmationRevealCard(cards[i], points[i].X, points[i].Y, 0, PhomLayout.TableCardScale, i == cards.Count - 1 ? callback : null);
        }
    }

    public void StartAmationRevealCard(GameObject card, float x, float y, float z, int typeScale, Action? callback)
    {
        if (card.GetComponent<CardSelect>() is not { } widget) return;
        if (widget.myImage != null) widget.myImage.Color = CardSelect.Active;
        // A card lying in a meld no longer takes pointer hits.
        widget.BlockRayCast(false);
        widget.AnimThrowCard(new Vector3(x, y, z), typeScale, callback);
    }
}

/// <summary>The layers of the Phom card table: the table kit's card canvas, under the hand container.</summary>
public sealed class PhomCanvas
{
    public required CanvasGameCard holder;
    public required GameObject canvasThrowCard;
    public required GameObject groupHutsPhom;
    public required GameObject canvasTakeCard;
    public required GameObject canvasCardReanming;
    public required GameObject canvasBackCard;
    public required GameObject canvasCardMain;
    public required GameObject canvasButtonGame;
    public required GameObject canvasPlayer;
    public required GameObject canvasMCommand;
    /// <summary>
    /// Sits on the own hand's layer; its BlocksRaycasts decides whether the whole hand can be
    /// touched.
    /// </summary>
    public required CanvasGroup MainGroup;

    public static PhomCanvas Build(CardOnHands hand)
    {
        var root = Resources.Instantiate(CanvasGameCard.Resource, hand.Transform);
        root.RectTransform.Stretch();
        var holder = root.GetComponent<CanvasGameCard>() ?? throw new InvalidOperationException("The card canvas has no holder.");
        // Stops the build with the layer's name when the canvas lacks it, so a broken resource
        // shows up here and not at a later use.
        GameObject Need(GameObject? layer, string name) => layer ?? throw new InvalidOperationException($"The card canvas has no {name}.");
        var main = Need(holder.canvasCardMain, "canvasCardMain");
        var melds = Need(holder.groupHutsPhom, "groupHutsPhom");
        // The meld slots become children of this layer, so it has to be active for them to show.
        melds.SetActive(true);
        // the melds laid down in the middle are drawn over the stock's card back, still under the own hand
        melds.Transform.SetSiblingIndex(Need(holder.canvasBackCard, "canvasBackCard").Transform.GetSiblingIndex());
        return new PhomCanvas
        {
            holder = holder,
            canvasThrowCard = Need(holder.canvasThrowCard, "canvasThrowCard"),
            groupHutsPhom = melds,
            canvasTakeCard = Need(holder.canvasTakeCard, "canvasTakeCard"),
            canvasCardReanming = Need(holder.canvasCardReanming, "canvasCardReanming"),
            canvasBackCard = Need(holder.canvasBackCard, "canvasBackCard"),
            canvasCardMain = main,
            canvasButtonGame = Need(holder.canvasButtonGame, "canvasButtonGame"),
            canvasPlayer = Need(holder.canvasPlayer, "canvasPlayer"),
            canvasMCommand = Need(holder.canvasMCommand, "canvasMCommand"),
            MainGroup = main.GetComponent<CanvasGroup>() ?? main.AddComponent<CanvasGroup>(),
        };
    }

    /// <summary>The card face of a card.</summary>
    public static Sprite? Face(Card card) => ShellUi.AtlasSprite("Cards", card.getCardstring());

    public static Sprite? Back => ShellUi.AtlasSprite("Cards", "back_card");
}
