using System.Numerics;
using Sarn.App.Kit;
using Sarn.Engine;
using Sarn.Foundation;
using Sarn.Engine.UI;
using Sarn.Protocol;
using Sarn.Rules.MauBinh;
using Sarn.Table;

namespace Sarn.Games.MauBinh;

/// <summary>
/// The Mau binh arrangement view: the user's 13 cards in three rows (chi 3 on top, chi 1 at the bottom), a tap on
/// two cards swaps them, the row-swap button exchanges chi 1 and chi 2; each row is labelled live and a fouled
/// arrangement or an instant win is announced. Done and undo send the arrangement in wire order. At the result it
/// lays the other seats' hands face down, turns them up row by row and carries the banners and row labels.
/// </summary>
public sealed class MBCardOnHand : Component
{
    public const float CardWidth = 70, CardHeight = 96, Gap = 6;

    /// <summary>
    /// Centre of the arrangement, left of the table's middle, clear of the seats above and below and leaving room for
    /// the short row's label before the top seat.
    /// </summary>
    public const float BlockX = -220;

    /// <summary>Each chi type's label and the sound played when a change of the arrangement lands a card in its row.</summary>
    public static readonly IReadOnlyDictionary<MBType, (string Label, SoundType Sound)> Types = new Dictionary<MBType, (string, SoundType)>
    {
        [MBType.HIGH_CARD] = ("Mậu thầu", SoundType.mauthau), [MBType.ONE_PAIR] = ("Đôi", SoundType.dach),
        [MBType.TWO_PAIR] = ("Thú", SoundType.thu), [MBType.THREE_OF_A_KIND] = ("Xám chi", SoundType.xamchi),
        [MBType.STRAIGHT] = ("Sảnh", SoundType.sanh), [MBType.FLUSH] = ("Thùng", SoundType.thung),
        [MBType.FULL_HOUSE] = ("Cù lũ", SoundType.culu), [MBType.FOUR_OF_A_KIND] = ("Tứ quý", SoundType.tuquy),
        [MBType.STRAIGHT_FLUSH] = ("Thùng phá sảnh", SoundType.thungphasanh),
    };

    /// <summary>Tint of result cards outside the row being compared.</summary>
    public static readonly Color Dimmed = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>Size of the cards of the other seats' hands at the result.</summary>
    public const float SmallWidth = 34, SmallHeight = 46;

    private static readonly MBTypeResolver Resolver = new();
    private readonly List<Card> _cards = new();
    private readonly List<GameObject> _cardObjects = new();
    private readonly Dictionary<int, SeatHand> _hands = new();
    private int _selected = -1;
    private Color[]? _rowTints;

    /// <summary>
    /// Another seat's 13 cards on the table: face down from the deal, their faces (wire order) known once the result
    /// reveals them, turned up row by row.
    /// </summary>
    private sealed class SeatHand(List<GameObject> widgets, Vector2 origin)
    {
        public List<Card> Cards { get; set; } = [];
        public List<GameObject> Widgets { get; } = widgets;
        public Vector2 Origin { get; set; } = origin;
        public readonly bool[] Open = new bool[3];
    }

    public CardOnHands? handView;
    public GameObject? canvasPlayer, canvasCard, canvasBanner, canvasButtonGame, canvasMCommand;
    public Text? lbChi1, lbChi2, lbChi3, clock;

    /// <summary>The arrangement's banner (instant win or fouled hand) and the result's phase banner.</summary>
    public Image? mau_binh, turnResult;

    public Button? btnDone, btnUndo, btnSwap, btnReady;

    private bool _readyShown;

    /// <summary>The ready button is up (between hands, in ready mode, for a seated user).</summary>
    public bool ReadyShown => _readyShown;

    /// <summary>The own arrangement in wire order (chi 1, chi 2, chi 3); empty while the user holds no hand.</summary>
    public IReadOnlyList<Card> WireOrder => _cards;

    /// <summary>The card widgets, in wire order.</summary>
    public IReadOnlyList<GameObject> CardObjects => _cardObjects;

