/*
 * Builds the object trees of five money windows in code and registers their builders under prefab
 * paths. A builder creates the root and panel, adds the view component, then creates the controls
 * and stores them in the view's fields, which is how the window's own code reaches them. Templates
 * for rows, cells and tab buttons are left inactive, to be copied when there is data. Shared
 * helpers lay out areas, lists, grids and columns by margins or by shares of the parent, so
 * neighbouring numbers depend on each other.
 */
using System.Numerics;
using Sarn.App.Dialogs;
using Sarn.App.Kit;
using Sarn.Engine;
using Sarn.Engine.UI;

namespace Sarn.Features;

/// <summary>Layouts of the top-up, SMS, redemption, card-details and transfer windows.</summary>
public static class MoneyLayouts
{
    /// <summary>
    /// Anchor points as shares of the parent, x from the left and y from the bottom. Offsets from
    /// Top and TopLeft therefore have a negative y to go down.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1);
    private static readonly Vector2 Bottom = new(0.5f, 0);
    private static readonly Vector2 TopLeft = new(0, 1);

    /// <summary>
    /// Hands over the builder methods, not finished windows. The path is the key a view names in
    /// its ResourceTemplate attribute, so the two strings have to stay equal.
    /// </summary>
    public static void Register(ResourceRegistry resources)
    {
        resources.Register("Prefabs/Dialog/DialogNapVangView", BuildTopUp);
        resources.Register("Prefabs/Dialog/DialogSmsView", BuildSms);
        resources.Register("Prefabs/Dialog/DialogDoiThuongView", BuildRedemption);
        resources.Register("Prefabs/Dialog/DialogInformationLuckyCardView", BuildCardDetails);
        resources.Register("Prefabs/Dialog/DialogTransferGoldView", BuildTransfer);
    }

    // ---------------- shared pieces ----------------

    internal static GameObject Area(Transform parent, string name, float left, float bottom, float right, float top)
    {
        // The four numbers are margins from the parent's edges, not a position and size: 28, 28,
        // 28, 132 in a panel of 1080 by 650 leaves 1024 by 490.
        var go = ShellUi.Node(parent, name);
        go.RectTransform.Stretch(left, bottom, right, top);
        return go;
    }

    /// <summary>The tab bar under a window's header and the inactive template of its buttons.</summary>
    internal static (Transform Bar, GameObject Template) TabBar(GameObject panel)
    {
        var bar = ShellUi.Node(panel.Transform, "Tabs");
        var rt = bar.RectTransform;
        // Anchored along the whole top edge, so the offsets give a bar 54 high (124 - 70),
        // starting 70 below the top and 30 in from both sides.
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.OffsetMin = new Vector2(30, -124);
        rt.OffsetMax = new Vector2(-30, -70);
        var layout = bar.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 10;
        // With width neither expanded nor controlled, the buttons keep the 190 of their template
        // and line up from the left; their height is set by the bar.
        layout.ChildForceExpandWidth = false;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = true;
        // The template hangs under the panel, not under the bar, so the bar's layout and a
        // clearing of its children leave it alone.
        var template = ShellUi.TintOnHover(ShellUi.Button(panel.Transform, "TabTemplate", "", "orange", Centre, Vector2.Zero, new Vector2(190, 50), 21));
        // a new tab is not the selected one until it is shown
        template.GetComponent<Image>()!.Color = FeatureKit.Transparent;
        template.GameObject.SetActive(false);
        return (bar.Transform, template.GameObject);
    }

    /// <summary>A tab's panel below the tab bar, inactive until its tab is shown.</summary>
    internal static GameObject TabPanel(GameObject panel, string name)
    {
        // The top margin of 132 is the bar's lower edge at 124 plus a gap of 8; moving the bar
        // means changing this too.
        var page = Area(panel.Transform, name, 28, 28, 28, 132);
        ShellUi.AddImage(page, ShellUi.UiSprite("panel_shadow"), sliced: true, raycast: false);
        // FeatureKit.SelectTab switches panels on by index, so a panel left active here would lie
        // over the chosen one until the first selection.
        page.SetActive(false);
        return page;
    }

