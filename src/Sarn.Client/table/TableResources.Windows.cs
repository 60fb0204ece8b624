/*
 * Builds the table's dialog windows in code and registers each builder under a prefab path. A
 * builder makes a window root, adds the view component, creates the widgets and stores them in the
 * view's fields, then switches the root on as its last step. That order matters because a view may
 * read its fields when it is activated, as the profile view does with its close button. The small
 * helpers for panels, digits and avatars keep the windows alike. Positions are in canvas units
 * with y growing upward.
 */
using System.Numerics;
using Sarn.App.Kit;
using Sarn.Engine;
using Sarn.Engine.UI;

namespace Sarn.Table;

public static partial class TableResources
{
    /// <summary>
    /// Anchors at the middle of the parent's top and bottom edges. Offsets from Top are therefore
    /// negative to go down into the panel, and offsets from Bottom positive to go up.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1);
    private static readonly Vector2 Bottom = new(0.5f, 0);

    private static void RegisterWindows(ResourceRegistry r)
    {
        // Only the method is handed over, so registering builds no window. The path must equal the
        // one a view asks for: the last one here is the path in the ResourceTemplate attribute of
        // DialogShortProfileView.
        r.Register("Prefabs/Dialog/DialogNewGame", BuildNewGame);
        r.Register("Prefabs/Dialog/DialogFinish", BuildFinish);
        r.Register("Prefabs/Dialog/DialogReadyView", BuildReady);
        r.Register("Prefabs/Dialog/DialogJarBurnView", BuildJarBurn);
        r.Register("Prefabs/Dialog/DialogGamePlayChat", BuildChatWindow);
        r.Register("Prefabs/Dialog/DialogGamePlayProfile", BuildProfile);
    }

    /// <summary>
    /// The countdown windows sit low on the right, between the right seat's name plate, the hand and the footer: off
    /// the last plays, the pot and every seat's name and gold.
    /// </summary>
    public static readonly Vector2 CountdownPlace = new(480, -175);

    /// <summary>
    /// Centred on CountdownPlace, this covers x 330 to 630 and y -245 to -105, which leaves 10
    /// units to the right edge of the 1280 wide canvas.
    /// </summary>
    private static readonly Vector2 CountdownSize = new(300, 140);

    private static GameObject CountdownPanel(GameObject root, string name, string caption, Vector2 position, Vector2 size)
    {
        var bg = ShellUi.Node(root.Transform, name);
        ShellUi.Place(bg, Centre, position, size);
        ShellUi.AddImage(bg, ShellUi.UiSprite("panel"), sliced: true, raycast: false); // opaque: nothing shows through the digits
        // The caption's width follows the panel with 10 units free on each side, so the 170 wide
        // finish panel leaves its caption 150.
        ShellUi.LabelAt(bg.Transform, "Caption", caption, 22, ShellUi.Cream, Top, new Vector2(0, -26), new Vector2(size.X - 20, 30),
            TextAnchor.MiddleCenter, FontStyle.Bold);
        return bg;
    }

    private static Image DigitTemplate(Transform parent)
    {
        var t = ShellUi.Node(parent, "templateNumber");
        // Inactive, because this is a pattern for digits and must not show up itself. It has no
        // sprite yet, and its size is that of a cell in the digits atlas.
        t.SetActive(false);
        t.RectTransform.SizeDelta = new Vector2(56, 80);
        return ShellUi.AddImage(t, null, raycast: false);
    }

    private static Transform DigitHolder(Transform parent, Vector2 position)
    {
        var holder = ShellUi.Node(parent, "parentNumber");
        // The width takes two digits of 56 with 8 units to spare.
        ShellUi.Place(holder, Centre, position, new Vector2(120, 80));
        return holder.Transform;
    }

