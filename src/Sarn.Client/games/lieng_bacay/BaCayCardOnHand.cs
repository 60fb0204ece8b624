using System.Collections;
using System.Globalization;
using System.Numerics;
using Sarn.App;
using Sarn.App.Kit;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Protocol;
using Sarn.Table;

namespace Sarn.Games.BaCay;

/// <summary>
/// The Ba cay hand script: every seat's small cards, the one action button (bet, confirm the bet, close the
/// side-bet buttons), the bet slider, the shared pot with its join click and coin throws, the side-bet button,
/// the phase clock and its label. The table controller calls it on the server's events.
/// </summary>
public sealed class BaCayCardOnHand : Component
{
    public const string BetCaption = "Cược";
    public const string ConfirmBetCaption = "Đặt cược";
    public const string DoneCaption = "Xong";
    public const float CardSpacing = 35;
    public const float CardScale = 0.55f;

    public CardOnHands? handView;
    public BaCayUIView? uiView;
    public List<BaCayCardHand> contains = new();
    public CanvasBayCayGame? canvasContains;
    public bool isRaise;
    public Button? button;
    public Slider? slider;
    public int goldChicken;
    public float speed = 1;
    public float timeCountDown = -1;
    public float realtime = -1;
    public IDisposable? cancel;

    private bool _ready;

    /// <summary>The table bet, read at each use.</summary>
    public int betAmount => SarnMain.GameLogic?.betAmount ?? 0;

    public void SetCardOnHands(CardOnHands container) => handView = container;

    protected override void Start() => Setup();

    /// <summary>Loads the table canvas, binds the slider and the pot, and makes the action button (once).</summary>
    public void Setup()
    {
        if (_ready || handView == null) return;
        _ready = true;
        // The action button sits right of the user's seat, clear of the side-bet answers over the table and left
        // of the lower right seat's bet.
        var positions = handView.DataPosition;
        positions.dataPosition.RemoveAll(p => p.name == TableLayout.ButtonThrow);
        positions.dataPosition.Add(new BasePosition(TableLayout.ButtonThrow, 0.28f, 0.52f, 1, -1));
        CanvasBayCayGame.Install();
        var root = Resources.Instantiate(CanvasBayCayGame.Resource, handView.Transform);
        // Between the header and the footer bars.
        root.RectTransform.Stretch(0, CanvasBayCayGame.FooterHeight, 0, CanvasBayCayGame.HeaderHeight);
        canvasContains = root.GetComponent<CanvasBayCayGame>() ?? throw new InvalidOperationException("The Ba cay canvas has no holder.");
        slider = canvasContains.sliderBet;
        slider?.OnValueChanged.AddListener(_ => OnSliderChange());
        canvasContains.outRaise?.OnClick.AddListener(() =>
        {
            ShowGroupSliderBet(false);
            if (!isRaise) ShowButtonBet1();
        });
        OnSliderChange();
        SetButtonData();
        uiView = canvasContains.UiView;
    }

    private void SetButtonData()
    {
        var layer = canvasContains?.canvasButtonGame;
        if (layer == null) return;
        var go = ActionButtonFactory.CretaButton(0);
        go.Name = "btnAction";
        go.Transform.SetParent(layer.Transform, false);
        go.Transform.LocalScale = Vector3.One;
        go.SetActive(false);
        button = go.GetComponent<Button>();
        PlaceButton();
    }

    /// <summary>Where the side-bet button stands from the action button: on the user's picture's other side, where
    /// the user's cards lie once dealt (it shows only before the deal).</summary>
    public static readonly Vector3 SideBetBeside = new(-359, 0, 0);

    /// <summary>
    /// Puts the action button at the named point "Button Throw" of the button layer (again once the layer is laid
    /// out), and the side-bet button left of the user's picture: in the table's middle it lay on the upper right
    /// seat's bet, and above the action button on the upper right seat's answer buttons.
    /// </summary>
    private void PlaceButton()
    {
        var layer = canvasContains?.canvasButtonGame;
        if (button == null || layer == null) return;
        var size = layer.RectTransform.Rect.Size;
        if (size.X <= 0 || size.Y <= 0) size = TableLayout.CanvasSize;
        var at = (handView?.DataPosition ?? TableLayout.Positions).GetPositionByName(TableLayout.ButtonThrow, size);
        button.Transform.LocalPosition = at;
        if (canvasContains?.boder is { } sideBet) sideBet.Transform.LocalPosition = at + SideBetBeside;
    }