    /// <summary>The user's arrangement has been sent as done.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The arrangement can still be changed: 13 cards landed, not done, arranging time.</summary>
    public bool CanArrange => _cards.Count == MBUtil.HandSize && !IsDone && Arranging && !Landing;

    /// <summary>The dealt cards are still flying in: no drags, no buttons yet.</summary>
    public bool Landing { get; private set; }

    public bool Arranging { get; private set; }

    public void SetCardOnHands(CardOnHands hand)
    {
        handView = hand;
        Setup();
    }

    /// <summary>Builds the layers, the row labels, the banner, the clock and the three buttons (once).</summary>
    public void Setup()
    {
        if (canvasCard != null || handView == null) return;
        MBRank.Install();
        var root = ShellUi.Node(handView.Transform, "CanvasMB");
        root.RectTransform.Stretch();
        GameObject Layer(string name)
        {
            var layer = ShellUi.Node(root.Transform, name);
            layer.RectTransform.Stretch();
            return layer;
        }
        canvasPlayer = Layer("canvasPlayer");
        canvasCard = Layer("canvasCard");
        canvasBanner = Layer("canvasBanner");
        canvasButtonGame = Layer("canvasButtonGame");
        canvasMCommand = Layer("canvasMCommand");
        var centre = new Vector2(0.5f, 0.5f);
        lbChi3 = ShellUi.LabelAt(canvasCard.Transform, "lbChi3", "", 22, ShellUi.Gold, centre, RowLabelPoint(2), new Vector2(LabelWidth, 30), TextAnchor.MiddleLeft);
        lbChi2 = ShellUi.LabelAt(canvasCard.Transform, "lbChi2", "", 22, ShellUi.Gold, centre, RowLabelPoint(1), new Vector2(LabelWidth, 30), TextAnchor.MiddleLeft);
        lbChi1 = ShellUi.LabelAt(canvasCard.Transform, "lbChi1", "", 22, ShellUi.Gold, centre, RowLabelPoint(0), new Vector2(LabelWidth, 30), TextAnchor.MiddleLeft);
        // between the row labels and the right seat, under the top seat's cards
        mau_binh = BannerImage(canvasBanner.Transform, "mau_binh", new Vector2(310, 40));
        mau_binh.Transform.LocalScale = new Vector3(0.75f, 0.75f, 1);
        turnResult = BannerImage(canvasBanner.Transform, "turnResult", new Vector2(290, 20));
        // the clock and the buttons stand between the user's seat and the right seat's cards
        clock = ShellUi.LabelAt(canvasButtonGame.Transform, "clock", "", 30, ShellUi.Gold, centre, new Vector2(ButtonX, -60), new Vector2(120, 50), style: FontStyle.Bold);
        btnDone = ShellUi.Button(canvasButtonGame.Transform, "btnDone", "Xếp xong", "green", centre, new Vector2(ButtonX, -190), new Vector2(170, 56));
        btnUndo = ShellUi.Button(canvasButtonGame.Transform, "btnUndo", "Xếp lại", "orange", centre, new Vector2(ButtonX, -190), new Vector2(170, 56));
        btnSwap = ShellUi.Button(canvasButtonGame.Transform, "btnSwap", "Đổi chi", "blue", centre, new Vector2(ButtonX, -120), new Vector2(170, 56));
        btnReady = ShellUi.Button(canvasButtonGame.Transform, "btnReady", "Sẵn sàng", "green", centre, new Vector2(ButtonX, -190), new Vector2(170, 56));
        btnReady.OnClick.AddListener(APIMBGame.Ready);
        btnDone.OnClick.AddListener(SortBranchDone);
        btnUndo.OnClick.AddListener(ReSortBranchDone);
        btnSwap.OnClick.AddListener(SwapChi);
        ShowButtons();
    }

    /// <summary>Centre line of the clock and the action buttons.</summary>
    private const float ButtonX = 320;

    /// <summary>
    /// Where a row's label box (left-aligned text) is centred: row 0 is chi 1 (bottom), row 2 chi 3 (top); each
    /// starts just right of its row's last card.
    /// </summary>
    private static Vector2 RowLabelPoint(int row) =>
        new(SlotPoint(row * 5 + (row == 2 ? 2 : 4)).X + CardWidth / 2 + 6 + LabelWidth / 2, RowY(row));

