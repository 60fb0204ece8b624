/*
 * Builds the shell's interface in code: the splash, login, game-selection and lobby scenes, the
 * registration window, and the header and footer bars. Register stores a builder under each name.
 * A builder creates nodes through ShellUi, adds the component that runs them, assigns its widget
 * fields and activates the root last. That order matters, because components attach handlers and
 * start work on waking and skip fields that are null. Several names, column fractions and limits
 * have counterparts in other builders or in the components, so they have to be changed together.
 */
using System.Numerics;
using Sarn.App.Bars;
using Sarn.App.Dialogs;
using Sarn.App.Kit;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.App.Screens;

/// <summary>Registers the shell's engine scenes and the resources of its bars and windows, with their layouts.</summary>
public static class ShellScenes
{
    public const string Splash = "SplashScene";
    public const string Login = "LoginScene";
    public const string WorldGame = "WorldGameScene";
    public const string Lobby = "LobbyScene";
    public const string Gameplay = "GameplayScene";

    /// <summary>
    /// Anchor points as fractions of the parent, with (0, 0) at the bottom left. An offset from Top
    /// is therefore negative to move down, and one from Bottom positive to move up.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1);
    private static readonly Vector2 Bottom = new(0.5f, 0);
    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector2 TopRight = new(1, 1);

    /// <summary>Registers the shell's screens and bars; the table scene is the table kit's own (<c>TableScenes</c>).</summary>
    public static void Register(EngineHost host)
    {
        var resources = host.Resources;
        DialogLayouts.Register(resources);
        ShellWindowLayouts.Register(resources);
        // The path must equal the one in DialogRegisterView's ResourceTemplate attribute, which is
        // how the window is matched to this layout.
        resources.Register("Prefabs/Dialog/DialogRegisterView", BuildRegister);
        resources.Register("Prefabs/GameManager/HeaderMenu", BuildHeader);
        resources.Register("Prefabs/GameManager/FooterMenu", BuildFooter);
        host.Scenes.Register(Splash, _ => BuildSplash());
        host.Scenes.Register(Login, _ => BuildLogin());
        host.Scenes.Register(WorldGame, _ => BuildWorldGame());
        host.Scenes.Register(Lobby, _ => BuildLobby());
    }

    // ---------------- common ----------------

    /// <summary>The screen's canvas with its background; the screen component is added by the caller.</summary>
    private static GameObject ScreenCanvas(string name, bool felt = true)
    {
        // The background is the first child, so it is drawn behind the screen node, and it takes
        // no raycasts. Callers receive the screen node and not the canvas, so deactivating it
        // during the build leaves the background alone.
        var root = new GameObject("Canvas");
        root.AddComponent<Canvas>();
        var bg = ShellUi.Node(root.Transform, "Background");
        bg.RectTransform.Stretch();
        ShellUi.AddImage(bg, felt ? ShellUi.TableSprite("felt") : ShellUi.UiSprite("white"),
            felt ? null : Color.FromBytes(16, 30, 52), raycast: false);
        var screen = ShellUi.Node(root.Transform, name);
        screen.RectTransform.Stretch();
        return screen;
    }

    /// <summary>
    /// The box grows with the font: size 96 gives 620 by 116, and size 72 gives 620 by 92.
    /// </summary>
    private static void Logo(Transform parent, Vector2 position, int size)
    {
        var logo = ShellUi.Node(parent, "Logo");
        ShellUi.Place(logo, Top, position, new Vector2(620, size + 20));
        var t = ShellUi.Label(logo.Transform, "Text", "<color=#ffd45a>♠</color> SARN <color=#e8443a>♥</color>", size, Color.White,
            TextAnchor.MiddleCenter, FontStyle.Bold);
        // The colours are written as tags in the text; without rich text the tags would show as
        // characters.
        t.SupportRichText = true;
    }

    // ---------------- splash ----------------

    private static void BuildSplash()
    {
        var screen = ScreenCanvas("Splash");
        // Inactive while it is built: SplashScene.Awake starts the application, and that has to
        // wait until the bar and the text are assigned.
        screen.SetActive(false);
        Logo(screen.Transform, new Vector2(0, -220), 96);
        var bar = ShellUi.Node(screen.Transform, "loading");
        ShellUi.Place(bar, Bottom, new Vector2(0, 150), new Vector2(520, 22));
        var img = ShellUi.AddImage(bar, ShellUi.UiSprite("white"), ShellUi.Gold, raycast: false);
        var text = ShellUi.LabelAt(screen.Transform, "progressBar", "Đang tải…", 22, ShellUi.Cream, Bottom, new Vector2(0, 110), new Vector2(600, 32));
        var splash = screen.AddComponent<SplashScene>();
        splash.loading = img;
        splash.progressBar = text;
        screen.SetActive(true);
    }

    // ---------------- login ----------------