    protected override void OnDisable() => goldChicken = 0;

    protected override void OnDestroy()
    {
        cancel?.Dispose();
        cancel = null;
    }

    // ---- action button and slider ----

    private void Role(string caption, Action click)
    {
        if (button == null) return;
        PlaceButton();
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(click);
        ShellUi.SetCaption(button.GameObject, caption);
        button.GameObject.SetActive(true);
    }

    /// <summary>The action button's caption while it shows; "" when hidden.</summary>
    public string ButtonCaption =>
        button != null && button.GameObject.ActiveSelf ? button.Transform.Find("Text")?.GameObject.GetComponent<Text>()?.Value ?? "" : "";

    public void ShowButtonBet1() => Role(BetCaption, () =>
    {
        ShowButtonBet2();
        ShowGroupSliderBet(true);
    });

    public void ShowButtonBet2() => Role(ConfirmBetCaption, () => APIBaCay.SendBet(GetCurrentMoney));

    public void ShowButtonDoneRaise() => Role(DoneCaption, HideAttackBoder);

    public void HideButton()
    {
        button?.GameObject.SetActive(false);
        ShowGroupSliderBet(false);
    }

    public void ShowGroupSliderBet(bool willShow)
    {
        if (slider != null) slider.Value = slider.MinValue;
        OnSliderChange();
        canvasContains?.groupSliderBet?.SetActive(willShow);
    }

    public int GetCurrentMoney => BaCayPhases.BetFromSlider(slider?.Value ?? 0, betAmount);

    public void OnSliderChange()
    {
        if (canvasContains?.goldbet is { } text) text.Value = GetCurrentMoney.ToString("#,###", CultureInfo.CurrentCulture);
    }

    public void OnClickSendBet() => APIBaCay.SendBet(GetCurrentMoney);

    public void OnClickChicken() => APIBaCay.SendBetChiken();

    // ---- shared pot ----

    public void ShowChicken(bool willShow)
    {
        var pot = canvasContains?.chicken;
        if (pot == null) return;
        if (willShow)
        {
            goldChicken = 0;
            ShellUi.SetCaption(pot.GameObject, "0");
            pot.OnClick.RemoveAllListeners();
            pot.OnClick.AddListener(APIBaCay.SendBetChiken);
        }
        pot.GameObject.SetActive(willShow);
    }

    public void UpdateGoldChicken(int gold)
    {
        goldChicken += gold;
        if (canvasContains?.chicken is { } pot) ShellUi.SetCaption(pot.GameObject, Util.Convert.ConvertShortcutMoney(goldChicken, CultureInfo.InvariantCulture));
    }

    public void RemoveActionChicken() => canvasContains?.chicken?.OnClick.RemoveAllListeners();

    /// <summary>Five coins fly from the point to the pot, 0.075 s apart.</summary>
    public void AnimAction(float x, float y) => StartRoutine(ThrowCoins(x, y));

    private IEnumerator ThrowCoins(float x, float y)
    {
        var layer = canvasContains?.canvasThrowCard;
        var pot = canvasContains?.chicken;
        if (layer == null || pot == null) yield break;
        var target = pot.Transform.LocalPosition;
        for (int k = 0; k < 5; k++)
        {
            var go = PoolManager.Instance?.GetObjectFromPool(TablePool.Coin);
            var coin = go?.GetComponent<CoinAnimation>();
            if (go == null || coin == null) yield break;
            go.Transform.SetParent(layer.Transform, false);
            go.Transform.LocalPosition = new Vector3(x + Random.Shared.Next(-25, 25), y + Random.Shared.Next(-25, 25), 0);
            go.Transform.LocalScale = Vector3.One;
            yield return new WaitForSeconds(0.075f);
            coin.StartThrowCoinAnimation(new Vector3(target.X + Random.Shared.Next(-10, 10), target.Y + Random.Shared.Next(-10, 10), 0), () => { });
        }
    }

