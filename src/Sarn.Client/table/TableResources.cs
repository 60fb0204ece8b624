/*
 * Builds the table's widgets in code as template objects that are copied at run time. Register
 * installs the art and ties resource names to builder functions, while CreatePools runs its
 * builders at once and hands the finished templates to a PoolManager. The builders share one path:
 * Template makes a switched-off object, components and child nodes are added and wired into
 * fields, and the root is returned. The static list ExtraPools carries the card, coin and seat
 * builders from the static constructor to CreatePools. Art is looked up while a builder runs, so
 * Register has to come before the first build.
 */
using System.Numerics;
using Sarn.App.Kit;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;

namespace Sarn.Table;

/// <summary>The table kit's resources: its art, the pop-up and widget templates and the in-game windows.</summary>
public static partial class TableResources
{
    /// <summary>
    /// Used both as the anchor at the middle of a parent, so positions given with it count from
    /// that middle, and as the default spot for badges.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Installs the art and registers every builder of the kit (again on a new host).</summary>
    public static void Register(EngineHost host)
    {
        // Comes first because the builders fetch sprites and atlases by name when they run; an
        // atlas that is not registered by then is stored in the widget as null.
        TableArt.Install(host);
        var r = host.Resources;
        r.Register(EmoticonSticker.Resource, BuildSticker);
        r.Register(GameplayPlayerChat.Resource, BuildChat);
        r.Register(NumberSprite.Resource, BuildNumberSprite);
        r.Register(ActionButtonFactory.Resource, BuildActionButtons);
        // An inline builder, since one field is all there is to set. The object is returned
        // switched off, as Template leaves it, with the atlas already in place.
        r.Register(ActionPlayer.Resource, () =>
        {
            var go = Template("ActionPlayer", Vector2.Zero);
            go.AddComponent<ActionPlayer>().atlasAction = Atlas(TableArt.ActionAtlas);
            return go;
        });
        RegisterWindows(r);
    }

    /// <summary>
    /// Gives null both when no host is current and when the host has no atlas of that name, so a
    /// build goes on without the art instead of throwing here.
    /// </summary>
    private static SpriteAtlas? Atlas(string name) =>
        EngineHost.Current != null && EngineHost.Current.Resources.TryGetAtlas(name, out var a) ? a : null;

    private static GameObject Template(string name, Vector2 size)
    {
        var go = new GameObject(name);
        // Switched off before any component is added, so a builder can fill in the fields before
        // the object is first active. Builders that want a live root switch it on as their last
        // step.
        go.SetActive(false);
        go.RectTransform.SizeDelta = size;
        return go;
    }

    private static GameObject BuildSticker()
    {
        var go = Template("EmoticonSticker", new Vector2(72, 72));
        // The sticker's image takes no pointer hits, so clicks pass to whatever lies under it.
        go.AddComponent<Image>().RaycastTarget = false;
        go.AddComponent<EmoticonSticker>().emoticonAtlas = Atlas(TableArt.EmoticonAtlas);
        go.SetActive(true);
        return go;
    }

    private static GameObject BuildChat()
    {
        var go = Template("PlayerChat", new Vector2(10, 10));
        var bubble = ShellUi.Node(go.Transform, "Bubble");
        // The root is only a 10 by 10 point; the visible bubble hangs off it, 96 units above its
        // centre, so placing the root places the speech above that point.
        ShellUi.Place(bubble, Centre, new Vector2(0, 96), new Vector2(240, 80));
        ShellUi.AddImage(bubble, TableArt.Get(TableArt.KitAtlas, "bubble"), raycast: false);
        var text = ShellUi.Label(bubble.Transform, "txtContent", "", 20, ShellUi.Ink);
        // The insets are 12 at each side, 18 below and 4 above. With the label's anchors spanning
        // the 240 by 80 bubble, that leaves 216 by 58 for the text.
        text.RectTransform.OffsetMin = new Vector2(12, 18);
        text.RectTransform.OffsetMax = new Vector2(-12, -4);
        // The font may shrink from 20 down to 12 to fit a long message; below 12 it shrinks no
        // further.
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 12;
        text.ResizeTextMaxSize = 20;
        go.AddComponent<GameplayPlayerChat>().txtContent = text;
        go.SetActive(true);
        return go;
    }

