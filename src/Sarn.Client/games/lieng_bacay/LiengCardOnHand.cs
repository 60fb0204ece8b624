/*
 * Draws a Lieng table's cards, pot, coins and buttons, and lets the user pick a raise. Setup
 * builds the layers once a hand view is known; until then the dealing, pot and coin methods return
 * without effect. The table controller calls in with places and cards, and card widgets borrowed
 * from a pool are recorded per place in cardOnHand until OnDestroyCard or MoveHands gives them
 * back. Call and fold go straight to the server requests, while raise opens the slider, whose
 * amount passes through the controller.
 */
using System.Collections;
using System.Numerics;
using Sarn.App;
using Sarn.App.Kit;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Protocol;
using Sarn.Table;

namespace Sarn.Games.Lieng;

/// <summary>The Lieng table layers, built by the hand view under its hand container.</summary>
public sealed class CanvasLiengGame
{
    /// <summary>The header and footer bars over the table; the layers cover the felt between them.</summary>
    public const float HeaderHeight = 84, FooterHeight = 92;

    public required GameObject canvasBackCard;
    public required GameObject canvasThrowCard;
    public required GameObject canvasCardMain;
    public required GameObject canvasPlayer;
    public required GameObject canvasButtonGame;
    public required GameObject totalBet;
    public required SliderBetLieng sliderBet;
    public required GameObject canvasMCommand;

    /// <summary>The seat layer's size (the table's reference size before the first layout).</summary>
    public Vector2 PlayerLayerSize
    {
        get
        {
            // A side of zero or less counts as not laid out yet. The fallback takes 84 + 92 = 176
            // off the canvas height, which is the area Build's stretch leaves between the bars, so
            // anchors computed early agree with later ones.
            var size = canvasPlayer.RectTransform.Rect.Size;
            return size.X > 0 && size.Y > 0 ? size : TableLayout.CanvasSize - new Vector2(0, HeaderHeight + FooterHeight);
        }
    }

    public static CanvasLiengGame Build(Transform parent)
    {
        var root = ShellUi.Node(parent, "CanvasLiengGame");
        root.RectTransform.Stretch(0, FooterHeight, 0, HeaderHeight);
        GameObject Layer(string name)
        {
            var layer = ShellUi.Node(root.Transform, name);
            layer.RectTransform.Stretch();
            return layer;
        }
        // The layers are siblings under one root, created in this order: backs, seats, coins,
        // cards with the pot, buttons, money. Keep the order when adding a layer, since it decides
        // their order under the root.
        var back = Layer("canvasBackCard");
        var player = Layer("canvasPlayer");
        var coins = Layer("canvasThrowCard");
        var cards = Layer("canvasCardMain");
        // The pot sits at (-30, 0), the point ThrowCoins aims at, so the two must move together.
        // PotText finds the label by its child name "Text".
        var pot = ShellUi.Node(cards.Transform, "totalBet");
        ShellUi.Place(pot, new Vector2(0.5f, 0.5f), new Vector2(-30, 0), new Vector2(220, 48));
        ShellUi.AddImage(pot, TableArt.Get(TableArt.KitAtlas, "bet_badge"), raycast: false);
        ShellUi.Label(pot.Transform, "Text", "", 24, ShellUi.Gold, TextAnchor.MiddleCenter, FontStyle.Bold).RectTransform.Stretch(30, 2, 6, 2);
        pot.SetActive(false);
        var buttons = Layer("canvasButtonGame");
        var slider = SliderBetLieng.Build(buttons.Transform);
        var money = Layer("canvasMCommand");
        return new CanvasLiengGame
        {
            canvasBackCard = back, canvasPlayer = player, canvasThrowCard = coins, canvasCardMain = cards, totalBet = pot,
            canvasButtonGame = buttons, sliderBet = slider, canvasMCommand = money,
        };
    }
}

