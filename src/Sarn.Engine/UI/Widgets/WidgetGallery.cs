/*
 * Builds a demonstration scene in code, with a canvas holding panels in three columns and a
 * separate console object. Register hands Build to the host's scene registry, and Build creates
 * the objects in one pass, using Box, Heading and At for placement and WidgetFactory for the
 * widgets. After that the scene runs through callbacks: the slider's listener, the list's create
 * and fill functions, the drag handlers of DraggableCard, looping tweens and GalleryConsole.OnGui.
 * DraggableCard and GalleryConsole keep their own state in fields. Sizes and offsets are fixed
 * numbers chosen to fit together, so changing one panel usually means moving its neighbours.
 */
using System.Numerics;

namespace Sarn.Engine.UI;

/// <summary>
/// A scene that shows every widget, a running tween sequence and the developer GUI, for review and for the
/// screenshot test. Registered under <see cref="SceneName"/>.
/// </summary>
public static class WidgetGallery
{
    public const string SceneName = "gallery";

    public static void Register(EngineHost host) => host.Scenes.Register(SceneName, Build);

    /// <summary>
    /// Puts both anchors on one point, so the size stays fixed and pos is the offset from that
    /// point. Callers that pass the result to At lose the anchor and offset given here, since At
    /// sets its own.
    /// </summary>
    static GameObject Box(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = WidgetFactory.Create(name, parent, size);
        var rt = go.RectTransform;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.AnchoredPosition = pos;
        return go;
    }

    /// <summary>
    /// Counts y downwards from the parent's top edge, as At does, so a heading and the widgets
    /// below it can be placed with the same scale.
    /// </summary>
    static Text Heading(Transform parent, string text, float y)
    {
        var t = WidgetFactory.Label("Heading " + text, parent, text, 20, new Color(1f, 0.86f, 0.45f), TextAnchor.MiddleLeft, new Vector2(360, 30));
        var rt = t.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(16, -y);
        return t;
    }

    /// <summary>
    /// Places the top-left corner of c at (x, y) from the parent's top-left corner. Anchored y
    /// grows upwards, hence the minus: At(play, 16, 44) stores (16, -44). Moving the pivot to the
    /// corner is what makes the position mean the corner and not the middle.
    /// </summary>
    static void At(Component c, float x, float y)
    {
        var rt = c.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(x, -y);
    }

    /// <summary>A card of the hand that follows the pointer (in its parent's space) and glides back to its cell.</summary>
    sealed class DraggableCard : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// grab is the pointer minus the card's position when pressed, in the parent's space. With
        /// the pointer at (100, -50) and the card at (30, -40) it is (70, -10); moving the pointer
        /// to (110, -50) then puts the card at (40, -40). home is the cell position to glide back
        /// to.
        /// </summary>
        Vector2 grab, home;
        /// <summary>
        /// Both components are added on the first drag and reused later. IgnoreLayout also serves
        /// as the mark that the card is away from its cell.
        /// </summary>
        LayoutElement? free;
        Canvas? onTop;

        // The card keeps the point where it was pressed under the pointer.
        public void OnPointerDown(PointerEventData e)
            => grab = e.PointerLocal((RectTransform)RectTransform.Parent!) - RectTransform.AnchoredPosition;

        public void OnBeginDrag(PointerEventData e)
        {
            // Stops a glide that is still running, which would otherwise go on writing the
            // position against the pointer.
            Transform.KillTweens();
            var rt = RectTransform;
            free ??= GameObject.AddComponent<LayoutElement>();
            if (!free.IgnoreLayout) home = rt.AnchoredPosition; // caught while gliding back: home stays
            free.IgnoreLayout = true;   // the grid leaves it where the pointer puts it
            onTop ??= GameObject.AddComponent<Canvas>();
            onTop.SortingOrder = 10;
            onTop.OverrideSorting = true; // drawn over the rest of the hand
        }

        /// <summary>
        /// Must measure in the same parent space as grab. The parent's pivot and the card's anchor
        /// may differ, but that constant offset is already inside grab and cancels out.
        /// </summary>
        public void OnDrag(PointerEventData e)
            => RectTransform.AnchoredPosition = e.PointerLocal((RectTransform)RectTransform.Parent!) - grab;