    private static GameObject BuildNumberSprite()
    {
        var go = Template("NumberSprite", Vector2.Zero);
        go.AddComponent<NumberSprite>().atlasRank = Atlas(TableArt.DigitsAtlas);
        return go;
    }

    private static GameObject BuildActionButtons()
    {
        var go = Template("ActionButton", Vector2.Zero);
        var factory = go.AddComponent<ActionButtonFactory>();
        // The order counts, because sprites are picked by index: 0 is orange, 1 is blue. The
        // template button below is built with index 0.
        factory.spButton = [ShellUi.UiSprite("btn_orange"), ShellUi.UiSprite("btn_blue")];
        var button = ShellUi.Node(go.Transform, "ActionButton");
        // Switched off in its own right, apart from the root, so activating the factory does not
        // show the template button.
        button.SetActive(false);
        button.RectTransform.SizeDelta = new Vector2(170, 64);
        ShellUi.AddImage(button, factory.spButton[0], sliced: true);
        button.AddComponent<Button>();
        var caption = ShellUi.Label(button.Transform, "Text", "", 26, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        caption.GameObject.AddComponent<Outline>().EffectColor = new Color(0, 0, 0, 0.5f);
        factory.buttonTemplate = button;
        return go;
    }

    /// <summary>The template of the pool "Mark": a round badge with a row of up to three digits, scaled by the badge.</summary>
    public static GameObject BuildMark()
    {
        var go = Template("Mark", new Vector2(56, 56));
        ShellUi.AddImage(go, ShellUi.UiSprite("circle"), Color.FromBytes(20, 40, 90, 230), raycast: false);
        var digits = ShellUi.Node(go.Transform, "Digits");
        digits.RectTransform.Stretch();
        // With size control and forced expansion both off, the digits keep their own sizes and sit
        // together in the middle of the badge instead of being spread over its width.
        var row = digits.AddComponent<HorizontalLayoutGroup>();
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        var badge = go.AddComponent<GameplayPlayerPoint>();
        badge.atlasMark = Atlas(TableArt.DigitsAtlas);
        // The three nodes are created in reading order, hundreds, tens, unit, and that child order
        // is the row's order. They have no sprite yet, and hundreds alone starts hidden.
        badge.hundreds = ShellUi.AddImage(ShellUi.Node(digits.Transform, "hundreds"), null, raycast: false);
        badge.hundreds.GameObject.SetActive(false);
        badge.tens = ShellUi.AddImage(ShellUi.Node(digits.Transform, "tens"), null, raycast: false);
        badge.unit = ShellUi.AddImage(ShellUi.Node(digits.Transform, "unit"), null, raycast: false);
        return go;
    }

    /// <summary>The template of the pool "M_Money": a row of character images that rises.</summary>
    public static GameObject BuildMoneyFigure()
    {
        var go = Template("M_Money", new Vector2(200, 40));
        var figure = go.AddComponent<MBonus>();
        figure.atlas = Atlas(TableArt.MoneyAtlas);
        var number = ShellUi.Node(go.Transform, "number");
        // This hidden image is a sibling of M_Group, not a child, so it takes no place in the row,
        // and the group starts empty.
        number.SetActive(false);
        figure.number = ShellUi.AddImage(number, null, raycast: false);
        var group = ShellUi.Node(go.Transform, "M_Group");
        group.RectTransform.Stretch();
        var row = group.AddComponent<HorizontalLayoutGroup>();
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        figure.M_Group = group.Transform;
        var anim = go.AddComponent<MBonusAnim>();
        // The animation and the figure sit on the same object; this link must be set here, before
        // the template is handed to the pool.
        anim.myMBonus = figure;
        return go;
    }
}

public static partial class TableResources
{
    /// <summary>
    /// The table scene's pool manager with a template per pool ("Card", "Coin", "Player", "Mark", "M_Money"), the
    /// templates kept inactive under it.
    /// </summary>
    public static PoolManager CreatePools(Transform parent)
    {
        var go = new GameObject("PoolManager");
        // The manager's object stays off until its pool list is assigned, so the manager is never
        // active with an empty list.
        go.SetActive(false);
        go.Transform.SetParent(parent, false);
        var templates = new GameObject("Templates");
        // Separate from the manager's own switch: the holder stays off after the manager is
        // activated at the end, which keeps the templates out of the scene.
        templates.SetActive(false);
        templates.Transform.SetParent(go.Transform, false);
        var list = new PoolListAsset();
        void Add(string name, GameObject template)
        {
            // Parenting must come before activation. In the other order the template would be live
            // in the scene for a moment.
            template.Transform.SetParent(templates.Transform, false);
            template.SetActive(true); // active under the inactive holder: copies come out active
            // The pool name is the key callers ask for, as TableStage does with TablePool.Card, so
            // it has to match the TablePool constant.
            list.dataPool.Add(new Poolable { namePool = name, objectPool = template.Transform });
        }
        Add(TablePool.Mark, BuildMark());
        Add(TablePool.Money, BuildMoneyFigure());
        // Each call runs the builders afresh, so a new scene gets its own templates and shares
        // none with an earlier pool manager.
        foreach (var (name, build) in ExtraPools) Add(name, build());
        var manager = go.AddComponent<PoolManager>();
        manager.assest = list;
        go.SetActive(true);
        return manager;
    }