    private static GameObject BuildNewGame()
    {
        var root = ShellUi.WindowRoot(nameof(DialogNewGameView), 100, dim: false);
        var bg = CountdownPanel(root, "bg_NewGame", "Ván mới bắt đầu sau", CountdownPlace, CountdownSize);
        var view = root.AddComponent<DialogNewGameView>();
        view.bg_NewGame = bg;
        view.templateNumber = DigitTemplate(bg.Transform);
        // The digits sit 14 below the middle to clear the caption: in a 140 high panel they span y
        // -54 to 26, while the caption's box starts at 29.
        view.parentNumber = DigitHolder(bg.Transform, new Vector2(0, -14));
        root.SetActive(true);
        return root;
    }

    private static GameObject BuildFinish()
    {
        var root = ShellUi.WindowRoot(nameof(DialogFinishView), 100, dim: false);
        // Unlike the other two countdowns, this panel stands in the middle of the layer and is
        // narrower, though the digit row inside is the same.
        var bg = CountdownPanel(root, "bg", "Ván mới", Vector2.Zero, new Vector2(170, 140));
        var view = root.AddComponent<DialogFinishView>();
        view.bg = bg;
        view.templateNumber = DigitTemplate(bg.Transform);
        view.parentNumber = DigitHolder(bg.Transform, new Vector2(0, -14));
        root.SetActive(true);
        return root;
    }

    private static GameObject BuildReady()
    {
        var root = ShellUi.WindowRoot(nameof(DialogReadyView), 100, dim: false);
        // The with expression makes a narrower copy, 220 by 140, and leaves the shared size as it
        // is. This window has one fixed digit image, so it needs neither template nor holder.
        var bg = CountdownPanel(root, "bg_NewGame", "Sẵn sàng", CountdownPlace, CountdownSize with { X = 220 });
        var view = root.AddComponent<DialogReadyView>();
        view.bg_NewGame = bg;
        var number = ShellUi.Node(bg.Transform, "number");
        ShellUi.Place(number, Centre, new Vector2(0, -14), new Vector2(56, 80));
        view.number = ShellUi.AddImage(number, null, raycast: false);
        root.SetActive(true);
        return root;
    }

    private static (Image Avatar, Text Initial) Avatar(Transform parent, Vector2 position, float size)
    {
        var frame = ShellUi.Node(parent, "AvatarFrame");
        ShellUi.Place(frame, Centre, position, new Vector2(size, size));
        ShellUi.AddImage(frame, ShellUi.UiSprite("avatar_frame"), raycast: false);
        // The letter size is 45 percent of the frame, cut to a whole number: a frame of 110 gives
        // 49. The letter is created before the picture, which makes the picture the later sibling.
        var initial = ShellUi.Label(frame.Transform, "name", "", (int)(size * 0.45f), Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        var pic = ShellUi.Node(frame.Transform, "avatar");
        // An inset of 6 on each side leaves the frame's rim visible around the picture.
        pic.RectTransform.Stretch(6, 6, 6, 6);
        var image = ShellUi.AddImage(pic, ShellUi.UiSprite("avatar"), raycast: false);
        image.Oval = true; // a picture is square: only its round middle shows inside the frame
        return (image, initial);
    }

    private static GameObject BuildJarBurn()
    {
        var root = ShellUi.WindowRoot(nameof(DialogJarBurnView), 100);
        var view = root.AddComponent<DialogJarBurnView>();
        // The light is created before the panel so that it lies behind it. At 520 units it shows
        // the 260 pixel sprite at twice its size.
        var light = ShellUi.Node(root.Transform, "light");
        ShellUi.Place(light, Centre, new Vector2(0, 40), new Vector2(520, 520));
        ShellUi.AddImage(light, TableArt.Get(TableArt.KitAtlas, "light"), raycast: false);
        var panel = ShellUi.WindowPanel(root, new Vector2(520, 280), "NỔ HŨ", out _);
        panel.RectTransform.AnchoredPosition = new Vector2(0, -20);
        var (avatar, _) = Avatar(panel.Transform, new Vector2(-170, 10), 110);
        view.avatar = avatar;
        view.name = ShellUi.LabelAt(panel.Transform, "lbName", "", 30, ShellUi.Gold, Centre, new Vector2(70, 50), new Vector2(300, 40),
            TextAnchor.MiddleCenter, FontStyle.Bold);
        view.id = ShellUi.LabelAt(panel.Transform, "lbId", "", 18, ShellUi.Cream, Centre, new Vector2(70, 16), new Vector2(300, 24));
        var g = ShellUi.Node(panel.Transform, "gNumber");
        ShellUi.Place(g, Centre, new Vector2(70, -40), new Vector2(320, 50));
        var row = g.AddComponent<HorizontalLayoutGroup>();
        row.ChildAlignment = TextAnchor.MiddleCenter;
        // With control and expansion off, the row only places its children side by side and
        // centres them; each character keeps its own size, which matters because the point is half
        // as wide as a digit.
        row.ChildControlWidth = row.ChildControlHeight = row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        g.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1);
        view.gNumber = g.Transform;
        var number = ShellUi.Node(panel.Transform, "number");
        number.SetActive(false);
        view.number = ShellUi.AddImage(number, null, raycast: false);
        view.PlusMoney = Atlas(TableArt.MoneyAtlas);
        view.light = light.Transform;
        root.SetActive(true);
        return root;
    }