/// <summary>One seat's hand on the table: its place and its card widgets, in card order.</summary>
public sealed class liengCardOnHand
{
    /// <summary>
    /// The place has no setter, so MoveHands replaces the whole record when a seat moves. The card
    /// list can be shorter than the hand asked for, when the pool yields no widget.
    /// </summary>
    public liengCardOnHand(location location)
    {
        this.location = location;
    }

    public location location { get; }

    public List<CardSelect> card { get; } = new();
}

/// <summary>The hand-kind badges of Sap, Lieng and Anh hands (drawn on first use).</summary>
public static class LiengRank
{
    public const string Atlas = "LiengRank";

    /// <summary>
    /// Name is the key under which the sprite is looked up and must match what ConvertNameSprite
    /// returns; Word is the text painted on the badge. The order here sets just the row in the
    /// texture.
    /// </summary>
    private static readonly (string Name, string Word, Color Colour)[] Kinds =
    [
        ("sap", "Sáp", Color.FromBytes(200, 60, 40)),
        ("lieng", "Liêng", Color.FromBytes(220, 150, 20)),
        ("anh", "Ảnh", Color.FromBytes(40, 110, 190)),
    ];

    public static string ConvertNameSprite(int index) => LiengLayout.ConvertNameSprite(index);

    /// <summary>The badge of a hand kind; none for a kind without one (a point hand).</summary>
    public static Sprite? GetSpriteRankGameLieng(int index)
    {
        // An empty name means the kind has no badge. A missing engine host gives null too, since
        // there is then nowhere to keep the atlas.
        var name = ConvertNameSprite(index);
        var host = EngineHost.Current;
        if (name.Length == 0 || host == null) return null;
        // The first request paints the atlas and registers it with the host's resources; later
        // requests find it there and paint nothing.
        if (!host.Resources.TryGetAtlas(Atlas, out var atlas))
        {
            atlas = Build(host.Backend);
            host.Resources.AddAtlas(atlas);
        }
        return atlas.TryGetSprite(name, out var sprite) ? sprite : null;
    }

    /// <summary>
    /// Paints the badges as stacked rows of one texture, 132 wide and 3 x 48 = 144 high. Row i
    /// starts at y = 48i, so "lieng" (i = 1) covers 48 to 96.
    /// </summary>
    private static SpriteAtlas Build(IRenderBackend backend)
    {
        const int w = 132, h = 48;
        using var p = backend.CreatePainter(w, h * Kinds.Length);
        var rects = new List<(string, Rect)>();
        for (var i = 0; i < Kinds.Length; i++)
        {
            var r = new Rect(0, i * h, w, h);
            var colour = Kinds[i].Colour;
            // A lighter plate inset by 2 is covered by the full colour inset by 5, which leaves a
            // 3-pixel rim. The radius shrinks by the same 3, from 20 to 17, so the rim keeps its
            // width round the corners.
            p.FillRoundedRect(new Rect(r.X + 2, r.Y + 2, r.Width - 4, r.Height - 4), 20, Color.Lerp(colour, Color.White, 0.4f));
            p.FillRoundedRect(new Rect(r.X + 5, r.Y + 5, r.Width - 10, r.Height - 10), 17, colour);
            p.DrawTextCentered(Kinds[i].Word, r.Center, 24, Color.White, FontStyle.Bold);
            // The rectangles are kept aside because a sprite needs the texture, which is made
            // after the whole painting is done.
            rects.Add((Kinds[i].Name, r));
        }
        var texture = p.ToTextureOnFirstDraw(Atlas);
        var result = new SpriteAtlas(Atlas);
        foreach (var (n, r) in rects) result.Add(new Sprite(n, texture, r));
        return result;
    }
}

/// <summary>
/// The Lieng hand view: every seat's three cards (dealt with a flight, or laid at once from a snapshot), the
/// reveal, the coins thrown into the pot, the pot label and the user's raise, call and fold buttons.
/// </summary>
public sealed class LiengCardOnHand : Component
{
    public const string BackCard = "back_card";