    private static void BuildLogin()
    {
        var screen = ScreenCanvas("Login");
        screen.SetActive(false);
        // Sits on the screen node so that LoginScene can block the whole form through one
        // component.
        var group = screen.AddComponent<CanvasGroup>();
        Logo(screen.Transform, new Vector2(0, -150), 72);
        var panel = ShellUi.Node(screen.Transform, "Panel");
        ShellUi.Place(panel, Centre, new Vector2(0, -88), new Vector2(560, 400));
        ShellUi.AddImage(panel, ShellUi.UiSprite("panel"), sliced: true);
        ShellUi.LabelAt(panel.Transform, "Caption", "ĐĂNG NHẬP", 28, ShellUi.Gold, Top, new Vector2(0, -40), new Vector2(500, 44),
            TextAnchor.MiddleCenter, FontStyle.Bold);
        var user = ShellUi.Input(panel.Transform, "txtUsername", "Tên đăng nhập", Top, new Vector2(0, -112), new Vector2(460, 58));
        // The login limits of 32 cover what registration accepts, 24 for the name and 32 for the
        // password. A limit below its counterpart would keep a player from typing a registered
        // login in full.
        user.CharacterLimit = 32;
        var pass = ShellUi.Input(panel.Transform, "txtPassword", "Mật khẩu", Top, new Vector2(0, -184), new Vector2(460, 58), password: true);
        pass.CharacterLimit = 32;
        var login = ShellUi.Button(panel.Transform, "btnLogin", "Đăng nhập", "green", Top, new Vector2(-118, -264), new Vector2(224, 64), 24);
        var register = ShellUi.Button(panel.Transform, "btnRegister", "Đăng ký", "orange", Top, new Vector2(118, -264), new Vector2(224, 64), 24);
        var facebook = ShellUi.Button(panel.Transform, "btnFacebook", "Đăng nhập Facebook", "blue", Top, new Vector2(0, -340), new Vector2(460, 58), 22);
        var forgot = ShellUi.Node(screen.Transform, "btnForgetPassword");
        ShellUi.Place(forgot, Centre, new Vector2(0, -318), new Vector2(260, 36));
        // The transparent image gives the text link a pressable area of 260 by 36. The button
        // tints the label instead, since colouring an invisible image would show nothing.
        ShellUi.AddImage(forgot, ShellUi.UiSprite("white"), new Color(1, 1, 1, 0));
        var forgotButton = forgot.AddComponent<Button>();
        forgotButton.TargetGraphic = ShellUi.Label(forgot.Transform, "Text", "Quên mật khẩu?", 20, ShellUi.Gold, TextAnchor.MiddleCenter, FontStyle.Italic);
        forgotButton.Colors = forgotButton.Colors with { HighlightedColor = Color.White, PressedColor = new Color(0.7f, 0.6f, 0.4f) };
        // The caption is empty because LoginScene.Awake writes it and also decides whether the
        // button is shown.
        var ads = ShellUi.Button(screen.Transform, "btnAds", "", "orange", new Vector2(1, 0), new Vector2(-140, 130), new Vector2(220, 56), 20);

        var view = screen.AddComponent<LoginScene>();
        view.groupScene = group;
        view.txtUsername = user.GameObject;
        view.txtPassword = pass.GameObject;
        view.btnLogin = login;
        view.btnRegister = register;
        view.btnFacebook = facebook;
        view.btnForgetPassword = forgotButton;
        view.btnAds = ads;
        // Awake now finds its widgets. Activated before the fields were set, it would skip the
        // null buttons and leave them without handlers.
        screen.SetActive(true);
    }

    private static GameObject BuildRegister()
    {
        var root = ShellUi.WindowRoot(nameof(DialogRegisterView), 100);
        var panel = ShellUi.WindowPanel(root, new Vector2(640, 470), "ĐĂNG KÝ", out _);
        panel.AddComponent<AniShowDialog>();
        var view = root.AddComponent<DialogRegisterView>();
        view.usernameInput = ShellUi.Input(panel.Transform, "usernameInput", "Tên tài khoản", Top, new Vector2(0, -104), new Vector2(500, 58));
        view.passwordInput = ShellUi.Input(panel.Transform, "passwordInput", "Mật khẩu", Top, new Vector2(0, -178), new Vector2(500, 58), password: true);
        // Input is limited to whole numbers, but the value is passed on as text, so a leading zero
        // in a phone number is kept.
        view.numberPhoneInput = ShellUi.Input(panel.Transform, "numberPhoneInput", "Số điện thoại", Top, new Vector2(0, -252), new Vector2(500, 58),
            content: InputContentType.IntegerNumber);
        view.usernameInput.CharacterLimit = 24;
        view.passwordInput.CharacterLimit = 32;
        view.numberPhoneInput.CharacterLimit = 15;
        view.btnResgister = ShellUi.Button(panel.Transform, "btnResgister", "Đăng ký", "green", Bottom, new Vector2(0, 60), new Vector2(260, 66), 24);
        view.btnClose = ShellUi.CloseButton(panel);
        // Activated after the fields are set, since Awake attaches the close and register handlers
        // to them.
        root.SetActive(true);
        return root;
    }

    // ---------------- bars ----------------

    /// <summary>A bar's root on its own canvas (depth 3) with its strip along the top (edge 1) or the bottom (edge 0).</summary>
    private static GameObject BarRoot(string name, float edge, float height, out GameObject bar)
    {
        var root = new GameObject(name) { Tag = "Bar" };
        // The root is returned inactive. The caller adds its view, assigns the widgets and has to
        // activate the root itself.
        root.SetActive(false);
        root.RectTransform.Stretch();
        var canvas = root.AddComponent<Canvas>();
        // The override gives the bar a depth of its own, independent of the canvas it may be
        // placed under.
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ShellUi.BarDepth;

        bar = ShellUi.Node(root.Transform, "Bar");
        var br = bar.RectTransform;
        // One edge value sets the anchors and the pivot: 1 pins the strip to the top and lets it
        // extend downwards, 0 pins it to the bottom and lets it extend upwards. Horizontal anchors
        // from 0 to 1 with a width delta of 0 make it as wide as its parent.
        br.AnchorMin = new Vector2(0, edge);
        br.AnchorMax = new Vector2(1, edge);
        br.Pivot = new Vector2(0.5f, edge);
        br.SizeDelta = new Vector2(0, height);
        br.AnchoredPosition = Vector2.Zero;
        ShellUi.AddImage(bar, ShellUi.UiSprite("panel"), sliced: true);
        return root;
    }