    private static GameObject BuildChatWindow()
    {
        var root = ShellUi.WindowRoot(nameof(DialogGameplayChatView), 3);
        var view = root.AddComponent<DialogGameplayChatView>();
        // The window root must already contain a child named "outArea". The null check is
        // suppressed, so building the window fails here if that child is missing.
        view.areaOut = root.Transform.Find("outArea")!.GameObject;
        var panel = ShellUi.WindowPanel(root, new Vector2(720, 500), "TRÒ CHUYỆN", out _);
        string[] tabs = ["Nói nhanh", "Biểu cảm", "Lịch sử"];
        view.button = new Button?[tabs.Length];
        view.spriteSwitch = [ShellUi.UiSprite("tab_off"), ShellUi.UiSprite("tab_on")];
        for (int i = 0; i < tabs.Length; i++)
        {
            // The tabs are centred at x -220, 0 and 220; being 200 wide, they stand 20 apart.
            var tab = ShellUi.Button(panel.Transform, "tab" + (i + 1) + "Button", tabs[i], "blue", Top, new Vector2(-220 + i * 220, -76), new Vector2(200, 50), 20);
            ShellUi.TintOnHover(tab);
            tab.GetComponent<Image>()!.Type = ImageType.Sliced;
            // A copy for each turn of the loop. The listener runs long after the loop has ended,
            // and capturing i itself would make every tab ask for page 3.
            int index = i;
            tab.OnClick.AddListener(() => view.ShowTab(index));
            view.button[i] = tab;
        }
        GameObject Page(string name)
        {
            var page = ShellUi.Node(panel.Transform, name);
            var rt = page.RectTransform;
            // The page stretches with the panel and keeps fixed margins: 24 at the sides, 86 below
            // for the message line and 110 above for the title and tabs. In the 720 by 500 panel
            // that leaves 672 by 304, and the mask clips whatever runs past it.
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.OffsetMin = new Vector2(24, 86);
            rt.OffsetMax = new Vector2(-24, -110);
            page.AddComponent<RectMask2D>();
            return page;
        }
        var tab1 = Page("tab1");
        var grid1 = tab1.AddComponent<GridLayoutGroup>();
        // Two columns fit the page: 324 + 16 + 324 = 664 of 672.
        grid1.CellSize = new Vector2(324, 52);
        grid1.Spacing = new Vector2(16, 10);
        view.parentChat = tab1.Transform;
        // The template is a child of the panel, not of the page, so the grid never counts it as a
        // cell; the other two pages' templates are kept out in the same way.
        var phrase = ShellUi.Button(panel.Transform, "templateChat", "", "green", Centre, Vector2.Zero, new Vector2(324, 52), 20);
        phrase.GameObject.SetActive(false);
        view.templateChat = phrase.GameObject;

        var tab2 = Page("tab2");
        var grid2 = tab2.AddComponent<GridLayoutGroup>();
        // Six cells and five gaps take 620 of the 672 units, so the twelve emoticons fill two
        // rows.
        grid2.CellSize = new Vector2(80, 80);
        grid2.Spacing = new Vector2(28, 16);
        view.parentEmo = tab2.Transform;
        var emo = ShellUi.Node(panel.Transform, "templateEmo");
        emo.SetActive(false);
        emo.RectTransform.SizeDelta = new Vector2(80, 80);
        var emoImage = ShellUi.AddImage(emo, null);
        var emoButton = emo.AddComponent<Button>();
        emoButton.TargetGraphic = emoImage;
        view.templateEmo = emo;
        view.emoticonAtlas = Atlas(TableArt.EmoticonAtlas);

        var tab3 = Page("tab3");
        var list = tab3.AddComponent<VerticalLayoutGroup>();
        // Lines gather at the bottom of the page, as in a running chat. The group sets their
        // width, while each line keeps its own height.
        list.ChildAlignment = TextAnchor.LowerLeft;
        list.Spacing = 4;
        list.ChildControlHeight = false;
        list.ChildForceExpandHeight = false;
        list.ChildControlWidth = true;
        view.parentChatHs = tab3.Transform;
        var line = ShellUi.Node(panel.Transform, "templateChatHs");
        line.SetActive(false);
        line.RectTransform.SizeDelta = new Vector2(660, 30);
        var lineText = line.AddComponent<Text>();
        lineText.FontSize = 20;
        lineText.Color = ShellUi.Cream;
        lineText.Alignment = TextAnchor.MiddleLeft;
        lineText.RaycastTarget = false;
        view.templateChatHs = line;
        view.tab1 = tab1;
        view.tab2 = tab2;
        view.tab3 = tab3;

        // The input spans x -330 to 170 and the send button 190 to 330, so a change to either
        // width has to respect the 20 units between them.
        view.txtMessage = ShellUi.Input(panel.Transform, "txtMessage", view.placeHolder, Bottom, new Vector2(-80, 46), new Vector2(500, 54));
        view.txtMessage.CharacterLimit = 120;
        var send = ShellUi.Button(panel.Transform, "btnSend", "Gửi", "orange", Bottom, new Vector2(260, 46), new Vector2(140, 54), 24);
        send.OnClick.AddListener(view.OnClickButtonSend);
        root.SetActive(true);
        return root;
    }