    public CardOnHands? handView;
    public CanvasLiengGame? canvasContains;
    /// <summary>
    /// Lookups by place take the first match, so the code relies on one hand per place: clear the
    /// table before laying a new set.
    /// </summary>
    public List<liengCardOnHand> cardOnHand = new();
    public Button? button1, button2, button3;

    /// <summary>
    /// Flights started by DealCard, kept so that OnDestroyCard can stop them. A finished flight
    /// stays listed until then.
    /// </summary>
    private readonly List<Routine> _flights = new();

    public void SetCardOnHands(CardOnHands hand)
    {
        handView = hand;
        Setup();
    }

    protected override void Start() => Setup();

    /// <summary>Builds the table layers (once).</summary>
    public void Setup()
    {
        // Setup is reached from SetCardOnHands, from Start and from the controller's Awake, in
        // whatever order they run. The first call with a hand view builds the layers, and the
        // others fall through here.
        if (canvasContains != null || handView == null) return;
        canvasContains = CanvasLiengGame.Build(handView.Transform);
        handView.canvasBackCard = canvasContains.canvasBackCard.Transform;
    }

    public static Sprite? Face(Card card) => ShellUi.AtlasSprite("Cards", card.getCardstring());

    public static Sprite? Back => ShellUi.AtlasSprite("Cards", BackCard);

    // ---- buttons ----

    public void CreateButton(Button raise, Button call, Button fold)
    {
        button1 = raise;
        button2 = call;
        button3 = fold;
        ShellUi.SetCaption(raise.GameObject, "Tố");
        ShellUi.SetCaption(call.GameObject, "Theo");
        ShellUi.SetCaption(fold.GameObject, "Úp bỏ");
        raise.OnClick.AddListener(OnButtonRaise);
        call.OnClick.AddListener(OnButtonCall);
        fold.OnClick.AddListener(OnButtonFold);
        ShowAllButton(false, false);
    }

    /// <summary>
    /// The raise button follows isRaise alone, and willShow governs call and fold. A turn with
    /// raising disabled passes (true, false) and shows two buttons.
    /// </summary>
    public void ShowAllButton(bool willShow, bool isRaise)
    {
        button1?.GameObject.SetActive(isRaise);
        button2?.GameObject.SetActive(willShow);
        button3?.GameObject.SetActive(willShow);
    }

    /// <summary>
    /// Sends nothing: it opens the slider, and the raise leaves when the slider's own button is
    /// clicked.
    /// </summary>
    public void OnButtonRaise() => ShowSliderBetGold(true);

    public void OnButtonCall() => APILiengGame.Follow();

    public void OnButtonFold() => APILiengGame.Fold();

    /// <summary>
    /// Activating the slider object runs its OnEnable, which reads the stake again and puts the bar
    /// back to 1.
    /// </summary>
    public void ShowSliderBetGold(bool willShow) => canvasContains?.sliderBet.GameObject.SetActive(willShow);

    public bool SliderShown => canvasContains?.sliderBet.GameObject.ActiveSelf == true;

    // ---- the pot ----

    public void ShowTotalGoldBet(bool willShow, string totalgold)
    {
        if (canvasContains == null) return;
        canvasContains.totalBet.SetActive(willShow);
        ShellUi.SetCaption(canvasContains.totalBet, totalgold);
    }

    public string PotText => canvasContains?.totalBet.Transform.Find("Text")?.GameObject.GetComponent<Text>()?.Value ?? "";