    private static GameObject BuildHeader()
    {
        // Lays out the account on the left, the game name or room line in the middle, and the jar
        // and icon buttons on the right. Parts that are not needed at once are built inactive and
        // handed to HeaderMenuView through its fields.
        var root = BarRoot(nameof(HeaderMenuView), 1, 84, out var bar);

        var view = root.AddComponent<HeaderMenuView>();
        var back = ShellUi.IconButton(bar.Transform, "btnBack", "←", Color.FromBytes(40, 110, 190), new Vector2(0, 0.5f), new Vector2(46, 0), 54, 22);
        back.GameObject.SetActive(false);
        view.btnBack = back.GameObject;

        var info = ShellUi.Node(bar.Transform, "UserInfo");
        ShellUi.Place(info, new Vector2(0, 0.5f), new Vector2(290, 0), new Vector2(400, 76));
        var avatar = ShellUi.Node(info.Transform, "btnUserInfo");
        ShellUi.Place(avatar, new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(64, 64));
        ShellUi.AddImage(avatar, ShellUi.UiSprite("circle"), Color.FromBytes(60, 110, 170));
        var initial = ShellUi.Label(avatar.Transform, "name", "", 30, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        var picture = ShellUi.Node(avatar.Transform, "imgAvatar");
        picture.RectTransform.Stretch(4, 4, 4, 4);
        view.imgAvatar = ShellUi.AddImage(picture, ShellUi.UiSprite("avatar"), raycast: false);
        var frame = ShellUi.Node(avatar.Transform, "Frame");
        // Negative insets push the frame 5 units past the avatar on each side, so it is 74 across
        // around an avatar of 64.
        frame.RectTransform.Stretch(-5, -5, -5, -5);
        ShellUi.AddImage(frame, ShellUi.UiSprite("avatar_frame"), raycast: false);
        // The initial was created before the picture and the frame, so it is moved to the end to
        // be drawn above them.
        initial.Transform.SetAsLastSibling();
        var avatarButton = avatar.AddComponent<Button>();
        avatarButton.Colors = avatarButton.Colors with { HighlightedColor = Color.FromBytes(255, 245, 200) };
        view.btnUserInfo = avatar;
        view.lbUserName = ShellUi.LabelAt(info.Transform, "lbUserName", "", 22, Color.White, new Vector2(0, 0.5f), new Vector2(175, 16),
            new Vector2(170, 30), TextAnchor.MiddleLeft, FontStyle.Bold);
        view.lbUserId = ShellUi.LabelAt(info.Transform, "lbUserId", "", 16, ShellUi.Cream, new Vector2(0, 0.5f), new Vector2(175, -14),
            new Vector2(170, 24), TextAnchor.MiddleLeft);
        var goldBox = ShellUi.Node(info.Transform, "Gold");
        ShellUi.Place(goldBox, new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(150, 40));
        ShellUi.AddImage(goldBox, ShellUi.UiSprite("panel_shadow"), sliced: true, raycast: false);
        var coin = ShellUi.Node(goldBox.Transform, "Coin");
        ShellUi.Place(coin, new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(28, 28));
        ShellUi.AddImage(coin, ShellUi.UiSprite("circle"), ShellUi.Gold, raycast: false);
        ShellUi.Label(coin.Transform, "S", "$", 18, Color.FromBytes(140, 90, 10), TextAnchor.MiddleCenter, FontStyle.Bold);
        view.lbGold = ShellUi.Label(goldBox.Transform, "lbGold", "", 20, ShellUi.Gold, TextAnchor.MiddleLeft, FontStyle.Bold);
        // The wide left inset keeps the amount clear of the coin in the same box.
        view.lbGold.RectTransform.Stretch(38, 0, 6, 0);
        var topup = ShellUi.IconButton(info.Transform, "btnTopup", "+", Color.FromBytes(40, 150, 60), new Vector2(1, 0.5f), new Vector2(34, 0), 40, 26);
        view.btnTopup = topup.GameObject;
        info.SetActive(false);
        view.UserInfo = info;

        view.lbNameGame = ShellUi.LabelAt(bar.Transform, "lbNameGame", "", 22, ShellUi.Gold, Centre, new Vector2(40, 0), new Vector2(230, 60),
            TextAnchor.MiddleCenter, FontStyle.Bold);
        view.lbNameGame.GameObject.SetActive(false);

        // Occupies the same middle part of the bar as lbNameGame, so the two would overlap if both
        // were shown; both start hidden.
        var room = ShellUi.Node(bar.Transform, "roomInfo");
        ShellUi.Place(room, Centre, new Vector2(0, 0), new Vector2(420, 70));
        view.lblGameType = ShellUi.LabelAt(room.Transform, "lblGameType", "", 26, Color.White, Centre, new Vector2(0, 14), new Vector2(420, 34),
            TextAnchor.MiddleCenter, FontStyle.Bold);
        view.lblBetAmount = ShellUi.LabelAt(room.Transform, "lblBetAmount", "", 18, ShellUi.Cream, Centre, new Vector2(0, -18), new Vector2(420, 28));
        room.SetActive(false);
        view.roomInfo = room;

        var jar = ShellUi.Button(bar.Transform, "btnJar", "", "orange", new Vector2(1, 0.5f), new Vector2(-392, 0), new Vector2(170, 56), 18);
        // Fetched before the caption below is added, while the search can still meet no label but
        // the button's own. JarBurnUI gets this label as the one it works on.
        var jarText = jar.GetComponentInChildren<Text>(true)!;
        jarText.Value = "";
        ShellUi.LabelAt(jar.Transform, "Caption", "NỔ HŨ", 13, Color.FromBytes(120, 40, 0), Top, new Vector2(0, -14), new Vector2(160, 18), TextAnchor.MiddleCenter, FontStyle.Bold);
        jarText.RectTransform.Stretch(6, 4, 6, 20);
        jarText.FontSize = 20;
        var ticker = jar.GameObject.AddComponent<JarBurnUI>();
        ticker._gold = jarText;
        jar.GameObject.SetActive(false);
        view.btnJar = jar.GameObject;

        // The sound, inbox and support icons sit 268, 200 and 132 from the right edge. At 54 wide,
        // steps of 68 leave 14 between neighbours, so an icon added here needs the others moved.
        var sound = ShellUi.IconButton(bar.Transform, "btnSound", "!", Color.FromBytes(200, 120, 20), new Vector2(1, 0.5f), new Vector2(-268, 0), 54, 24);
        sound.GameObject.SetActive(false);
        view.btnSound = sound.GameObject;
        var inbox = ShellUi.IconButton(bar.Transform, "btnInbox", "Thư", Color.FromBytes(40, 110, 190), new Vector2(1, 0.5f), new Vector2(-200, 0), 54, 16);
        var badge = ShellUi.Node(inbox.Transform, "Badge");
        ShellUi.Place(badge, TopRight, new Vector2(-4, -4), new Vector2(18, 18));
        ShellUi.AddImage(badge, ShellUi.UiSprite("badge"), raycast: false);
        // As the first sibling the badge is drawn beneath the button's glyph and does not cover
        // it.
        badge.Transform.SetAsFirstSibling();
        badge.SetActive(false);
        inbox.GameObject.SetActive(false);
        view.btnInbox = inbox.GameObject;
        var support = ShellUi.IconButton(bar.Transform, "btnSupport", "?", Color.FromBytes(40, 150, 60), new Vector2(1, 0.5f), new Vector2(-132, 0), 54, 24);
        support.GameObject.SetActive(false);
        view.btnSupport = support.GameObject;
        var menu = ShellUi.IconButton(bar.Transform, "btnMenu", "…", Color.FromBytes(120, 70, 160), new Vector2(1, 0.5f), new Vector2(-56, 0), 58, 30);
        // The one header button wired here; its handler receives the pressed object. The others
        // are handed to the view as fields without a listener.
        menu.OnClick.AddListener(() => view.OnSettingsClickCallBack(menu.GameObject));

        // The marquee strip under the bar.
        var strip = ShellUi.Node(root.Transform, "Marquee");
        var sr = strip.RectTransform;
        sr.AnchorMin = new Vector2(0.5f, 1);
        sr.AnchorMax = new Vector2(0.5f, 1);
        sr.Pivot = new Vector2(0.5f, 1);
        sr.SizeDelta = new Vector2(700, 30);
        // The bar is 84 high, so 88 leaves a gap of 4, and the strip covers 88 to 118 below the
        // top edge. The lobby's room panel starts beneath that.
        sr.AnchoredPosition = new Vector2(0, -88);
        // Clips the running line to the strip; without it the text would be drawn past both ends.
        strip.AddComponent<RectMask2D>();
        var stripBg = ShellUi.AddImage(strip, ShellUi.UiSprite("panel_shadow"), new Color(1, 1, 1, 0), sliced: true, raycast: false);
        var line = ShellUi.Node(strip.Transform, "ScrollText");
        var lr = line.RectTransform;
        lr.AnchorMin = new Vector2(0, 0);
        lr.AnchorMax = new Vector2(0, 1);
        lr.Pivot = new Vector2(0, 0.5f);
        lr.SizeDelta = new Vector2(700, 0);
        // Starts the line at x = 700, the width of the strip. It lies just beyond the right edge,
        // hidden by the mask, until it is moved in.
        lr.AnchoredPosition = new Vector2(700, 0);
        var lineText = line.AddComponent<Text>();
        lineText.FontSize = 18;
        lineText.Color = ShellUi.Gold;
        lineText.Alignment = TextAnchor.MiddleLeft;
        // Lets a message wider than the 700 unit box continue on one line instead of wrapping.
        lineText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        lineText.RaycastTarget = false;
        var marquee = strip.AddComponent<ScrollingText>();
        marquee.bg = stripBg;
        marquee.ScrollText = lineText;
        lineText.Value = "";
        view.marquee = marquee;
        // at a table the strip moves into the bar, right of the room line, so it runs over no seat
        var tableSlot = ShellUi.Node(bar.Transform, "MarqueeInGameplay");
        view.marqueeInGameplay = ShellUi.Place(tableSlot, new Vector2(1, 0.5f), new Vector2(-260, 0), new Vector2(316, 30));

        root.SetActive(true);
        return root;
    }

    private static GameObject BuildFooter()
    {
        // Creates the buttons from one table in display order. The name links an entry to the
        // switch below, which stores the button in the view and attaches a handler to some. An
        // entry without a case would still get a button, but no field and no handler.
        var root = BarRoot(nameof(FooterMenuView), 0, 92, out var bar);

        var view = root.AddComponent<FooterMenuView>();
        (string Name, string Glyph, string Caption, Color Colour)[] items =
        [
            ("btnUpGold", "$", "Nạp vàng", Color.FromBytes(40, 150, 60)),
            ("btnStore", "♦", "Đổi thưởng", Color.FromBytes(200, 60, 60)),
            ("btnFreeCoin", "★", "Vàng miễn phí", Color.FromBytes(220, 150, 20)),
            ("btnLeaderBoard", "TOP", "Đại gia", Color.FromBytes(190, 140, 20)),
            ("btnLucky", "☆", "Vòng quay", Color.FromBytes(150, 70, 170)),
            ("btnTransferGold", "●", "Xem video", Color.FromBytes(200, 90, 30)),
            ("btnTaiXiu", "TX", "Tài Xỉu", Color.FromBytes(170, 30, 40)),
            ("btnMiniPoker", "♠", "Mini Poker", Color.FromBytes(30, 90, 160)),
            ("btnChat", "…", "Chat", Color.FromBytes(40, 120, 170)),
            ("btnSetup", "▼", "Cài đặt", Color.FromBytes(90, 96, 110)),
            ("btnSupport", "?", "Hỗ trợ", Color.FromBytes(40, 150, 60)),
        ];
        // The distance from one button to the next, and also the width of a caption. With buttons
        // 52 wide the layout gap is 116 - 52 = 64, so neighbouring captions meet without
        // overlapping.
        const float spacing = 116f;
        var row = ShellUi.Node(bar.Transform, "Buttons");
        var rr = row.RectTransform;
        rr.AnchorMin = new Vector2(0, 0);
        rr.AnchorMax = new Vector2(1, 0);
        rr.Pivot = new Vector2(0.5f, 0);
        // The negative width takes 20 off each side. Raised by 26 and 60 high, the row covers 26
        // to 86 of the bar's 92 units, which leaves the space beneath for the captions.
        rr.SizeDelta = new Vector2(-40, 60);
        rr.AnchoredPosition = new Vector2(0, 26);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        // The group positions the buttons but does not resize or stretch them, so they stay 52
        // wide. It also sets their places, which is why IconButton is given a zero position.
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        layout.Spacing = spacing - 52;
        for (var i = 0; i < items.Length; i++)
        {
            var (name, glyph, caption, colour) = items[i];
            var button = ShellUi.IconButton(row.Transform, name, glyph, colour, Centre, Vector2.Zero, 52, 24);
            var label = ShellUi.LabelAt(button.Transform, "Caption", caption, 15, ShellUi.Cream, Bottom, new Vector2(0, -14),
                new Vector2(spacing, 20), TextAnchor.MiddleCenter, FontStyle.Bold);
            // A caption is 116 wide, more than twice its button, and would otherwise catch presses
            // in the gaps.
            label.RaycastTarget = false;
            var go = button.GameObject;
            switch (name)
            {
                case "btnUpGold": view.btnUpGold = go; button.OnClick.AddListener(view.OnBtnRecharge); break;
                case "btnStore":
                    var badge = ShellUi.Node(go.Transform, "circleNew");
                    ShellUi.Place(badge, TopRight, new Vector2(-4, -4), new Vector2(18, 18));
                    ShellUi.AddImage(badge, ShellUi.UiSprite("badge"), raycast: false);
                    badge.SetActive(false);
                    view.circleNew = badge;
                    button.OnClick.AddListener(view.OnBtnStore);
                    break;
                case "btnFreeCoin": view.btnFreeCoin = go; go.SetActive(false); break;
                case "btnLeaderBoard":
                    // the header's leaderboard entry, from the footer where there is room for it
                    go.Transform.Find("Glyph")!.GameObject.GetComponent<Text>()!.FontSize = 16;
                    // The leaderboard handler belongs to the header, so the press is passed on if
                    // the header is awake and ignored if not.
                    button.OnClick.AddListener(() =>
                    {
                        if (HeaderMenuView.IsAwake) HeaderMenuView.Instance.OnLeaderBoardCallBack(go);
                    });
                    break;
                case "btnLucky": view.btnLucky = go; view.lucky = button; go.SetActive(false); break;
                case "btnTransferGold": view.btnTransferGold = go; go.SetActive(false); break;
                case "btnTaiXiu":
                    // shown on every screen with the bar, a table's too: the mini-game runs beside them all
                    view.btnTaiXiu = go;
                    view.taixiu = button;
                    button.OnClick.AddListener(() => FeatureWindows.Open("TaiXiuWindow"));
                    break;
                case "btnMiniPoker": view.btnMiniPoker = go; view.minipoker = button; go.SetActive(false); break;
                case "btnChat": view.btnChat = go; go.SetActive(false); break;
                case "btnSetup": view.btnSetup = go; go.SetActive(false); break;
                case "btnSupport": view.btnSupport = go; go.SetActive(false); break;
            }
        }
        root.SetActive(true);
        return root;
    }

    // ---------------- game selection ----------------

    // The tiles in screen order, with their colours; each tile's kind is the one its button plays.
    private static readonly (string Field, string Colour)[] GameTiles =
    [
        ("btnTlmn", "blue"), ("btnTldl", "blue"), ("btnSam", "red"), ("btnPhom", "green"), ("btnMb", "orange"),
        ("btnLieng", "red"), ("btnBaCay", "green"), ("btnOE", "orange"), ("btnbaucua", "grey"), ("btnpoker", "grey"),
    ];

    /// <summary>
    /// Builds the tiles from GameTiles and stores each in the scene field of the same name.
    /// WorldGameScene binds its handlers when enabled, so the fields must be set before the screen
    /// is activated. A new game needs an entry in GameTiles and in GameButtons, a field, and a case
    /// both here and in WorldGameScene.GameButton.
    /// </summary>
    private static void BuildWorldGame()
    {
        var screen = ScreenCanvas("WorldGame");
        screen.SetActive(false);
        var view = screen.AddComponent<WorldGameScene>();
        ShellUi.LabelAt(screen.Transform, "Caption", "CHỌN TRÒ CHƠI", 30, ShellUi.Gold, Top, new Vector2(0, -140), new Vector2(600, 44),
            TextAnchor.MiddleCenter, FontStyle.Bold);
        var grid = ShellUi.Node(screen.Transform, "Games");
        ShellUi.Place(grid, Centre, new Vector2(0, -10), new Vector2(1100, 380));
        for (var i = 0; i < GameTiles.Length; i++)
        {
            var (field, colour) = GameTiles[i];
            // Find returns a pair of nulls when nothing matches, and the null name would go on to
            // GameTile, so each tile's field has to occur in GameButtons.
            var name = Array.Find(WorldGameScene.GameButtons, b => b.Field == field).Name;
            // Five tiles to a row. Index 7 gives column 2 and row 1, placed at -440 + 440 = 0 and
            // 95 - 190 = -95. Steps of 220 and 190 leave 20 between tiles of 200 by 170.
            var col = i % 5;
            var row = i / 5;
            var tile = GameTile(grid.Transform, field, name, colour, new Vector2(-440 + col * 220, 95 - row * 190));
            switch (field)
            {
                case "btnPhom": view.btnPhom = tile; break;
                case "btnTlmn": view.btnTlmn = tile; break;
                case "btnTldl": view.btnTldl = tile; break;
                case "btnBaCay": view.btnBaCay = tile; break;
                case "btnSam": view.btnSam = tile; break;
                case "btnLieng": view.btnLieng = tile; break;
                case "btnMb": view.btnMb = tile; break;
                case "btnOE": view.btnOE = tile; break;
                case "btnbaucua": view.btnbaucua = tile; break;
                case "btnpoker": view.btnpoker = tile; break;
            }
        }
        view.btnEvent = ShellUi.Button(screen.Transform, "btnEvent", "Sự kiện", "red", new Vector2(0, 1), new Vector2(110, -140), new Vector2(180, 56), 22);
        view.btnAds = ShellUi.Button(screen.Transform, "btnAds", "Khuyến mãi", "orange", new Vector2(1, 1), new Vector2(-110, -140), new Vector2(180, 56), 22);
        // Stays hidden until WorldGameScene.Start has checked the promotion setting.
        view.btnAds.GameObject.SetActive(false);
        screen.SetActive(true);
    }

    /// <summary>
    /// Keyed by the game's name and not by the button field. A name missing here gets ♠ from the
    /// lookup in GameTile.
    /// </summary>
    private static readonly Dictionary<string, string> TileGlyphs = new()
    {
        ["tlmn"] = "♠", ["tldl"] = "♣", ["sam"] = "♥", ["phom"] = "♦", ["mb"] = "♠♥", ["lieng"] = "♣♦",
        ["bacay"] = "♥♣", ["oe"] = "● ●", ["bc"] = "♥♦", ["pk"] = "♠♦",
    };

    private static Button GameTile(Transform parent, string field, string name, string colour, Vector2 position)
    {
        // True for a name GameKinds does not know as well as for a kind without tables. It adds a
        // notice and leaves the button enabled, so a press still reaches PlayGame, which decides
        // on its own what to do.
        var soon = GameKinds.ByName(name) is not { HasTables: true };
        // The names bc and pk get their titles here; the others are translated by
        // Util.GetNameGame.
        var title = name switch
        {
            "bc" => "Bầu cua",
            "pk" => "Poker",
            _ => Util.GetNameGame(name),
        };
        var button = ShellUi.Button(parent, field, title, colour, Centre, position, new Vector2(200, 170), 22);
        // Picked up before the glyph and the notice are added, so that the search meets the title
        // and not one of them.
        var caption = button.GetComponentInChildren<Text>(true)!;
        caption.RectTransform.Stretch(8, 10, 8, 100);
        var glyph = ShellUi.Label(button.Transform, "Glyph", TileGlyphs.GetValueOrDefault(name, "♠"), 64, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        glyph.RectTransform.Stretch(0, 50, 0, 8);
        if (soon)
        {
            ShellUi.LabelAt(button.Transform, "Soon", "Sắp ra mắt", 15, ShellUi.Cream, Bottom, new Vector2(0, 14), new Vector2(190, 20),
                TextAnchor.MiddleCenter, FontStyle.Italic);
        }
        return button;
    }

    // ---------------- lobby ----------------

    private static void BuildLobby()
    {
        // Builds the action buttons on the left and the room list on the right. The screen node
        // carries both LobbyScene and SortTable, and the row template stays in the panel as an
        // inactive object for LobbyRow.Create to clone.
        var screen = ScreenCanvas("Lobby");
        screen.SetActive(false);

        var actions = ShellUi.Node(screen.Transform, "Actions");
        ShellUi.Place(actions, new Vector2(0, 0.5f), new Vector2(150, -10), new Vector2(240, 420));
        var playNow = ShellUi.Button(actions.Transform, "btnPlayNow", "Chơi ngay", "green", Top, new Vector2(0, -40), new Vector2(220, 70), 26);
        var create = ShellUi.Button(actions.Transform, "btnCreateGame", "Tạo bàn", "orange", Top, new Vector2(0, -130), new Vector2(220, 70), 26);
        var refresh = ShellUi.Button(actions.Transform, "btnRefreshTable", "Làm mới", "blue", Top, new Vector2(0, -220), new Vector2(220, 70), 26);
        // LobbyScene.ActiveButtonRefreshTable looks for this group on the button; without it the
        // lock after a press would have no effect.
        refresh.GameObject.AddComponent<CanvasGroup>();
        var ev = ShellUi.Button(actions.Transform, "btnEvent", "Sự kiện", "red", Top, new Vector2(0, -310), new Vector2(220, 56), 22);
        var ads = ShellUi.Button(actions.Transform, "btnAds", "Khuyến mãi", "orange", Top, new Vector2(0, -380), new Vector2(220, 56), 22);
        ads.GameObject.SetActive(false);

        var panel = ShellUi.Node(screen.Transform, "Rooms");
        var pr = panel.RectTransform;
        pr.AnchorMin = new Vector2(0, 0);
        pr.AnchorMax = new Vector2(1, 1);
        // The offsets keep the panel clear of its surroundings: 290 for the actions on the left,
        // 104 over a footer of 92, and below 128 under a header whose marquee reaches down to 118.
        // A change to a bar's height has to be followed here.
        pr.OffsetMin = new Vector2(290, 104);
        pr.OffsetMax = new Vector2(-30, -128);
        ShellUi.AddImage(panel, ShellUi.UiSprite("panel"), sliced: true);

        var head = ShellUi.Node(panel.Transform, "Columns");
        var hr = head.RectTransform;
        hr.AnchorMin = new Vector2(0, 1);
        hr.AnchorMax = new Vector2(1, 1);
        hr.Pivot = new Vector2(0.5f, 1);
        // Leaves 12 free on each side. Starting 12 below the panel's top and 52 high, the header
        // ends at 64, and the list's inset of 72 adds a gap of 8.
        hr.SizeDelta = new Vector2(-24, 52);
        hr.AnchoredPosition = new Vector2(0, -12);
        var sort = screen.AddComponent<SortTable>();
        sort.btnRoom = ColumnButton(head.Transform, "btnRoom", "Phòng", 0.02f, 0.16f);
        sort.btnBet = ColumnButton(head.Transform, "btnBet", "Mức cược", 0.19f, 0.2f);
        sort.btnQuantity = ColumnButton(head.Transform, "btnQuantity", "Người chơi", 0.40f, 0.18f);
        sort.btnState = ColumnButton(head.Transform, "btnState", "Trạng thái", 0.59f, 0.22f);
        ColumnCell(head.Transform, "ChipNeed", "Vàng tối thiểu", 0.82f, 0.17f); // not sortable: a cell, no button

        var list = ShellUi.Node(panel.Transform, "tableView");
        list.RectTransform.Stretch(14, 16, 14, 72);
        ShellUi.AddImage(list, ShellUi.UiSprite("white"), new Color(0, 0, 0, 0.12f));
        // Cuts off rows that scroll beyond the edges of the list, which would otherwise run over
        // the column headers.
        list.AddComponent<RectMask2D>();
        var scroll = list.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // Stops the scroll at the first and last row instead of letting it spring past them.
        scroll.MovementType = MovementType.Clamped;
        var tableView = list.AddComponent<ListView>();

        var template = RowTemplate(panel.Transform);
        // Inactive, so that the template does not appear as a row and its LobbyRow does not wake;
        // Create activates the clones.
        template.SetActive(false);

        var view = screen.AddComponent<LobbyScene>();
        view.lobbyRowTemplate = template;
        view.btnPlayNow = playNow;
        view.btnCreateGame = create;
        view.btnRefreshTable = refresh;
        view.btnEvent = ev;
        view.btnAds = ads;
        view.tableView = tableView;
        // Assigned before activation, so SortTable.Awake keeps this scene and does not search for
        // one. Sorting needs it to reach the presenter's Rooms and to reload the list.
        sort.myLobbyScene = view;
        screen.SetActive(true);
    }

    /// <summary>
    /// Turns a header cell into a button. The target is the cell's image, so hovering and pressing
    /// tint the background and not the caption, whose text and colour SortTable sets after a sort.
    /// </summary>
    private static Button ColumnButton(Transform parent, string name, string caption, float from, float width)
    {
        var img = ColumnCell(parent, name, caption, from, width);
        var button = img.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        button.Colors = button.Colors with { HighlightedColor = Color.FromBytes(255, 220, 140), PressedColor = Color.FromBytes(160, 120, 60) };
        return button;
    }

    /// <summary>A column header: its caption on a dark cell.</summary>
    private static Image ColumnCell(Transform parent, string name, string caption, float from, float width)
    {
        var go = ShellUi.Node(parent, name);
        var rt = go.RectTransform;
        // The two fractions are a start and a width: 0.59 and 0.22 cover 0.59 to 0.81, just short
        // of the next column at 0.82. The vertical margins of 0.08 leave about 44 of the header's
        // 52 units.
        rt.AnchorMin = new Vector2(from, 0.08f);
        rt.AnchorMax = new Vector2(from + width, 0.92f);
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
        var img = ShellUi.AddImage(go, ShellUi.UiSprite("panel_shadow"), sliced: true);
        ShellUi.Label(go.Transform, "Text", caption, 18, ShellUi.Gold, TextAnchor.MiddleCenter, FontStyle.Bold);
        return img;
    }

    /// <summary>
    /// Builds the row that is cloned for each new cell. Its column fractions repeat those of the
    /// headers in BuildLobby, so a column moved in one place must be moved in the other. The list
    /// is inset 14 and the header 12, so with content as wide as the list equal fractions line up
    /// to within 2 units.
    /// </summary>
    private static GameObject RowTemplate(Transform parent)
    {
        var row = ShellUi.Node(parent, "LobbyRow");
        var rt = row.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, 62);
        var element = row.AddComponent<LayoutElement>();
        // LobbyScene.GetHeightForRow reads this value through LayoutUtility. It must match the
        // height set on the rectangle above, or rows would overlap or drift apart.
        element.PreferredHeight = 62;
        var face = ShellUi.Node(row.Transform, "Face");
        // Insets of 3 above and below leave 56 of the 62 units for the face and show as a gap of 6
        // between rows, without the list having to know about spacing.
        face.RectTransform.Stretch(2, 3, 2, 3);
        var bg = ShellUi.AddImage(face, ShellUi.UiSprite("panel_light"), sliced: true);
        // LobbyRow.Awake looks for the Button that is added next. This order works because the
        // screen is still inactive, so Awake runs later, on an activated clone.
        var cell = row.AddComponent<LobbyRow>();
        var button = row.AddComponent<Button>();
        button.TargetGraphic = bg;
        // No "selected" tint: reused cells would carry it to other rooms.
        button.Colors = button.Colors with
        {
            HighlightedColor = Color.FromBytes(255, 244, 200),
            PressedColor = Color.FromBytes(220, 190, 130),
            SelectedColor = button.Colors.NormalColor,
        };

        cell.lbRoomNumber = Column(row.Transform, "lbRoomNumber", 0.02f, 0.16f, 22, true);
        cell.lbBetAmount = Column(row.Transform, "lbBetAmount", 0.19f, 0.2f, 22, true);
        var bar = ShellUi.Node(row.Transform, "Bar");
        var br = bar.RectTransform;
        // Lies inside the player column, whose header runs from 0.40 to 0.58.
        br.AnchorMin = new Vector2(0.41f, 0.26f);
        br.AnchorMax = new Vector2(0.58f, 0.74f);
        br.OffsetMin = br.OffsetMax = Vector2.Zero;
        ShellUi.AddImage(bar, ShellUi.UiSprite("panel_shadow"), sliced: true, raycast: false);
        var fill = ShellUi.Node(bar.Transform, "slider");
        var fr = fill.RectTransform;
        fr.AnchorMin = Vector2.Zero;
        fr.AnchorMax = Vector2.One;
        // With the pivot at the left edge, the x scale set by LobbyRow.SetData shortens the fill
        // from the right; a centred pivot would shrink it from both ends.
        fr.Pivot = new Vector2(0, 0.5f);
        fr.OffsetMin = new Vector2(3, 3);
        fr.OffsetMax = new Vector2(-3, -3);
        cell.slider = ShellUi.AddImage(fill, ShellUi.UiSprite("btn_green"), sliced: true, raycast: false);
        // open green, full red, in play blue: three states told apart at a glance
        cell.slide = [ShellUi.UiSprite("btn_green"), ShellUi.UiSprite("btn_red"), ShellUi.UiSprite("btn_blue")];
        // A child of the bar and not of the fill, so scaling the fill does not squeeze the digits.
        // It is added after the fill and therefore drawn over it.
        cell.lbPeopleNumber = ShellUi.Label(bar.Transform, "lbPeopleNumber", "", 19, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        // The dark outline keeps the white digits readable both on the coloured fill and on the
        // uncovered part of the bar.
        var outline = cell.lbPeopleNumber.GameObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0, 0, 0, 0.85f);
        outline.EffectDistance = new Vector2(1.5f, -1.5f);
        cell.lbState = Column(row.Transform, "lbState", 0.59f, 0.22f, 20, true);
        cell.lbChipNeed = Column(row.Transform, "lbChipNeed", 0.82f, 0.17f, 22, true);
        // Replaces the ink colour that Column gives its labels, which sets the required gold apart
        // from the bet.
        cell.lbChipNeed.Color = Color.FromBytes(150, 90, 10);
        return row;
    }

    /// <summary>
    /// Makes a label over the full height of the row, with from and width meaning the same as in
    /// ColumnCell. The text starts empty because SetData writes it for each room.
    /// </summary>
    private static Text Column(Transform parent, string name, float from, float width, int size, bool bold)
    {
        var t = ShellUi.Label(parent, name, "", size, ShellUi.Ink, TextAnchor.MiddleCenter, bold ? FontStyle.Bold : FontStyle.Normal);
        var rt = t.RectTransform;
        rt.AnchorMin = new Vector2(from, 0);
        rt.AnchorMax = new Vector2(from + width, 1);
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
        return t;
    }
}