    // ---- side bets ----

    private GenerateBorder? Border => canvasContains?.generaboder;

    public void ShowAttackBoder(bool willShow, GroupUser? chuong)
    {
        var boder = canvasContains?.boder;
        if (boder == null) return;
        boder.OnClick.RemoveAllListeners();
        if (!willShow)
        {
            boder.GameObject.SetActive(false);
            return;
        }
        var view = GameplayView.Current;
        var eligible = (view?.GetPlayerNotMain ?? []).Where(s => chuong == null || !ReferenceEquals(s, chuong)).ToList();
        if (eligible.Count == 0) return;
        boder.OnClick.AddListener(() => OnClickAttackBoder(eligible));
        boder.GameObject.SetActive(true);
    }

    public void OnClickAttackBoder(List<GroupUser> users)
    {
        if (Border == null) return;
        Border.OpenAttackBoder(users);
        Border.GameObject.SetActive(true);
        ShowButtonDoneRaise();
    }

    public void HideAttackBoder()
    {
        Border?.GameObject.SetActive(false);
        if (isRaise) HideButton();
        else ShowButtonBet1();
    }

    public void UpdateGenerateBoder(int indexUser, bool invite, GroupUser? user = null) => Border?.UpdateInvieGroup(indexUser, invite, user);

    public void RestartGenerateBoder() => Border?.Restart();

    // ---- seat cards ----

    private static Sprite? Face(Card card) => ShellUi.AtlasSprite("Cards", card.getCardstring());

    private static Sprite? Back => ShellUi.AtlasSprite("Cards", "back_card");

    private BaCayCardHand? HandAt(location lc) => contains.FirstOrDefault(h => h.location == lc);

    /// <summary>Deals a seat its cards from the table's centre: the given ones face up, then backs up to three unless it is the banker draw.</summary>
    public void DealCard(bool isChuong, IReadOnlyList<Card> cards, location lc, Vector2 point)
    {
        var placed = Place(isChuong, cards, null, lc, point, animate: true);
        if (placed.Count > 0) StartRoutine(Deal(placed));
    }

    /// <summary>Places a seat's cards at once (a rebuilt table); <paramref name="turnedUp"/> marks the ones already turned up.</summary>
    public void DealCardRoomState(bool isChuong, IReadOnlyList<Card> cards, IReadOnlyList<bool>? turnedUp, location lc, Vector2 point) =>
        Place(isChuong, cards, turnedUp, lc, point, animate: false);

    private List<(CardSelect Widget, Vector3 Target)> Place(bool isChuong, IReadOnlyList<Card> cards, IReadOnlyList<bool>? turnedUp, location lc, Vector2 point, bool animate)
    {
        var placed = new List<(CardSelect, Vector3)>();
        var layer = canvasContains?.canvasCardMain;
        if (layer == null) return placed;
        var records = new List<BaCayCard>();
        int count = isChuong ? cards.Count : Math.Max(3, cards.Count);
        for (int i = 0; i < count; i++)
        {
            var go = PoolManager.Instance?.GetObjectFromPool(TablePool.Card);
            var widget = go?.GetComponent<CardSelect>();
            if (go == null || widget?.myImage == null) break;
            var card = i < cards.Count ? cards[i] : null;
            if (card != null) widget.UpdateUI(Back, Face(card));
            else
            {
                widget.UpdateUI(Back, null);
                widget.myImage.Sprite = Back;
            }
            go.Transform.SetParent(layer.Transform, false);
            go.Transform.LocalScale = new Vector3(CardScale, CardScale, CardScale);
            var target = new Vector3(point.X + CardSpacing * i, point.Y, 0);
            go.Transform.LocalPosition = animate ? Vector3.Zero : target;
            records.Add(new BaCayCard(turnedUp != null && i < turnedUp.Count && turnedUp[i], widget.myImage, card));
            placed.Add((widget, target));
        }
        contains.Add(new BaCayCardHand(lc, records));
        return placed;
    }

