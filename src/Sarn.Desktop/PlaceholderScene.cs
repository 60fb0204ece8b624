/*
 * Builds a mock card table from the Cards, UI, Table and Chips atlases, with fixed names, cards
 * and texts and no game behind it. Register stores Build under Name, and loading that scene runs
 * it once, from the background and top bar through the seats, played cards and chips to the hand
 * and the buttons. The only state kept afterwards is in the click handlers of the hand, where each
 * card remembers whether it is raised.
 */
using System.Numerics;
using Sarn.Engine;
using Sarn.Engine.UI;
using static Sarn.App.Kit.ShellUi;

namespace Sarn.Desktop;

/// <summary>A table with a hand of cards, opponents, chips and buttons, drawn from the generated art.</summary>
public static class PlaceholderScene
{
    /// <summary>
    /// Program maps the command-line word "placeholder" to this name; a changed value is picked up
    /// there because it reads the constant.
    /// </summary>
    public const string Name = "PlaceholderScene";

    public static void Register(EngineHost host) => host.Scenes.Register(Name, Build);

    static Image AddImage(GameObject go, Sprite? sprite, ImageType type = ImageType.Simple)
    {
        var img = go.AddComponent<Image>();
        img.Sprite = sprite;
        img.Type = type;
        return img;
    }

