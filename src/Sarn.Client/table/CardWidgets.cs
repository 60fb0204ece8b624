/*
 * Moves pooled cards and coins across the table and turns pointer input on a card into selecting,
 * taking or reordering. Clicks and drags enter through CardDraggable, which keeps the raised and
 * dragging flags and calls CardSelect; that widget runs the tweens and reports the selection to
 * its hand. A drag may start only when the hand allows it and isDoneMove and callback show the
 * card at rest. Objects are reused, so the OnDisable methods kill running tweens and drop state
 * before the next use. DealRoutine takes cards from the pool, throws them and returns each on
 * arrival.
 */
using System.Collections;
using System.Numerics;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Protocol;

namespace Sarn.Table;

/// <summary>
/// The pooled card widget: one card model with its back and face sprites, raise and move animations, the takeable
/// arrow and the group marker. Each kind of move (full, horizontal, vertical) runs at most once at a time.
/// </summary>
public sealed class CardSelect : Component
{
    public static readonly Color Active = new(1, 1, 1, 1);
    /// <summary>
    /// Grey tint, about 0.745 per channel, put on the other cards while one is dragged;
    /// BlockRayCast(true) turns it back to Active.
    /// </summary>
    public static readonly Color Inactive = new(190 / 255f, 190 / 255f, 190 / 255f, 1);

    private CardOnHands? _hand;
    public CardDraggable? myCardDraggable;
    public CanvasGroup? canvasGroup;
    public Image? myImage;
    public Image? Reveal;
    public Image? Take;
    public GameObject? Arrow;
    public float Yoffset = 25;
    public bool isTake;
    public float animationDurationToggleCard = 0.35f;
    public float animationDurationDelCard = 0.8f;
    public float animationDurationThrowCard = 0.7f;
    public float animationDurationSortCard = 0.75f;
    public Card? card;
    /// <summary>
    /// Completion action of Move only. MoveX and MoveY keep theirs in the tween's closure, so
    /// RunPending and ClearAction do not see those.
    /// </summary>
    public Action? callback;
    public Vector3 tempVector3;
    public Sprite? spBackCard;
    public Sprite? spCard;
    public Sequence? mySequence;
    public Sequence? mySequenceY;
    public Sequence? mySequenceX;
    /// <summary>
    /// Local height the last raise aimed at. Lowering subtracts Yoffset from it, so a lowering
    /// method expects one raise before it: at rest height 10 a raise sets 35 and lowering returns
    /// to 10.
    /// </summary>
    public float Y;
    /// <summary>
    /// Resting local position, recorded when a move starts. MoveY leaves it alone, so it stays the
    /// unraised height while the card is up.
    /// </summary>
    public Vector2 pPosition;
    public bool isDoneMove = true;

    /// <summary>The hand the card belongs to; none for cards outside the user's hand.</summary>
    public CardOnHands? Hand
    {
        // A hand the engine has destroyed reads as null here, so callers need only a null check.
        get => EngineObject.IsAlive(_hand) ? _hand : null;
        set => _hand = value;
    }

    public void SetDataCard(Card? card, Sprite? spBackCard, Sprite? spCard)
    {
        this.card = card;
        this.spBackCard = spBackCard;
        this.spCard = spCard;
    }

    public void UpdateUI(Sprite? spBackCard, Sprite? spCard)
    {
        this.spBackCard = spBackCard;
        this.spCard = spCard;
        ShowFace();
    }

    public Card? GetDataCard() => card;

    /// <summary>
    /// True lets the card receive pointer events and clears a grey tint; false leaves the colour as
    /// it is.
    /// </summary>
    public void BlockRayCast(bool v)
    {
        if (canvasGroup != null) canvasGroup.BlocksRaycasts = v;
        if (v && myImage != null) myImage.Color = Active;
    }

    public void ShowArrow(bool show) => Arrow?.SetActive(show);

    public void RevealColor(int group)
    {
        if (Reveal == null) return;
        Color? colour = group switch
        {
            0 => new Color(1, 0, 0, 1),
            1 => new Color(0, 1, 0, 1),
            2 => new Color(0, 1, 1, 1),
            _ => null,
        };
        // A group outside 0 to 2 leaves the marker as it was, shown or hidden.
        if (colour == null) return;
        Reveal.Color = colour.Value;
        Reveal.GameObject.SetActive(true);
    }

