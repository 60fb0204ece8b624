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
/// Everything of the surface sits at a fixed offset from the centre, inside the band the header (84 high) and the
/// footer (92 high) leave at the smallest canvas (1280x720): the window only ever grows the canvas, so the bars move
/// away from it. The seats (at <see cref="SeatScale"/>) keep their fractional anchors around it, except the user's own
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
    public static readonly Vector2 HistoryAt = new(0, 236);
    public static readonly Vector2 PlateAt = new(0, 50);

    /// <summary>The take-the-bank and leave-the-bank buttons, right of the own seat.</summary>
    public static readonly Vector2[] BankButtons = [new(150, -142), new(280, -142)];

    /// <summary>The hand's three action buttons (reset; the bank's sales) in the order the hand takes them.</summary>
    public static readonly Vector2[] ActionButtons = [new(388, -215), new(262, -215), new(136, -215)];

    private static readonly Vector2 ActionSize = new(116, 48);

    /// <summary>The table view's event and offer buttons, in the gap between the top and right seats.</summary>
    public static readonly Vector2 SideButtonsAnchor = new(0.8f, 1);

    /// <summary>The width of a history cell and the pitch of its rows (cells are one lower, columns one apart).</summary>
    public const int HistoryCell = 10;

    /// <summary>The six areas: odd and even either side of the plate, the four counts under them.</summary>
    public static readonly (BetType Type, string Name, string Odds, Vector2 At, Vector2 Size)[] Areas =
    [
        (BetType.ODD, "LẺ", "1 : 1", new(-245, 50), new(290, 120)),
        (BetType.EVEN, "CHẴN", "1 : 1", new(245, 50), new(290, 120)),
        (BetType.ALL_WHITE, "4 TRẮNG", "1 : 12", new(-255, -65), new(160, 80)),
        (BetType.THREE_WHITE, "3 TRẮNG", "1 : 3", new(-85, -65), new(160, 80)),
        (BetType.THREE_RED, "3 ĐỎ", "1 : 3", new(85, -65), new(160, 80)),
        (BetType.ALL_RED, "4 ĐỎ", "1 : 12", new(255, -65), new(160, 80)),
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
            ShellUi.LabelAt(go.Transform, "Name", name, big ? 40 : 22, Color.FromBytes(255, 240, 200), Centre, new Vector2(0, big ? 28 : 21), new Vector2(size.X, big ? 46 : 24), TextAnchor.MiddleCenter, FontStyle.Bold);
            ShellUi.LabelAt(go.Transform, "Odds", odds, big ? 16 : 15, ShellUi.Cream, Centre, new Vector2(0, big ? -6 : 0), new Vector2(size.X, big ? 22 : 18));
            area.totalGoldUI = ShellUi.LabelAt(go.Transform, "totalGold", "0", big ? 22 : 18, ShellUi.Gold, Centre, new Vector2(0, big ? -40 : -24), new Vector2(size.X, 24), TextAnchor.MiddleCenter, FontStyle.Bold);
            // the user's own stake, right-aligned on the odds row so it never sits on the area's name
            area.goldUI = ShellUi.LabelAt(go.Transform, "gold", "0", 14, Color.FromBytes(140, 240, 160), new Vector2(1, 0.5f), new Vector2(-41, big ? -8 : -2), new Vector2(70, 18), TextAnchor.MiddleRight);
            var zone = ShellUi.Node(go.Transform, "zoneXeng");
            ShellUi.Place(zone, Centre, new Vector2(0, big ? 0 : -2), new Vector2(0, 0));
            zone.Transform.SetSiblingIndex(glow.Transform.GetSiblingIndex() + 1); // the pile under the labels, over the glow
            area.zoneXeng = zone.Transform;
            area.offset = big ? new Vector2(120, 22) : new Vector2(50, 10);
            ui.areaBet[type] = area;
        }

        // the plate with four discs under the bowl
        var plate = ShellUi.Node(surface.Transform, "plate");
        ShellUi.Place(plate, Centre, PlateAt, new Vector2(124, 124));
        ShellUi.AddImage(plate, DiceArt.Sprite("plate"), raycast: false);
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

        // the history grid: five rows of 24 cells
        var grid = ShellUi.Node(surface.Transform, "History");
        const float rowWidth = XocDiaHistory.Columns * (HistoryCell + 1) - 1;
        ShellUi.Place(grid, Centre, HistoryAt, new Vector2(rowWidth + 10, 5 * HistoryCell + 7));
        ShellUi.AddImage(grid, ShellUi.UiSprite("panel_shadow"), sliced: true, raycast: false);
        var rows = new List<Transform>();
        for (var r = 0; r < 5; r++)
        {
            var row = ShellUi.Node(grid.Transform, "row" + r);
            ShellUi.Place(row, new Vector2(0, 1), new Vector2(5, -4 - HistoryCell * r), new Vector2(rowWidth, HistoryCell - 1), new Vector2(0, 1));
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
        holder.turn = ShellUi.LabelAt(t, "turn", "", 24, ShellUi.Gold, Centre, TurnAt, new Vector2(190, 30), TextAnchor.MiddleCenter, FontStyle.Bold);
        holder.turn.GameObject.SetActive(false);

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
