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

/// <summary>One seat's cards on the table, in deal order.</summary>
public sealed class BaCayCardHand
{
    public BaCayCardHand(location location, List<BaCayCard> cards)
    {
        this.location = location;
        this.cards = cards;
    }

    public location location;
    public List<BaCayCard> cards;
}

/// <summary>One seat card: its widget's image, its model (none for a back) and whether a reveal turned it up.</summary>
public sealed class BaCayCard
{
    public BaCayCard(bool flip, Image card, Card? data)
    {
        this.flip = flip;
        this.card = card;
        this.data = data;
    }

    public bool flip;
    public Image card;
    public Card? data;
}

/// <summary>The invite buttons over one seat.</summary>
public sealed class Boder
{
    public Boder(int indexUser, ButtonBoderGroup buttonGroup)
    {
        this.indexUser = indexUser;
        this.buttonGroup = buttonGroup;
    }

    public int indexUser;
    public ButtonBoderGroup buttonGroup;
    public bool isInvite;
}

/// <summary>The pooled pair of side-bet invite buttons over one seat: 5 and 10 times the table bet.</summary>
public sealed class ButtonBoderGroup : Component
{
    public const string Pool = "BoderInvite";

    public Button? btn1;
    public Button? btn2;
    public int indexUser = -1;
    public int multiplier1 = 5;
    public int multiplier2 = 10;
    private bool _bound;

    /// <summary>The table bet, read at each use.</summary>
    private static int TableBet => SarnMain.GameLogic?.betAmount ?? 0;

    protected override void Start()
    {
        Bind();
        Caption();
    }

    protected override void OnEnable() => Caption();

    private void Bind()
    {
        if (_bound) return;
        _bound = true;
        btn1?.OnClick.AddListener(() => OnClickInviteBoder(multiplier1));
        btn2?.OnClick.AddListener(() => OnClickInviteBoder(multiplier2));
    }

    public void Caption()
    {
        if (btn1 != null) ShellUi.SetCaption(btn1.GameObject, ConvertShortcutMoney(multiplier1 * (long)TableBet));
        if (btn2 != null) ShellUi.SetCaption(btn2.GameObject, ConvertShortcutMoney(multiplier2 * (long)TableBet));
    }

    /// <summary>Short money with thousands from 1,000.</summary>
    public static string ConvertShortcutMoney(object? value) => Util.Convert.ConvertPeopleTX(value, CultureInfo.InvariantCulture);

    public void OnClickInviteBoder(int value)
    {
        var amount = (long)value * TableBet;
        if (indexUser < 0 || amount <= 0 || amount > int.MaxValue) return;
        APIBaCay.SendInviteBoder(indexUser, (int)amount);
    }
}

/// <summary>The side-bet layer: invite buttons over the seats that can be invited, made once per hand.</summary>
public sealed class GenerateBorder : Component
{
    public List<Boder> _boder = new();

    public void OpenAttackBoder(IReadOnlyList<GroupUser> players)
    {
        if (_boder.Count > 0) return;
        foreach (var seat in players)
        {
            if (!EngineObject.IsAlive(seat.obj) || seat.obj.GetComponent<PlayerView>() is not { InviteBoder: false } view) continue;
            var go = PoolManager.Instance?.GetObjectFromPool(ButtonBoderGroup.Pool);
            var group = go?.GetComponent<ButtonBoderGroup>();
            if (go == null || group == null) continue;
            go.Transform.SetParent(Transform, false);
            go.Transform.LocalScale = Vector3.One;
            go.Transform.LocalPosition = seat.obj.Transform.LocalPosition;
            group.indexUser = view.positionUser;
            group.Caption();
            _boder.Add(new Boder(view.positionUser, group));
        }
    }

    public void UpdateInvieGroup(int indexUser, bool invite, GroupUser? user)
    {
        var record = _boder.FirstOrDefault(b => b.indexUser == indexUser);
        if (record == null) return;
        record.isInvite = invite;
        record.buttonGroup.GameObject.SetActive(!invite);
    }