    private const float LabelWidth = 200;

    /// <summary>Where card <paramref name="index"/> (wire order) lies in the arrangement; the short top row is left-aligned.</summary>
    public static Vector2 SlotPoint(int index)
    {
        var (row, column, _) = RowColumn(index);
        return new Vector2(BlockX + (column - 2) * (CardWidth + Gap), RowY(row));
    }

    private static float RowY(int row) => -40 + row * (CardHeight + 6);

    /// <summary>An image for a banner sprite, hidden until one is shown.</summary>
    private static Image BannerImage(Transform parent, string name, Vector2 point)
    {
        var go = ShellUi.Node(parent, name);
        ShellUi.Place(go, new Vector2(0.5f, 0.5f), point, new Vector2(10, 10));
        var image = ShellUi.AddImage(go, null, raycast: false);
        go.SetActive(false);
        return image;
    }

    private static void ShowSprite(Image? image, bool willShow, Sprite? sprite)
    {
        if (image == null) return;
        if (sprite != null)
        {
            image.Sprite = sprite;
            image.SetNativeSize();
        }
        image.GameObject.SetActive(willShow);
    }

    /// <summary>The phase banner of the result; a given sprite at its native size, none leaves the image.</summary>
    public void ShowTurnResult(bool willShow, Sprite? bg) => ShowSprite(turnResult, willShow, bg);

    /// <summary>The arrangement's banner: the instant win or the fouled hand.</summary>
    public void ShowMauBinhSort(bool willShow, Sprite? bg) => ShowSprite(mau_binh, willShow, bg);

    /// <summary>
    /// A banner object at a point of the table (a seat's slot): made when <paramref name="go"/> is none, shown or
    /// hidden, given a sprite at native size when one is given. Returns the object for the slot.
    /// </summary>
    public GameObject? ShowMauBinhView(GameObject? go, bool willShow, Vector2 point, Sprite? bg)
    {
        if (canvasBanner == null) return go;
        if (go == null)
        {
            go = ShellUi.Node(canvasBanner.Transform, "mau_binh_view");
            ShellUi.Place(go, new Vector2(0.5f, 0.5f), point, new Vector2(10, 10));
            ShellUi.AddImage(go, null, raycast: false);
        }
        go.Transform.LocalScale = Vector3.One;
        ShowSprite(go.GetComponent<Image>(), willShow, bg);
        // kept whole inside the table: a banner at a seat by the edge moves in
        var half = canvasBanner.RectTransform.Rect.Size / 2 - go.RectTransform.SizeDelta / 2;
        go.RectTransform.AnchoredPosition = half.X > 0 && half.Y > 0 ? Vector2.Clamp(point, -half, half) : point;
        return go;
    }

    /// <summary>
    /// Lays the user's hand out for arranging (a deal, or a restored hand in wire order). Dealt with
    /// <paramref name="flyIn"/>, the cards leave the table's middle face down one every 0.02 s in screen order, each
    /// turning up as it leaves, and the arranging starts (buttons, rows evaluated) when the last has landed, so a
    /// click meant for the ready button cannot send the hand as dealt.
    /// </summary>
    public void DealCardMain(IReadOnlyList<Card> wireOrder, bool arranging, bool flyIn = false)
    {
        _cards.Clear();
        if (wireOrder.Count == MBUtil.HandSize && wireOrder.Distinct().Count() == MBUtil.HandSize) _cards.AddRange(wireOrder);
        IsDone = false;
        Arranging = arranging && _cards.Count == MBUtil.HandSize;
        Landing = false;
        _selected = -1;
        _rowTints = null;
        foreach (var go in _cardObjects)
        {
            // a flight still running from an earlier deal ends where it is
            Tweens.Kill(go.Transform);
            go.Transform.LocalScale = Vector3.One;
        }
        Redraw();
        if (Arranging && flyIn && _cardObjects.Count == MBUtil.HandSize) FlyIn();
        else if (Arranging) CalInfoBranchCard(false);
    }