        /// <summary>
        /// The card stays out of the layout and on top during the 0.25 s glide. Giving it back to
        /// the grid sooner would let the grid place it at once, so both flags are cleared only on
        /// completion.
        /// </summary>
        public void OnEndDrag(PointerEventData e)
            => RectTransform.TweenAnchorPos(home, 0.25f).SetEase(Ease.OutQuad).OnComplete(() =>
            {
                if (free != null) free.IgnoreLayout = false;
                if (onTop != null) onTop.OverrideSorting = false;
            });
    }

    /// <summary>
    /// The fields start as null and are set by the list's create callback before it returns the
    /// cell; the fill callback relies on that.
    /// </summary>
    sealed class GalleryCell : ListViewCell
    {
        public Text Room = null!, Stake = null!;
        public Image Fill = null!;
    }

    /// <summary>
    /// The columns start at x = 12, 424 and 856. With widths of 400 and 420 for the first two, this
    /// leaves gaps of 12: 12 + 400 + 12 = 424 and 424 + 420 + 12 = 856.
    /// </summary>
    static void Build(Scene scene)
    {
        var root = new GameObject("Canvas");
        root.AddComponent<Canvas>();
        var bg = root.AddComponent<Image>();
        bg.Sprite = Resources.GetSprite("felt");
        // White leaves the sprite's own colours unchanged; without the sprite a plain green
        // background takes its place.
        bg.Color = bg.Sprite != null ? Color.White : Color.FromBytes(20, 90, 50);
        var rt = root.Transform;

        var title = WidgetFactory.Label("Title", rt, "Bộ sưu tập widget — Sarn", 30, Color.White, TextAnchor.MiddleCenter, new Vector2(800, 44));
        title.RectTransform.AnchorMin = title.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        title.RectTransform.AnchoredPosition = new Vector2(0, -28);

        // ---- column 1: controls ----
        var left = WidgetFactory.Panel("Controls", rt, new Vector2(400, 640), new Color(0.05f, 0.08f, 0.07f, 0.82f), "white");
        At(left, 12, 64);
        var lt = left.Transform;
        Heading(lt, "Button, Toggle", 10);
        var play = WidgetFactory.Button("Play", lt, "Chơi ngay", new Vector2(170, 52));
        At(play, 16, 44);
        var quit = WidgetFactory.Button("Quit", lt, "Thoát", new Vector2(170, 52), "red");
        At(quit, 206, 44);
        // The toggles join the group after creation, with music on and sfx off, so the group
        // starts with a single toggle on.
        var group = left.GameObject.AddComponent<ToggleGroup>();
        var music = WidgetFactory.Toggle("Music", lt, "Nhạc nền", true, new Vector2(180, 36));
        At(music, 16, 108);
        var sfx = WidgetFactory.Toggle("Effects", lt, "Âm thanh", false, new Vector2(180, 36));
        At(sfx, 206, 108);
        music.Group = group;
        sfx.Group = group;

        Heading(lt, "Slider", 156);
        var slider = WidgetFactory.Slider("Raise", lt, 0, 10, 3, wholeNumbers: true, size: new Vector2(270, 32));
        At(slider, 16, 192);
        // The text must agree with the slider's starting value, because the listener is added
        // after that value is set: 3 * 2 * 1000 = 6,000.
        var money = WidgetFactory.Label("Money", lt, "6,000", 20, Color.White, TextAnchor.MiddleRight, new Vector2(90, 32));
        At(money, 296, 192);
        // The invariant culture keeps the comma as the separator whatever the machine's locale, so
        // the text looks the same as the starting label and in screenshots.
        slider.OnValueChanged.AddListener(v => money.Value = ((int)v * 2 * 1000).ToString("#,###", System.Globalization.CultureInfo.InvariantCulture));

        Heading(lt, "InputField", 240);
        var user = WidgetFactory.InputField("User", lt, "Tên đăng nhập", new Vector2(368, 44));
        At(user, 16, 276);
        user.Text = "người chơi 1";
        var pass = WidgetFactory.InputField("Password", lt, "Mật khẩu", new Vector2(368, 44), InputContentType.Password);
        At(pass, 16, 328);
        pass.Text = "mật khẩu";
        var amount = WidgetFactory.InputField("Amount", lt, "Số vàng", new Vector2(368, 44), InputContentType.IntegerNumber);
        At(amount, 16, 380);
        // Nine digits reach at most 999,999,999, which still fits an int.
        amount.CharacterLimit = 9;

        Heading(lt, "Dropdown", 436);
        var game = WidgetFactory.Dropdown("Game", lt, ["Tiến lên miền Nam", "Sâm", "Phỏm", "Mậu binh", "Liêng", "Ba cây", "Xóc đĩa", "Tài xỉu"], new Vector2(368, 44));
        At(game, 16, 472);
        // Focus is requested some frames later, not while Build is still putting the scene
        // together.
        FrameObservable.TimerFrame(3).Subscribe(_ => { user.ActivateInputField(); });
        Heading(lt, "Scroll view + vertical layout", 528);
        var sv = WidgetFactory.ScrollView("Notes", lt, new Vector2(368, 90));
        At(sv, 16, 560);
        var content = sv.Content!;
        // The group stacks the lines at their own heights and the fitter below sizes the content
        // to their total. Both are needed for the content to outgrow the 90-unit view and scroll.
        var vlg = content.GameObject.AddComponent<VerticalLayoutGroup>();
        vlg.Padding = RectOffset.All(4);
        vlg.Spacing = 2;
        vlg.ChildControlHeight = true;
        vlg.ChildForceExpandHeight = false;
        var fit = content.GameObject.AddComponent<ContentSizeFitter>();
        fit.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        foreach (var line in new[] { "<color=#ffd866>Thông báo:</color> bảo trì lúc 2h", "Chúc bạn chơi game vui vẻ!", "<color=#7fdbff>Sự kiện</color> nạp vàng x2", "Mậu binh: sảnh rồng", "Tài xỉu: phiên #1024" })
            WidgetFactory.Label("Line", content, line, 17);

        // ---- column 2: list view ----
        var mid = WidgetFactory.Panel("Rooms", rt, new Vector2(420, 640), new Color(0.05f, 0.08f, 0.07f, 0.82f), "white");
        At(mid, 424, 64);
        Heading(mid.Transform, "List view (10,000 rows, reused cells)", 10);
        var list = WidgetFactory.ListView("RoomList", mid.Transform, new Vector2(396, 590));
        At(list, 12, 44);
        var white = Resources.GetSprite("white");
        // The first callback builds a cell and the second fills it for a row. Cells are reused, so
        // whatever depends on the row must be set in the second; set in the first, it would stay
        // from an earlier row.
        list.Setup(10_000, 44, (view, row) =>
        {
            var go = new GameObject("LobbyRow");
            var cell = go.AddComponent<GalleryCell>();
            var back = go.AddComponent<Image>();
            back.Sprite = white;
            back.Color = new Color(1, 1, 1, 0.06f);
            var fillGo = WidgetFactory.Create("Fill", go.Transform, Vector2.Zero);
            // Anchored along the bottom edge with a width delta of 0, the bar is as wide as its
            // anchor span and 4 high. The fill callback changes its length by moving AnchorMax.X
            // alone.
            fillGo.RectTransform.AnchorMin = new Vector2(0, 0);
            fillGo.RectTransform.AnchorMax = new Vector2(1, 0);
            fillGo.RectTransform.Pivot = new Vector2(0, 0);
            fillGo.RectTransform.SizeDelta = new Vector2(0, 4);
            cell.Fill = fillGo.AddComponent<Image>();
            cell.Fill.Sprite = white;
            cell.Fill.Color = WidgetFactory.Accent;
            cell.Room = WidgetFactory.Label("Room", go.Transform, "", 18);
            cell.Room.RectTransform.Stretch(12, 0, 150, 0);
            cell.Stake = WidgetFactory.Label("Stake", go.Transform, "", 18, new Color(1f, 0.85f, 0.4f), TextAnchor.MiddleRight);
            cell.Stake.RectTransform.Stretch(200, 0, 12, 0);
            return cell;
        }, (c, row) =>
        {
            var cell = (GalleryCell)c;
            // Made-up but repeatable data: rows 0 to 4 give 0, 2, 4, 1, 3 and then the cycle
            // restarts, so the count stays within 0 to 4.
            var users = row * 7 % 5;
            cell.Room.Value = $"Phòng {row + 1}   {users}/4";
            // Stakes run from 1,000 to 9,000 and repeat after nine rows.
            cell.Stake.Value = $"{(row % 9 + 1) * 1000:#,###} vàng";
            // Dividing by 4f keeps the fraction: 2 users give 0.5, half the row, and 4 give the
            // full width. Integer division would leave the bar empty below 4.
            cell.Fill.RectTransform.AnchorMax = new Vector2(users / 4f, 0);
        }, "LobbyRow");

        // ---- column 3: layout groups and tweens ----
        var right = WidgetFactory.Panel("Layout", rt, new Vector2(420, 306), new Color(0.05f, 0.08f, 0.07f, 0.82f), "white");
        At(right, 856, 64);
        Heading(right.Transform, "Grid and horizontal layout", 10);
        var grid = Box("Hand", right.Transform, new Vector2(0, 1), Vector2.Zero, new Vector2(396, 188));
        At(grid.RectTransform, 12, 44);
        var g = grid.AddComponent<GridLayoutGroup>();
        // Six columns need 6 * 60 + 5 * 6 = 390 of the 396 units, and the twelve cards make two
        // rows of 2 * 90 + 8 = 188, exactly the height of the box. More cards or larger cells need
        // a larger box.
        g.CellSize = new Vector2(60, 90);
        g.Spacing = new Vector2(6, 8);
        g.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        g.ConstraintCount = 6;
        g.ChildAlignment = TextAnchor.UpperCenter;
        foreach (var name in new[] { "s1", "hk", "dq", "cj", "ht", "s9", "d7", "c5", "h3", "s2", "back_card", "dk" })
        {
            // The name serves as both object name and sprite name. The size can be zero because
            // the grid gives the card its cell size.
            var card = WidgetFactory.Create(name, grid.Transform, Vector2.Zero);
            var img = card.AddComponent<Image>();
            img.Sprite = Resources.GetSprite(name);
            img.PreserveAspect = true;
            card.AddComponent<DraggableCard>();
        }
        var chips = Box("Chips", right.Transform, new Vector2(0, 1), Vector2.Zero, new Vector2(396, 64));
        At(chips.RectTransform, 12, 236);
        var h = chips.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 6;
        h.ChildAlignment = TextAnchor.MiddleCenter;
        // With expansion and size control off, the chips keep their 56 by 56 size. Six of them
        // with gaps take 6 * 56 + 5 * 6 = 366, so centring leaves 15 on either side.
        h.ChildForceExpandWidth = false;
        h.ChildControlWidth = false;
        h.ChildControlHeight = false;
        foreach (var chip in new[] { "chip_1K", "chip_5K", "chip_10K", "chip_50K", "chip_100K", "chip_1M" })
        {
            var c = WidgetFactory.Create(chip, chips.Transform, new Vector2(56, 56));
            c.AddComponent<Image>().Sprite = Resources.GetSprite(chip);
        }

        var stage = WidgetFactory.Panel("Tweens", rt, new Vector2(420, 170), new Color(0.05f, 0.08f, 0.07f, 0.82f), "white");
        At(stage, 856, 378);
        Heading(stage.Transform, "Tween sequence", 10);
        var ringGo = Box("Ring", stage.Transform, new Vector2(1, 0.5f), new Vector2(-56, -14), new Vector2(90, 90));
        var ring = ringGo.AddComponent<Image>();
        ring.Sprite = Resources.GetSprite("circle");
        ring.Color = new Color(1f, 0.8f, 0.2f);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        ring.FillAmount = 1;
        // Drains the ring from full to empty in 4 s and starts again without end; the linear ease
        // keeps the sweep steady.
        ring.TweenFillAmount(0f, 4f).SetEase(Ease.Linear).SetLoops(-1);

        var flying = Box("FlyingCard", stage.Transform, new Vector2(0, 0.5f), new Vector2(60, -14), new Vector2(70, 105));
        var fc = flying.AddComponent<Image>();
        fc.Sprite = Resources.GetSprite("hq");
        fc.PreserveAspect = true;
        var ft = flying.Transform;
        // Append waits for the step before it, Join runs beside it. The card moves and turns until
        // 0.8 s, punches until 1.1, rests until 1.4, fades out until 1.8 and in until 2.1, and
        // returns by 2.9. Both X targets are computed here, before the card moves, so the last
        // step leads back to the start. Position, rotation and alpha all end as they began, which
        // lets the loop restart without a jump.
        var seq = Tweens.Sequence()
            .Append(ft.TweenLocalMoveX(ft.LocalPosition.X + 200, 0.8f).SetEase(Ease.OutFlash))
            .Join(ft.TweenRotateZ(-20, 0.8f).SetEase(Ease.OutQuad))
            .Append(ft.TweenPunchScale(new Vector3(0.2f, 0.2f, 0), 0.3f, 2, 1f))
            .AppendInterval(0.3f)
            .Append(fc.TweenFade(0.35f, 0.4f))
            .Append(fc.TweenFade(1f, 0.3f))
            .Append(ft.TweenLocalMoveX(ft.LocalPosition.X, 0.8f).SetEase(Ease.InOutCubic))
            .Join(ft.TweenRotateZ(0, 0.8f));
        seq.SetLoops(-1).SetTarget(ft);
        // Start the picture part way in, so a still shows the card in flight.
        seq.Goto(0.5f, andPlay: true);

        var chipFly = Box("ChipFly", stage.Transform, new Vector2(0, 0.5f), new Vector2(300, -55), new Vector2(40, 40));
        chipFly.AddComponent<Image>().Sprite = Resources.GetSprite("chip_5K");
        // Yoyo plays the same tween backwards on alternate loops, so the chip comes back down
        // without a second tween.
        chipFly.Transform.TweenLocalMoveY(chipFly.Transform.LocalPosition.Y + 80, 0.9f).SetEase(Ease.OutBounce).SetLoops(-1, LoopType.Yoyo);

        // ---- developer GUI over the canvas ----
        var console = new GameObject("DevConsole");
        console.AddComponent<GalleryConsole>();
    }

    /// <summary>The immediate-mode GUI: a small console window with colour-tagged lines.</summary>
    sealed class GalleryConsole : GuiComponent
    {
        /// <summary>
        /// Gui controls keep nothing here between calls: they take the current value and return the
        /// new one, so scroll, the two filters and the command text must live in fields.
        /// </summary>
        Vector2 scroll;
        bool warnings = true, errors = true;
        string command = "help";
        /// <summary>
        /// kind is what the filters test: 0 is a plain line, 1 a warning and 2 an error.
        /// </summary>
        readonly List<(string text, int kind)> lines =
        [
            ("[10:00:01] connected to 127.0.0.1:9933", 0),
            ("[10:00:02] <color=#7fdbff>login</color> ok: người chơi 1", 0),
            ("[10:00:03] <color=yellow>warning:</color> slow frame 34 ms", 1),
            ("[10:00:04] room list: 120 rooms", 0),
            ("[10:00:05] <color=red>error:</color> payload could not be decoded", 2),
            ("[10:00:06] joined room 42", 0),
            ("[10:00:07] deal: 13 cards", 0),
        ];

        /// <summary>
        /// Refilled on each Draw and kept as a field so the list is reused. The view height and the
        /// label loop both use it, so they agree on the number of lines.
        /// </summary>
        readonly List<(string text, int kind)> shown = new();

        protected internal override void OnGui()
        {
            var sw = Gui.ScreenSize.X;
            var sh = Gui.ScreenSize.Y;
            // Sizes are written for a screen 720 high and scaled by s. At 1080, s is 1.5 and the
            // window becomes 630 by 225, still at the bottom right.
            var s = sh / 720f;
            var w = 400 * s;
            var h = 150 * s;
            Gui.Skin.SetFontSize((int)(13 * s));
            var w2 = 420 * s;
            Gui.Window(99, new Rect(sw - w2 - 4 * s, sh - h - 16 * s, w2, h), _ => Draw(w2, h, s), "DEBUG VIEWER LOG");
        }

        /// <summary>
        /// Lays out the window's content from the window's own corner. The lines are filtered
        /// before the toggles are read, so a click on a filter shows its effect at the next Draw.
        /// </summary>
        void Draw(float w, float h, float s)
        {
            var top = 22 * s;
            shown.Clear();
            foreach (var l in lines) if (l.kind == 0 || (l.kind == 1 && warnings) || (l.kind == 2 && errors)) shown.Add(l);
            var lineH = 17 * s;
            // The content is narrower than the viewport by the scroll bar and a small margin,
            // which leaves room for the vertical bar. With s = 1, seven lines need 119 units
            // against a viewport of 150 - 22 - 30 = 98, so the starting log already scrolls.
            var view = new Rect(0, 0, w - 130 * s - Gui.Skin.ScrollBarWidth, shown.Count * lineH);
            scroll = Gui.BeginScrollView(new Rect(4 * s, top, w - 126 * s, h - top - 30 * s), scroll, view);
            for (var i = 0; i < shown.Count; i++) Gui.Label(new Rect(0, i * lineH, view.Width, lineH), shown[i].text);
            Gui.EndScrollView();
            warnings = Gui.Toggle(new Rect(w - 118 * s, top, 112 * s, 20 * s), warnings, "Warning");
            errors = Gui.Toggle(new Rect(w - 118 * s, top + 24 * s, 112 * s, 20 * s), errors, "Error");
            // Empties the log itself, not just the filtered view, so switching a filter does not
            // bring the lines back.
            if (Gui.Button(new Rect(w - 118 * s, top + 50 * s, 112 * s, 22 * s), "Clear")) lines.Clear();
            command = Gui.TextField(new Rect(4 * s, h - 26 * s, w - 130 * s, 22 * s), command);
            if (Gui.Button(new Rect(w - 118 * s, h - 26 * s, 112 * s, 22 * s), "Send Command"))
            {
                // The command is echoed as kind 0, which neither filter hides.
                lines.Add(($"> {command}", 0));
                command = "";
            }
        }
    }
}