    public void Restart()
    {
        foreach (var record in _boder)
            if (EngineObject.IsAlive(record.buttonGroup)) record.buttonGroup.GameObject.DestroyAndReturnToPool(ButtonBoderGroup.Pool);
        _boder.Clear();
    }
}

/// <summary>The large reveal panel of the user's own three cards: turn them up one by one or all at once.</summary>
public sealed class BaCayUIView : Component
{
    public const string RevealAllCaption = "Lật ngay";

    public SpriteAtlas? bobai;
    public GameObject? groupCardMain;
    public Image[] cardMain = [];
    public Button? btnRevealAll;
    public bool isChallenger;
    public bool isBet;
    public Vector2 posChiken;
    public Vector2 posBtnChiken;
    public bool isMoveChiken;
    public bool isBetDone;
    public bool isRevealAll;
    public int betChicken;
    private bool _bound;

    protected override void Awake() => Bind();

    private void Bind()
    {
        if (_bound) return;
        _bound = true;
        btnRevealAll?.OnClick.AddListener(OnClickSendRevealAll);
    }

    public void OnClickSendRevealAll() => APIBaCay.SendRevealAll();

    public void ShowGroupReveal(bool willShow)
    {
        Bind();
        if (willShow)
        {
            isRevealAll = false;
            if (btnRevealAll != null) ShellUi.SetCaption(btnRevealAll.GameObject, RevealAllCaption);
            for (int i = 0; i < cardMain.Length; i++)
            {
                var image = cardMain[i];
                image.Sprite = Sprite("back_card");
                image.Color = new Color(1, 1, 1, 1);
                if (image.GetComponent<Button>() is not { } button) continue;
                button.OnClick.RemoveAllListeners();
                int index = i;
                button.OnClick.AddListener(() => RevealOne(index));
            }
        }
        groupCardMain?.SetActive(willShow);
    }

    /// <summary>Sends the reveal of panel card <paramref name="index"/>; nothing without that card.</summary>
    public void RevealOne(int index)
    {
        var cards = BaCayGameObserver.Instance.cards;
        if (index < 0 || index >= cards.Count) return;
        APIBaCay.SendRevealOne([cards[index]]);
    }

    /// <summary>Turns the panel image of the card up, then calls back; a card not in the hand turns nothing but still calls back.</summary>
    public void ShowRevealOneCardMain(Card data, Action? callback)
    {
        var index = BaCayGameObserver.Instance.cards.IndexOf(data);
        if (index < 0 || index >= cardMain.Length)
        {
            callback?.Invoke();
            return;
        }
        var image = cardMain[index];
        var face = Sprite(data.getCardstring());
        var sequence = Tweens.Sequence()
            .Append(image.TweenFade(0, 0.5f))
            .AppendCallback(() => image.Sprite = face)
            .Append(image.TweenFade(1, 0.5f))
            .OnComplete(() => callback?.Invoke());
        sequence.SetTarget(image.GameObject);
    }

    /// <summary>Shows the card's face in its panel image at once.</summary>
    public void ShowFace(Card data)
    {
        var index = BaCayGameObserver.Instance.cards.IndexOf(data);
        if (index >= 0 && index < cardMain.Length) cardMain[index].Sprite = Sprite(data.getCardstring());
    }

    private Sprite? Sprite(string name) => bobai != null && bobai.TryGetSprite(name, out var s) ? s : null;
}

/// <summary>The Ba cay table canvas: its layers, the pot, the side-bet button, the clock, the phase label, the bet slider and the reveal panel.</summary>
public sealed class CanvasBayCayGame : Component
{
    public const string Resource = "Prefabs/GamePlay/CanvasBacayGame";
    public const string TurnAtlas = "BaCayTurns";
    public const string ClockSprite = "clock";

    /// <summary>The phase label's place and size in the centre layer.</summary>
    public static readonly Vector2 TurnAt = new(0, 120), TurnSize = new(170, 52);

