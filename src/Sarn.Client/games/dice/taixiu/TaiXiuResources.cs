/*
 * Builds the Tai xiu windows, history marks and floating icon in code. Ensure installs the dice
 * art and registers the window and mark builders with the running engine; the window builders then
 * assemble node trees and store the controls in public fields of the view and controller
 * components. Those components rely on list order, object names and parents set here, so such
 * details are part of the contract. BuildIcon is called directly instead of through a path, and
 * runs Ensure itself because its faces need the art.
 */
using System.Numerics;
using Sarn.App.Dialogs;
using Sarn.App.Kit;
using Sarn.Engine;
using Sarn.Engine.UI;

namespace Sarn.Games.TaiXiu;

/// <summary>The mini-game's resources: the window, the rules, bet-log and chart windows, the history marks and the
/// floating icon, registered on the running engine the first time any of them is needed.</summary>
public static class TaiXiuResources
{
    /// <summary>
    /// Also named by the ResourceTemplate attribute on DialogTaiXiuGameView, so Ensure has to
    /// register a builder under this path before that view is requested.
    /// </summary>
    public const string Window = "Prefabs/Dialog/DialogTaiXiuView";
    public const string Guide = "Prefabs/Dialog/DialogGuideTaiXiuView";
    public const string History = "Prefabs/Dialog/DialogHistoryTaiXiuView";
    public const string SoiCau = "Prefabs/Dialog/DialogSoiCauView";
    public const string TaiIcon = "Prefabs/GamePlay/tai_icon";
    public const string XiuIcon = "Prefabs/GamePlay/xiu_icon";

    /// <summary>
    /// Anchors are fractions of the parent's box with y upward. Offsets from Centre count from the
    /// middle; from Top, a header 80 below the edge has y -80.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1);
    private static readonly Vector2 Bottom = new(0.5f, 0);
    private static readonly Color Panel = Color.FromBytes(28, 22, 40, 250);

    /// <summary>The distance between the countdown's two digits.</summary>
    public const float DigitPitch = 44;

    /// <summary>The icon's canvas order: over the screens (0), under the bars and the windows (3 and up).</summary>
    public const int IconOrder = 2;
    /// <summary>
    /// The engine that already holds the registrations. Comparing by reference lets a new engine be
    /// filled again, while repeated calls on the same one do nothing.
    /// </summary>
    private static EngineHost? _registeredOn;

    /// <summary>
    /// The colour tags need SupportRichText, which BuildGuide turns on. This is display text: the
    /// winning side is decided by presenter.IsTai, so a changed rule has to be changed there as
    /// well.
    /// </summary>
    public const string RulesText =
        "Mỗi phiên, nhà cái gieo ba xúc xắc.\n" +
        "Tổng 11 đến 18 là <color=#ffd45a>TÀI</color>, tổng 3 đến 10 là <color=#ff6a6a>XỈU</color>.\n\n" +
        "Đặt vàng vào Tài hoặc Xỉu trước khi hết giờ (tối thiểu 20 vàng, mỗi phiên một cửa).\n" +
        "Thắng nhận lại tiền cược và số vàng bằng tiền cược.\n" +
        "Khi một cửa nhiều hơn cửa kia, phần chênh lệch được cân kèo và hoàn lại cho người đặt.";

    /// <summary>
    /// With no running engine this returns without recording anything, so a later call can still
    /// register.
    /// </summary>
    public static void Ensure()
    {
        var host = EngineHost.Current;
        if (host == null || ReferenceEquals(_registeredOn, host)) return;
        _registeredOn = host;
        // The art goes in first because the builders look up plate, bowl, dice and mark sprites
        // through DiceArt when they run.
        DiceArt.Install(host);
        var r = host.Resources;
        r.Register(Window, BuildWindow);
        r.Register(Guide, BuildGuide);
        r.Register(History, BuildHistory);
        r.Register(SoiCau, BuildSoiCau);
        // The object name carries meaning: TaiXiuGameplayPlaymate.Marks reports 'T' for a name
        // starting with "tai" and 'X' for other marks, so renaming this one would change that
        // text.
        r.Register(TaiIcon, () => BuildMark("tai_icon", "mark_tai"));
        r.Register(XiuIcon, () => BuildMark("xiu_icon", "mark_xiu"));
    }

