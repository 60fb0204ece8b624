/*
 * Builds the widget trees of the community windows in code and files each builder in a resource
 * registry under a prefab path. Each builder follows the same order: make the root, add the view
 * component, create the widgets and store them in the view's fields, switch the root on and return
 * it. The leaderboard sets up its own sliding panel; the other windows get root, panel and header
 * from one shared helper. Lists, rows, columns and tabs come from the helpers imported statically
 * from MoneyLayouts. What the windows do at run time belongs to the view components, so the code
 * here holds layout, fixed captions and wiring only.
 */
using System.Numerics;
using Sarn.App.Dialogs;
using Sarn.App.Kit;
using Sarn.Engine;
using Sarn.Engine.UI;
using static Sarn.Features.MoneyLayouts;

namespace Sarn.Features;

/// <summary>Layouts of the free-gold, daily-gift, inbox, profile, password, avatar, leaderboard, jackpot, support and banner windows.</summary>
public static class CommunityLayouts
{
    /// <summary>
    /// These are anchor points as fractions of the parent, with y growing upwards. Offsets from Top
    /// are therefore negative to go down into the panel, and offsets from Bottom positive to go up.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1);
    private static readonly Vector2 Bottom = new(0.5f, 0);
    private static readonly Vector2 TopLeft = new(0, 1);
    /// <summary>
    /// Used for the gold amounts in the leaderboard and jackpot rows, where the windows with dark
    /// lines use ShellUi.Gold instead.
    /// </summary>
    private static readonly Color Brown = Color.FromBytes(150, 90, 0);

    /// <summary>
    /// Hands over the builder methods themselves, so no window is built during this call. The path
    /// is the lookup key and need not resemble the view's class: DialogUserView yields a
    /// DialogInfoView, DialogNoHuView a DialogJarHistoriesView and DialogInbox a DialogInboxView.
    /// Changing a path here breaks whoever asks for the old one.
    /// </summary>
    public static void Register(ResourceRegistry resources)
    {
        resources.Register("Prefabs/Dialog/DialogFreeCoinView", BuildFreeCoin);
        resources.Register("Prefabs/Dialog/DialogDailyGiftView", BuildDailyGift);
        resources.Register("Prefabs/Dialog/DialogInbox", BuildInbox);
        resources.Register("Prefabs/Dialog/DialogSeenMessageView", BuildSeenMessage);
        resources.Register("Prefabs/Dialog/DialogUserView", BuildProfile);
        resources.Register("Prefabs/Dialog/DialogChangePasswordView", BuildChangePassword);
        resources.Register("Prefabs/Dialog/DialogForgetPasswordView", BuildForgetPassword);
        resources.Register("Prefabs/Dialog/DialogPickAvatarView", BuildPickAvatar);
        resources.Register("Prefabs/Dialog/DialogLeaderBoardView", BuildLeaderBoard);
        resources.Register("Prefabs/Dialog/DialogNoHuView", BuildJarHistories);
        resources.Register("Prefabs/Dialog/DialogSupport", BuildSupport);
        resources.Register("Prefabs/Dialog/DialogBannerView", BuildBanner);
    }

    /// <summary>
    /// The header is created blank. A builder must either write its caption straight away or pass
    /// the label to its view, or the window shows no title. The opening animation sits on the
    /// panel, not on the root.
    /// </summary>
    private static (GameObject Root, GameObject Panel, Text Header) Window(string name, int depth, Vector2 size)
    {
        var root = ShellUi.WindowRoot(name, depth);
        var panel = ShellUi.WindowPanel(root, size, "", out var header);
        panel.AddComponent<AniShowDialog>();
        return (root, panel, header);
    }

    // ---------------- free gold and daily gift ----------------