    /// <summary>Throws five coins from a seat point into the pot (-30, 0) of the coin layer.</summary>
    public void AnimAction(Vector2 from)
    {
        if (canvasContains == null || PoolManager.Instance is not { } pools) return;
        var coins = new List<CoinAnimation>();
        for (var i = 0; i < 5; i++)
        {
            var go = pools.GetObjectFromPool(TablePool.Coin);
            // A missing or unsuitable pool object is skipped, so fewer than five coins may fly.
            if (go?.GetComponent<CoinAnimation>() is not { } coin) continue;
            go.Transform.SetParent(canvasContains.canvasThrowCard.Transform, false);
            // Next excludes its upper bound, so each coin starts -25 to 24 units off the seat
            // point on both axes and the coins don't lie in one pile.
            go.Transform.LocalPosition = new Vector3(from.X + Random.Shared.Next(-25, 25), from.Y + Random.Shared.Next(-25, 25), 0);
            go.Transform.LocalScale = Vector3.One;
            coins.Add(coin);
        }
        StartRoutine(ThrowCoins(coins));
    }

    private static IEnumerator ThrowCoins(List<CoinAnimation> coins)
    {
        foreach (var coin in coins)
        {
            // One coin leaves every 0.1 seconds, so the fifth starts after about half a second.
            yield return new WaitForSeconds(0.1f);
            // The coin may have been destroyed during the wait; the others still fly.
            if (!EngineObject.IsAlive(coin)) continue;
            // Lands at x from -40 to -21 and y from -10 to 9, scattered round the pot's centre.
            coin.Move(new Vector3(-30 + Random.Shared.Next(-10, 10), Random.Shared.Next(-10, 10), 0), () => { });
        }
    }

    // ---- cards ----

    /// <summary>Deals one seat's hand: the cards (three backs for an empty list) fly from the layer's origin to their points.</summary>
    public void DealCard(IReadOnlyList<Card> cards, location lc, Vector2 start, Action? callback)
    {
        var hand = Lay(cards, lc, start, fly: true);
        if (hand == null) return;
        _flights.Add(StartRoutine(Fly(hand.card, LiengLayout.CardPoints(lc, start, hand.card.Count), callback)));
    }

    /// <summary>Lays one seat's hand at once (a snapshot).</summary>
    public void DealCardRoomState(IReadOnlyList<Card> cards, location lc, Vector2 start) => Lay(cards, lc, start, fly: false);

    /// <summary>
    /// Shared by the dealt hand and the snapshot; they differ in where the widgets start. Returns
    /// null without layers or a pool, and otherwise records the hand even if some widgets were
    /// missing.
    /// </summary>
    private liengCardOnHand? Lay(IReadOnlyList<Card> cards, location lc, Vector2 start, bool fly)
    {
        if (canvasContains == null || PoolManager.Instance is not { } pools) return null;
        var hand = new liengCardOnHand(lc);
        // An empty list stands for a hidden hand and takes three widgets. Those get no card or
        // face here; FinishCard supplies both when the hand is revealed.
        var count = cards.Count == 0 ? 3 : cards.Count;
        var points = LiengLayout.CardPoints(lc, start, count);
        for (var k = 0; k < count; k++)
        {
            var go = pools.GetObjectFromPool(TablePool.Card);
            if (go?.GetComponent<CardSelect>() is not { } card) continue;
            go.Transform.SetParent(canvasContains.canvasCardMain.Transform, false);
            card.BlockRayCast(false);
            if (cards.Count > 0)
            {
                card.card = cards[k];
                card.UpdateUI(Back, Face(cards[k]));
            }
            // A flying card waits at the layer's origin for Fly to send it off; a snapshot card
            // goes straight to its point.
            go.Transform.LocalPosition = fly ? Vector3.Zero : new Vector3(points[k], 0);
            go.Transform.LocalScale = new Vector3(LiengLayout.LaidScale, LiengLayout.LaidScale, 1);
            hand.card.Add(card);
        }
        cardOnHand.Add(hand);
        return hand;
    }