    static void Build(Scene scene)
    {
        var cards = Resources.GetAtlas("Cards");
        var ui = Resources.GetAtlas("UI");
        var table = Resources.GetAtlas("Table");
        var chips = Resources.GetAtlas("Chips");

        var root = new GameObject("Canvas");
        root.AddComponent<Canvas>();
        var canvas = root.Transform;

        var bg = Node(canvas, "Background");
        bg.RectTransform.Stretch();
        // The felt and the table take no raycasts, since they are only scenery behind the cards
        // and buttons.
        AddImage(bg, table.GetSprite("felt")).RaycastTarget = false;

        var tbl = Node(canvas, "Table");
        Place(tbl, new(0.5f, 0.5f), new(0, 10), new(1000, 520));
        AddImage(tbl, table.GetSprite("table")).RaycastTarget = false;

        // Top bar.
        var bar = Node(canvas, "TopBar");
        var barRt = bar.RectTransform;
        // Anchors from 0 to 1 across the top edge make the bar as wide as the canvas; SizeDelta
        // then adds nothing to the width and gives the height of 64.
        barRt.AnchorMin = new(0, 1); barRt.AnchorMax = new(1, 1); barRt.Pivot = new(0.5f, 1);
        barRt.SizeDelta = new(0, 64); barRt.AnchoredPosition = Vector2.Zero;
        AddImage(bar, ui.GetSprite("panel"), ImageType.Sliced).Color = new Color(1, 1, 1, 0.92f);
        var title = Label(bar.Transform, "Title", "Tiến lên miền Nam  <color=#ffd45a>♠ ♣ ♥ ♦</color>", 26, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        var outline = title.GameObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0.35f, 0.2f, 0.05f, 0.9f);
        outline.EffectDistance = new Vector2(1.5f, 1.5f);
        var gold = Label(bar.Transform, "Gold", "<color=#ffd45a>1.250.000</color> vàng", 20, Color.White, TextAnchor.MiddleLeft);
        gold.RectTransform.Stretch(90, 0, 0, 0);
        var me = Node(bar.Transform, "Avatar");
        Place(me, new(0, 0.5f), new(44, 0), new(52, 52));
        AddImage(me, ui.GetSprite("avatar"));

        // Opponents.
        (string name, Vector2 anchor, Vector2 pos, float rot)[] seats =
        [
            ("Hùng", new(0.5f, 1), new(0, -150), 0),
            ("Lan", new(0, 0.5f), new(150, 40), 90),
            ("Dũng", new(1, 0.5f), new(-150, 40), -90),
        ];
        // Each seat hangs from an edge of the canvas by its anchor, and pos moves it inwards. Only
        // the fan of backs is turned by rot; avatar and name plate are children of the seat itself
        // and stay upright.
        foreach (var (name, anchor, pos, rot) in seats)
        {
            var seat = Node(canvas, "Seat " + name);
            Place(seat, anchor, pos, new(120, 150));
            var fan = Node(seat.Transform, "Backs");
            Place(fan, new(0.5f, 0.5f), Vector2.Zero, new(10, 10));
            fan.Transform.LocalEulerAngles = new Vector3(0, 0, rot);
            for (int i = 0; i < 5; i++)
            {
                var back = Node(fan.Transform, "Back" + i);
                // Spreads five backs evenly around the middle one (i = 2): the first is at x = -28
                // turned by 12 degrees, the last at x = 28 turned by -12.
                Place(back, new(0.5f, 0.5f), new((i - 2) * 14, 0), new(60, 84));
                back.Transform.LocalEulerAngles = new Vector3(0, 0, (2 - i) * 6);
                AddImage(back, cards.GetSprite("back_card"));
            }
            var av = Node(seat.Transform, "Avatar");
            Place(av, new(0.5f, 0.5f), new(0, 70), new(64, 64));
            AddImage(av, ui.GetSprite("avatar"));
            var frame = Node(av.Transform, "Frame");
            // Negative insets let the frame stand out 6 units on each side, so it measures 76 by
            // 76 around the 64 by 64 avatar.
            frame.RectTransform.Stretch(-6, -6, -6, -6);
            AddImage(frame, ui.GetSprite("avatar_frame")).RaycastTarget = false;
            var plate = Node(seat.Transform, "Name");
            Place(plate, new(0.5f, 0.5f), new(0, 22), new(120, 28));
            AddImage(plate, ui.GetSprite("panel_shadow"), ImageType.Sliced);
            Label(plate.Transform, "Text", name, 16, Color.White);
        }

        // Cards played in the middle and chips.
        string[] played = ["h1", "hk", "hq"];
        for (int i = 0; i < played.Length; i++)
        {
            var c = Node(canvas, "Played " + played[i]);
            Place(c, new(0.5f, 0.5f), new((i - 1) * 46, 70), new(84, 118));
            c.Transform.LocalEulerAngles = new Vector3(0, 0, (1 - i) * 8);
            AddImage(c, cards.GetSprite(played[i]));
        }
        for (int i = 0; i < 6; i++)
        {
            var chip = Node(canvas, "Chip" + i);
            // Makes two piles of three: i % 3 is the height in the pile, i / 3 the pile. Chip 4 is
            // the second chip of the second pile, at x = -230 + 8 + 60 = -162, y = 65.
            Place(chip, new(0.5f, 0.5f), new(-230 + (i % 3) * 8 + (i / 3) * 60, 60 + (i % 3) * 5), new(48, 48));
            AddImage(chip, chips.GetSprite("chip_" + DefaultArtLabels[i % DefaultArtLabels.Length]));
        }

        // The player's hand.
        string[] hand = ["s3", "c4", "d5", "h6", "s7", "c8", "d9", "ht", "sj", "cq", "dk", "h1", "s2"];
        var handRoot = Node(canvas, "Hand");
        Place(handRoot, new(0.5f, 0), new(0, 42), new(10, 10));
        for (int i = 0; i < hand.Length; i++)
        {
            var c = Node(handRoot.Transform, "Card " + hand[i]);
            // Distance from the middle of the hand in cards, so the fan stays centred for any hand
            // size. With 13 cards k runs from -6 to 6: the first card is at x = -312, lowered by
            // 36 * 1.6 = 57.6 and turned by 18 degrees.
            float k = i - (hand.Length - 1) / 2f;
            var rt = Place(c, new(0.5f, 0.5f), new(k * 52, -MathF.Abs(k) * MathF.Abs(k) * 1.6f), new(110, 154));
            // The card turns about a point near its lower edge, as cards held in a hand do.
            rt.Pivot = new(0.5f, 0.2f);
            c.Transform.LocalEulerAngles = new Vector3(0, 0, -k * 3f);
            AddImage(c, cards.GetSprite(hand[i]));
            var btn = c.AddComponent<Button>();
            btn.Colors = btn.Colors with { HighlightedColor = new Color(1, 1, 0.85f), PressedColor = new Color(0.85f, 0.85f, 0.8f) };
            // Declared inside the loop, so each handler captures its own flag and its own rt. The
            // move is relative, which keeps the card's place on the arc: an end card goes from
            // -57.6 to -27.6 and back.
            bool raised = false;
            btn.OnClick.AddListener(() =>
            {
                raised = !raised;
                rt.AnchoredPosition += new Vector2(0, raised ? 30 : -30);
            });
        }

        // Action buttons.
        (string label, string colour, float x)[] buttons = [("Xếp bài", "blue", -230), ("Bỏ lượt", "red", 0), ("Đánh bài", "green", 230)];
        foreach (var (label, colour, x) in buttons)
        {
            var b = Node(canvas, "Button " + label);
            Place(b, new(0.5f, 0), new(x, 232), new(190, 60));
            var img = AddImage(b, ui.GetSprite("btn_" + colour), ImageType.Sliced);
            var btn = b.AddComponent<Button>();
            btn.Transition = Transition.SpriteSwap;
            // The colour word is part of the sprite names, so each colour needs three sprites in
            // the atlas, such as btn_blue, btn_blue_hover and btn_blue_pressed.
            btn.SpriteState = new SpriteState { HighlightedSprite = ui.GetSprite("btn_" + colour + "_hover"), PressedSprite = ui.GetSprite("btn_" + colour + "_pressed") };
            var t = Label(b.Transform, "Text", label, 24, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
            t.RectTransform.Stretch(0, 4, 0, 0);
            t.GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -2);
        }
        var turn = Label(canvas, "Turn", "Lượt của bạn — 15 giây", 20, new Color(1, 0.95f, 0.7f));
        turn.RectTransform.AnchorMin = new(0.5f, 0); turn.RectTransform.AnchorMax = new(0.5f, 0);
        turn.RectTransform.SizeDelta = new(400, 30); turn.RectTransform.AnchoredPosition = new(20, 296);
        var timer = Node(canvas, "Timer");
        Place(timer, new(0.5f, 0), new(-150, 296), new(30, 30));
        var ring = AddImage(timer, ui.GetSprite("circle"), ImageType.Filled);
        // A fixed share of the ring; no code here runs it down, just as the seconds in the text
        // beside it stay the same.
        ring.FillAmount = 0.7f;
        ring.Color = new Color(1, 0.8f, 0.25f);
    }

    /// <summary>
    /// Taken from the art's own list, so the names built with "chip_" follow its labels.
    /// </summary>
    static readonly string[] DefaultArtLabels = Sarn.Engine.Art.DefaultArt.ChipLabels;
}