    private static GameObject BuildProfile()
    {
        var root = ShellUi.WindowRoot(nameof(DialogShortProfileView), 3);
        var view = root.AddComponent<DialogShortProfileView>();
        var panel = ShellUi.WindowPanel(root, new Vector2(560, 320), "THÔNG TIN", out _);
        view.btnClose = ShellUi.CloseButton(panel).GameObject;
        var (avatar, _) = Avatar(panel.Transform, new Vector2(-170, 0), 140);
        view.avatar = avatar;
        // Puts a label in the column right of the avatar: it spans x -80 to 240, and the avatar
        // ends at -100. Only height, size and colour differ from line to line.
        Text Line(string name, float y, int size, Color colour) =>
            ShellUi.LabelAt(panel.Transform, name, "", size, colour, Centre, new Vector2(80, y), new Vector2(320, 32), TextAnchor.MiddleLeft);
        view.lbFullName = Line("lbFullName", 70, 28, ShellUi.Gold);
        view.lbUserName = Line("lbUserName", 30, 21, ShellUi.Cream);
        view.lbUserId = Line("lbUserId", 0, 21, ShellUi.Cream);
        // This masked text stays for other players, since the view writes an id only when the
        // record's main flag is set.
        view.lbUserId.Value = "ID: ***";
        view.lbSDT = Line("lbSDT", -30, 21, ShellUi.Cream);
        view.lbGold = Line("lbGold", -66, 26, ShellUi.Gold);
        view.lbTotalWin = Line("lbTotalWin", -100, 18, ShellUi.Cream);
        view.lbTotalLoss = Line("lbTotalLoss", -124, 18, ShellUi.Cream);
        root.SetActive(true);
        return root;
    }
}