    /// <summary>The widget pools added by the card, coin and seat templates.</summary>
    private static readonly List<(string Name, Func<GameObject> Build)> ExtraPools = new();
}

public static partial class TableResources
{
    /// <summary>
    /// Field initialisers run before this body, so ExtraPools already exists. It runs once per
    /// process, so calling Register or CreatePools again cannot add a pool twice.
    /// </summary>
    static TableResources()
    {
        ExtraPools.Add((TablePool.Card, BuildCard));
        ExtraPools.Add((TablePool.Coin, BuildCoin));
        ExtraPools.Add((TablePool.Player, BuildPlayer));
    }

    /// <summary>
    /// Hidden unless active is passed, and without pointer hits, so a badge lying over the avatar
    /// does not swallow its clicks.
    /// </summary>
    private static Image Badge(Transform parent, string name, Sprite? sprite, Vector2 position, Vector2 size, bool active = false)
    {
        var go = ShellUi.Node(parent, name);
        ShellUi.Place(go, Centre, position, size);
        var image = ShellUi.AddImage(go, sprite, raycast: false);
        go.SetActive(active);
        return image;
    }

    /// <summary>The template of the pool "Player": the seat widget with its avatar, ring, plate and badges.</summary>
    public static GameObject BuildPlayer()
    {
        var go = Template("Player", new Vector2(150, 150));
        var seat = go.AddComponent<PlayerView>();
        var t = go.Transform;
        // Children are created from back to front: the 156 highlight, the 140 ring, then the 112
        // avatar, so each larger disc shows as a rim around the next. Reordering these lines
        // changes what covers what.
        seat._hightlight = Badge(t, "_hightlight", TableArt.Get(TableArt.KitAtlas, "seat_highlight"), Vector2.Zero, new Vector2(156, 156));
        seat._countdown = Badge(t, "_countdown", TableArt.Get(TableArt.KitAtlas, "ring"), Vector2.Zero, new Vector2(140, 140), true);
        seat._countdown.Type = ImageType.Filled;
        seat._countdown.FillMethod = FillMethod.Radial360;
        seat._countdown.FillOrigin = 2;
        // The ring object is active but filled to nothing, so it stays invisible until the fill
        // amount is raised.
        seat._countdown.FillAmount = 0;
        var (avatar, _) = Avatar(t, Vector2.Zero, 112);
        seat._avatar = avatar;
        // Relies on Avatar nesting the picture inside a frame that has an Image; otherwise the
        // next line fails on null. The frame gets the button, and needs pointer hits switched on
        // to receive clicks.
        var frame = avatar.Transform.Parent!.GameObject;
        frame.GetComponent<Image>()!.RaycastTarget = true;
        seat.button = frame.AddComponent<Button>();
        seat.button.Transition = Transition.None;
        // With centred pivots the plate spans -112 to -56, so its top edge meets the bottom of the
        // 112 avatar. The two 24-high labels at -15 and -39 then stack without overlap.
        var plate = Badge(t, "Plate", TableArt.Get(TableArt.KitAtlas, "seat_plate"), new Vector2(0, -84), new Vector2(170, 56), true);
        seat._name = ShellUi.LabelAt(plate.Transform, "_name", "", 18, ShellUi.Cream, Top, new Vector2(0, -15), new Vector2(160, 24));
        seat._gold = ShellUi.LabelAt(plate.Transform, "_gold", "", 19, ShellUi.Gold, Top, new Vector2(0, -39), new Vector2(160, 24),
            TextAnchor.MiddleCenter, FontStyle.Bold);
        // Hidden at first. The count badge inside it is active in its own right, so switching the
        // card back on or off takes the count along.
        seat._backcard = Badge(t, "_backcard", ShellUi.AtlasSprite("Cards", "back_card"), new Vector2(70, 0), new Vector2(54, 76));
        // the count sits in a badge on the back's upper edge, clear of the round emblem in its middle
        var count = Badge(seat._backcard.Transform, "count", ShellUi.UiSprite("circle"), new Vector2(0, 30), new Vector2(32, 32), true);
        count.Color = Color.FromBytes(20, 30, 50, 235);
        seat._numbercard = ShellUi.Label(count.Transform, "_numbercard", "", 20, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        seat._action = Badge(t, "_action", null, PlayerView.ActionAbove, new Vector2(150, 44));
        // No field keeps this label, so code that sets the word has to reach it through the
        // children of _action; renaming or moving the node can break that.
        ShellUi.Label(seat._action.Transform, "Word", "", 21, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold).RectTransform.Stretch(4, 6, 4, 2);
        // This badge and _placebetboder share art, size and start position, and differ in label
        // colour. Both start at the seat's centre, over the avatar, so they need a position before
        // being shown.
        seat._placebet = Badge(t, "_placebet", TableArt.Get(TableArt.KitAtlas, "bet_badge"), Vector2.Zero, new Vector2(120, 40));
        // Shifted right by 14: the 90-wide label runs from -31 to 59 in a badge from -60 to 60,
        // leaving 29 units free at the left.
        seat._betgold = ShellUi.LabelAt(seat._placebet.Transform, "_betgold", "", 18, ShellUi.Gold, Centre, new Vector2(14, 0), new Vector2(90, 36));
        seat._placebetboder = Badge(t, "_placebetboder", TableArt.Get(TableArt.KitAtlas, "bet_badge"), Vector2.Zero, new Vector2(120, 40));
        seat._betgoldboder = ShellUi.LabelAt(seat._placebetboder.Transform, "_betgoldboder", "", 18, ShellUi.Cream, Centre, new Vector2(14, 0), new Vector2(90, 36));
        seat._chicken = Badge(t, "_chicken", TableArt.Get(TableArt.KitAtlas, "chicken"), Vector2.Zero, new Vector2(44, 44));
        seat._master = Badge(t, "_master", TableArt.Get(TableArt.KitAtlas, "master"), new Vector2(-46, 46), new Vector2(40, 40));
        seat._rank = Badge(t, "_rank", null, Vector2.Zero, new Vector2(120, 60));
        seat._iconEmotion = Badge(t, "_iconEmotion", null, Vector2.Zero, new Vector2(60, 60));
        var accept = ShellUi.Node(t, "_acceptBoder");
        ShellUi.Place(accept, Centre, Vector2.Zero, new Vector2(200, 56));
        seat._groupRaycast = accept.AddComponent<CanvasGroup>();
        // The two 96-wide buttons at -52 and 52 cover -100 to -4 and 4 to 100, which fills the
        // 200-wide panel with a gap of 8.
        seat.yesb = ShellUi.Button(accept.Transform, "yesb", "Đồng ý", "green", Centre, new Vector2(-52, 0), new Vector2(96, 46), 16);
        seat.nob = ShellUi.Button(accept.Transform, "nob", "Từ chối", "red", Centre, new Vector2(52, 0), new Vector2(96, 46), 16);
        accept.SetActive(false);
        seat._acceptBoder = accept;
        return go;
    }

    /// <summary>The template of the pool "Card": a card image with its group marker, taken mark and arrow.</summary>
    public static GameObject BuildCard()
    {
        var go = Template("Card", new Vector2(Sarn.Engine.Art.DefaultArt.CardWidth, Sarn.Engine.Art.DefaultArt.CardHeight));
        var card = go.AddComponent<CardSelect>();
        card.spBackCard = ShellUi.AtlasSprite("Cards", "back_card");
        // A fresh card shows its back; the face is supplied later, as TableStage does through
        // SetDataCard.
        card.myImage = ShellUi.AddImage(go, card.spBackCard);
        card.canvasGroup = go.AddComponent<CanvasGroup>();
        // Cards ignore the pointer by default, so flying or dealt cards do not block the table.
        // TableStage calls BlockRayCast(true) on the cards of the hand.
        card.canvasGroup.BlocksRaycasts = false;
        var reveal = ShellUi.Node(go.Transform, "Reveal");
        ShellUi.Place(reveal, new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(96, 10));
        card.Reveal = ShellUi.AddImage(reveal, ShellUi.UiSprite("white"), raycast: false);
        reveal.SetActive(false);
        var take = ShellUi.Node(go.Transform, "Take");
        take.RectTransform.Stretch();
        card.Take = ShellUi.AddImage(take, ShellUi.AtlasSprite("Cards", "card_highlight"), raycast: false);
        take.SetActive(false);
        var arrow = ShellUi.Node(go.Transform, "Arrow");
        // Anchored to the top edge and raised by 26, so with a centred pivot the 40-high arrow
        // floats from 6 to 46 above the card.
        ShellUi.Place(arrow, new Vector2(0.5f, 1), new Vector2(0, 26), new Vector2(40, 40));
        ShellUi.LabelAt(arrow.Transform, "Glyph", "▼", 36, ShellUi.Gold, Centre, Vector2.Zero, new Vector2(40, 40), TextAnchor.MiddleCenter, FontStyle.Bold);
        arrow.SetActive(false);
        card.Arrow = arrow;
        // Card and drag handler refer to each other, and the drag target is the card's root, so
        // the markers move with it. Set both directions when changing either.
        var drag = go.AddComponent<CardDraggable>();
        drag.target = go.RectTransform;
        drag.cardSelectComponent = card;
        drag._graphic = card.myImage;
        card.myCardDraggable = drag;
        return go;
    }

    /// <summary>The template of the pool "Coin".</summary>
    public static GameObject BuildCoin()
    {
        var go = Template("Coin", new Vector2(36, 36));
        ShellUi.AddImage(go, ShellUi.UiSprite("coin"), raycast: false);
        go.AddComponent<CoinAnimation>();
        return go;
    }
}