    /// <summary>The clock's place, under the label.</summary>
    public static readonly Vector2 ClockAt = new(0, 50);

    /// <summary>How far the phase label lies under the top seats' points.</summary>
    private const float TurnBelowTop = 27;

    /// <summary>
    /// Puts the phase label at the height of the top seats (their points' y in the centre layer), as at the reference
    /// size: at a taller table it stays between those seats, clear of their badges, instead of the table's middle.
    /// </summary>
    public void FollowTopSeats(float topY)
    {
        if (turn != null) turn.RectTransform.AnchoredPosition = TurnAt with { Y = topY - TurnBelowTop };
    }

    /// <summary>The room the table leaves for the header and footer bars.</summary>
    public const float HeaderHeight = 86, FooterHeight = 92;

    /// <summary>The phase labels and the word each shows (drawn by the label's text: the art font has no Vietnamese marks).</summary>
    public static readonly (string Name, string Word, Color Colour)[] Turns =
    [
        ("text_thichuong", "Thi chương", Color.FromBytes(150, 70, 190)),
        ("text_datcuoc", "Đặt cược", Color.FromBytes(200, 120, 20)),
        ("text_nambai", "Nặn bài", Color.FromBytes(40, 120, 190)),
        ("text_ketthucvan", "Kết thúc ván", Color.FromBytes(170, 50, 50)),
    ];

    public SpriteAtlas? bobai;
    public SpriteAtlas? alatsTurn;
    public BaCayUIView? UiView;
    public GenerateBorder? generaboder;
    public GameObject? groupSliderBet;
    public GameObject? canvasBackCard;
    public GameObject? canvasThrowCard;
    public GameObject? canvasCardMain;
    public GameObject? canvasPlayer;
    public GameObject? canvasPlayer2;
    public GameObject? canvasPlayer3;
    public GameObject? canvasMCommand;
    public GameObject? canvasButtonGame;
    public Button? chicken;
    public Button? boder;
    public GameObject? clock;
    public Image? turn;
    public Slider? sliderBet;
    public Text? goldbet;
    public Button? outRaise;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Registers the canvas template, its phase labels and the invite-button pool on the current host (once).</summary>
    public static void Install()
    {
        var host = EngineHost.Current;
        if (host == null) return;
        if (!host.Resources.TryGetAtlas(TurnAtlas, out _)) host.Resources.AddAtlas(BuildTurns(host.Backend));
        if (!host.Resources.Exists(Resource)) host.Resources.Register(Resource, Build);
        if (PoolManager.Instance is { } pools && pools.assest is { } list && list.dataPool.All(p => p.namePool != ButtonBoderGroup.Pool))
        {
            var template = BuildInviteGroup();
            var holder = new GameObject(ButtonBoderGroup.Pool + "-Template");
            holder.SetActive(false);
            holder.Transform.SetParent(pools.Transform, false);
            template.Transform.SetParent(holder.Transform, false);
            template.SetActive(true);
            list.dataPool.Add(new Poolable { namePool = ButtonBoderGroup.Pool, objectPool = template.Transform });
        }
    }

    private static SpriteAtlas BuildTurns(IRenderBackend b)
    {
        const int w = 240, h = 52, clock = 72;
        using var p = b.CreatePainter(w, h * Turns.Length + clock);
        var atlas = new List<(string, Rect)>();
        for (int i = 0; i < Turns.Length; i++)
        {
            var (name, _, colour) = Turns[i];
            var r = new Rect(0, i * h, w, h);
            p.FillRoundedRect(new Rect(r.X + 2, r.Y + 4, r.Width - 4, r.Height - 6), 22, Color.FromBytes(0, 0, 0, 120));
            p.FillRoundedRect(new Rect(r.X + 2, r.Y + 2, r.Width - 4, r.Height - 6), 22, Color.Lerp(colour, Color.White, 0.35f));
            p.FillRoundedRect(new Rect(r.X + 5, r.Y + 5, r.Width - 10, r.Height - 12), 19, colour);
            atlas.Add((name, r));
        }
        var dial = new Rect(0, h * Turns.Length, clock, clock);
        p.FillCircle(dial.Center, 35, Color.FromBytes(120, 80, 10));
        p.FillCircle(dial.Center, 31, Color.FromBytes(255, 214, 90));
        p.FillCircle(dial.Center, 26, Color.FromBytes(30, 40, 34));
        atlas.Add((ClockSprite, dial));
        var tex = p.ToTextureOnFirstDraw(TurnAtlas);
        var result = new SpriteAtlas(TurnAtlas);
        foreach (var (n, r) in atlas) result.Add(new Sprite(n, tex, r));
        return result;
    }

