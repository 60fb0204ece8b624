/*
 * Shows one card and moves it, keeping the state needed to raise and lower it. pPosition holds the
 * last target given to Move or MoveX and serves as the resting place; a raise sets Y to Yoffset
 * above it, and a lowering subtracts Yoffset from Y again. Move flies the card to a whole new
 * position and parks its completion action in callback, while MoveX and MoveY can run side by side
 * and carry their own action. ClearAction reads isDoneMove and callback to decide whether a drag
 * may start. OnDisable strips the card, the hand and the pending action so the pooled widget can
 * be reused.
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
    /// About 0.745 on each colour channel; CardDraggable paints the other cards with it during a
    /// drag, and BlockRayCast(true) brings Active back.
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
    /// The completion action of the current Move. While it is set, ClearAction refuses a drag;
    /// MoveX and MoveY do not store theirs here.
    /// </summary>
    public Action? callback;
    public Vector3 tempVector3;
    public Sprite? spBackCard;
    public Sprite? spCard;
    public Sequence? mySequence;
    public Sequence? mySequenceY;
    public Sequence? mySequenceX;
    /// <summary>
    /// Target height of the last raise or lowering. With pPosition.Y at 10 and Yoffset at 25, a
    /// raise sets it to 35 and the lowering takes it back to 10.
    /// </summary>
    public float Y;
    public Vector2 pPosition;
    public bool isDoneMove = true;

    /// <summary>The hand the card belongs to; none for cards outside the user's hand.</summary>
    public CardOnHands? Hand
    {
        get => EngineObject.IsAlive(_hand) ? _hand : null;
        set => _hand = value;
    }

    /// <summary>
    /// Leaves the image as it is: the new face appears with the next AnimDealCard, AnimThrowCard or
    /// UpdateUI.
    /// </summary>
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
    /// True lets the card receive the pointer and also restores the Active colour; false only stops
    /// the pointer, so a caller that wants the card grey sets the colour itself.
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
        // A group other than 0, 1 or 2 leaves the marker as it was, shown or hidden.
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
        // Drops the action of a Move still under way: the flight goes on to its end but then finds
        // nothing to run.
        callback = null;
        BlockRayCast(false);
        ShowArrow(false);
        isTake = false;
    }

    /// <summary>Sends the take request of this one card through the selected game's row.</summary>
    public void TakeCard()
    {
        // The request goes through the current game's registry row; a game without a take action,
        // or a widget without a card, ends in a warning.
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

    public void AnimSortCard(Vector3 endValue, int typeScale, Action? call) =>
        MoveX(endValue.X, typeScale, animationDurationSortCard, call);

    /// <summary>
    /// Without spCard the image keeps its back, which is how the pooled cards of
    /// CardOnHands.DealRoutine fly face down although AnimThrowCard calls this.
    /// </summary>
    private void ShowFace()
    {
        if (spCard != null && myImage != null && myImage.Sprite?.Name != spCard.Name) myImage.Sprite = spCard;
    }

    /// <summary>Moves to the point while scaling; a pending completion action runs first, the new one once at the end.</summary>
    public void Move(Vector3 endValue, int typeScale, float duration, Action? call)
    {
        pPosition = new Vector2(endValue.X, endValue.Y);
        // The old action runs before the new one is stored, or it would be overwritten and lost.
        // It also runs before KillMoves, so a move it starts is stopped too and cannot compete
        // with this one.
        RunPending();
        callback = call;
        KillMoves();
        isDoneMove = false;
        mySequence = Tweens.Sequence()
            .Append(LocalMoveTween(Transform, endValue, duration))
            .Join(ScaleTween(Transform, Util.GetScale(typeScale), duration))
            .SetEase(Ease.OutFlash)
            .OnComplete(() =>
            {
                isDoneMove = true;
                RunPending();
            });
        mySequence.SetTarget(GameObject);
    }

    /// <summary>
    /// Slides sideways and leaves a MoveY in progress alone. The action lives in the sequence, so
    /// when a later MoveX, Move or SetPositon kills this one, the action does not run.
    /// </summary>
    public void MoveX(float endValue, int typeScale, float duration, Action? call)
    {
        pPosition.X = endValue;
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

    public void MoveY(float endValue, int typeScale, float duration, Action? call)
    {
        // pPosition.Y is deliberately not part of this move: the resting height stays put, so
        // raising an already raised card aims at the same height again.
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

    private void RunPending()
    {
        var pending = callback;
        // Cleared before the call, so an action that starts another Move keeps the callback it
        // sets there and is not run twice itself.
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
        Y = pPosition.Y + Yoffset;
        ShowArrow(false);
        BlockRayCast(true);
        Hand?.SelectCard(GameObject);
        MoveY(Y, 1, animationDurationToggleCard, null);
    }

    public void UnToggle()
    {
        // Counts down from the current Y, not from pPosition, so it relies on an earlier raise
        // having set Y; each further call goes another Yoffset lower.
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
        // Only the height is written: X and Z stay where the transform is, including a spot
        // FinishDrag has just dropped the card on.
        Y -= Yoffset;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, Y, p.Z);
    }

    public void StartRevealTurn()
    {
        if (myCardDraggable != null) myCardDraggable.isToggle = true;
        Y = pPosition.Y + Yoffset;
        ShowArrow(false);
        BlockRayCast(true);
        // The hand hears of the selection when the raise ends, whereas ActiveToggle reports it
        // before the move starts; if the raise is killed, the report is not made.
        MoveY(Y, 1, animationDurationToggleCard, () => Hand?.SelectCard(GameObject));
    }

    public void SuggestCard()
    {
        // Marks the card as raised, so the user's next click lowers it. The hand's SelectCard is
        // not called from here.
        if (myCardDraggable != null) myCardDraggable.isToggle = true;
        Y = pPosition.Y + Yoffset;
        MoveY(Y, 1, animationDurationToggleCard, null);
        ShowArrow(false);
    }

    public void SetPositon(Vector3 pos)
    {
        // Run first, so that a move started by the pending action is killed as well and the
        // position set below holds.
        RunPending();
        KillMoves();
        isDoneMove = true;
        Transform.Position = new Vector3(pos.X, pos.Y, 0);
    }

    /// <summary>True when the hand allows dragging, no move runs and no completion action is pending.</summary>
    public bool ClearAction() => Hand is { notAuthorizeDrag: false } && isDoneMove && callback == null;

    /// <summary>
    /// Leaves the widget showing its back, unable to receive the pointer and without a hand, so the
    /// next user has to assign Hand and call BlockRayCast(true) before the card can be played.
    /// Clearing spCard keeps the old face from reappearing at the next throw.
    /// </summary>
    protected override void OnDisable()
    {
        // Back to the pool: killed without completion, so no action of the old use runs later.
        KillMoves();
        if (myImage != null)
        {
            if (spBackCard != null) myImage.Sprite = spBackCard;
            myImage.Color = Active;
        }
        isTake = false;
        Take?.GameObject.SetActive(false);
        Reveal?.GameObject.SetActive(false);
        _hand = null;
        card = null;
        callback = null;
        Transform.LocalEulerAngles = Vector3.Zero;
        ShowArrow(false);
        BlockRayCast(false);
        spCard = null;
        isDoneMove = true;
    }

    /// <summary>
    /// The move tweens work in the parent's space, so targets for Move, MoveX and MoveY are local
    /// coordinates, while SetPositon takes a world position.
    /// </summary>
    public static Tween LocalMoveTween(Transform target, Vector3 endValue, float duration) => target.TweenLocalMove(endValue, duration);

    public static Tween LocalMoveXTween(Transform target, float endValue, float duration) => target.TweenLocalMoveX(endValue, duration);

    public static Tween LocalMoveYTween(Transform target, float endValue, float duration) => target.TweenLocalMoveY(endValue, duration);

    public static Tween ScaleTween(Transform target, Vector3 endValue, float duration) => target.TweenScale(endValue, duration);

    public static Tween ColorTween(Graphic target, Color endValue, float duration) => target.TweenColor(endValue, duration);
}