    private void FlyIn()
    {
        Landing = true;
        ShowButtons();
        var back = ShellUi.AtlasSprite("Cards", "back_card");
        for (var k = 0; k < MBUtil.HandSize; k++)
        {
            var go = _cardObjects[MBUtil.HandSize - 1 - k]; // screen order: chi 3 first
            var image = go.GetComponent<Image>()!;
            var text = go.Transform.GetChild(0).GameObject.GetComponent<Text>()!;
            var (face, label, colour) = (image.Sprite, text.Value, image.Color);
            image.Sprite = back;
            image.Color = CardSelect.Active;
            text.Value = "";
            var rect = go.RectTransform;
            var target = rect.AnchoredPosition;
            rect.AnchoredPosition = Vector2.Zero;
            rect.Transform.LocalScale = new Vector3(DealMainStartScale, DealMainStartScale, 1);
            var last = k == MBUtil.HandSize - 1;
            Tweens.Sequence()
                .AppendInterval((k + 1) * DealStep)
                .AppendCallback(() =>
                {
                    image.Sprite = face;
                    image.Color = colour;
                    text.Value = label;
                })
                .Append(rect.TweenAnchorPos(target, DealSeconds).SetEase(Ease.OutFlash))
                .Join(rect.Transform.TweenScale(Vector3.One, DealSeconds).SetEase(Ease.OutFlash))
                .AppendCallback(() =>
                {
                    if (last) Landed();
                })
                .SetTarget(rect.Transform);
        }
    }

    /// <summary>Scale of the user's dealt cards as they leave the table's middle.</summary>
    public const float DealMainStartScale = 0.55f;

    private void Landed()
    {
        if (!Landing) return;
        Landing = false;
        Redraw();
        CalInfoBranchCard(false);
    }

    /// <summary>Marks the arrangement done or taken back (the server's echo of the user's seat).</summary>
    public void SetDone(bool done)
    {
        IsDone = done && _cards.Count == MBUtil.HandSize;
        _selected = -1;
        Redraw();
    }

    /// <summary>Arranging is over (result or end): no more changes, no buttons, no arrangement banner.</summary>
    public void StopArranging()
    {
        Arranging = false;
        Landing = false;
        _selected = -1;
        Redraw();
        ShowMauBinhSort(false, null);
    }

    /// <summary>Takes every card off the table and clears the labels and banners.</summary>
    public void OnDestroyCardOnTable()
    {
        foreach (var hand in _hands.Values)
            foreach (var go in hand.Widgets) EngineObject.Destroy(go);
        _hands.Clear();
        _cards.Clear();
        IsDone = false;
        Arranging = false;
        Landing = false;
        _selected = -1;
        _rowTints = null;
        Redraw();
        ShowMauBinhSort(false, null);
        ShowTurnResult(false, null);
    }

    // ---- the result ----

    /// <summary>Where card <paramref name="index"/> (wire order) of another seat's result hand lies about its origin.</summary>
    public static Vector2 SmallSlotPoint(Vector2 origin, int index)
    {
        var (row, column, count) = RowColumn(index);
        return origin + new Vector2((column - (count - 1) / 2f) * (SmallWidth + 2), (row - 1) * (SmallHeight + 2));
    }

    private static (int Row, int Column, int Count) RowColumn(int index) => index < 5 ? (0, index, 5) : index < 10 ? (1, index - 5, 5) : (2, index - 10, 3);

    private static int RowOf(int index) => RowColumn(index).Row;

    /// <summary>Scale a dealt back starts at in the table's middle, against its size at the seat.</summary>
    public const float DealStartScale = 0.55f / 0.8f;

    /// <summary>Each back's flight, and the step between two backs leaving the middle.</summary>
    public const float DealSeconds = 0.5f, DealStep = 0.02f;