    public void StartCanTakenCard()
    {
        BlockRayCast(true);
        isTake = true;
        ShowArrow(true);
    }

    public void StopCanTakenCard()
    {
        // Dropped without being run, so a Move still under way ends with nothing to call.
        callback = null;
        BlockRayCast(false);
        ShowArrow(false);
        isTake = false;
    }

    /// <summary>Sends the take request of this one card through the selected game's row.</summary>
    public void TakeCard()
    {
        // The delegate comes from the game in play; a game without one, or a widget without card
        // data, ends in the warning only.
        var take = GameRegistry.Current?.TakeCard;
        if (take == null || card == null)
        {
            Logger.LogWarning("This table takes no cards");
            return;
        }
        take(card);
    }

    public void AnimDealCard(Vector3 endValue, int typeScale, Action? call)
    {
        ShowFace();
        Move(endValue, typeScale, animationDurationDelCard, call);
    }

    public void AnimThrowCard(Vector3 endValue, int typeScale, Action? call)
    {
        ShowFace();
        Move(endValue, typeScale, animationDurationThrowCard, call);
    }

    /// <summary>
    /// Uses only the X of the end point, so a raised card keeps its height while the hand is
    /// sorted.
    /// </summary>
    public void AnimSortCard(Vector3 endValue, int typeScale, Action? call) =>
        MoveX(endValue.X, typeScale, animationDurationSortCard, call);

    private void ShowFace()
    {
        // Sprites are compared by name, so a face already on show is not assigned again.
        if (spCard != null && myImage != null && myImage.Sprite?.Name != spCard.Name) myImage.Sprite = spCard;
    }

    /// <summary>Moves to the point while scaling; a pending completion action runs first, the new one once at the end.</summary>
    public void Move(Vector3 endValue, int typeScale, float duration, Action? call)
    {
        pPosition = new Vector2(endValue.X, endValue.Y);
        // Must come before the new action is stored, or the new one would run at once. It also
        // precedes KillMoves, so a move started by the old action is stopped too.
        RunPending();
        callback = call;
        // The horizontal and vertical tweens write the same local position, so they are stopped
        // along with an earlier full move.
        KillMoves();
        isDoneMove = false;
        mySequence = Tweens.Sequence()
            .Append(LocalMoveTween(Transform, endValue, duration))
            .Join(ScaleTween(Transform, Util.GetScale(typeScale), duration))
            .SetEase(Ease.OutFlash)
            .OnComplete(() =>
            {
                // Set before the action runs, so an action that starts another move can set the
                // flag back to false.
                isDoneMove = true;
                RunPending();
            });
        mySequence.SetTarget(GameObject);
    }

    public void MoveX(float endValue, int typeScale, float duration, Action? call)
    {
        pPosition.X = endValue;
        // Only an earlier horizontal move is stopped; a raise or lowering may go on alongside. The
        // action of the stopped move does not run.
        mySequenceX?.Kill();
        isDoneMove = false;
        mySequenceX = Tweens.Sequence()
            .Append(LocalMoveXTween(Transform, endValue, duration))
            .Join(ScaleTween(Transform, Util.GetScale(typeScale), duration))
            .SetEase(Ease.OutFlash)
            .OnComplete(() =>
            {
                isDoneMove = true;
                call?.Invoke();
            });
        mySequenceX.SetTarget(GameObject);
    }

    /// <summary>
    /// Moves only the height and does not record it in pPosition, so the next raise is still
    /// measured from the resting height.
    /// </summary>
    public void MoveY(float endValue, int typeScale, float duration, Action? call)
    {
        mySequenceY?.Kill();
        isDoneMove = false;
        mySequenceY = Tweens.Sequence()
            .Append(LocalMoveYTween(Transform, endValue, duration))
            .Join(ScaleTween(Transform, Util.GetScale(typeScale), duration))
            .SetEase(Ease.OutFlash)
            .OnComplete(() =>
            {
                isDoneMove = true;
                call?.Invoke();
            });
        mySequenceY.SetTarget(GameObject);
    }

    /// <summary>
    /// Clears the field before invoking, so the action runs once and may itself call Move and leave
    /// a new action there.
    /// </summary>
    private void RunPending()
    {
        var pending = callback;
        callback = null;
        pending?.Invoke();
    }