    /// <summary>
    /// Sends the cards off one by one, 0.02 seconds apart, so a hand of three is under way after
    /// about 0.06 seconds.
    /// </summary>
    private static IEnumerator Fly(List<CardSelect> cards, List<Vector2> points, Action? callback)
    {
        for (var k = 0; k < cards.Count; k++)
        {
            yield return new WaitForSeconds(0.02f);
            var card = cards[k];
            // The hand may have been cleared during the wait. One dead or inactive card ends the
            // flight for the rest, so that widgets already given back aren't moved.
            if (!EngineObject.IsAlive(card) || !card.GameObject.ActiveSelf) yield break;
            if (card.myImage != null) card.myImage.Color = CardSelect.Active;
            card.BlockRayCast(false);
            // The callback travels with the first card alone; passing it to each would mark a
            // three-card hand three times.
            card.AnimThrowCard(new Vector3(points[k], 0), 3, k == 0 ? callback : null);
        }
    }

    /// <summary>Turns the hand of a place face up with the server's cards, in the server's order.</summary>
    public void FinishCard(IReadOnlyList<Card> cards, location lc)
    {
        var hand = cardOnHand.FirstOrDefault(h => h.location == lc);
        if (hand == null) return;
        // Stops at the shorter of the two lists, so a short server hand leaves the remaining
        // widgets as they are. A place with no hand is ignored above.
        for (var i = 0; i < hand.card.Count && i < cards.Count; i++)
        {
            var card = hand.card[i];
            if (!EngineObject.IsAlive(card)) continue;
            card.card = cards[i];
            card.UpdateUI(Back, Face(cards[i]));
        }
    }

    /// <summary>
    /// Moves hands with their seats, all at once (places may swap); a hand moved to <see cref="location.none"/> (its
    /// seat has gone) goes back to the pool.
    /// </summary>
    public void MoveHands(IReadOnlyList<(location From, location To)> moves, Func<location, Vector2> start)
    {
        // ToList resolves each From to its hand before anything moves. If left and right swap, a
        // late lookup after left had moved to right would find two hands at right and could pick
        // the wrong one.
        var moving = moves.Select(m => (Hand: cardOnHand.FirstOrDefault(h => h.location == m.From), m.To)).Where(m => m.Hand != null).ToList();
        foreach (var (hand, to) in moving)
        {
            if (to == location.none)
            {
                foreach (var card in hand!.card)
                    if (EngineObject.IsAlive(card)) card.GameObject.DestroyAndReturnToPool(TablePool.Card);
                cardOnHand.Remove(hand);
                continue;
            }
            // The new record takes over the same widgets, so faces already shown stay, and it
            // replaces the old one at the same index. The cards jump to their new points without a
            // flight.
            var moved = new liengCardOnHand(to);
            moved.card.AddRange(hand!.card);
            cardOnHand[cardOnHand.IndexOf(hand)] = moved;
            var points = LiengLayout.CardPoints(to, start(to), moved.card.Count);
            for (var k = 0; k < moved.card.Count; k++)
                if (EngineObject.IsAlive(moved.card[k])) moved.card[k].Transform.LocalPosition = new Vector3(points[k], 0);
        }
    }

    /// <summary>Takes every card off the table, back to its pool.</summary>
    public void OnDestroyCard()
    {
        // Flights are stopped before the cards go back, or a running one could move widgets the
        // pool has already lent out again.
        foreach (var flight in _flights) StopRoutine(flight);
        _flights.Clear();
        foreach (var hand in cardOnHand)
            foreach (var card in hand.card)
                if (EngineObject.IsAlive(card)) card.GameObject.DestroyAndReturnToPool(TablePool.Card);
        cardOnHand.Clear();
    }
}

/// <summary>
/// The raise slider: picks a multiple of the table stake (value n stands for 2n stakes, 0 for one stake) and
/// sends it through the table controller, which caps it. The stake is read each time the slider opens.
/// </summary>
public sealed class SliderBetLieng : Component
{
    /// <summary>
    /// Top of the bar. By the rule above, value 10 stands for 20 stakes.
    /// </summary>
    public const float MaxMultiple = 10;

    public Button? btnRaise;
    public Button? btnClose;
    public Slider? sliderBar;
    public Text? labelMoney;
    public long betAmount;
    public LiengGameplayPlaymate? liengGameplay;

