using System.Numerics;
using Sarn.App.Kit;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Protocol;
using Sarn.Rules.MauBinh;
using Sarn.Table;

namespace Sarn.Games.MauBinh;

/// <summary>
/// The Mau binh arrangement view: the user's 13 cards in three rows (chi 3 on top, chi 1 at the bottom), a tap on
/// two cards swaps them, the row-swap button exchanges chi 1 and chi 2; each row is labelled live and a fouled
/// arrangement or an instant win is announced. Done and undo send the arrangement in wire order.
/// </summary>
public sealed class MBCardOnHand : Component
{
    public const float CardWidth = 70, CardHeight = 96, Gap = 6;

    /// <summary>Centre of the arrangement, left of the table's middle, clear of the seats above and below.</summary>
    public const float BlockX = -200;

    public static readonly IReadOnlyDictionary<MBType, string> TypeNames = new Dictionary<MBType, string>
    {
        [MBType.HIGH_CARD] = "Mậu thầu", [MBType.ONE_PAIR] = "Đôi", [MBType.TWO_PAIR] = "Thú", [MBType.THREE_OF_A_KIND] = "Sám cô",
        [MBType.STRAIGHT] = "Sảnh", [MBType.FLUSH] = "Thùng", [MBType.FULL_HOUSE] = "Cù lũ", [MBType.FOUR_OF_A_KIND] = "Tứ quý",
        [MBType.STRAIGHT_FLUSH] = "Thùng phá sảnh",
    };

    public static readonly IReadOnlyDictionary<MBToiTrangType, string> InstantNames = new Dictionary<MBToiTrangType, string>
    {
        [MBToiTrangType.RONG_CUON] = "Rồng cuốn", [MBToiTrangType.SANH_RONG] = "Sảnh rồng", [MBToiTrangType.DONG_HOA] = "Đồng hoa",
        [MBToiTrangType.NHAT_DIEM_HONG] = "Nhất điểm hồng", [MBToiTrangType.NHAT_DIEM_DEN] = "Nhất điểm đen",
        [MBToiTrangType.DOI_5_XAM_1] = "5 đôi 1 sám", [MBToiTrangType.LUC_PHE_BON] = "Lục phé bôn",
        [MBToiTrangType.THUNG_3] = "3 thùng", [MBToiTrangType.SANH_3] = "3 sảnh",
    };

    private static readonly MBTypeResolver Resolver = new();
    private readonly List<Card> _cards = new();
    private readonly List<GameObject> _cardObjects = new();
    private readonly List<GameObject> _revealed = new();
    private int _selected = -1;

    public CardOnHands? handView;
    public GameObject? canvasPlayer, canvasCard, canvasButtonGame, canvasMCommand;
    public Text? lbChi1, lbChi2, lbChi3, banner, clock;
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