    private void KillMoves()
    {
        mySequence?.Kill();
        mySequenceX?.Kill();
        mySequenceY?.Kill();
        mySequence = mySequenceX = mySequenceY = null;
    }

    /// <summary>Raises the card and reports the selection to the hand.</summary>
    public void ActiveToggle()
    {
        // Measured from the resting height, not the current one, so raising a card that is already
        // up does not lift it further.
        Y = pPosition.Y + Yoffset;
        ShowArrow(false);
        BlockRayCast(true);
        // The hand hears of the selection at once, before the raise has played.
        Hand?.SelectCard(GameObject);
        MoveY(Y, 1, animationDurationToggleCard, null);
    }

    public void UnToggle()
    {
        // Starts from the target of the last raise, so a card lowered halfway through its raise
        // still ends at the resting height.
        Y -= Yoffset;
        ShowArrow(false);
        BlockRayCast(true);
        Hand?.UnselectCard(GameObject);
        MoveY(Y, 1, animationDurationToggleCard, null);
    }

    /// <summary>Lowers the card without telling the hand.</summary>
    public void UnToggle02()
    {
        Y -= Yoffset;
        ShowArrow(false);
        BlockRayCast(true);
        MoveY(Y, 1, animationDurationToggleCard, null);
    }

    /// <summary>Lowers the card at once, without animation and without reporting.</summary>
    public void ResetAction()
    {
        // The height is assigned directly, while X and Z stay as they are.
        Y -= Yoffset;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, Y, p.Z);
    }

    public void StartRevealTurn()
    {
        // Marks the card as raised, so the next click lowers it instead of raising it again.
        if (myCardDraggable != null) myCardDraggable.isToggle = true;
        Y = pPosition.Y + Yoffset;
        ShowArrow(false);
        BlockRayCast(true);
        // The hand is told only when the raise completes; a raise killed on the way reports
        // nothing.
        MoveY(Y, 1, animationDurationToggleCard, () => Hand?.SelectCard(GameObject));
    }

    /// <summary>
    /// Raises the card as a hint without telling the hand. The flag makes the player's next click
    /// lower it.
    /// </summary>
    public void SuggestCard()
    {
        if (myCardDraggable != null) myCardDraggable.isToggle = true;
        Y = pPosition.Y + Yoffset;
        MoveY(Y, 1, animationDurationToggleCard, null);
        ShowArrow(false);
    }

    /// <summary>
    /// Places the card at once in world space, unlike the moves, which use local positions. A
    /// pending completion action still runs, so whoever waits for it is not left waiting.
    /// </summary>
    public void SetPositon(Vector3 pos)
    {
        RunPending();
        KillMoves();
        isDoneMove = true;
        Transform.Position = new Vector3(pos.X, pos.Y, 0);
    }

    /// <summary>True when the hand allows dragging, no move runs and no completion action is pending.</summary>
    public bool ClearAction() => Hand is { notAuthorizeDrag: false } && isDoneMove && callback == null;

    protected override void OnDisable()
    {
        // Back to the pool: killed without completion, so no action of the old use runs later.
        KillMoves();
        if (myImage != null)
        {
            // The next user of this object starts from the back; ShowFace turns it once a face
            // sprite is set.
            if (spBackCard != null) myImage.Sprite = spBackCard;
            myImage.Color = Active;
        }
        isTake = false;
        Take?.GameObject.SetActive(false);
        Reveal?.GameObject.SetActive(false);
        _hand = null;
        card = null;
        callback = null;
        // Rotation is reset here but scale is not, so code that takes a card from the pool sets
        // the scale itself.
        Transform.LocalEulerAngles = Vector3.Zero;
        ShowArrow(false);
        // A pooled card takes no pointer input until its next user allows it.
        BlockRayCast(false);
        spCard = null;
        isDoneMove = true;
    }

    public static Tween LocalMoveTween(Transform target, Vector3 endValue, float duration) => target.TweenLocalMove(endValue, duration);

    public static Tween LocalMoveXTween(Transform target, float endValue, float duration) => target.TweenLocalMoveX(endValue, duration);

    public static Tween LocalMoveYTween(Transform target, float endValue, float duration) => target.TweenLocalMoveY(endValue, duration);

    public static Tween ScaleTween(Transform target, Vector3 endValue, float duration) => target.TweenScale(endValue, duration);

    public static Tween ColorTween(Graphic target, Color endValue, float duration) => target.TweenColor(endValue, duration);
}