    /// <summary>
    /// Deals another seat its 13 backs: they leave the table's middle one every 0.02 s and fly for 0.5 s into the
    /// seat's three rows around <paramref name="origin"/>. Backs the seat already had go first.
    /// </summary>
    public void DealCardNotMain(int position, location place, Vector2 origin)
    {
        if (LayBacks(position, place, origin) is not { } hand) return;
        for (var i = 0; i < hand.Widgets.Count; i++)
        {
            var rect = hand.Widgets[i].RectTransform;
            var target = rect.AnchoredPosition;
            var delay = (i + 1) * DealStep;
            rect.AnchoredPosition = Vector2.Zero;
            rect.Transform.LocalScale = new Vector3(DealStartScale, DealStartScale, 1);
            rect.TweenAnchorPos(target, DealSeconds).SetDelay(delay).SetEase(Ease.OutFlash);
            rect.Transform.TweenScale(Vector3.One, DealSeconds).SetDelay(delay).SetEase(Ease.OutFlash);
        }
    }

    /// <summary>A rebuild of the table: another seat's 13 backs lie in its rows at once.</summary>
    public void DealCardRoomState(int position, location place, Vector2 origin) => LayBacks(position, place, origin);

    /// <summary>The seats that hold backs on the table.</summary>
    public IReadOnlyCollection<int> DealtPositions => _hands.Keys;

    /// <summary>
    /// The seats moved (an enter or exit during the hand): the backs of a seat still at the table follow it to its
    /// new place, those of a seat that left go.
    /// </summary>
    public void MoveSeatHands(Func<int, Vector2?> originOf)
    {
        foreach (var position in _hands.Keys.ToList())
        {
            var hand = _hands[position];
            if (originOf(position) is not { } origin)
            {
                DropSeatHand(position);
                continue;
            }
            if (origin == hand.Origin) continue;
            hand.Origin = origin;
            for (var i = 0; i < hand.Widgets.Count; i++)
            {
                var rect = hand.Widgets[i].RectTransform;
                Tweens.Kill(rect);
                Tweens.Kill(rect.Transform);
                rect.Transform.LocalScale = Vector3.One;
                rect.AnchoredPosition = SmallSlotPoint(origin, i);
            }
        }
    }

    /// <summary>Takes a seat's backs off the table.</summary>
    public void DropSeatHand(int position)
    {
        if (!_hands.Remove(position, out var hand)) return;
        foreach (var go in hand.Widgets) EngineObject.Destroy(go);
    }

    private SeatHand? LayBacks(int position, location place, Vector2 origin)
    {
        if (canvasCard == null) return null;
        DropSeatHand(position);
        var hand = new SeatHand(new List<GameObject>(), origin);
        for (var i = 0; i < MBUtil.HandSize; i++)
        {
            var go = ShellUi.Node(canvasCard.Transform, "Card - " + place + " " + (i + 1));
            ShellUi.Place(go, new Vector2(0.5f, 0.5f), SmallSlotPoint(origin, i), new Vector2(SmallWidth, SmallHeight));
            ShellUi.AddImage(go, ShellUi.AtlasSprite("Cards", "back_card"), raycast: false);
            ShellUi.Label(go.Transform, "Text", "", 14, ShellUi.Ink);
            // drawn under the user's own cards
            go.Transform.SetAsFirstSibling();
            hand.Widgets.Add(go);
        }
        _hands[position] = hand;
        return hand;
    }

    /// <summary>
    /// The result reveals another seat's hand: its faces (wire order) go to the backs dealt to it, which are laid at
    /// once when it has none; a hand that is not 13 cards reveals nothing.
    /// </summary>
    public void LayResultHand(int position, location place, IReadOnlyList<Card> wireOrder, Vector2 origin)
    {
        if (canvasCard == null || wireOrder.Count != MBUtil.HandSize) return;
        if (!_hands.TryGetValue(position, out var hand)) hand = LayBacks(position, place, origin);
        if (hand == null || hand.Cards.Count == MBUtil.HandSize) return;
        hand.Cards = wireOrder.ToList();
    }

    /// <summary>The widgets of another seat's cards, in wire order; empty when it holds none.</summary>
    public IReadOnlyList<GameObject> SeatCards(int position) => _hands.TryGetValue(position, out var hand) ? hand.Widgets : [];

