using System.Numerics;
using Sarn.App.Kit;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Protocol.XocDia;
using Sarn.Table;

namespace Sarn.Games.XocDia;

/// <summary>
/// Builds the Xoc dia table canvas: the six areas, the plate with its discs and bowl, the history grid, the chip row,
/// the bank buttons, the clock, the turn banner and the seat, chip-flight and button layers.
/// </summary>
/// <remarks>
/// Everything of the surface but the bead road sits at a fixed offset from the centre, inside the band the header
/// (84 high) and the footer (92 high) leave at the smallest canvas (1280x720): the window only ever grows the canvas,
/// so the bars move away from it. The bead road keeps to the canvas's top left corner, under the header. The seats (at <see cref="SeatScale"/>) keep their fractional anchors around it, except the user's own
/// seat, which sits at <see cref="OwnSeat"/> just above the footer, between the chip row and the action buttons.
/// </remarks>
public static class XocDiaTableLayout
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>The seat widgets' scale: three to a side column fit between the bars.</summary>
    public const float SeatScale = 0.8f;

    /// <summary>The user's own seat, above the footer at the smallest canvas.</summary>
    public static readonly Vector2 OwnSeat = new(0, -176);

    public static readonly Vector2 ChipRow = new(-270, -190);
    public static readonly Vector2 ClockAt = new(-100, 162);
    public static readonly Vector2 TurnAt = new(40, 162);
    /// <summary>The bead road's top left corner from the canvas's top left: just under the header, left of the top seats.</summary>
    public static readonly Vector2 HistoryAt = new(12, -88);
    public static readonly Vector2 PlateAt = new(0, 50);

    /// <summary>The take-the-bank and leave-the-bank buttons, right of the own seat.</summary>
    public static readonly Vector2[] BankButtons = [new(150, -142), new(280, -142)];

    /// <summary>The hand's three action buttons (reset; the bank's sales) in the order the hand takes them.</summary>
    public static readonly Vector2[] ActionButtons = [new(388, -215), new(262, -215), new(136, -215)];

    private static readonly Vector2 ActionSize = new(116, 48);

    /// <summary>The table view's event and offer buttons, in the gap between the top and right seats.</summary>
    public static readonly Vector2 SideButtonsAnchor = new(0.8f, 1);

    /// <summary>The side of a history cell; cells, rows and the row's discs are one apart.</summary>
    public const int HistoryCell = 10;

    /// <summary>
    /// How a door's texts stack from the top (name, the odds and own-stake row, the total) over the band its chip
    /// pile lies in at the bottom; y from the door's centre.
    /// </summary>
    public readonly record struct DoorLook(int NameSize, float NameY, int RowSize, float RowY, int TotalSize, float TotalY, float Chip, float PileY);

    public static readonly DoorLook BigDoor = new(40, 36, 16, 3, 22, -21, 24, -47);
    public static readonly DoorLook SmallDoor = new(20, 32, 14, 10, 18, -11, 20, -34);

    /// <summary>Room kept between a door's edge and its texts and chips.</summary>
    public const float DoorMargin = 4;

    private static readonly Color OwnStakeColour = Color.FromBytes(140, 240, 160);

    /// <summary>The six areas: odd and even either side of the plate, the four counts under them.</summary>
    public static readonly (BetType Type, string Name, string Odds, Vector2 At, Vector2 Size)[] Areas =
    [
        (BetType.ODD, "LẺ", "1 : 1", new(-245, 50), new(290, 120)),
        (BetType.EVEN, "CHẴN", "1 : 1", new(245, 50), new(290, 120)),
        (BetType.ALL_WHITE, "4 TRẮNG", "1 : 12", new(-255, -68), new(160, 90)),
        (BetType.THREE_WHITE, "3 TRẮNG", "1 : 3", new(-85, -68), new(160, 90)),
        (BetType.THREE_RED, "3 ĐỎ", "1 : 3", new(85, -68), new(160, 90)),
        (BetType.ALL_RED, "4 ĐỎ", "1 : 12", new(255, -68), new(160, 90)),
    ];

    public static CanvasOE Build(Transform parent)
    {
        if (EngineHost.Current is { } host) DiceArt.Install(host);
        var root = ShellUi.Node(parent, "CanvasXocDia");
        root.RectTransform.Stretch();
        var holder = root.AddComponent<CanvasOE>();
        var t = root.Transform;

        var surface = TableScenes.Layer(t, "Surface");
        var ui = surface.AddComponent<XD_UI>();
        holder.UIView = ui;
        var felt = ShellUi.Node(surface.Transform, "Felt");
        ShellUi.Place(felt, Centre, new Vector2(0, 2), new Vector2(820, 250));
        ShellUi.AddImage(felt, ShellUi.UiSprite("panel_shadow"), new Color(0.05f, 0.25f, 0.16f, 0.85f), sliced: true, raycast: false);

        var areas = TableScenes.Layer(surface.Transform, "Areas");
        ui.touches = areas.AddComponent<CanvasGroup>();
        foreach (var (type, name, odds, at, size) in Areas)
        {
            var go = ShellUi.Node(areas.Transform, "area_" + type);
            ShellUi.Place(go, Centre, at, size);
            var image = ShellUi.AddImage(go, ShellUi.UiSprite("panel_light"), type is BetType.ODD or BetType.EVEN
                ? Color.FromBytes(30, 110, 70) : Color.FromBytes(24, 90, 60), sliced: true);
            var area = go.AddComponent<AreaBet>();
            area.button = go.AddComponent<Button>();
            area.button.TargetGraphic = image;
            area.button.Transition = Transition.ColorTint;
            var glow = ShellUi.Node(go.Transform, "highlight");
            glow.RectTransform.Stretch(-6, -6, -6, -6);
            ShellUi.AddImage(glow, ShellUi.UiSprite("panel_light"), new Color(1, 0.85f, 0.3f, 0.5f), sliced: true, raycast: false);
            glow.SetActive(false);
            area.highlight = glow;
            var big = type is BetType.ODD or BetType.EVEN;
            var door = big ? BigDoor : SmallDoor;
            ShellUi.LabelAt(go.Transform, "Name", name, door.NameSize, Color.FromBytes(255, 240, 200), Centre, new Vector2(0, door.NameY), new Vector2(size.X, door.NameSize + 4), TextAnchor.MiddleCenter, FontStyle.Bold);
            // the odds on the left of the row under the name, the user's own stake on its right
            var half = size.X / 2 - DoorMargin;
            ShellUi.LabelAt(go.Transform, "Odds", odds, door.RowSize, ShellUi.Cream, Centre, new Vector2(-size.X / 4, door.RowY), new Vector2(half, door.RowSize + 4), TextAnchor.MiddleLeft);
            area.goldUI = ShellUi.LabelAt(go.Transform, "gold", "0", door.RowSize + 1, OwnStakeColour, Centre, new Vector2(size.X / 4, door.RowY), new Vector2(half, door.RowSize + 5), TextAnchor.MiddleRight, FontStyle.Bold);
            area.totalGoldUI = ShellUi.LabelAt(go.Transform, "totalGold", "0", door.TotalSize, ShellUi.Gold, Centre, new Vector2(0, door.TotalY), new Vector2(size.X - 2 * DoorMargin, door.TotalSize + 4), TextAnchor.MiddleCenter, FontStyle.Bold);
            // the pile lies in the band under the total, inside the door
            var zone = ShellUi.Node(go.Transform, "zoneXeng");
            ShellUi.Place(zone, Centre, new Vector2(0, door.PileY), new Vector2(0, 0));
            zone.Transform.SetSiblingIndex(glow.Transform.GetSiblingIndex() + 1); // the pile under the labels, over the glow
            area.zoneXeng = zone.Transform;
            area.chipSize = door.Chip;
            area.offset = new Vector2(size.X / 2 - DoorMargin - door.Chip / 2, 0);
            ui.areaBet[type] = area;
        }

        // the plate with four discs under the bowl
        var plate = ShellUi.Node(surface.Transform, "plate");
        ShellUi.Place(plate, Centre, PlateAt, new Vector2(124, 124));
        ShellUi.AddImage(plate, DiceArt.Sprite("plate"), raycast: false);
        // drawn a little smaller on a canvas shorter than the plate's reference height
        plate.AddComponent<ScaleUIOE>();
        Vector2[] discs = [new(-24, 22), new(26, 24), new(-22, -26), new(24, -22)];
        foreach (var d in discs)
        {
            var nut = ShellUi.Node(plate.Transform, "nut");
            ShellUi.Place(nut, Centre, d * 0.85f, new Vector2(34, 34));
            ui.nuts.Add(ShellUi.AddImage(nut, DiceArt.Sprite("coin_red"), raycast: false));
        }
        var bowl = ShellUi.Node(plate.Transform, "bowl");
        ShellUi.Place(bowl, Centre, Vector2.Zero, new Vector2(132, 132));
        ShellUi.AddImage(bowl, DiceArt.Sprite("bowl"), raycast: false);
        ui.plate = plate.Transform;
        ui.bowl = bowl;
        ui.sellOdd = Marker(areas.Transform, "sellOdd", Areas[0].At);
        ui.sellEven = Marker(areas.Transform, "sellEven", Areas[1].At);

        // the bead road: five rows of 24 cells under the header's left end, off the table's rail, each row led by
        // the four discs of its result
        var grid = ShellUi.Node(surface.Transform, "History");
        const float rowWidth = XocDiaHistory.Columns * (HistoryCell + 1) - 1;
        const float labelWidth = 4 * (HistoryCell + 1) + 6;
        ShellUi.Place(grid, new Vector2(0, 1), HistoryAt, new Vector2(labelWidth + rowWidth + 12, 5 * (HistoryCell + 1) + 7), new Vector2(0, 1));
        ShellUi.AddImage(grid, ShellUi.UiSprite("panel_shadow"), new Color(0, 0, 0, 0.75f), sliced: true, raycast: false);
        var rows = new List<Transform>();
        for (var r = 0; r < 5; r++)
        {
            var top = -4 - (HistoryCell + 1) * r;
            var whites = 4 - r; // row r holds the results of 4 - r white discs
            for (var d = 0; d < 4; d++)
            {
                var disc = ShellUi.Node(grid.Transform, "disc");
                ShellUi.Place(disc, new Vector2(0, 1), new Vector2(6 + d * (HistoryCell + 1), top), new Vector2(HistoryCell, HistoryCell), new Vector2(0, 1));
                ShellUi.AddImage(disc, DiceArt.Sprite(d < whites ? "coin_white" : "coin_red"), raycast: false);
            }
            var row = ShellUi.Node(grid.Transform, "row" + r);
            ShellUi.Place(row, new Vector2(0, 1), new Vector2(6 + labelWidth, top), new Vector2(rowWidth, HistoryCell), new Vector2(0, 1));
            var layout = row.AddComponent<HorizontalLayoutGroup>();
            layout.Spacing = 1;
            layout.ChildForceExpandWidth = false;
            layout.ChildForceExpandHeight = false;
            layout.ChildControlWidth = false;
            layout.ChildControlHeight = false;
            rows.Add(row.Transform);
        }
        ui.hsTransform = [.. rows];

        ui.buttons.Add(ShellUi.Button(surface.Transform, "btnTheBank", "Làm cái", "orange", Centre, BankButtons[0], new Vector2(120, 44), 18));
        ui.buttons.Add(ShellUi.Button(surface.Transform, "btnLeaveBank", "Hủy cái", "grey", Centre, BankButtons[1], new Vector2(120, 44), 18));
        foreach (var b in ui.buttons) b.GameObject.SetActive(false);

        var clock = ShellUi.Node(t, "clock");
        ShellUi.Place(clock, Centre, ClockAt, new Vector2(64, 64));
        ShellUi.AddImage(clock, ShellUi.UiSprite("circle"), ShellUi.Gold, raycast: false);
        var face = ShellUi.Node(clock.Transform, "Face");
        face.RectTransform.Stretch(4, 4, 4, 4);
        ShellUi.AddImage(face, ShellUi.UiSprite("circle"), Color.FromBytes(40, 28, 14), raycast: false);
        ShellUi.Label(clock.Transform, "Text", "", 30, ShellUi.Gold, TextAnchor.MiddleCenter, FontStyle.Bold);
        clock.SetActive(false);
        holder.clock = clock;
        var turn = ShellUi.Node(t, "turn");
        ShellUi.Place(turn, Centre, TurnAt, new Vector2(XocDiaTurnArt.Width, XocDiaTurnArt.Height));
        holder.turn = ShellUi.AddImage(turn, null, raycast: false);
        holder.alatsTurn = XocDiaTurnArt.Get();
        turn.SetActive(false);

        holder.canvasPlayer = TableScenes.Layer(t, "canvasPlayer");
        holder.canvasThrowChip = TableScenes.Layer(t, "canvasThrowChip");
        var chips = ShellUi.Node(t, "groupButtonChip");
        ShellUi.Place(chips, Centre, ChipRow, new Vector2(320, 80));
        string[] names = ["chip1_nho", "chip2_nho", "chip3_nho", "chip4_nho"];
        for (var i = 0; i < 4; i++)
        {
            var go = ShellUi.Node(chips.Transform, "chip" + i);
            ShellUi.Place(go, Centre, new Vector2(-117 + i * 78, 0), new Vector2(70, 70));
            var image = ShellUi.AddImage(go, DiceArt.Sprite(names[i]));
            var ring = ShellUi.Node(go.Transform, "Selected");
            ring.RectTransform.Stretch(-6, -6, -6, -6);
            ShellUi.AddImage(ring, ShellUi.UiSprite("glow"), ShellUi.Gold, raycast: false);
            ring.Transform.SetAsFirstSibling();
            ring.SetActive(false);
            var button = go.AddComponent<Button>();
            button.TargetGraphic = image;
            var caption = ShellUi.Node(go.Transform, "Text");
            ShellUi.Place(caption, new Vector2(0.5f, 0), new Vector2(0, -10), new Vector2(80, 22));
            var text = caption.AddComponent<Text>();
            text.FontSize = 16;
            text.Color = Color.White;
            text.Alignment = TextAnchor.MiddleCenter;
            text.FontStyle = FontStyle.Bold;
            text.RaycastTarget = false;
            ui.chips.Add(button);
        }
        chips.SetActive(false);
        holder.groupButtonChip = chips;
        holder.canvasButtonGame = TableScenes.Layer(t, "canvasButtonGame");
        holder.canvasMCommand = TableScenes.Layer(t, "canvasMCommand");
        foreach (var layer in new[] { holder.canvasPlayer, holder.canvasThrowChip, holder.canvasButtonGame, holder.canvasMCommand })
            layer.RectTransform.Stretch();
        return holder;
    }

    private static GameObject Marker(Transform parent, string name, Vector2 at)
    {
        var go = ShellUi.Node(parent, name);
        ShellUi.Place(go, Centre, at, new Vector2(200, 50));
        ShellUi.AddImage(go, ShellUi.UiSprite("btn_red"), sliced: true, raycast: false);
        ShellUi.Label(go.Transform, "Text", "ĐÃ BÁN", 26, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        go.SetActive(false);
        return go;
    }

    /// <summary>The hand's three action buttons (reset, the bank's sales) on the button layer, hidden.</summary>
    public static Button[] MakeActionButtons(Transform layer) =>
        ActionButtons.Select((at, i) => ShellUi.Button(layer, "btnAction" + (i + 1), "", "green", Centre, at, ActionSize, 18)).ToArray();

    /// <summary>Moves the table view's event and offer buttons off the right column of seats.</summary>
    public static void PlaceSideButtons(params GameObject?[] buttons)
    {
        foreach (var b in buttons)
        {
            if (b == null) continue;
            var rt = b.RectTransform;
            var at = rt.AnchoredPosition;
            rt.AnchorMin = rt.AnchorMax = SideButtonsAnchor;
            rt.AnchoredPosition = new Vector2(0, at.Y);
        }
    }
}