    /// <summary>The word shown on a phase label; "" for a name without one.</summary>
    public static string TurnWord(string name)
    {
        foreach (var t in Turns)
            if (t.Name == name) return t.Word;
        return "";
    }

    private static GameObject Layer(Transform parent, string name)
    {
        var go = ShellUi.Node(parent, name);
        go.RectTransform.Stretch();
        return go;
    }

    private static GameObject BuildInviteGroup()
    {
        var go = new GameObject("BoderInvite");
        go.RectTransform.SizeDelta = new Vector2(170, 50);
        var group = go.AddComponent<ButtonBoderGroup>();
        group.btn1 = ShellUi.Button(go.Transform, "btn1", "", "green", Centre, new Vector2(-44, 0), new Vector2(84, 44), 18);
        group.btn2 = ShellUi.Button(go.Transform, "btn2", "", "orange", Centre, new Vector2(44, 0), new Vector2(84, 44), 18);
        return go;
    }

    public static GameObject Build()
    {
        var root = new GameObject("CanvasBacayGame");
        root.SetActive(false);
        root.RectTransform.Stretch();
        var c = root.AddComponent<CanvasBayCayGame>();
        var resources = EngineHost.Current?.Resources;
        c.bobai = resources != null && resources.TryGetAtlas("Cards", out var cards) ? cards : null;
        c.alatsTurn = resources != null && resources.TryGetAtlas(TurnAtlas, out var turns) ? turns : null;
        var t = root.Transform;
        c.canvasPlayer = Layer(t, "canvasPlayer");
        c.canvasPlayer2 = Layer(t, "canvasPlayer2");
        c.canvasPlayer3 = Layer(t, "canvasPlayer3");
        c.canvasBackCard = Layer(t, "canvasBackCard");
        c.canvasCardMain = Layer(t, "canvasCardMain");
        c.canvasThrowCard = Layer(t, "canvasThrowCard");
        c.canvasMCommand = Layer(t, "canvasMCommand");

        var centre = Layer(t, "centre");
        var turn = ShellUi.Node(centre.Transform, "turn");
        // between the two top seats' hands, above their plates (240 wide at 112 it lay on the right one's cards)
        ShellUi.Place(turn, Centre, TurnAt, TurnSize);
        c.turn = ShellUi.AddImage(turn, null, raycast: false);
        ShellUi.Label(turn.Transform, "Word", "", 22, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold).RectTransform.Stretch(6, 8, 6, 4);
        turn.SetActive(false);
        var clock = ShellUi.Node(centre.Transform, "clock");
        ShellUi.Place(clock, Centre, ClockAt, new Vector2(64, 64));
        ShellUi.AddImage(clock, c.alatsTurn != null && c.alatsTurn.TryGetSprite(ClockSprite, out var dial) ? dial : null, raycast: false);
        ShellUi.Label(clock.Transform, "Text", "", 28, ShellUi.Gold, TextAnchor.MiddleCenter, FontStyle.Bold);
        clock.SetActive(false);
        c.clock = clock;
        c.chicken = ShellUi.Button(centre.Transform, "chicken", "0", "green", Centre, new Vector2(0, -20), new Vector2(150, 50), 22);
        var hen = ShellUi.Node(c.chicken.Transform, "icon");
        ShellUi.Place(hen, new Vector2(0, 0.5f), new Vector2(2, 0), new Vector2(44, 44));
        ShellUi.AddImage(hen, TableArt.Get(TableArt.KitAtlas, "chicken"), raycast: false);
        c.chicken.GameObject.SetActive(false);

        var border = Layer(t, "generaboder");
        c.generaboder = border.AddComponent<GenerateBorder>();
        border.SetActive(false);

        var panel = Layer(t, "UiView");
        var view = panel.AddComponent<BaCayUIView>();
        view.bobai = c.bobai;
        var group = ShellUi.Node(panel.Transform, "groupCardMain");
        // right of the user's picture, under the upper right seat's side-bet label; the cards fanned (each one's left
        // part and middle stay in view to tap) so the lower right seat's hand and bet label show
        ShellUi.Place(group, Centre, new Vector2(148, -140), new Vector2(240, 220));
        view.cardMain = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var card = ShellUi.Node(group.Transform, "card" + i);
            ShellUi.Place(card, Centre, new Vector2((i - 1) * 70, 20), new Vector2(100, 140));
            view.cardMain[i] = ShellUi.AddImage(card, ShellUi.AtlasSprite("Cards", "back_card"));
            card.AddComponent<Button>().TargetGraphic = view.cardMain[i];
        }
        view.btnRevealAll = ShellUi.Button(group.Transform, "btnRevealAll", BaCayUIView.RevealAllCaption, "orange", Centre, new Vector2(0, -88), new Vector2(160, 46), 20);
        view.groupCardMain = group;
        group.SetActive(false);
        c.UiView = view;