    /// <summary>
    /// Makes a parentless mark of 30 by 30; the strip that instantiates it supplies the parent.
    /// </summary>
    private static GameObject BuildMark(string name, string sprite)
    {
        var go = new GameObject(name);
        go.RectTransform.SizeDelta = new Vector2(30, 30);
        ShellUi.AddImage(go, DiceArt.Sprite(sprite), raycast: false);
        var element = go.AddComponent<LayoutElement>();
        element.PreferredWidth = 30;
        element.PreferredHeight = 30;
        return go;
    }

    private static Text Label(Transform parent, string name, string text, int size, Vector2 pos, Vector2 box, Color? colour = null,
        FontStyle style = FontStyle.Bold) =>
        ShellUi.LabelAt(parent, name, text, size, colour ?? ShellUi.Cream, Centre, pos, box, TextAnchor.MiddleCenter, style);

    /// <summary>
    /// Places an empty node from its parent's centre, so nested groups use local coordinates:
    /// Vector2.Zero inside the plate is the plate's middle, not the window's.
    /// </summary>
    private static GameObject Group(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var go = ShellUi.Node(parent, name);
        ShellUi.Place(go, Centre, pos, size);
        return go;
    }

    /// <summary>
    /// Fills two components on one root: the view gets the close button, the controller gets the
    /// rest. The controller skips null controls, so a field left unassigned here makes its feature
    /// drop out without an error.
    /// </summary>
    private static GameObject BuildWindow()
    {
        var root = ShellUi.WindowRoot(nameof(DialogTaiXiuGameView), 100);
        var panel = ShellUi.WindowPanel(root, new Vector2(980, 620), "TÀI XỈU", out _);
        var view = root.AddComponent<DialogTaiXiuGameView>();
        view.btnClose = ShellUi.CloseButton(panel);
        var c = root.AddComponent<TaiXiuGameplayPlaymate>();
        var p = panel.Transform;

        // Controls under Play are switched off together through this CanvasGroup when a result
        // comes in. Parts added to the panel itself stay outside it, so the guide button keeps
        // working meanwhile.
        var play = ShellUi.Node(p, "Play");
        play.RectTransform.Stretch();
        c.touches = play.AddComponent<CanvasGroup>();
        var q = play.Transform;

        c.id = Label(p, "id", "#", 22, new Vector2(-380, 262), new Vector2(160, 32), ShellUi.Gold);
        c.btnGuide = ShellUi.IconButton(p, "btnGuide", "?", Color.FromBytes(40, 110, 190), Centre, new Vector2(-440, 262), 44, 22);

        // the two sides
        foreach (var tai in new[] { true, false })
        {
            // One pass per side, mirrored about the middle: Tài is centred at x -300, Xỉu at 300,
            // with the same heights.
            var x = tai ? -300 : 300;
            var side = tai ? "Tai" : "Xiu";
            var colour = tai ? DiceArt.TaiColour : DiceArt.XiuColour;
            var glow = Group(q, "icon" + side, new Vector2(x, 150), new Vector2(230, 110));
            ShellUi.AddImage(glow, ShellUi.UiSprite("glow"), tai ? Color.White : Color.FromBytes(255, 150, 150), raycast: false);
            glow.SetActive(false);
            Label(q, "Name" + side, tai ? "TÀI" : "XỈU", 64, new Vector2(x, 150), new Vector2(220, 90), tai ? Color.White : Color.FromBytes(255, 90, 90));
            var totalBox = Group(q, "Total" + side, new Vector2(x, 70), new Vector2(240, 50));
            ShellUi.AddImage(totalBox, ShellUi.UiSprite("panel_shadow"), sliced: true, raycast: false);
            var total = Label(totalBox.Transform, "totalBet" + side, "0", 30, Vector2.Zero, new Vector2(230, 46), ShellUi.Gold);
            var users = Label(q, "userCount" + side, "0", 20, new Vector2(x, 28), new Vector2(240, 28));
            Label(q, "usersCaption" + side, "Người:", 16, new Vector2(x - 80, 28), new Vector2(80, 28), ShellUi.Cream, FontStyle.Normal);
            var own = Label(q, "own" + side, "0", 24, new Vector2(x, -12), new Vector2(240, 32), Color.FromBytes(120, 230, 140));
            var btn = ShellUi.Button(q, "btn" + side, tai ? TaiXiuBetComposer.TaiIdle : TaiXiuBetComposer.XiuIdle, tai ? "blue" : "red",
                Centre, new Vector2(x, -66), new Vector2(220, 62), 24);
            if (tai)
            {
                c.iconTai = glow; c.totalTai = total; c.taiUserCount = users; c.tai = own; c.btnTai = btn;
            }
            else
            {
                c.iconXiu = glow; c.totalXiu = total; c.xiuUserCount = users; c.xiu = own; c.btnXiu = btn;
            }
            _ = colour;
        }

        // the plate, the dice, the bowl and the countdown
        var plate = Group(p, "Plate", new Vector2(0, 95), new Vector2(250, 250));
        ShellUi.AddImage(plate, DiceArt.Sprite("plate"), raycast: false);
        var dice = Group(plate.Transform, "groupXucXac", Vector2.Zero, new Vector2(220, 220));
        for (var i = 0; i < 3; i++)
        {
            // Two faces lie above the centre and one below. The list order matches the dice array
            // that SetDice writes.
            var die = Group(dice.Transform, "die" + i, i switch { 0 => new Vector2(-42, 34), 1 => new Vector2(44, 30), _ => new Vector2(0, -42) }, new Vector2(74, 74));
            c.xucXac.Add(ShellUi.AddImage(die, DiceArt.Sprite("1"), raycast: false));
        }
        // The group's active flag doubles as a signal: the controller's result sequence waits for
        // it after raising the bowl.
        dice.SetActive(false);
        c.groupXucXac = dice;
        var bowl = Group(plate.Transform, "bowl", Vector2.Zero, new Vector2(240, 240));
        ShellUi.AddImage(bowl, DiceArt.Sprite("bowl"), raycast: false);
        // BowlAnim switches the dice on once the bowl has faded. Without this reference they would
        // stay hidden and the result sequence would go on waiting.
        bowl.AddComponent<BowlAnim>().groupXucXac = dice;
        bowl.SetActive(false);
        c.bowl = bowl;
        var clock = Group(plate.Transform, "Clock", Vector2.Zero, new Vector2(120, 90));
        // the two digit pictures a digit's advance apart, so the seconds read as one number
        c.tensTime = ShellUi.AddImage(Group(clock.Transform, "tens", new Vector2(-DigitPitch / 2, 0), new Vector2(54, 76)), null, raycast: false);
        // A pitch of 44 puts the digits at x -22 and 22. Both hang directly on the clock node,
        // because the controller shows and hides the clock through the parent of tensTime.
        c.unitTime = ShellUi.AddImage(Group(clock.Transform, "units", new Vector2(DigitPitch / 2, 0), new Vector2(54, 76)), null, raycast: false);
        clock.SetActive(false);
        var sum = Group(p, "DiemSo", new Vector2(0, -52), new Vector2(110, 56));
        ShellUi.AddImage(sum, ShellUi.UiSprite("badge"), raycast: false);
        // This caption has no field: ShowSum writes to the first Text found below the badge, so a
        // Text added ahead of it would receive the sum instead.
        Label(sum.Transform, "Text", "", 34, Vector2.Zero, new Vector2(110, 56), Color.White);
        sum.SetActive(false);
        c.DiemSo = sum;
        var cankeo = Group(p, "cankeo", new Vector2(0, 95), new Vector2(300, 64));
        ShellUi.AddImage(cankeo, ShellUi.UiSprite("btn_orange"), sliced: true, raycast: false);
        Label(cankeo.Transform, "Text", "CÂN KÈO", 30, Vector2.Zero, new Vector2(300, 64), Color.White);
        cankeo.SetActive(false);
        c.cankeo = cankeo;
        var result = Group(p, "ketqua", new Vector2(0, -112), new Vector2(900, 40));
        ShellUi.AddImage(result, ShellUi.UiSprite("panel_shadow"), sliced: true, raycast: false);
        Label(result.Transform, "Text", "", 20, Vector2.Zero, new Vector2(890, 40), ShellUi.Gold);
        result.SetActive(false);
        c.ketqua = result;

        // the history strip
        var strip = Group(p, "hsGroup", new Vector2(0, -160), new Vector2(19 * 34, 44));
        var layout = strip.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 4;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        // With expansion and size control off, the marks keep their own size and sit together in
        // the middle instead of stretching across the strip.
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        c.hsGroup = strip.Transform;

        // gold, log and bead road, shown while no bet is composed
        var gold = Group(q, "goldUserGroup", new Vector2(0, -232), new Vector2(360, 56));
        ShellUi.AddImage(gold, ShellUi.UiSprite("panel_shadow"), sliced: true, raycast: false);
        Label(gold.Transform, "coin", "●", 26, new Vector2(-140, 0), new Vector2(40, 50), ShellUi.Gold);
        c.balance1 = Label(gold.Transform, "balance1", "0", 28, new Vector2(10, 0), new Vector2(260, 50), ShellUi.Gold);
        c.goldUserGroup = gold;
        // A second copy of the gold, outside goldUserGroup, keeps the amount readable while a bet
        // is composed.
        c.balance2 = Label(p, "balance2", "0", 20, new Vector2(380, 262), new Vector2(180, 32), ShellUi.Gold);
        c.btnHistory = ShellUi.Button(q, "btnHistory", "Lịch sử", "grey", Centre, new Vector2(-330, -232), new Vector2(170, 52), 20);
        c.btnSoiCau = ShellUi.Button(q, "btnSoiCau", "Soi cầu", "grey", Centre, new Vector2(330, -232), new Vector2(170, 52), 20);

        // the bet panel: quick chips or the number pad
        var bet = Group(q, "groupBet", new Vector2(0, -240), new Vector2(940, 120));
        ShellUi.AddImage(bet, ShellUi.UiSprite("panel_shadow"), sliced: true, raycast: false);
        c.groupBet = bet;
        c.btnChonNhanh = ShellUi.Button(bet.Transform, "btnChonNhanh", "Chọn nhanh", "orange", Centre, new Vector2(-400, 28), new Vector2(130, 44), 18);
        c.btnSoKhac = ShellUi.Button(bet.Transform, "btnSoKhac", "Số khác", "orange", Centre, new Vector2(-400, -28), new Vector2(130, 44), 18);
        // The chip page and the number pad fill the same area and are swapped by ShowChonNhanh and
        // ShowSoKhac. Both have their own cancel and confirm buttons, which lead to the same
        // handlers.
        var chips = Group(bet.Transform, "chonNhanh", Vector2.Zero, new Vector2(940, 120));
        // The chips must be the first five entries: Create gives indices 0 to 4 a stake and treats
        // later ones as number keys. Captions stay blank until then.
        for (var k = 0; k < 5; k++)
            c.buttons.Add(new ButtonTaiXiu
            {
                name = "chip" + k,
                button = ShellUi.Button(chips.Transform, "chip" + k, "", "green", Centre, new Vector2(-250 + k * 110, 0), new Vector2(100, 60), 22),
            });
        c.btnHuy01 = ShellUi.Button(chips.Transform, "btnHuy01", "Hủy", "grey", Centre, new Vector2(320, 28), new Vector2(110, 44), 18);
        c.btnDongY01 = ShellUi.Button(chips.Transform, "btnDongY01", "Đồng ý", "green", Centre, new Vector2(320, -28), new Vector2(110, 44), 18);
        c.chonNhanh = chips;
        var pad = Group(bet.Transform, "soKhac", Vector2.Zero, new Vector2(940, 120));
        // These strings are passed to TaiXiuBetComposer.Key as key names. A caption may differ, as
        // with "clear", but the name has to stay what the composer expects.
        string[] keys = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "0", "000", "x2", "clear", "+1k", "+5k"];
        for (var i = 0; i < keys.Length; i++)
        {
            // Eight keys to a row: index 11, "x2", lands in column 3 of row 1, at x -250 + 3 * 72
            // = -34 and y 28 - 56 = -28.
            var col = i % 8;
            var row = i / 8;
            var caption = keys[i] == "clear" ? "Xóa" : keys[i];
            c.buttons.Add(new ButtonTaiXiu
            {
                name = keys[i],
                button = ShellUi.Button(pad.Transform, "key" + keys[i], caption, "blue", Centre, new Vector2(-250 + col * 72, 28 - row * 56), new Vector2(66, 48), 20),
            });
        }
        c.btnHuy02 = ShellUi.Button(pad.Transform, "btnHuy02", "Hủy", "grey", Centre, new Vector2(370, 28), new Vector2(110, 44), 18);
        c.btnDongY02 = ShellUi.Button(pad.Transform, "btnDongY02", "Đồng ý", "green", Centre, new Vector2(370, -28), new Vector2(110, 44), 18);
        c.soKhac = pad;
        // The pad and the whole panel start hidden with the chip page active inside, the resting
        // state that CancelBet restores. The root is activated last, once the references are in
        // place.
        pad.SetActive(false);
        bet.SetActive(false);
        root.SetActive(true);
        return root;
    }

    private static GameObject BuildGuide()
    {
        var root = ShellUi.WindowRoot(nameof(DialogGuideTaiXiuView), 100);
        var panel = ShellUi.WindowPanel(root, new Vector2(760, 440), "LUẬT CHƠI", out _);
        var view = root.AddComponent<DialogGuideTaiXiuView>();
        view.btnClose = ShellUi.CloseButton(panel);
        var text = ShellUi.LabelAt(panel.Transform, "Rules", RulesText, 22, ShellUi.Cream, Centre, new Vector2(0, -20), new Vector2(680, 320),
            TextAnchor.MiddleLeft);
        // Without this the colour tags in RulesText would appear as plain characters.
        text.SupportRichText = true;
        root.SetActive(true);
        return root;
    }

    private static GameObject BuildHistory()
    {
        var root = ShellUi.WindowRoot(nameof(DialogHistoryTaiXiuView), 100);
        var panel = ShellUi.WindowPanel(root, new Vector2(1000, 560), "LỊCH SỬ CƯỢC", out _);
        var view = root.AddComponent<DialogHistoryTaiXiuView>();
        view.btnClose = ShellUi.CloseButton(panel);
        string[] heads = ["Phiên", "Thời gian", "Đặt", "Kết quả", "Hoàn trả", "Thắng/Thua"];
        // Centres and widths of the columns, matched by index with the headers. The row's cells
        // read the same arrays, so a change moves header and cell together.
        float[] xs = [-420, -270, -60, 120, 250, 400];
        float[] ws = [90, 200, 220, 110, 170, 140];
        for (var i = 0; i < heads.Length; i++)
            ShellUi.LabelAt(panel.Transform, "Head" + i, heads[i], 20, ShellUi.Gold, Top, new Vector2(xs[i], -80), new Vector2(ws[i], 30));
        var list = WidgetFactory.ListView("tableView", panel.Transform, new Vector2(940, 420));
        ShellUi.Place(list.GameObject, Centre, new Vector2(0, -40), new Vector2(940, 420));
        var source = list.GameObject.AddComponent<HistoryTXDataSource>();
        source.tableView = list;
        source.spLine = [ShellUi.UiSprite("panel_shadow"), ShellUi.UiSprite("panel_light")];
        var row = ShellUi.Node(panel.Transform, "HistoryTXRow");
        row.RectTransform.SizeDelta = new Vector2(940, 42);
        // dimmed so the cream texts read on the light line as well as on the dark one
        ShellUi.AddImage(row, ShellUi.UiSprite("panel_shadow"), new Color(0.3f, 0.32f, 0.4f), sliced: true, raycast: false);
        var cell = row.AddComponent<HistoryTXRow>();
        Text Col(int i, string n) => ShellUi.LabelAt(row.Transform, n, "", 18, ShellUi.Cream, Centre, new Vector2(xs[i], 0), new Vector2(ws[i], 40));
        cell.turn = Col(0, "turn");
        cell.time = Col(1, "time");
        cell.bet = Col(2, "bet");
        cell.result = Col(3, "result");
        cell.excessGold = Col(4, "excessGold");
        cell.win = Col(5, "win");
        // Hidden because it is a template for the list's lines and would otherwise show as an
        // empty row on the panel.
        row.SetActive(false);
        source.template = row;
        view.tableView = source;
        root.SetActive(true);
        return root;
    }

    private static GameObject BuildSoiCau()
    {
        var root = ShellUi.WindowRoot(nameof(DialogSoiCauView), 100);
        var panel = ShellUi.WindowPanel(root, new Vector2(820, 420), "SOI CẦU", out _);
        var view = root.AddComponent<DialogSoiCauView>();
        view.btnClose = ShellUi.CloseButton(panel);
        view.totalTai = ShellUi.LabelAt(panel.Transform, "totalTai", "TÀI: 0", 24, Color.White, Top, new Vector2(-150, -80), new Vector2(240, 34));
        view.totalXiu = ShellUi.LabelAt(panel.Transform, "totalXiu", "XỈU: 0", 24, Color.FromBytes(255, 110, 110), Top, new Vector2(150, -80), new Vector2(240, 34));
        var grid = ShellUi.Node(panel.Transform, "parentTX");
        ShellUi.Place(grid, Centre, new Vector2(0, -30), new Vector2(SoiCauChart.Columns * 44, SoiCauChart.Rows * 44));
        ShellUi.AddImage(grid, ShellUi.UiSprite("panel_shadow"), sliced: true, raycast: false);
        view.parentTX = grid.Transform;
        view.offsetX = 44;
        view.offsetY = -44;
        // Centre of the upper left cell, measured from the grid's middle: half a cell, 22, for
        // each column or row beyond the first. With 5 columns x would be -88, and four steps of 44
        // end at 88. The negative offsetY makes rows run downward.
        view.pointStart = new Vector2(-(SoiCauChart.Columns - 1) * 22, (SoiCauChart.Rows - 1) * 22);
        view.prebTai = Bead(grid.Transform, "prebTai", "mark_tai");
        view.prebXiu = Bead(grid.Transform, "prebXiu", "mark_xiu");
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// A bead of 40 leaves a gap of 4 on the 44 grid. It stays hidden because it is a template.
    /// </summary>
    private static GameObject Bead(Transform parent, string name, string sprite)
    {
        var go = ShellUi.Node(parent, name);
        ShellUi.Place(go, Centre, Vector2.Zero, new Vector2(40, 40));
        ShellUi.AddImage(go, DiceArt.Sprite(sprite), raycast: false);
        ShellUi.Label(go.Transform, "Text", "", 16, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// The floating icon over every screen: its own canvas above the screens and below the bars and every window,
    /// so a window's dimmer covers it.
    /// </summary>
    public static TaiXiuMiniature BuildIcon()
    {
        Ensure();
        var root = new GameObject("TaiXiuIconCanvas");
        root.RectTransform.Stretch();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = IconOrder;
        var icon = ShellUi.Node(root.Transform, "TaiXiuMiniature");
        ShellUi.Place(icon, Centre, TaiXiuMiniature.ScreenPlace, new Vector2(TaiXiuMiniature.ScreenSide, TaiXiuMiniature.ScreenSide));
        // A nearly invisible disc under the faces. They turn raycasts off and this image does not,
        // which leaves presses to it and to the components on the same node.
        ShellUi.AddImage(icon, ShellUi.UiSprite("circle"), new Color(0, 0, 0, 0.01f));
        var m = icon.AddComponent<TaiXiuMiniature>();
        GameObject Face(string name, string sprite)
        {
            var f = ShellUi.Node(icon.Transform, name);
            f.RectTransform.Stretch();
            ShellUi.AddImage(f, DiceArt.Sprite(sprite), raycast: false);
            return f;
        }
        m.iconAll = Face("iconAll", "icon_all");
        m.iconTai = Face("iconTai", "icon_tai");
        m.iconXiu = Face("iconXiu", "icon_xiu");
        m.iconTai.SetActive(false);
        m.iconXiu.SetActive(false);
        // the seconds on a dark plate of their own, to read on any row or seat under the icon
        var time = ShellUi.Node(icon.Transform, "Time");
        // Hung from the icon's lower edge as its child, so the time follows when the icon is
        // dragged.
        ShellUi.Place(time, Bottom, TaiXiuMiniature.TimeUnder, new Vector2(96, 28));
        ShellUi.AddImage(time, ShellUi.UiSprite("panel_shadow"), new Color(0.08f, 0.05f, 0.12f, 0.9f), sliced: true, raycast: false);
        m.timeText = ShellUi.Label(time.Transform, "timeText", "", 20, ShellUi.Gold, TextAnchor.MiddleCenter, FontStyle.Bold);
        m.timePlate = time;
        time.SetActive(false);
        var drag = icon.AddComponent<DragTaiXiu>();
        drag.txMiniature = m;
        drag.canvas = root.RectTransform;
        drag.canvasDrag = root.RectTransform;
        // Keeps the icon through scene loads, so it must not be built again for a new screen.
        EngineObject.DontDestroyOnLoad(root);
        return m;
    }
}