    private static IEnumerator Deal(List<(CardSelect Widget, Vector3 Target)> cards)
    {
        for (int i = 0; i < cards.Count; i++)
        {
            yield return new WaitForSeconds(0.02f);
            var (widget, target) = cards[i];
            if (!EngineObject.IsAlive(widget) || !widget.GameObject.ActiveSelf) continue;
            if (widget.myImage != null) widget.myImage.Color = CardSelect.Active;
            widget.BlockRayCast(false);
            widget.AnimThrowCard(target, 3, i == cards.Count - 1 ? () => { } : null);
        }
    }

    /// <summary>Turns the given cards up at the seat, each at the first card not yet turned up; a card already up stays.</summary>
    public void RevealCard(location lc, IReadOnlyList<Card> cards)
    {
        var hand = HandAt(lc);
        if (hand == null) return;
        foreach (var c in cards)
        {
            foreach (var slot in hand.cards)
            {
                if (slot.flip)
                {
                    if (Equals(slot.data, c)) break;
                    continue;
                }
                var image = slot.card;
                var face = Face(c);
                var sequence = Tweens.Sequence()
                    .Append(image.TweenFade(0, 0.5f))
                    .AppendCallback(() => image.Sprite = face)
                    .Append(image.TweenFade(1, 0.5f));
                sequence.SetTarget(image.GameObject);
                slot.flip = true;
                slot.data = c;
                break;
            }
        }
    }

    /// <summary>The seat's turned-up cards, in hand order.</summary>
    public List<Card> GetCardOnHandUser(location lc) =>
        HandAt(lc)?.cards.Where(c => c.flip && c.data != null).Select(c => c.data!).ToList() ?? [];

    /// <summary>Gives every seat card back to the pool.</summary>
    public void OnDestroyCard()
    {
        foreach (var hand in contains)
            foreach (var card in hand.cards)
                if (EngineObject.IsAlive(card.card))
                {
                    Tweens.Kill(card.card.GameObject);
                    card.card.Color = CardSelect.Active;
                    card.card.GameObject.DestroyAndReturnToPool(TablePool.Card);
                }
        contains.Clear();
    }

    // ---- clock ----

    public void ShowClock(bool willShow) => canvasContains?.clock?.SetActive(willShow);

    public void ShowTurn(bool willShow, string nameSprite)
    {
        var turn = canvasContains?.turn;
        if (turn == null) return;
        if (canvasContains!.alatsTurn is { } atlas && atlas.TryGetSprite(nameSprite, out var sprite))
        {
            turn.Sprite = sprite;
            if (turn.Transform.Find("Word")?.GameObject.GetComponent<Text>() is { } word) word.Value = CanvasBayCayGame.TurnWord(nameSprite);
        }
        turn.GameObject.SetActive(willShow);
    }

    /// <summary>The clock's text; "" when it has none.</summary>
    public string ClockText => canvasContains?.clock?.Transform.Find("Text")?.GameObject.GetComponent<Text>()?.Value ?? "";

    /// <summary>Counts down from <paramref name="time"/> to 0 on the real clock, once per frame.</summary>
    public void StartTimer(int time)
    {
        StopTimer();
        timeCountDown = time + 1;
        realtime = Time.RealtimeSinceStartup;
        cancel = FrameObservable.EveryUpdate().Subscribe(_ => Tick());
    }

    private void Tick()
    {
        if (timeCountDown >= 0 && realtime >= 0)
        {
            var now = Time.RealtimeSinceStartup;
            timeCountDown -= (now - realtime) * speed;
            UpdateNumberClock(timeCountDown);
            realtime = now;
        }
        else
        {
            cancel?.Dispose();
            cancel = null;
        }
    }

    public void StopTimer()
    {
        timeCountDown = -1;
        realtime = -1;
        cancel?.Dispose();
        cancel = null;
    }

    public void UpdateNumberClock(float time)
    {
        var text = canvasContains?.clock?.Transform.Find("Text")?.GameObject.GetComponent<Text>();
        if (text != null) text.Value = Math.Max(0, (int)MathF.Truncate(time)).ToString(CultureInfo.InvariantCulture);
    }
}