    /// <summary>A reward line: its group, title, reward text and button.</summary>
    private static (GameObject Group, Text Title, Text Gold, Button Button) RewardLine(Transform parent, string name, string title, string action,
        string colour, float y)
    {
        // Only the offset y from the top of the panel differs between lines. Callers step it by 76
        // for a height of 66, which leaves a gap of 10. The reward text starts empty and is left
        // for the view to fill.
        var group = ShellUi.Node(parent, name);
        ShellUi.Place(group, Top, new Vector2(0, y), new Vector2(760, 66));
        ShellUi.AddImage(group, ShellUi.UiSprite("panel_shadow"), sliced: true, raycast: false);
        var t = ShellUi.LabelAt(group.Transform, "title", title, 22, ShellUi.Cream, new Vector2(0, 0.5f), new Vector2(160, 0), new Vector2(280, 50),
            TextAnchor.MiddleLeft, FontStyle.Bold);
        var g = ShellUi.LabelAt(group.Transform, "gold", "", 20, ShellUi.Gold, new Vector2(0, 0.5f), new Vector2(430, 0), new Vector2(240, 50),
            TextAnchor.MiddleLeft, FontStyle.Bold);
        // Anchored to the right edge of the line, unlike the two labels, which are measured from
        // the left. A change of the line's width therefore moves the button but not the texts.
        var b = ShellUi.Button(group.Transform, "button", action, colour, new Vector2(1, 0.5f), new Vector2(-90, 0), new Vector2(160, 50), 20);
        return (group, t, g, b);
    }