    /// <summary>A scrolled list view filling <paramref name="parent"/> (inside the margins).</summary>
    internal static ListView List(Transform parent, string name, float left, float bottom, float right, float top)
    {
        var list = Area(parent, name, left, bottom, right, top);
        ShellUi.AddImage(list, ShellUi.UiSprite("white"), new Color(0, 0, 0, 0.12f));
        // Clips the rows that are scrolled beyond the list's edges; without it they would be drawn
        // over the header and the panel's border.
        list.AddComponent<RectMask2D>();
        var scroll = list.AddComponent<ScrollRect>();
        // Scrolls vertically only, and the clamped movement stops at the first and last row
        // instead of overshooting.
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        return list.AddComponent<ListView>();
    }

    /// <summary>A vertical stack of rows (no scrolling) inside an area of <paramref name="parent"/>.</summary>
    internal static Transform Stack(Transform parent, string name, float left, float bottom, float right, float top, float spacing = 4)
    {
        var area = Area(parent, name, left, bottom, right, top);
        var layout = area.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        // Rows keep their own height instead of being stretched over the area, so a short list
        // stays packed at the full row size.
        layout.ChildForceExpandHeight = false;
        layout.ChildControlHeight = false;
        return area.Transform;
    }

    /// <summary>A grid of cells inside an area of <paramref name="parent"/>.</summary>
    internal static Transform Grid(Transform parent, string name, Vector2 cell, float left, float bottom, float right, float top)
    {
        var area = Area(parent, name, left, bottom, right, top);
        var grid = area.AddComponent<GridLayoutGroup>();
        // The grid gives its children this size, whatever size the template was placed with.
        grid.CellSize = cell;
        grid.Spacing = new Vector2(14, 14);
        grid.Padding = new RectOffset(10, 10, 10, 10);
        return area.Transform;
    }