        c.canvasButtonGame = Layer(t, "canvasButtonGame");
        var buttons = c.canvasButtonGame.Transform;
        c.boder = ShellUi.Button(buttons, "boder", "Cược biên", "blue", Centre, new Vector2(312, 36), new Vector2(170, 56), 22);
        c.boder.GameObject.SetActive(false);
        var slider = ShellUi.Node(buttons, "groupSliderBet");
        ShellUi.Place(slider, Centre, new Vector2(250, -208), new Vector2(300, 64));
        ShellUi.AddImage(slider, ShellUi.UiSprite("white"), new Color(0, 0, 0, 0.55f));
        c.goldbet = ShellUi.LabelAt(slider.Transform, "goldbet", "", 22, ShellUi.Gold, Centre, new Vector2(-20, 16), new Vector2(200, 28), TextAnchor.MiddleCenter, FontStyle.Bold);
        var track = ShellUi.Node(slider.Transform, "sliderBet");
        ShellUi.Place(track, Centre, new Vector2(-20, -14), new Vector2(220, 16));
        ShellUi.AddImage(track, ShellUi.UiSprite("white"), Color.FromBytes(60, 60, 60));
        var fill = ShellUi.Node(track.Transform, "Fill");
        fill.RectTransform.Stretch();
        ShellUi.AddImage(fill, ShellUi.UiSprite("white"), ShellUi.Gold, raycast: false);
        var handleArea = ShellUi.Node(track.Transform, "Handle Slide Area");
        handleArea.RectTransform.Stretch();
        var handle = ShellUi.Node(handleArea.Transform, "Handle");
        ShellUi.Place(handle, Centre, Vector2.Zero, new Vector2(26, 26));
        ShellUi.AddImage(handle, TableArt.Get(TableArt.KitAtlas, "master"), raycast: false);
        c.sliderBet = track.AddComponent<Slider>();
        c.sliderBet.FillRect = fill.RectTransform;
        c.sliderBet.HandleRect = handle.RectTransform;
        c.sliderBet.MinValue = 0;
        c.sliderBet.MaxValue = 5;
        c.sliderBet.WholeNumbers = true;
        c.outRaise = ShellUi.Button(slider.Transform, "outRaise", "✕", "red", Centre, new Vector2(124, 0), new Vector2(44, 44), 22);
        slider.SetActive(false);
        c.groupSliderBet = slider;
        root.SetActive(true);
        return root;
    }
}