    /// <summary>Turns a seat's result hand face up: one row (0 chi 1, 1 chi 2, 2 chi 3), or all of it.</summary>
    public void OpenCardResult(int position, int? row = null)
    {
        if (!_hands.TryGetValue(position, out var hand) || hand.Cards.Count != MBUtil.HandSize) return;
        for (var i = 0; i < MBUtil.HandSize; i++)
        {
            if (row is { } only && RowOf(i) != only) continue;
            var face = ShellUi.AtlasSprite("Cards", hand.Cards[i].getCardstring());
            var image = hand.Widgets[i].GetComponent<Image>()!;
            image.Sprite = face;
            image.Color = face == null ? ShellUi.Cream : CardSelect.Active;
            hand.Widgets[i].Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value = face == null ? hand.Cards[i].ToString() : "";
            hand.Open[RowOf(i)] = true;
        }
    }

    /// <summary>How many cards of other seats lie face up on the table.</summary>
    public int RevealedCount => _hands.Values.Sum(h => Enumerable.Range(0, MBUtil.HandSize).Count(i => h.Open[RowOf(i)]));

    /// <summary>Tints every result card turned up so far, the user's own rows included.</summary>
    public void SetColorCardOpen(Color tint)
    {
        foreach (var hand in _hands.Values)
            for (var i = 0; i < MBUtil.HandSize; i++)
                if (hand.Open[RowOf(i)]) hand.Widgets[i].GetComponent<Image>()!.Color = tint;
        if (_cards.Count == MBUtil.HandSize)
        {
            _rowTints = [tint, tint, tint];
            Redraw();
        }
    }

    /// <summary>
    /// One row of a seat at the result (0 chi 1, 1 chi 2, 2 chi 3): the user's own row lit and the others dimmed,
    /// another seat's row turned up; the row's type label laid over it in <paramref name="o"/> (made when none).
    /// Returns the label, or none (the label destroyed) when the seat has no hand on the table.
    /// </summary>
    /// <summary>
    /// One result row of a seat with its type plate: another seat's plate lies just under its hand (over it with
    /// <paramref name="above"/>, the top seat's), clear of the small cards it named; the user's on its row.
    /// </summary>
    public GameObject? BranchResult(int? position, int row, GameObject? o, bool above = false)
    {
        IReadOnlyList<Card> cards;
        Vector2 centre;
        if (position is { } seat && _hands.TryGetValue(seat, out var hand) && hand.Cards.Count == MBUtil.HandSize)
        {
            OpenCardResult(seat, row);
            cards = RowCards(hand.Cards, row);
            var reach = 1.5f * (SmallHeight + 2) + MBRank.RowPlateSize.Y / 2;
            centre = hand.Origin + new Vector2(0, above ? reach : -reach);
        }
        else if (position == null && _cards.Count == MBUtil.HandSize)
        {
            _rowTints = [Dimmed, Dimmed, Dimmed];
            _rowTints[row] = CardSelect.Active;
            Redraw();
            cards = RowCards(_cards, row);
            centre = SlotPoint(row * 5 + (row == 2 ? 1 : 2)) + new Vector2(0, -30);
        }
        else
        {
            if (o != null) EngineObject.Destroy(o);
            return null;
        }
        return ShowMauBinhView(o, true, centre, MBRank.GetSpriteChiGameMB((int)Resolver.resolveType(cards).type));
    }

    private static IReadOnlyList<Card> RowCards(IReadOnlyList<Card> wire, int row) =>
        row switch { 0 => MBUtil.GetChi1(wire), 1 => MBUtil.GetChi2(wire), _ => MBUtil.GetChi3(wire) };

    /// <summary>The middle of a seat's result hand, where its announcements go; the user's own is the arrangement's.</summary>
    public Vector2? HandCentre(int? position) =>
        position is { } seat ? _hands.TryGetValue(seat, out var hand) ? hand.Origin : null
        : _cards.Count == MBUtil.HandSize ? new Vector2(BlockX, RowY(1)) : null;

    // ---- arranging ----

    public void ShowClock(int seconds)
    {
        if (clock != null) clock.Value = seconds >= 0 ? seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
    }