    /// <summary>A row template of the given height whose background image takes the row sprites.</summary>
    internal static GameObject RowTemplate(Transform parent, string name, float height)
    {
        var row = ShellUi.Node(parent, name);
        var rt = row.RectTransform;
        // Anchored to both sides of the top edge. The 0 in SizeDelta means exactly as wide as the
        // parent, so the same template fits lists of different widths.
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, height);
        // FeatureKit.RowHeight reads the preferred height of a list's template, so without this
        // element the list would not learn the height asked for here.
        row.AddComponent<LayoutElement>().PreferredHeight = height;
        ShellUi.AddImage(row, ShellUi.UiSprite("panel_light"), sliced: true, raycast: false);
        // Kept inactive as a pattern for copies; a caller that uses the row itself, such as a
        // table head, has to activate it.
        row.SetActive(false);
        return row;
    }

    /// <summary>A text filling the horizontal share [from, from + width] of a row.</summary>
    internal static Text Column(Transform row, string name, float from, float width, int size = 20, Color? colour = null,
        TextAnchor align = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        var t = ShellUi.Label(row, name, "", size, colour ?? ShellUi.Ink, align, style);
        var rt = t.RectTransform;
        // Anchoring by share lets the columns follow the row's width. The insets of 4 on both
        // sides keep 8 between the texts of neighbouring columns.
        rt.AnchorMin = new Vector2(from, 0);
        rt.AnchorMax = new Vector2(from + width, 1);
        rt.OffsetMin = new Vector2(4, 0);
        rt.OffsetMax = new Vector2(-4, 0);
        // A long text breaks inside its own column instead of running into the next one.
        t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        return t;
    }

    /// <summary>A button filling the horizontal share [from, from + width] of a row, inset vertically.</summary>
    internal static Button ColumnButton(Transform row, string name, string caption, string colour, float from, float width)
    {
        // The centre position and zero size are placeholders for the call; the anchors and offsets
        // set below decide the real rectangle.
        var b = ShellUi.Button(row, name, caption, colour, Centre, Vector2.Zero, Vector2.Zero, 18);
        var rt = b.RectTransform;
        // Leaves 12% of the row free above and below: in a row 56 high the button is about 43
        // high.
        rt.AnchorMin = new Vector2(from, 0.12f);
        rt.AnchorMax = new Vector2(from + width, 0.88f);
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
        return b;
    }

    /// <summary>
    /// Position and width belong together: with x as the middle of the box, x 170 at width 300 and
    /// x 100 at width 160 both start at 20. Changing a width alone shifts the text, which is
    /// aligned left.
    /// </summary>
    private static Text Caption(Transform parent, string name, Vector2 position, float width = 300, int size = 20) =>
        ShellUi.LabelAt(parent, name, "", size, ShellUi.Gold, TopLeft, position, new Vector2(width, 30), TextAnchor.MiddleLeft, FontStyle.Bold);

    /// <summary>The price-list rows: face value, gold and the bonus or discount badge "sale".</summary>
    private static GameObject PriceRow(Transform parent, string valueName, string goldName)
    {
        // The two child names are parameters because the top-up and redemption windows name their
        // texts differently. The columns end at 0.42 and 0.78, and the badge takes the rest up to
        // 0.99.
        var row = RowTemplate(parent, "PriceRow", 44);
        Column(row.Transform, valueName, 0, 0.42f, 20, ShellUi.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        Column(row.Transform, goldName, 0.42f, 0.36f, 20, Color.FromBytes(150, 90, 0), TextAnchor.MiddleCenter, FontStyle.Bold);
        // The badge is a node of its own with the text inside, so it can be hidden as a whole
        // without disturbing the two columns.
        var sale = ShellUi.Node(row.Transform, "sale");
        var sr = sale.RectTransform;
        sr.AnchorMin = new Vector2(0.78f, 0.1f);
        sr.AnchorMax = new Vector2(0.99f, 0.9f);
        sr.OffsetMin = sr.OffsetMax = Vector2.Zero;
        ShellUi.Label(sale.Transform, "Text", "", 20, Color.FromBytes(200, 30, 30), TextAnchor.MiddleCenter, FontStyle.Bold);
        return row;
    }

    /// <summary>
    /// Returns three buttons and writes their labels into the caller's array at the same indexes,
    /// so that array needs at least three places. With a step of 150 and a width of 140 the buttons
    /// stand 10 apart, at x 90, 240 and 390.
    /// </summary>
    private static List<Button> Carriers(Transform parent, float y, Text?[] labels)
    {
        var list = new List<Button>();
        for (var i = 0; i < 3; i++)
        {
            var b = ShellUi.TintOnHover(ShellUi.Button(parent, "btnTel" + (i + 1), "", "grey", TopLeft, new Vector2(90 + i * 150, y), new Vector2(140, 50), 19));
            labels[i] = b.GetComponentInChildren<Text>(true);
            list.Add(b);
        }
        return list;
    }

    /// <summary>An agency list on a tab panel, with its row template and data source.</summary>
    private static AgencyDataSource AgencyList(GameObject page)
    {
        // The heading is an ordinary row template switched on again. It sits beside the list
        // rather than in it, so it does not scroll away.
        var head = RowTemplate(page.Transform, "Head", 38);
        head.SetActive(true);
        var hr = head.RectTransform;
        // These offsets replace the template's placement: from 12 to 50 below the top, which is
        // again 38 high. The list's top margin of 54 leaves 4 beneath it.
        hr.OffsetMin = new Vector2(12, -50);
        hr.OffsetMax = new Vector2(-12, -12);
        head.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0.25f);
        (string Text, float From, float Width)[] columns =
            [("STT", 0, 0.06f), ("Đại lý", 0.06f, 0.2f), ("Tài khoản", 0.26f, 0.16f), ("Điện thoại", 0.42f, 0.15f), ("Địa chỉ", 0.57f, 0.2f)];
        // The heading shares repeat those of the row's columns below; changing one side alone puts
        // the headings out of line with their values.
        foreach (var (text, from, width) in columns) Column(head.Transform, "h" + text, from, width, 18, ShellUi.Gold).Value = text;

        var list = List(page.Transform, "tableAgency", 12, 12, 12, 54);
        // The template belongs to the page and not to the list's content, so it is not counted or
        // recycled as a row.
        var row = RowTemplate(page.Transform, "ItemAgency", 56);
        var item = row.AddComponent<ItemAgency>();
        item.stt = Column(row.Transform, "stt", 0, 0.06f);
        item.agency = Column(row.Transform, "agency", 0.06f, 0.2f, 19, ShellUi.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        item.nameText = Column(row.Transform, "nameText", 0.26f, 0.16f);
        item.phone = Column(row.Transform, "phone", 0.42f, 0.15f);
        item.address = Column(row.Transform, "address", 0.57f, 0.2f, 17);
        // The two buttons have no heading; they use the space to the right of the address column,
        // which ends at 0.77.
        item.btnfb = ColumnButton(row.Transform, "btnfb", "Trang", "blue", 0.78f, 0.1f);
        item.btnTransfer = ColumnButton(row.Transform, "btnTransfer", "Chuyển", "green", 0.89f, 0.1f);
        // Added while the page is still inactive, so the template and the list are in place before
        // the component is enabled with its tab.
        var source = page.AddComponent<AgencyDataSource>();
        source.template = row;
        source.tableView = list;
        return source;
    }

    // ---------------- top-up ----------------

    private static GameObject BuildTopUp()
    {
        // The window has four tabs, built one after the other on their own panels; the common
        // header, close button and tab bar come first.
        var root = ShellUi.WindowRoot(nameof(DialogNapVangView), 3);
        var panel = ShellUi.WindowPanel(root, new Vector2(1080, 650), "", out var header);
        panel.AddComponent<AniShowDialog>();
        var view = root.AddComponent<DialogNapVangView>();
        view.titleHeader = header;
        view.btnClose = ShellUi.CloseButton(panel);
        var (bar, tabTemplate) = TabBar(panel);
        view.parentGroupButton = bar;
        view.templateButton = tabTemplate;
        view.spLien = [ShellUi.UiSprite("panel_light"), ShellUi.UiSprite("btn_grey")];
        view.spButton = [ShellUi.UiSprite("btn_grey"), ShellUi.UiSprite("btn_green")];

        var video = ShellUi.Button(panel.Transform, "watchVideo", "Xem video", "blue", new Vector2(0, 1), new Vector2(110, -36), new Vector2(180, 48), 18);
        var videoText = video.Transform.Find("Text")!.RectTransform;
        // Moves the caption to the left by keeping 70 free on its right, where the reward amount
        // is shown aligned to the right edge.
        videoText.Stretch(6, 4, 70, 0);
        var reward = ShellUi.Label(video.Transform, "goldAmount", "", 18, ShellUi.Gold, TextAnchor.MiddleRight, FontStyle.Bold);
        reward.RectTransform.Stretch(100, 4, 12, 0);
        view.watchVideo = video;

        // card tab
        var card = TabPanel(panel, "TabCard");
        view.lbPriceList = Caption(card.Transform, "lbPriceList", new Vector2(170, -26));
        // The area is 424 high, since the page has 490 and the margins take 16 and 50. That holds
        // eight price rows of 44 with gaps of 4 (380); a ninth would need 428, and a stack does
        // not scroll.
        view.parentCard = Stack(card.Transform, "parentCard", 16, 16, 540, 50);
        view.templateCard = PriceRow(card.Transform, "cardAmount", "goldAmount");
        view.lbChip = Caption(card.Transform, "lbChip", new Vector2(400, -26), 120);
        // Hangs on the card and not on the form, so its x counts from the card's left edge: 720 is
        // 180 inside the form, which begins at 540.
        view.lbSelectTelecom = Caption(card.Transform, "lbSelectTelecom", new Vector2(720, -26));
        view.lbSelectTelecom.Value = "Chọn nhà mạng";
        var form = Area(card.Transform, "Form", 540, 0, 0, 0);
        // The call fills btnSelectTelecom as well as returning the buttons, so the same index
        // gives a carrier's button and its label.
        view.btnTel = Carriers(form.Transform, -80, view.btnSelectTelecom);
        view.lbCardNumber = Caption(form.Transform, "lbCardNumber", new Vector2(170, -130));
        view.lbCardNumber.Value = "Mã thẻ";
        view.inputCode = ShellUi.Input(form.Transform, "inputCode", "Nhập mã thẻ", TopLeft, new Vector2(240, -172), new Vector2(440, 52));
        view.inputCode.CharacterLimit = 32;
        view.lbCardSerial = Caption(form.Transform, "lbCardSerial", new Vector2(170, -222));
        view.lbCardSerial.Value = "Số seri";
        view.inputSerial = ShellUi.Input(form.Transform, "inputSerial", "Nhập số seri", TopLeft, new Vector2(240, -264), new Vector2(440, 52));
        view.inputSerial.CharacterLimit = 32;
        view.summitCard = ShellUi.Button(form.Transform, "summitCard", "Nạp thẻ", "green", TopLeft, new Vector2(240, -350), new Vector2(240, 62), 24);

        // SMS tab
        var sms = TabPanel(panel, "TabSms");
        // The page is 1024 wide; after margins and padding 984 remain, enough for four cells of
        // 230 with gaps of 14 (962).
        view.parentSMS = Grid(sms.Transform, "parentSMS", new Vector2(230, 110), 10, 10, 10, 10);
        var smsRow = ShellUi.Node(sms.Transform, "SmsRow");
        ShellUi.Place(smsRow, Centre, Vector2.Zero, new Vector2(230, 110));
        // This image has to receive clicks, because it is the surface of the button added next;
        // that is why raycast is not turned off as on decorative images.
        var smsImage = ShellUi.AddImage(smsRow, ShellUi.UiSprite("panel_light"), sliced: true);
        var smsButton = smsRow.AddComponent<Button>();
        // The node is turned into a button by hand, so the graphic that reacts to hover and press
        // has to be named here.
        smsButton.TargetGraphic = smsImage;
        var smsGold = ShellUi.Label(smsRow.Transform, "gold", "", 26, Color.FromBytes(150, 90, 0), TextAnchor.MiddleCenter, FontStyle.Bold);
        // Gold and price share the 110 of height: the gold takes the part from 50 upwards, the
        // price the part from 8 to 48.
        smsGold.RectTransform.Stretch(6, 50, 6, 6);
        var smsPrice = ShellUi.Label(smsRow.Transform, "shortCode", "", 20, ShellUi.Ink);
        smsPrice.RectTransform.Stretch(6, 8, 6, 62);
        smsRow.SetActive(false);
        view.templateSMS = smsRow;

        // store tab
        var store = TabPanel(panel, "TabStore");
        // The table sits on the inactive page, so its content and template can be assigned before
        // the store tab is first shown.
        var table = store.AddComponent<IAPTable>();
        table.content = Grid(store.Transform, "content", new Vector2(220, 170), 10, 10, 10, 10);
        var column = ShellUi.Node(store.Transform, "IAPColumn");
        ShellUi.Place(column, Centre, Vector2.Zero, new Vector2(220, 170));
        var columnImage = ShellUi.AddImage(column, ShellUi.UiSprite("panel_light"), sliced: true);
        var columnButton = column.AddComponent<Button>();
        columnButton.TargetGraphic = columnImage;
        // Part of the template, so a copied column brings its own component along with the amount
        // and cost texts assigned below.
        var iap = column.AddComponent<IAPColumn>();
        var coin = ShellUi.Node(column.Transform, "coin");
        ShellUi.Place(coin, Top, new Vector2(0, -42), new Vector2(56, 56));
        // Coin and price plate ignore the pointer, so a click on them still reaches the column's
        // own button.
        ShellUi.AddImage(coin, ShellUi.UiSprite("coin"), raycast: false);
        iap.goldAmound = ShellUi.LabelAt(column.Transform, "goldAmound", "", 28, Color.FromBytes(150, 90, 0), Top, new Vector2(0, -96), new Vector2(200, 36),
            TextAnchor.MiddleCenter, FontStyle.Bold);
        var price = ShellUi.Node(column.Transform, "price");
        ShellUi.Place(price, Bottom, new Vector2(0, 26), new Vector2(180, 40));
        ShellUi.AddImage(price, ShellUi.UiSprite("btn_green"), sliced: true, raycast: false);
        iap.itemCost = ShellUi.Label(price.Transform, "itemCost", "", 20, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        // Switched off once its parts are complete; the copies have to be activated by whoever
        // makes them.
        column.SetActive(false);
        table.template = column;
        view.IAPTable = table;

        // agency tab
        var agency = TabPanel(panel, "TabAgency");
        view.tableAgency = AgencyList(agency);

        // The order matters: SelectTab shows a panel by its index, here 0 card, 1 SMS, 2 store and
        // 3 agency.
        view.tabs = [card, sms, store, agency];
        // Comes last, so code that runs on activation finds the view's buttons, templates and tabs
        // already assigned.
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Starts from the common dialog frame, which supplies the title and content texts, and adds
    /// the two buttons.
    /// </summary>
    private static GameObject BuildSms()
    {
        var (root, panel, title, content) = DialogLayouts.Frame(nameof(DialogSmsView), 120, new Vector2(640, 380), true);
        // Gives the text 560 by 194 in the 640 by 380 window; the bottom margin of 110 keeps it
        // clear of the buttons.
        content.RectTransform.Stretch(40, 110, 40, 76);
        content.SupportRichText = true;
        var view = root.AddComponent<DialogSmsView>();
        view.labelTitle = title;
        view.labelContent = content;
        view.btnCopy = ShellUi.Button(panel.Transform, "btnCopy", "Sao chép tin nhắn", "green", Bottom, new Vector2(-130, 56), new Vector2(240, 64), 20);
        // The view holds this button as a GameObject, unlike btnCopy, hence the .GameObject at the
        // end.
        view.buttonNull = ShellUi.Button(panel.Transform, "buttonNull", "Đóng", "orange", Bottom, new Vector2(130, 56), new Vector2(210, 64)).GameObject;
        root.SetActive(true);
        return root;
    }

    // ---------------- redemption ----------------

    private static GameObject BuildRedemption()
    {
        // Same order of work as the top-up window, with three tabs: redemption, agencies and the
        // history of cards.
        var root = ShellUi.WindowRoot(nameof(DialogDoiThuongView), 3);
        var panel = ShellUi.WindowPanel(root, new Vector2(1080, 650), "", out var header);
        panel.AddComponent<AniShowDialog>();
        var view = root.AddComponent<DialogDoiThuongView>();
        view.titleHeader = header;
        view.btnClose = ShellUi.CloseButton(panel);
        var (bar, tabTemplate) = TabBar(panel);
        view.parentGroupButton = bar;
        // the new-card badge sits on the history tab's label
        var label = tabTemplate.Transform.Find("Text")!;
        var circle = ShellUi.Node(label, "circle");
        ShellUi.Place(circle, new Vector2(1, 1), new Vector2(-8, -8), new Vector2(18, 18));
        ShellUi.AddImage(circle, ShellUi.UiSprite("circle"), Color.FromBytes(230, 40, 40), raycast: false);
        // Off in the template, so a copied tab button starts without a badge and the badge is
        // switched on for the tab that needs it.
        circle.SetActive(false);
        view.templateButton = tabTemplate;
        view.spLien = [ShellUi.UiSprite("panel_light"), ShellUi.UiSprite("btn_grey")];
        view.spButton = [ShellUi.UiSprite("btn_grey"), ShellUi.UiSprite("btn_green")];

        var lucky = TabPanel(panel, "TabLucky");
        view.lbPriceList = Caption(lucky.Transform, "lbPriceList", new Vector2(170, -26));
        view.lbChip = Caption(lucky.Transform, "lbChip", new Vector2(400, -26), 120);
        view.parentCard = Stack(lucky.Transform, "parentCard", 16, 16, 540, 50);
        view.templateCard = PriceRow(lucky.Transform, "cardValue", "goldCost");
        // Begins at 540, while the price list ends at 484 (1024 - 540), which leaves 56 between
        // the two halves.
        var form = Area(lucky.Transform, "Form", 540, 0, 0, 0);
        view.lbSelectTelecom = Caption(form.Transform, "lbSelectTelecom", new Vector2(170, -26));
        view.btnTel = Carriers(form.Transform, -80, view.btnSelectTelecom);
        view.lbCardValue = Caption(form.Transform, "lbCardValue", new Vector2(170, -130));
        // Between the caption above and the cost line below there is room for nine values: three
        // of 130 across the 464 inside the padding, and three rows of 48, needing 172 of 174.
        view.parentCardValue = Grid(form.Transform, "parentCardValue", new Vector2(130, 48), 0, 150, 0, 146);
        var valueButton = ShellUi.TintOnHover(ShellUi.Button(form.Transform, "CardValueTemplate", "", "grey", Centre, Vector2.Zero, new Vector2(130, 48), 19));
        valueButton.GameObject.SetActive(false);
        view.templateCardValue = valueButton.GameObject;
        view.goldCost = ShellUi.LabelAt(form.Transform, "goldCost", "", 22, ShellUi.Cream, Bottom, new Vector2(0, 116), new Vector2(440, 34));
        view.goldCost.SupportRichText = true;
        // Present so that the view's field is filled, but without a visible place: it is 1 by 1
        // and switched off.
        view.lbChipNeed = ShellUi.LabelAt(form.Transform, "lbChipNeed", "", 1, Color.White, Bottom, new Vector2(0, 0), new Vector2(1, 1));
        view.lbChipNeed.GameObject.SetActive(false);
        view.summitCard = ShellUi.Button(form.Transform, "summitCard", "Đổi thưởng", "green", Bottom, new Vector2(0, 50), new Vector2(240, 62), 24);

        var agency = TabPanel(panel, "TabAgency");
        view.tableAgency = AgencyList(agency);

        var histories = TabPanel(panel, "TabHistories");
        // Heading and list use the same offsets as the agency tab, 38 high with the list starting
        // 4 below.
        var head = RowTemplate(histories.Transform, "Head", 38);
        head.SetActive(true);
        head.RectTransform.OffsetMin = new Vector2(12, -50);
        head.RectTransform.OffsetMax = new Vector2(-12, -12);
        head.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0.25f);
        (string Text, float From, float Width)[] columns =
            [("Nhà mạng", 0, 0.14f), ("Loại thẻ", 0.14f, 0.26f), ("Thời gian", 0.4f, 0.26f), ("Trạng thái", 0.66f, 0.17f), ("", 0.83f, 0.17f)];
        // The five shares add up to 1. The last heading is empty because the column beneath it
        // holds the action button.
        foreach (var (text, from, width) in columns) Column(head.Transform, "h" + text, from, width, 18, ShellUi.Gold).Value = text;
        var list = List(histories.Transform, "tableView", 12, 12, 12, 54);
        var row = RowTemplate(histories.Transform, "ItemLucky", 52);
        var item = row.AddComponent<ItemLucky>();
        item.tel = Column(row.Transform, "tel", 0, 0.14f, 19, ShellUi.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        item.type = Column(row.Transform, "type", 0.14f, 0.26f);
        item.time = Column(row.Transform, "time", 0.4f, 0.26f, 17);
        item.status = Column(row.Transform, "status", 0.66f, 0.17f);
        // the action's colour (green, yellow, red) reads on a dark plate
        var read = ShellUi.TintOnHover(ColumnButton(row.Transform, "btnRead", "", "blue", 0.85f, 0.13f));
        read.GetComponent<Image>()!.Sprite = ShellUi.UiSprite("panel_shadow");
        read.GetComponent<Image>()!.Color = Color.FromBytes(40, 44, 60);
        var info = Column(read.Transform, "info", 0, 1, 19, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        // Undoes the side insets that Column sets, so the text covers the whole plate.
        info.RectTransform.OffsetMin = info.RectTransform.OffsetMax = Vector2.Zero;
        // The text lies over the plate and is a button too, so a click on it can be handled there.
        // Without a transition, hover and press do not tint the colour that tells the actions
        // apart.
        info.GameObject.AddComponent<Button>().Transition = Transition.None;
        item.btnRead = read;
        item.info = info;
        // Added to the inactive page, as in the agency list, so its fields are set before it is
        // enabled.
        var source = histories.AddComponent<LuckyDataSource>();
        source.template = row;
        source.tableView = list;
        // Takes the row sprites from the view, so this has to come after view.spLien was filled
        // above.
        source.spLien = view.spLien;

        // The index chooses the panel: 0 redemption, 1 agencies, 2 histories.
        view.tabs = [lucky, agency, histories];
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Two read-only values, 90 apart, with a caption 40 above and a copy button beside them.
    /// </summary>
    private static GameObject BuildCardDetails()
    {
        var root = ShellUi.WindowRoot(nameof(DialogInformationLuckyCardView), 100);
        var panel = ShellUi.WindowPanel(root, new Vector2(660, 420), "", out var header);
        panel.AddComponent<AniShowDialog>();
        var view = root.AddComponent<DialogInformationLuckyCardView>();
        view.titleHeader = header;
        view.btnClose = ShellUi.CloseButton(panel);
        ShellUi.LabelAt(panel.Transform, "lbCode", "Mã thẻ", 20, ShellUi.Gold, TopLeft, new Vector2(110, -110), new Vector2(160, 34), TextAnchor.MiddleLeft, FontStyle.Bold);
        // The field reaches from 60 to 480 and the copy button begins at 495, taking both x values
        // as centres; a wider field would run under the button.
        view.inputCode = Field(panel.Transform, "inputCode", -150);
        view.btnCopyCode = ShellUi.Button(panel.Transform, "btnCopyCode", "Sao chép", "blue", TopLeft, new Vector2(560, -150), new Vector2(130, 50), 18);
        ShellUi.LabelAt(panel.Transform, "lbSerial", "Số seri", 20, ShellUi.Gold, TopLeft, new Vector2(110, -200), new Vector2(160, 34), TextAnchor.MiddleLeft, FontStyle.Bold);
        view.inputSerial = Field(panel.Transform, "inputSerial", -240);
        view.btnCopySerial = ShellUi.Button(panel.Transform, "btnCopySerial", "Sao chép", "blue", TopLeft, new Vector2(560, -240), new Vector2(130, 50), 18);
        view.btnNap = ShellUi.Button(panel.Transform, "btnNap", "Nạp vào tài khoản", "green", Bottom, new Vector2(0, 56), new Vector2(300, 62), 22);
        root.SetActive(true);
        return root;
    }

    /// <summary>A read-only value on a light field.</summary>
    private static Text Field(Transform parent, string name, float y)
    {
        // The text lies in a box of its own and only the text is returned, so the view changes the
        // value without handling the background.
        var box = ShellUi.Node(parent, name + "Box");
        ShellUi.Place(box, TopLeft, new Vector2(270, y), new Vector2(420, 50));
        ShellUi.AddImage(box, ShellUi.UiSprite("panel_light"), sliced: true, raycast: false);
        var text = ShellUi.Label(box.Transform, name, "", 22, ShellUi.Ink, TextAnchor.MiddleLeft, FontStyle.Bold);
        text.RectTransform.Stretch(16, 2, 16, 2);
        // Shows a code letter for letter; with rich text on, characters that look like markup
        // would disappear from it.
        text.SupportRichText = false;
        return text;
    }

    // ---------------- transfer ----------------

    private static GameObject BuildTransfer()
    {
        var root = ShellUi.WindowRoot(nameof(DialogTransferGoldView), 100);
        var panel = ShellUi.WindowPanel(root, new Vector2(1000, 600), "", out var header);
        panel.AddComponent<AniShowDialog>();
        var view = root.AddComponent<DialogTransferGoldView>();
        view.titleHeader = header;
        view.btnClose = ShellUi.CloseButton(panel);

        // The form covers 30 to 560 of the panel's 1000 and the rules begin at 580, so widening
        // one side means narrowing the other.
        var left = Area(panel.Transform, "Form", 30, 30, 440, 80);
        view.lbChipResidual = Caption(left.Transform, "lbChipResidual", new Vector2(100, -30), 160);
        view.goldUser = ShellUi.LabelAt(left.Transform, "goldUser", "", 24, ShellUi.Gold, TopLeft, new Vector2(370, -30), new Vector2(260, 34),
            TextAnchor.MiddleLeft, FontStyle.Bold);
        view.inputTKNhan1 = ShellUi.Input(left.Transform, "inputTKNhan1", "Tài khoản nhận", TopLeft, new Vector2(260, -90), new Vector2(500, 52));
        view.inputTKNhan2 = ShellUi.Input(left.Transform, "inputTKNhan2", "Nhập lại tài khoản nhận", TopLeft, new Vector2(260, -152), new Vector2(500, 52));
        // Twelve digits go up to 999,999,999,999, far above the 32-bit limit of 2,147,483,647, so
        // the amount has to be read as a 64-bit number.
        view.inputGold = ShellUi.Input(left.Transform, "inputGold", "Số vàng chuyển", TopLeft, new Vector2(260, -214), new Vector2(500, 52), content: InputContentType.Digits);
        view.inputGold.CharacterLimit = 12;
        view.inputReason = ShellUi.Input(left.Transform, "inputReason", "Lý do chuyển", TopLeft, new Vector2(260, -276), new Vector2(500, 52));
        view.inputReason.CharacterLimit = 200;
        // Both account fields get the same limit, so the repeated name can be typed as fully as
        // the first.
        foreach (var field in new[] { view.inputTKNhan1, view.inputTKNhan2 }) field.CharacterLimit = 64;
        view.lbTransferFee = Caption(left.Transform, "lbTransferFee", new Vector2(100, -336), 160);
        view.Cost = ShellUi.LabelAt(left.Transform, "Cost", "", 24, ShellUi.Gold, TopLeft, new Vector2(370, -336), new Vector2(260, 34),
            TextAnchor.MiddleLeft, FontStyle.Bold);
        view.btnTransfer = ShellUi.Button(left.Transform, "btnTransfer", "Chuyển vàng", "green", TopLeft, new Vector2(140, -420), new Vector2(230, 62), 22);
        view.btnAgency = ShellUi.Button(left.Transform, "btnAgency", "Đại lý", "blue", TopLeft, new Vector2(390, -420), new Vector2(230, 62), 22);

        var rules = Area(panel.Transform, "Rules", 580, 30, 30, 80);
        ShellUi.AddImage(rules, ShellUi.UiSprite("panel_shadow"), sliced: true, raycast: false);
        view.textQuyDinh = ShellUi.Label(rules.Transform, "textQuyDinh", "", 20, ShellUi.Cream, TextAnchor.UpperLeft);
        view.textQuyDinh.RectTransform.Stretch(18, 18, 18, 18);
        // Markup in the rules text is shown as formatting, in contrast to the card values in
        // Field.
        view.textQuyDinh.SupportRichText = true;
        root.SetActive(true);
        return root;
    }
}