/// <summary>Click and drag of a card widget: raise or lower on click, reorder by dragging over a placeholder, take a takeable card.</summary>
public sealed class CardDraggable : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? target;
    public CardSelect? cardSelectComponent;
    /// <summary>
    /// Set only once OnBeginDrag has passed its checks, so OnDrag ignores a refused drag. While
    /// set, clicks are ignored too.
    /// </summary>
    public bool isDrag;
    public Graphic? _graphic;
    /// <summary>
    /// Empty object that holds the dragged card's slot. While it exists, FinishDrag has a drag to
    /// clean up.
    /// </summary>
    public GameObject? placeholder;
    private Canvas? _canvas;
    public bool isToggle;

    public Canvas? canvas => _canvas ??= GetComponentInParent<Canvas>();

    public bool interactable
    {
        get => _graphic?.RaycastTarget ?? false;
        set
        {
            if (_graphic != null) _graphic.RaycastTarget = value;
        }
    }

    protected override void Awake()
    {
        // References assigned beforehand are kept; only missing ones are looked up on this object.
        target ??= GameObject.RectTransform;
        cardSelectComponent ??= GetComponent<CardSelect>();
        _graphic ??= GetComponent<Graphic>();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (isDrag || cardSelectComponent == null) return;
        // Tested before the toggle, so clicking a takeable card sends the request without raising
        // it or changing isToggle.
        if (cardSelectComponent.isTake)
        {
            cardSelectComponent.TakeCard();
            return;
        }
        isToggle = !isToggle;
        if (isToggle) cardSelectComponent.ActiveToggle();
        else cardSelectComponent.UnToggle();
    }

    public void OnBeginDrag(PointerEventData e)
    {
        var card = cardSelectComponent;
        // Refuses cards without a hand, hands that forbid dragging, and cards still moving or with
        // a pending action.
        if (card?.Hand == null || !card.ClearAction()) return;
        var parent = Transform.Parent;
        if (parent == null) return;
        card.Hand.DragNotification(GameObject);
        placeholder = new GameObject("placeholder");
        placeholder.Transform.SetParent(parent, false);
        placeholder.Transform.LocalPosition = Transform.LocalPosition;
        // Last among the children; the loop in FinishDrag counts on this.
        placeholder.Transform.SetAsLastSibling();
        foreach (var child in parent)
        {
            if (ReferenceEquals(child.GameObject, placeholder) || ReferenceEquals(child, Transform)) continue;
            if (child.GameObject.GetComponent<CardSelect>() is { } other)
            {
                // The other cards stop taking pointer events and turn grey until the drag ends.
                other.BlockRayCast(false);
                if (other.myImage != null) other.myImage.Color = CardSelect.Inactive;
            }
        }
        isDrag = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!isDrag || target == null) return;
        target.Position = new Vector3(e.WorldPosition, target.Position.Z);
        // The hand gets both objects on every drag event; the card lands wherever the placeholder
        // stands at the end.
        if (placeholder != null && cardSelectComponent?.Hand is { } hand) hand.CheckCardOnHand(GameObject, placeholder);
    }

    public void OnEndDrag(PointerEventData e) => FinishDrag();

    /// <summary>
    /// Without a placeholder it only clears the flag, so UnToggle02 and ResetAction can call it
    /// whether or not a drag runs.
    /// </summary>
    public void FinishDrag()
    {
        isDrag = false;
        if (placeholder == null) return;
        cardSelectComponent?.Hand?.DragNotification(null);
        Transform.LocalPosition = placeholder.Transform.LocalPosition;
        var parent = Transform.Parent;
        if (parent != null)
        {
            // Stops before the last child, the placeholder: with five cards there are six children
            // and indexes 0 to 4 are visited.
            int last = parent.ChildCount - 1;
            for (int i = 0; i < last; i++)
                if (parent.GetChild(i).GameObject.GetComponent<CardSelect>() is { } other) other.BlockRayCast(true);
        }
        cardSelectComponent?.BlockRayCast(true);
        DestroyImmediate(placeholder);
        placeholder = null;
    }

    public void UnToggle02()
    {
        isToggle = false;
        // Ends the drag first, so the card is back in its slot before its height changes.
        FinishDrag();
        cardSelectComponent?.UnToggle02();
    }

    public void ResetAction()
    {
        isToggle = false;
        FinishDrag();
        cardSelectComponent?.ResetAction();
    }

    public void TakeCard() => cardSelectComponent?.TakeCard();

    public void UnToggle() => cardSelectComponent?.UnToggle();

    public void ActiveToggle() => cardSelectComponent?.ActiveToggle();

    /// <summary>
    /// Unlike FinishDrag, this neither moves the card nor notifies the hand; it only drops the drag
    /// state.
    /// </summary>
    protected override void OnDisable()
    {
        isToggle = false;
        isDrag = false;
        // A card taken away mid-drag leaves no placeholder behind in the hand.
        if (placeholder != null)
        {
            Destroy(placeholder);
            placeholder = null;
        }
    }
}