    /// <summary>A tap on a card: the first selects it, a second on another card swaps the two.</summary>
    public void OnCardClicked(int index)
    {
        if (!CanArrange || index < 0 || index >= _cards.Count) return;
        if (_selected < 0)
        {
            _selected = index;
        }
        else if (_selected == index)
        {
            _selected = -1;
        }
        else
        {
            var first = _selected;
            _selected = -1;
            SwapTwoCard(first, index);
            return;
        }
        Redraw();
    }

    /// <summary>A drop closer than this to another card's place swaps the two.</summary>
    public const float DropReach = 50;

    /// <summary>
    /// The card at <paramref name="index"/> let go at <paramref name="localPosition"/>: swapped with the card whose
    /// place is nearest when it lies within reach (the first in order on a tie), else laid back.
    /// </summary>
    public void DropCard(int index, Vector2 localPosition)
    {
        _selected = -1;
        if (CanArrange && index >= 0 && index < _cards.Count)
        {
            var nearest = -1;
            var best = DropReach;
            for (var i = 0; i < _cards.Count; i++)
            {
                if (i == index) continue;
                var distance = Vector2.Distance(localPosition, SlotPoint(i));
                if (distance < best)
                {
                    best = distance;
                    nearest = i;
                }
            }
            if (nearest >= 0)
            {
                SwapTwoCard(index, nearest);
                return;
            }
        }
        Redraw();
    }

    /// <summary>
    /// Exchanges two cards, evaluates the rows and plays the type of the row at <paramref name="index02"/>, where
    /// the moved card landed.
    /// </summary>
    private void SwapTwoCard(int index01, int index02)
    {
        (_cards[index01], _cards[index02]) = (_cards[index02], _cards[index01]);
        Redraw();
        CalInfoBranchCard(false);
        TypeChi(Resolver.resolveType(RowCards(_cards, RowOf(index02))).type, true);
    }

    /// <summary>Exchanges chi 1 and chi 2; refused once done or without 13 cards.</summary>
    public void SwapChi()
    {
        if (!CanArrange) return;
        var chi1 = MBUtil.GetChi1(_cards);
        var chi2 = MBUtil.GetChi2(_cards);
        for (var i = 0; i < 5; i++)
        {
            _cards[i] = chi2[i];
            _cards[5 + i] = chi1[i];
        }
        _selected = -1;
        Redraw();
        CalInfoBranchCard(true);
    }

    public void SortBranchDone()
    {
        if (!CanArrange) return;
        APIMBGame.SortDone(_cards.ToList());
    }

    /// <summary>The end of the clock: sends the arrangement only when the user holds 13 cards not yet sent.</summary>
    public void AutoSubmit() => SortBranchDone();

    public void ReSortBranchDone()
    {
        if (!IsDone || !Arranging) return;
        APIMBGame.SortUnDone();
    }

    /// <summary>The instant win of the own arrangement, or <see cref="MBToiTrangType.UNCATEGORY"/> without 13 cards.</summary>
    public MBToiTrangType InstantWin => _cards.Count == MBUtil.HandSize ? MBToiTrangResolver.ResolveToiTrangType(_cards) : MBToiTrangType.UNCATEGORY;

    /// <summary>
    /// The row types and the banner of the current arrangement: the instant win's sprite index, else 1 (fouled),
    /// else 0 (none).
    /// </summary>
    public (string Chi1, string Chi2, string Chi3, int Banner) Describe()
    {
        if (_cards.Count != MBUtil.HandSize) return ("", "", "", 0);
        var chi1 = Resolver.resolveType(MBUtil.GetChi1(_cards));
        var chi2 = Resolver.resolveType(MBUtil.GetChi2(_cards));
        var chi3 = Resolver.resolveType(MBUtil.GetChi3(_cards));
        var instant = MBToiTrangResolver.ResolveToiTrangType(_cards);
        var banner = instant != MBToiTrangType.UNCATEGORY ? (int)instant : MBBinhLungChecker.IsBingLung(chi1, chi2, chi3) ? 1 : 0;
        return (TypeChi(chi1.type, false), TypeChi(chi2.type, false), TypeChi(chi3.type, false), banner);
    }