    /// <summary>The arrangement can still be changed: 13 cards, not done, arranging time.</summary>
    public bool CanArrange => _cards.Count == MBUtil.HandSize && !IsDone && Arranging;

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
        canvasButtonGame = Layer("canvasButtonGame");
        canvasMCommand = Layer("canvasMCommand");
        var centre = new Vector2(0.5f, 0.5f);
        lbChi3 = ShellUi.LabelAt(canvasCard.Transform, "lbChi3", "", 22, ShellUi.Gold, centre, RowLabelPoint(2), new Vector2(160, 40));
        lbChi2 = ShellUi.LabelAt(canvasCard.Transform, "lbChi2", "", 22, ShellUi.Gold, centre, RowLabelPoint(1), new Vector2(160, 40));
        lbChi1 = ShellUi.LabelAt(canvasCard.Transform, "lbChi1", "", 22, ShellUi.Gold, centre, RowLabelPoint(0), new Vector2(160, 40));
        banner = ShellUi.LabelAt(canvasCard.Transform, "banner", "", 30, ShellUi.Cream, centre, new Vector2(300, 110), new Vector2(420, 50), style: FontStyle.Bold);
        clock = ShellUi.LabelAt(canvasButtonGame.Transform, "clock", "", 30, ShellUi.Gold, centre, new Vector2(430, 180), new Vector2(120, 50), style: FontStyle.Bold);
        btnDone = ShellUi.Button(canvasButtonGame.Transform, "btnDone", "Xếp xong", "green", centre, new Vector2(470, -190), new Vector2(170, 56));
        btnUndo = ShellUi.Button(canvasButtonGame.Transform, "btnUndo", "Xếp lại", "orange", centre, new Vector2(470, -190), new Vector2(170, 56));
        btnSwap = ShellUi.Button(canvasButtonGame.Transform, "btnSwap", "Đổi chi", "blue", centre, new Vector2(470, -120), new Vector2(170, 56));
        btnReady = ShellUi.Button(canvasButtonGame.Transform, "btnReady", "Sẵn sàng", "green", centre, new Vector2(470, -190), new Vector2(170, 56));
        btnReady.OnClick.AddListener(APIMBGame.Ready);
        btnDone.OnClick.AddListener(SortBranchDone);
        btnUndo.OnClick.AddListener(ReSortBranchDone);
        btnSwap.OnClick.AddListener(SwapChi);
        ShowButtons();
    }

    /// <summary>Row 0 is chi 1 (bottom), row 2 chi 3 (top).</summary>
    private static Vector2 RowLabelPoint(int row) => new(120, RowY(row));

    /// <summary>Where card <paramref name="index"/> (wire order) lies in the arrangement.</summary>
    public static Vector2 SlotPoint(int index)
    {
        var (row, column, count) = index < 5 ? (0, index, 5) : index < 10 ? (1, index - 5, 5) : (2, index - 10, 3);
        return new Vector2(BlockX + (column - (count - 1) / 2f) * (CardWidth + Gap), RowY(row));
    }

    private static float RowY(int row) => -40 + row * (CardHeight + 6);

    /// <summary>Lays the user's hand out for arranging (a deal, or a restored hand in wire order).</summary>
    public void DealCardMain(IReadOnlyList<Card> wireOrder, bool arranging)
    {
        _cards.Clear();
        if (wireOrder.Count == MBUtil.HandSize && wireOrder.Distinct().Count() == MBUtil.HandSize) _cards.AddRange(wireOrder);
        IsDone = false;
        Arranging = arranging && _cards.Count == MBUtil.HandSize;
        _selected = -1;
        Redraw();
    }

    /// <summary>Marks the arrangement done or taken back (the server's echo of the user's seat).</summary>
    public void SetDone(bool done)
    {
        IsDone = done && _cards.Count == MBUtil.HandSize;
        _selected = -1;
        Redraw();
    }

    /// <summary>Arranging is over (result or end): no more changes, no buttons.</summary>
    public void StopArranging()
    {
        Arranging = false;
        _selected = -1;
        Redraw();
    }

    /// <summary>Takes every card off the table and clears the labels.</summary>
    public void OnDestroyCardOnTable()
    {
        foreach (var go in _revealed) EngineObject.Destroy(go);
        _revealed.Clear();
        _cards.Clear();
        IsDone = false;
        Arranging = false;
        _selected = -1;
        Redraw();
        ShowBanner("");
    }

    /// <summary>Small face-up cards of another seat's revealed hand, its three rows around <paramref name="origin"/>.</summary>
    public void OpenCardResult(IReadOnlyList<Card> wireOrder, Vector2 origin)
    {
        if (canvasCard == null) return;
        const float w = 34, h = 46;
        for (var i = 0; i < wireOrder.Count && i < MBUtil.HandSize; i++)
        {
            var (row, column, count) = i < 5 ? (0, i, 5) : i < 10 ? (1, i - 5, 5) : (2, i - 10, 3);
            var go = ShellUi.Node(canvasCard.Transform, "Revealed " + wireOrder[i].getCardstring());
            ShellUi.Place(go, new Vector2(0.5f, 0.5f), origin + new Vector2((column - (count - 1) / 2f) * (w + 2), (row - 1) * (h + 2)), new Vector2(w, h));
            var face = ShellUi.AtlasSprite("Cards", wireOrder[i].getCardstring());
            ShellUi.AddImage(go, face, face == null ? ShellUi.Cream : null, raycast: false);
            if (face == null) ShellUi.Label(go.Transform, "Text", wireOrder[i].ToString(), 14, ShellUi.Ink);
            _revealed.Add(go);
        }
    }

    /// <summary>How many revealed cards of other seats lie on the table.</summary>
    public int RevealedCount => _revealed.Count;

    public void ShowBanner(string text)
    {
        if (banner != null) banner.Value = text;
    }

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
            (_cards[_selected], _cards[index]) = (_cards[index], _cards[_selected]);
            _selected = -1;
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
            if (nearest >= 0) (_cards[index], _cards[nearest]) = (_cards[nearest], _cards[index]);
        }
        _selected = -1;
        Redraw();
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

    /// <summary>The row labels, the fouled warning or the instant win of the current arrangement.</summary>
    public (string Chi1, string Chi2, string Chi3, string Banner) Describe()
    {
        if (_cards.Count != MBUtil.HandSize) return ("", "", "", "");
        var chi1 = Resolver.resolveType(MBUtil.GetChi1(_cards));
        var chi2 = Resolver.resolveType(MBUtil.GetChi2(_cards));
        var chi3 = Resolver.resolveType(MBUtil.GetChi3(_cards));
        var instant = MBToiTrangResolver.ResolveToiTrangType(_cards);
        var text = instant != MBToiTrangType.UNCATEGORY ? "Mậu binh: " + InstantNames[instant]
            : MBBinhLungChecker.IsBingLung(chi1, chi2, chi3) ? "Binh lủng!" : "";
        return (TypeNames[chi1.type], TypeNames[chi2.type], TypeNames[chi3.type], text);
    }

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
            image.Color = face == null ? ShellUi.Cream : IsDone ? CardSelect.Inactive : CardSelect.Active;
            var text = go.Transform.GetChild(0).GameObject.GetComponent<Text>()!;
            text.Value = face == null ? _cards[i].ToString() : "";
        }
        var (l1, l2, l3, banner) = Describe();
        if (lbChi1 != null) lbChi1.Value = l1;
        if (lbChi2 != null) lbChi2.Value = l2;
        if (lbChi3 != null) lbChi3.Value = l3;
        if (Arranging) ShowBanner(banner);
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