/// <summary>A pooled coin that flies to a point (the betting games' pots).</summary>
public sealed class CoinAnimation : Component
{
    public float animationDuration = 0.85f;
    public Sequence? mySequence;

    /// <summary>Flies to the point; with a callback the coin goes back to its pool on arrival, then the callback runs.</summary>
    public void Move(Vector3 point, Action? callback)
    {
        // A coin sent off again drops its earlier flight, and that flight's callback does not run.
        mySequence?.Kill();
        mySequence = Tweens.Sequence()
            .Append(Transform.TweenLocalMove(point, animationDuration))
            .SetEase(Ease.OutFlash)
            .OnComplete(() =>
            {
                // Without a callback the coin stays where it landed and is not returned to the
                // pool.
                if (callback == null) return;
                GameObject.DestroyAndReturnToPool(TablePool.Coin);
                callback();
            });
        mySequence.SetTarget(GameObject);
    }

    public void StartThrowCoinAnimation(Vector3 point, Action? callback) => Move(point, callback);

    /// <summary>
    /// Stops the flight when the coin is disabled, so a callback from this use cannot fire during
    /// the next one.
    /// </summary>
    protected override void OnDisable()
    {
        mySequence?.Kill();
        mySequence = null;
    }
}

public partial class CardOnHands
{
    /// <summary>
    /// Flies <paramref name="numberBackCard"/> face-down cards to the point, 0.02 s apart, each 0.7 s at scale 0.35;
    /// the callback runs once, when the last one arrives (at once for a count below one). Runs without the container
    /// being active, and ends when the layer is gone.
    /// </summary>
    public void DealCardNotMain(Vector2 endPoint, int index, int numberBackCard, Action? callback)
    {
        var host = EngineHost.Current;
        if (numberBackCard < 1 || host == null)
        {
            callback?.Invoke();
            return;
        }
        // Started on the engine host, not on this component, so an inactive container does not
        // stop it.
        host.StartRoutine(DealRoutine(endPoint, numberBackCard, callback));
    }

    private IEnumerator DealRoutine(Vector2 endPoint, int count, Action? callback)
    {
        for (int i = 0; i < count; i++)
        {
            // Read again for each card, because the table may close during the wait between two
            // cards.
            var layer = canvasBackCard;
            // The table went away: nothing left to fly in or to tell.
            if (!EngineObject.IsAlive(layer)) yield break;
            var go = PoolManager.Instance?.GetObjectFromPool(TablePool.Card);
            var card = go?.GetComponent<CardSelect>();
            if (go == null || card == null) yield break;
            go.Transform.SetParent(layer, false);
            // A pooled card keeps the scale of its last use, so the starting size is set here.
            go.Transform.LocalScale = new Vector3(0.65f, 0.65f, 0.65f);
            go.Transform.LocalPosition = Vector3.Zero;
            // The wait comes before each throw: of 13 cards the last leaves after about 0.26 s and
            // lands after about 0.96 s.
            yield return new WaitForSeconds(0.02f);
            // Worked out per card, because the throw's action runs later, when the shared loop
            // variable has moved on; with three cards it would read 3 by then.
            bool last = i == count - 1;
            card.AnimThrowCard(new Vector3(endPoint, 0), 5, () =>
            {
                if (last) callback?.Invoke();
                go.DestroyAndReturnToPool(TablePool.Card);
            });
        }
    }
}