    /// <summary>
    /// The four reward lines sit at -110, -186, -262 and -338, with the gift code line below them
    /// at -432. They are placed at fixed offsets and not by a layout group, so hiding one does not
    /// by itself close the gap.
    /// </summary>
    private static GameObject BuildFreeCoin()
    {
        var (root, panel, header) = Window(nameof(DialogFreeCoinView), 100, new Vector2(840, 560));
        var view = root.AddComponent<DialogFreeCoinView>();
        view.titleHeader = header;
        view.btnClose = ShellUi.CloseButton(panel);
        var like = RewardLine(panel.Transform, "gLike", "Thích trang", "Thích", "blue", -110);
        (view.titleLike, view.goldLike, view.btnLike) = (like.Title, like.Gold, like.Button);
        var share = RewardLine(panel.Transform, "gShare", "Chia sẻ", "Chia sẻ", "blue", -186);
        (view.titleShare, view.goldShare, view.btnShare) = (share.Title, share.Gold, share.Button);
        // For this line and the next one the group is handed over too, which lets the view show or
        // hide the line as a whole. The like and share lines give the view only their texts and
        // button.
        var rate = RewardLine(panel.Transform, "gRateApp", "Đánh giá", "Đánh giá", "orange", -262);
        (view.gRateApp, view.titleRate, view.goldRate, view.btnRate) = (rate.Group, rate.Title, rate.Gold, rate.Button);
        var watch = RewardLine(panel.Transform, "gWatchVideo", "Xem video", "Xem", "green", -338);
        (view.gWatchVideo, view.titleWatch, view.goldWatch, view.btnWatch) = (watch.Group, watch.Title, watch.Gold, watch.Button);

        var gift = ShellUi.Node(panel.Transform, "gGiftCode");
        ShellUi.Place(gift, Top, new Vector2(0, -432), new Vector2(760, 76));
        ShellUi.AddImage(gift, ShellUi.UiSprite("panel_shadow"), sliced: true, raycast: false);
        ShellUi.LabelAt(gift.Transform, "title", "Mã quà tặng", 22, ShellUi.Cream, new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(190, 50),
            TextAnchor.MiddleLeft, FontStyle.Bold);
        view.code = ShellUi.Input(gift.Transform, "code", "Nhập mã", new Vector2(0, 0.5f), new Vector2(410, 0), new Vector2(320, 54));
        // Longer codes cannot be typed in full, so raise this limit if gift codes ever exceed 32
        // characters.
        view.code.CharacterLimit = 32;
        view.btnGift = ShellUi.Button(gift.Transform, "btnGift", "Nhận", "green", new Vector2(1, 0.5f), new Vector2(-90, 0), new Vector2(160, 54), 20);
        view.gGiftCode = gift;
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Day cells are not built here: the view gets one hidden template, a parent to put copies in
    /// and the background sprite for the active day. The header is fixed text, so the view receives
    /// no title label.
    /// </summary>
    private static GameObject BuildDailyGift()
    {
        var (root, panel, header) = Window(nameof(DialogDailyGiftView), 3, new Vector2(1000, 460));
        header.Value = "QUÀ HẰNG NGÀY";
        var view = root.AddComponent<DialogDailyGiftView>();
        var days = ShellUi.Node(panel.Transform, "parentDay");
        // The insets run left, bottom, right, top. The 170 at the bottom keeps the days clear of
        // the message and the button, and the 90 at the top clears the header.
        days.RectTransform.Stretch(30, 170, 30, 90);
        var layout = days.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 10;
        // Shares the free width among the cells. The row is 1000 - 60 = 940 wide, so seven cells,
        // for instance, would split 940 - 6 × 10 = 880 and get about 125 each.
        layout.ChildForceExpandWidth = true;
        view.parentDay = days.Transform;
        // The template hangs from the panel and not from parentDay, so the layout group does not
        // count it as a day.
        var cell = ShellUi.Node(panel.Transform, "DayTemplate");
        ShellUi.Place(cell, Centre, Vector2.Zero, new Vector2(120, 200));
        ShellUi.AddImage(cell, ShellUi.UiSprite("panel_shadow"), sliced: true, raycast: false);
        // every day the same width, whichever picture it shows
        var size = cell.AddComponent<LayoutElement>();
        size.PreferredWidth = 120;
        size.FlexibleWidth = 1;
        // The view gets no references to the parts inside the cell, only the cell itself. Code
        // that fills a copy has to reach them through the hierarchy, so the names Inner, day, coin
        // and gold and their nesting must stay in step with it.
        var inner = ShellUi.Node(cell.Transform, "Inner");
        inner.RectTransform.Stretch();
        ShellUi.LabelAt(inner.Transform, "day", "", 20, ShellUi.Cream, Top, new Vector2(0, -26), new Vector2(120, 30), TextAnchor.MiddleCenter, FontStyle.Bold);
        var coin = ShellUi.Node(inner.Transform, "coin");
        ShellUi.Place(coin, Centre, new Vector2(0, 6), new Vector2(60, 60));
        ShellUi.AddImage(coin, ShellUi.UiSprite("coin"), raycast: false);
        ShellUi.LabelAt(inner.Transform, "gold", "", 22, ShellUi.Gold, Bottom, new Vector2(0, 30), new Vector2(120, 30), TextAnchor.MiddleCenter, FontStyle.Bold);
        // Hidden because it only serves as a pattern; a copy has to be switched on to be seen.
        cell.SetActive(false);
        view.templateDay = cell;
        view.activeDay = ShellUi.UiSprite("btn_orange");
        view.message = ShellUi.LabelAt(panel.Transform, "message", "", 22, ShellUi.Cream, Bottom, new Vector2(0, 124), new Vector2(900, 60));
        view.summit = ShellUi.Button(panel.Transform, "summit", "Nhận quà", "green", Bottom, new Vector2(0, 54), new Vector2(240, 62), 22);
        root.SetActive(true);
        return root;
    }

    // ---------------- inbox ----------------

    private static GameObject BuildInbox()
    {
        var (root, panel, header) = Window(nameof(DialogInboxView), 100, new Vector2(1040, 600));
        var view = root.AddComponent<DialogInboxView>();
        view.titleHeader = header;
        view.btnClose = ShellUi.CloseButton(panel);
        var page = Area(panel.Transform, "Page", 28, 28, 28, 80);
        ShellUi.AddImage(page, ShellUi.UiSprite("panel_shadow"), sliced: true, raycast: false);
        var list = List(page.Transform, "tableView", 12, 12, 12, 12);
        var row = RowTemplate(page.Transform, "InboxRow", 58);
        var cell = row.AddComponent<InboxRow>();
        // The two numbers are the start and the width as fractions of the row. Each text column
        // starts where the one before ends: 0 + 0.18 = 0.18, then 0.52, 0.72 and 0.8. Widening one
        // means shifting those after it.
        cell.from = Column(row.Transform, "from", 0, 0.18f, 19, ShellUi.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        cell.title = Column(row.Transform, "title", 0.18f, 0.34f, 19, ShellUi.Ink, TextAnchor.MiddleLeft);
        cell.time = Column(row.Transform, "time", 0.52f, 0.2f, 16);
        cell.seen = Column(row.Transform, "seen", 0.72f, 0.08f, 17, Color.FromBytes(200, 60, 30), TextAnchor.MiddleCenter, FontStyle.Bold);
        // The buttons are 0.095 wide but 0.1 apart, which leaves a gap of 0.005 of the row between
        // them and the same at the right edge.
        cell.btnRead = ColumnButton(row.Transform, "btnRead", "Đọc", "green", 0.8f, 0.095f);
        cell.btnDelete = ColumnButton(row.Transform, "btnDelete", "Xóa", "red", 0.9f, 0.095f);
        var table = page.AddComponent<InboxTable>();
        table.template = row;
        table.tableView = list;
        table.spLine = [ShellUi.UiSprite("panel_light"), ShellUi.UiSprite("btn_grey")];
        root.SetActive(true);
        return root;
    }

    private static GameObject BuildSeenMessage()
    {
        var (root, panel, header) = Window(nameof(DialogSeenMessageView), 100, new Vector2(760, 480));
        var view = root.AddComponent<DialogSeenMessageView>();
        view.titleHeader = header;
        view.btnClose = ShellUi.CloseButton(panel);
        view.labelTitle = ShellUi.LabelAt(panel.Transform, "Title", "", 24, ShellUi.Gold, Top, new Vector2(0, -100), new Vector2(680, 40),
            TextAnchor.MiddleCenter, FontStyle.Bold);
        // The top inset of 130 leaves room for the window header and for the message title, which
        // sits 100 below the top of the panel.
        var body = Area(panel.Transform, "Body", 40, 40, 40, 130);
        ShellUi.AddImage(body, ShellUi.UiSprite("panel_shadow"), sliced: true, raycast: false);
        view.labelContent = ShellUi.Label(body.Transform, "Content", "", 21, ShellUi.Cream, TextAnchor.UpperLeft);
        view.labelContent.RectTransform.Stretch(16, 16, 16, 16);
        // With rich text off, tags inside a message are shown as typed and cannot change its look.
        view.labelContent.SupportRichText = false;
        root.SetActive(true);
        return root;
    }

    // ---------------- profile and passwords ----------------

    private static GameObject BuildProfile()
    {
        var (root, panel, header) = Window(nameof(DialogInfoView), 100, new Vector2(860, 480));
        var view = root.AddComponent<DialogInfoView>();
        view.titleHeader = header;
        view.btnClose = ShellUi.CloseButton(panel);
        var face = ShellUi.Node(panel.Transform, "Avatar");
        ShellUi.Place(face, TopLeft, new Vector2(150, -170), new Vector2(150, 150));
        // This image keeps its raycast, because the click for btnAvatar has to land on it. The
        // picture and the frame on top have theirs turned off so that they do not swallow the
        // click.
        ShellUi.AddImage(face, ShellUi.UiSprite("circle"), Color.FromBytes(60, 110, 170));
        view.btnAvatar = face.AddComponent<Button>();
        var picture = ShellUi.Node(face.Transform, "avatar");
        picture.RectTransform.Stretch(6, 6, 6, 6);
        view.avatar = ShellUi.AddImage(picture, ShellUi.UiSprite("avatar"), raycast: false);
        var initial = ShellUi.Label(face.Transform, "name", "", 64, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        initial.GameObject.SetActive(false);
        var frame = ShellUi.Node(face.Transform, "Frame");
        // Negative insets make the frame larger than its parent: 150 + 2 × 6 = 162 on a side,
        // while the picture inside is 150 - 2 × 6 = 138.
        frame.RectTransform.Stretch(-6, -6, -6, -6);
        ShellUi.AddImage(frame, ShellUi.UiSprite("avatar_frame"), raycast: false);
        view.btnEditAvatar = ShellUi.Button(panel.Transform, "btnEditAvatar", "Đổi ảnh", "blue", TopLeft, new Vector2(150, -280), new Vector2(170, 48), 18);

        // Fixes the column, width and style shared by the text lines, so that only height, size
        // and colour vary. It uses the panel from the enclosing method.
        Text Line(string name, float y, int size, Color colour) =>
            ShellUi.LabelAt(panel.Transform, name, "", size, colour, TopLeft, new Vector2(520, y), new Vector2(440, 40), TextAnchor.MiddleLeft, FontStyle.Bold);
        view.lbUserName = Line("lbUserName", -110, 30, ShellUi.Gold);
        view.lbfbID = Line("lbfbID", -156, 22, ShellUi.Cream);
        view.lbUserId = Line("lbUserId", -196, 22, ShellUi.Cream);
        view.lbPhone = Line("lbPhone", -236, 22, ShellUi.Cream);
        view.lbGold = Line("lbGold", -282, 28, ShellUi.Gold);
        view.btnChangePassword = ShellUi.Button(panel.Transform, "btnChangePassword", "Đổi mật khẩu", "orange", Bottom, new Vector2(-260, 60), new Vector2(230, 62), 20);
        view.btnToUp = ShellUi.Button(panel.Transform, "btnToUp", "Nạp vàng", "green", Bottom, new Vector2(0, 60), new Vector2(230, 62), 20);
        // Go by the caption, not the field name: the button is labelled as free gold.
        view.btnTranferGold = ShellUi.Button(panel.Transform, "btnTranferGold", "Vàng miễn phí", "blue", Bottom, new Vector2(260, 60), new Vector2(230, 62), 20);
        root.SetActive(true);
        return root;
    }

    private static GameObject BuildChangePassword()
    {
        var (root, panel, header) = Window(nameof(DialogChangePasswordView), 100, new Vector2(640, 400));
        header.Value = "ĐỔI MẬT KHẨU";
        var view = root.AddComponent<DialogChangePasswordView>();
        view.btnClose = ShellUi.CloseButton(panel);
        // The click area outside the panel is found by name under the root. If there is no such
        // child, the field is left null and nothing is thrown here.
        view.areaOut = root.Transform.Find("outArea")?.GameObject.GetComponent<Button>();
        view.inputOldPassword = ShellUi.Input(panel.Transform, "inputOldPassword", "Mật khẩu cũ", Centre, new Vector2(0, 64), new Vector2(480, 58), password: true);
        view.inputNewPassword = ShellUi.Input(panel.Transform, "inputNewPassword", "Mật khẩu mới", Centre, new Vector2(0, -12), new Vector2(480, 58), password: true);
        // The chained assignment gives both fields the same limit of 64. A single limit matters
        // here, since a new password must fit the old password field at the next change.
        view.inputOldPassword.CharacterLimit = view.inputNewPassword.CharacterLimit = 64;
        view.btnSummit = ShellUi.Button(panel.Transform, "btnSummit", "Đổi mật khẩu", "green", Bottom, new Vector2(0, 56), new Vector2(260, 64), 22);
        root.SetActive(true);
        return root;
    }

    private static GameObject BuildForgetPassword()
    {
        var (root, panel, header) = Window(nameof(DialogForgetPasswordView), 100, new Vector2(640, 380));
        header.Value = "QUÊN MẬT KHẨU";
        var view = root.AddComponent<DialogForgetPasswordView>();
        ShellUi.LabelAt(panel.Transform, "hint", "Nhập tên tài khoản, mật khẩu mới sẽ được gửi qua tin nhắn.", 20, ShellUi.Cream, Top,
            new Vector2(0, -100), new Vector2(560, 50));
        // The account name is the only input; the hint above tells the player that a new password
        // is sent by message.
        view.inputTK = ShellUi.Input(panel.Transform, "inputTK", "Tên tài khoản", Centre, new Vector2(0, 10), new Vector2(480, 58));
        view.inputTK.CharacterLimit = 64;
        view.btnSummit = ShellUi.Button(panel.Transform, "btnSummit", "Gửi", "green", Bottom, new Vector2(-130, 56), new Vector2(210, 64));
        view.btnCancel = ShellUi.Button(panel.Transform, "btnCancel", "Hủy bỏ", "red", Bottom, new Vector2(130, 56), new Vector2(210, 64));
        root.SetActive(true);
        return root;
    }

    private static GameObject BuildPickAvatar()
    {
        // The depth is 110 where the profile window has 100, so the two do not share a level when
        // both are open.
        var (root, panel, header) = Window(nameof(DialogPickAvatarView), 110, new Vector2(760, 560));
        header.Value = "CHỌN ẢNH ĐẠI DIỆN";
        var view = root.AddComponent<DialogPickAvatarView>();
        view.btnClose = ShellUi.CloseButton(panel);
        view.inputPath = ShellUi.Input(panel.Transform, "inputPath", "Đường dẫn tới ảnh PNG hoặc JPEG", Top, new Vector2(0, -110), new Vector2(680, 56));
        view.inputPath.CharacterLimit = 1024;
        // The panel is 760 by 560, so the insets leave an area of 680 by 290. The bottom 120
        // clears the upload button and the top 150 clears the path input.
        var files = Area(panel.Transform, "Files", 40, 120, 40, 150);
        ShellUi.AddImage(files, ShellUi.UiSprite("panel_shadow"), sliced: true, raycast: false);
        // Cuts off file entries that run past the area, which would otherwise be drawn over the
        // button below.
        files.AddComponent<RectMask2D>();
        // The cell size equals that of the file template, 320 by 40; keep the two equal. Two cells
        // fit side by side in the width of 680, a third does not.
        view.parentFiles = Grid(files.Transform, "parentFiles", new Vector2(320, 40), 0, 0, 0, 0);
        var file = ShellUi.TintOnHover(ShellUi.Button(panel.Transform, "FileTemplate", "", "grey", Centre, Vector2.Zero, new Vector2(320, 40), 17));
        // The caption is moved to the left so that file names line up. This relies on
        // ShellUi.Button naming its label child "Text"; under another name the lookup gives null
        // and the build throws.
        file.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Alignment = TextAnchor.MiddleLeft;
        file.GameObject.SetActive(false);
        view.templateFile = file.GameObject;
        view.btnUpload = ShellUi.Button(panel.Transform, "btnUpload", "Tải lên", "green", Bottom, new Vector2(0, 56), new Vector2(240, 64), 22);
        root.SetActive(true);
        return root;
    }

    // ---------------- leaderboard, jackpot, support, banner ----------------

    private static GameObject BuildLeaderBoard()
    {
        var root = ShellUi.WindowRoot(nameof(DialogLeaderBoardView), 3);
        var view = root.AddComponent<DialogLeaderBoardView>();
        var areaOut = root.Transform.Find("outArea")!.GameObject;
        // The board starts closed, so the outside click area starts off too; left on, it could
        // catch clicks meant for what lies behind.
        areaOut.SetActive(false);
        view.areaOut = areaOut.GetComponent<Button>();
        // the panel hangs from a point 360 left of the centre: at x -280 it is flush with the left edge, at -640 off screen
        var hook = ShellUi.Node(root.Transform, "Slide");
        ShellUi.Place(hook, Centre, new Vector2(-360, 0), Vector2.Zero);
        var panel = ShellUi.Node(hook.Transform, "Panel");
        // The pivot (0, 0.5) makes x the position of the panel's left edge. With the hook at -360,
        // x -280 puts that edge at -640 from the centre, and x -640 puts it at -1000. The panel is
        // 360 wide, so its right edge is then at -640, just out of view.
        ShellUi.Place(panel, Centre, new Vector2(DialogLeaderBoardView.ClosedX, 0), new Vector2(360, 600), new Vector2(0, 0.5f));
        ShellUi.AddImage(panel, ShellUi.UiSprite("panel"), sliced: true);
        ShellUi.LabelAt(panel.Transform, "Title", "ĐẠI GIA", 26, ShellUi.Gold, Top, new Vector2(0, -36), new Vector2(300, 40), TextAnchor.MiddleCenter, FontStyle.Bold);
        view.btnClose = ShellUi.CloseButton(panel);
        // Anchored to the panel's right edge and pushed outwards, so that it stays in reach while
        // the panel is off screen. It moves with the panel because it is its child.
        var handle = ShellUi.Button(panel.Transform, "btnToggle", "<", "orange", new Vector2(1, 0.5f), new Vector2(22, 0), new Vector2(44, 110), 24);
        handle.OnClick.AddListener(view.Toggle);
        view.panel = panel.Transform;
        var list = List(panel.Transform, "tableView", 16, 18, 16, 66);
        var row = RowTemplate(panel.Transform, "LeaderBoardRow", 64);
        var cell = row.AddComponent<LeaderBoardRow>();
        // the initial shows on the circle; the picture, when there is one, covers it
        var face = ShellUi.Node(row.Transform, "Face");
        ShellUi.Place(face, new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(48, 48));
        ShellUi.AddImage(face, ShellUi.UiSprite("circle"), Color.FromBytes(60, 110, 170), raycast: false);
        var initial = ShellUi.Label(face.Transform, "nameAva", "", 24, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        var avatar = ShellUi.Node(face.Transform, "objAvatar");
        avatar.RectTransform.Stretch(3, 3, 3, 3);
        var picture = ShellUi.Node(avatar.Transform, "imgAvatar");
        picture.RectTransform.Stretch();
        // Starts without a sprite and with alpha 0, so the initial underneath stays visible. Code
        // that sets a picture must also make the colour opaque, or the picture will not show.
        cell.imgAvatar = ShellUi.AddImage(picture, null, new Color(1, 1, 1, 0), raycast: false);
        cell.nameAva = initial;
        cell.objAvatar = avatar;
        // Name and gold share one column as two lines, 12 above and 14 below the middle of a row
        // 64 high.
        cell.name = ShellUi.LabelAt(row.Transform, "name", "", 19, ShellUi.Ink, new Vector2(0, 0.5f), new Vector2(170, 12), new Vector2(200, 28),
            TextAnchor.MiddleLeft, FontStyle.Bold);
        cell.gold = ShellUi.LabelAt(row.Transform, "gold", "", 18, Brown, new Vector2(0, 0.5f), new Vector2(170, -14), new Vector2(200, 26),
            TextAnchor.MiddleLeft, FontStyle.Bold);
        var board = panel.AddComponent<LeaderBoard>();
        board.template = row;
        board.tableView = list;
        board.sprites = [ShellUi.UiSprite("panel_light"), ShellUi.UiSprite("btn_grey")];
        view.view = board;
        root.SetActive(true);
        return root;
    }

    private static GameObject BuildJarHistories()
    {
        var (root, panel, header) = Window(nameof(DialogJarHistoriesView), 100, new Vector2(1040, 600));
        header.Value = "NỔ HŨ";
        var view = root.AddComponent<DialogJarHistoriesView>();
        view.btnClose = ShellUi.CloseButton(panel);
        var (bar, template) = TabBar(panel);
        view.parentGroupButton = bar;
        view.templateButton = template;
        var history = TabPanel(panel, "TabHistory");
        // The caption row reuses the row template but is itself displayed and not copied, hence
        // the switch to active.
        var head = RowTemplate(history.Transform, "Head", 38);
        head.SetActive(true);
        // These offsets give the caption row a height of 50 - 12 = 38 and a margin of 12 at both
        // sides. The list below starts at 54, which leaves a gap of 4, and has the same side
        // margins, so captions and values line up.
        head.RectTransform.OffsetMin = new Vector2(12, -50);
        head.RectTransform.OffsetMax = new Vector2(-12, -12);
        head.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0.25f);
        (string Text, float From, float Width)[] columns =
            [("Thời gian", 0, 0.22f), ("Tài khoản", 0.22f, 0.18f), ("Mức cược", 0.4f, 0.14f), ("Thắng", 0.54f, 0.15f), ("Hũ", 0.69f, 0.16f), ("Game", 0.85f, 0.15f)];
        // The widths add up to 1: 0.22 + 0.18 + 0.14 + 0.15 + 0.16 + 0.15. The data cells below
        // repeat the same starts and widths by hand, so a change to one set must be made in the
        // other.
        foreach (var (caption, from, width) in columns) Column(head.Transform, "h" + caption, from, width, 18, ShellUi.Gold).Value = caption;
        var list = List(history.Transform, "tableView", 12, 12, 12, 54);
        var row = RowTemplate(history.Transform, "JarRow", 50);
        var cell = row.AddComponent<JarRow>();
        cell.bg = row.GetComponent<Image>();
        cell.time = Column(row.Transform, "time", 0, 0.22f, 16);
        cell.account = Column(row.Transform, "account", 0.22f, 0.18f, 18, ShellUi.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        cell.amount = Column(row.Transform, "amount", 0.4f, 0.14f);
        cell.wingold = Column(row.Transform, "wingold", 0.54f, 0.15f, 19, Brown, TextAnchor.MiddleCenter, FontStyle.Bold);
        cell.jar = Column(row.Transform, "jar", 0.69f, 0.16f);
        cell.game = Column(row.Transform, "game", 0.85f, 0.15f);
        var table = history.AddComponent<JarTable>();
        table.template = row;
        table.tableView = list;
        table.spLine = [ShellUi.UiSprite("panel_light"), ShellUi.UiSprite("btn_grey")];
        view.table = table;
        var rules = TabPanel(panel, "TabRules");
        var text = ShellUi.Label(rules.Transform, "rules",
            "Thể lệ nổ hũ:\n- Mỗi ván chơi góp một phần tiền cược vào hũ.\n- Người chơi có bộ bài đặc biệt sẽ nổ hũ và nhận phần thưởng theo mức cược.\n" +
            "- Hũ được tích lũy lại sau mỗi lần nổ.", 22, ShellUi.Cream, TextAnchor.UpperLeft);
        text.RectTransform.Stretch(24, 24, 24, 24);
        // The position is what identifies a page: 0 is the history and 1 the rules. Reordering the
        // array changes which page an index leads to.
        view.tabs = [history, rules];
        root.SetActive(true);
        return root;
    }

    private static GameObject BuildSupport()
    {
        var (root, panel, header) = Window(nameof(DialogSupportView), 100, new Vector2(620, 360));
        var view = root.AddComponent<DialogSupportView>();
        view.titleHeader = header;
        view.btnClose = ShellUi.CloseButton(panel);
        ShellUi.LabelAt(panel.Transform, "hint", "Liên hệ với chúng tôi khi bạn cần giúp đỡ.", 22, ShellUi.Cream, Top, new Vector2(0, -110), new Vector2(540, 40));
        // Despite the field's name, the caption offers a support page and not a phone call;
        // btnChat beside it offers the chat.
        view.btnCall = ShellUi.Button(panel.Transform, "btnCall", "Trang hỗ trợ", "green", Centre, new Vector2(-140, -40), new Vector2(240, 70), 22);
        view.btnChat = ShellUi.Button(panel.Transform, "btnChat", "Chat hỗ trợ", "blue", Centre, new Vector2(140, -40), new Vector2(240, 70), 22);
        root.SetActive(true);
        return root;
    }

    private static GameObject BuildBanner()
    {
        var (root, panel, header) = Window(nameof(DialogBannerView), 100, new Vector2(600, 320));
        var view = root.AddComponent<DialogBannerView>();
        // The header doubles as the banner's text: the view gets it as labelTitle, and no other
        // label is built in this window.
        view.labelTitle = header;
        var art = ShellUi.Node(panel.Transform, "Art");
        ShellUi.Place(art, Centre, new Vector2(0, 10), new Vector2(120, 120));
        ShellUi.AddImage(art, ShellUi.UiSprite("logo"), raycast: false);
        view.btnClose = ShellUi.Button(panel.Transform, "btnClose", "Đóng", "orange", Bottom, new Vector2(0, 50), new Vector2(210, 62));
        root.SetActive(true);
        return root;
    }
}