    /// <summary>
    /// After a change of the arrangement: the banner shown (the instant win with its sound, else the fouled hand
    /// silently, else none) and, when <paramref name="isSoundChi1"/>, chi 1's type sound.
    /// </summary>
    public void CalInfoBranchCard(bool isSoundChi1)
    {
        if (_cards.Count != MBUtil.HandSize) return;
        var banner = Describe().Banner;
        if (banner > 1) Play(SoundType.maubinh);
        ShowMauBinhSort(banner > 0, MBRank.GetSpriteToiTrangGameMB(banner));
        if (isSoundChi1) TypeChi(Resolver.resolveType(MBUtil.GetChi1(_cards)).type, true);
    }

    /// <summary>A chi type's label, its sound played when <paramref name="isSound"/>; an unknown type has neither.</summary>
    public static string TypeChi(MBType type, bool isSound)
    {
        if (!Types.TryGetValue(type, out var chi)) return "không xác định";
        if (isSound) Play(chi.Sound);
        return chi.Label;
    }

    private static void Play(SoundType sound) => SarnSound.Instance.Play(sound, 1);

    private void Redraw()
    {
        if (canvasCard == null) return;
        // One widget per card slot, made when the hand's size changes and restyled after every change.
        while (_cardObjects.Count > _cards.Count)
        {
            EngineObject.Destroy(_cardObjects[^1]);
            _cardObjects.RemoveAt(_cardObjects.Count - 1);
        }
        while (_cardObjects.Count < _cards.Count)
        {
            var index = _cardObjects.Count;
            var go = ShellUi.Node(canvasCard.Transform, "Card " + index);
            var image = ShellUi.AddImage(go, null);
            ShellUi.Label(go.Transform, "Text", "", 24, ShellUi.Ink);
            var button = go.AddComponent<Button>();
            button.TargetGraphic = image;
            button.OnClick.AddListener(() => OnCardClicked(index));
            var drag = go.AddComponent<MBCardDrag>();
            drag.view = this;
            drag.index = index;
            _cardObjects.Add(go);
        }
        for (var i = 0; i < _cards.Count; i++)
        {
            var go = _cardObjects[i];
            ShellUi.Place(go, new Vector2(0.5f, 0.5f), SlotPoint(i) + new Vector2(0, i == _selected ? 20 : 0), new Vector2(CardWidth, CardHeight));
            var face = ShellUi.AtlasSprite("Cards", _cards[i].getCardstring());
            var image = go.GetComponent<Image>()!;
            image.Sprite = face;
            image.Color = face == null ? ShellUi.Cream : _rowTints?[RowOf(i)] ?? (IsDone ? CardSelect.Inactive : CardSelect.Active);
            var text = go.Transform.GetChild(0).GameObject.GetComponent<Text>()!;
            text.Value = face == null ? _cards[i].ToString() : "";
        }
        var (l1, l2, l3, _) = Describe();
        if (lbChi1 != null) lbChi1.Value = l1.Length == 0 ? "" : "1. " + l1;
        if (lbChi2 != null) lbChi2.Value = l2.Length == 0 ? "" : "2. " + l2;
        if (lbChi3 != null) lbChi3.Value = l3.Length == 0 ? "" : "3. " + l3;
        ShowButtons();
    }

    /// <summary>Shows or hides the ready button, which sends "ry"; it never stands beside the arranging buttons.</summary>
    public void ShowButtonReadyGame(bool show)
    {
        _readyShown = show;
        ShowButtons();
    }

    /// <summary>Takes the action button down (the arranging buttons follow the hand's state).</summary>
    public void HideAllButton() => ShowButtonReadyGame(false);

    private void ShowButtons()
    {
        btnDone?.GameObject.SetActive(CanArrange);
        btnSwap?.GameObject.SetActive(CanArrange);
        btnUndo?.GameObject.SetActive(IsDone && Arranging);
        btnReady?.GameObject.SetActive(_readyShown && !Arranging);
    }
}