    /// <summary>
    /// OnEnable runs each time the slider opens; this keeps the change listener from being added
    /// again.
    /// </summary>
    private bool _listening;

    public static SliderBetLieng Build(Transform parent)
    {
        var go = ShellUi.Node(parent, "sliderBet");
        // between the user's cards and the lower right seat
        ShellUi.Place(go, new Vector2(0.5f, 0.5f), new Vector2(176, -52), new Vector2(92, 244));
        ShellUi.AddImage(go, ShellUi.UiSprite("panel"), new Color(0.08f, 0.1f, 0.12f, 0.92f), sliced: true);
        // The bar is created lying down at 260 x 44, then placed as a 36 x 130 box and turned to
        // run bottom to top.
        var slider = WidgetFactory.Slider("sliderBar", go.Transform, 0, MaxMultiple, 1, wholeNumbers: true, size: new Vector2(260, 44));
        ShellUi.Place(slider.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(36, 130));
        slider.Direction = SliderDirection.BottomToTop;
        // The component joins the object before its fields are set, which is why OnEnable and
        // OnDisable accept a null sliderBar.
        var view = go.AddComponent<SliderBetLieng>();
        view.sliderBar = slider;
        view.labelMoney = ShellUi.LabelAt(go.Transform, "labelMoney", "", 18, ShellUi.Gold, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(90, 30),
            TextAnchor.MiddleCenter, FontStyle.Bold);
        view.btnRaise = ShellUi.Button(go.Transform, "btnRaise", "Tố", "orange", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(80, 42));
        view.btnRaise.OnClick.AddListener(view.OnClickRaise);
        view.btnClose = ShellUi.Button(go.Transform, "btnClose", "✕", "red", new Vector2(1, 1), new Vector2(6, 6), new Vector2(32, 32), 16);
        view.btnClose.OnClick.AddListener(view.HideSelf);
        go.SetActive(false);
        return view;
    }

    protected override void OnEnable()
    {
        // The table controller is searched for until one is found and is then kept. The stake
        // below is read anew, and is 0 when no game is current.
        liengGameplay ??= EngineObject.FindObjectsOfType<LiengGameplayPlaymate>().FirstOrDefault();
        betAmount = SarnMain.GameLogic?.betAmount ?? 0;
        if (sliderBar == null) return;
        if (!_listening)
        {
            _listening = true;
            sliderBar.OnValueChanged.AddListener(OnSliderChange);
        }
        sliderBar.Direction = SliderDirection.BottomToTop;
        // The bar is reset without firing the listener, and the label is then refreshed by hand.
        // That way it shows the new stake even if the bar already stood at 1.
        sliderBar.SetValueWithoutNotify(1);
        OnSliderChange(1);
    }

    protected override void OnDisable()
    {
        if (sliderBar == null) return;
        sliderBar.SetValueWithoutNotify(1);
    }

    public void OnSliderChange(float value)
    {
        // The argument is ignored: the label reads GetCurrentMoney, as the raise does, so the
        // amount shown and the amount sent come from one calculation.
        if (labelMoney != null) labelMoney.Value = LiengLayout.SliderLabel(GetCurrentMoney);
    }

    /// <summary>
    /// By the class's rule, a stake of 1,000 gives 1,000 at value 0, 2,000 at 1 and 20,000 at 10.
    /// Without a bar the value counts as 1.
    /// </summary>
    public long GetCurrentMoney => LiengLayout.SliderMoney(sliderBar?.Value ?? 1, betAmount);

    public void OnClickRaise()
    {
        if (liengGameplay == null)
        {
            Logger.LogWarning("The raise slider found no Lieng table");
            return;
        }
        // The slider isn't closed here; the controller's action and finish handlers do that.
        liengGameplay.OnClickRaise(GetCurrentMoney);
    }

    public void HideSelf() => GameObject.SetActive(false);
}
