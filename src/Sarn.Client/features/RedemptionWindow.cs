/*
 * Exchanges gold for phone cards, shows earlier exchanges and lets a granted card be used.
 * ShowDialog on a record opens its window, which rebuilds its tabs from that record and creates a
 * tab only where the data is present. The chosen carrier and face value go out through APIGeneric,
 * and the answer comes back as a message dialog. DataCardHistory raises onDataChanged, which
 * reloads the history list and can add the history tab late. A history row cancels a waiting
 * redemption or opens a second window, where the card is copied or topped up. Handlers on the
 * history are removed again on destruction.
 */
using System.Globalization;
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Net;

namespace Sarn.Features;

/// <summary>The redemption window's record: offers, history, agencies and the position of the tab button to select.</summary>
public sealed class DialogDoiThuong : AbstractDialogData
{
    /// <summary>
    /// A null history is replaced by an empty object, so the window can subscribe to it and read
    /// its fields unchecked. Null offers or agencies are kept as null, because that is how the
    /// window knows to leave their tab out.
    /// </summary>
    public DialogDoiThuong(List<DataCardItem>? cardItems, DataCardHistory? cardItemsHistory, List<DataAgency>? agency, int indexTab)
    {
        this.cardItems = cardItems;
        this.cardItemsHistory = cardItemsHistory ?? new DataCardHistory();
        this.agency = agency;
        this.indexTab = indexTab;
    }

    public List<DataCardItem>? cardItems;
    public DataCardHistory cardItemsHistory;
    public List<DataAgency>? agency;
    /// <summary>
    /// A position in the window's button list, not a tab number. With no offers but with agencies
    /// and history, the buttons are agency and history, so 1 selects the history although its tab
    /// number is 2.
    /// </summary>
    public int indexTab;

    public override void ShowDialog() => DialogDoiThuongView.Instance.ShowDialog(this, true);

    /// <summary>Closes the live redemption window, if one is open.</summary>
    public static void DestroyMe()
    {
        // IsAwake is tested before Instance is touched, so the call does nothing when no window is
        // open.
        if (DialogDoiThuongView.IsAwake) DialogDoiThuongView.Instance.OnDestroyCall();
    }
}

/// <summary>Gold for phone cards: the offers and the form, the agencies, and the history of earlier redemptions.</summary>
[ResourceTemplate("Prefabs/Dialog/DialogDoiThuongView", 3, true)]
public sealed class DialogDoiThuongView : BaseDialog<DialogDoiThuong, DialogDoiThuongView>
{
    internal const string TitleCipher = "nFKFXn3cbM6vf3AtBdgvHoQktdyC06jCSFGZqcqUwok=";
    internal const string CardValueCipher = "8ZX78GQwe6WUqHS9ACsiiwZt/XxzazRwF3vwNYG4mxY=";
    internal const string SelectTelecomCipher = "qITsbsVzxqGd/BxToFhEjjODF0yYtXhDSoOZ7Nh+Qjc=";
    internal const string ChipNeedCipher = "hmwHqvGoeKapkHJFLqi+d+YSoLVw65iJTpIImrjzKBU=";
    internal const string TabHistoryCipher = "5vzwaOv/0kc4KbziOtzrQQ==";

    public const string CheckSelection = "Vui lòng kiểm tra lại nhà mạng và thẻ cào bạn chọn!";
    /// <summary>
    /// Serves both as the name given to the history button and as the key NewHistoryLucky searches
    /// for; the two uses must stay equal or a second history tab would be added.
    /// </summary>
    public const string HistoriesTab = "histories";

    public Text?[] btnSelectTelecom = new Text?[3];
    public Text? titleHeader;
    public Text? lbCardValue;
    public Text? lbSelectTelecom;
    public Text? lbChipNeed;
    public Text? lbChip;
    public Text? lbPriceList;
    public GameObject? templateButton;
    public Transform? parentGroupButton;
    public Button? btnClose;
    public List<GameObject?> tabs = new();
    public List<Button> buttons = new();
    public Sprite?[] spLien = new Sprite?[2];
    public GameObject? templateCard;
    public Transform? parentCard;
    public GameObject? templateCardValue;
    public Transform? parentCardValue;
    public List<Button> btnTel = new();
    public List<Button> btnCardValue = new();
    public Sprite?[] spButton = new Sprite?[2];
    public Text? goldCost;
    public Button? summitCard;
    /// <summary>
    /// The chosen carrier, counted from 1; -1 until a button is pressed. It is sent to the server
    /// as it stands.
    /// </summary>
    public int indexTel = -1;
    /// <summary>
    /// Position of the chosen offer in the record's cardItems, counted from 0; -1 until a value is
    /// pressed.
    /// </summary>
    public int indexCarValue = -1;
    public AgencyDataSource? tableAgency;

    /// <summary>
    /// The history object whose event this window is attached to, kept apart from the record so
    /// that the handler can be taken off the right object when another record is shown.
    /// </summary>
    private DataCardHistory? _subscribed;

    protected override void Awake()
    {
        // Labels are looked up from 0 while the carrier buttons below report from 1: label 0
        // belongs to the button that sends 1.
        for (var i = 0; i < btnSelectTelecom.Length; i++)
            if (btnSelectTelecom[i] is { } label) label.Value = GetNameTele(i);
        buttons = new List<Button>();
        btnClose?.OnClick.AddListener(OnDestroyCall);
        summitCard?.OnClick.AddListener(OnClickLucky);
        if (titleHeader != null) titleHeader.Value = FeatureKit.Caption(TitleCipher);
        if (lbCardValue != null) lbCardValue.Value = FeatureKit.Caption(CardValueCipher);
        if (lbSelectTelecom != null) lbSelectTelecom.Value = FeatureKit.Caption(SelectTelecomCipher);
        if (lbChipNeed != null) lbChipNeed.Value = FeatureKit.Caption(ChipNeedCipher);
        if (lbChip != null) lbChip.Value = FeatureKit.Caption(DialogNapVangView.ChipCipher);
        if (lbPriceList != null) lbPriceList.Value = FeatureKit.Caption(DialogNapVangView.PriceListCipher);
        for (var i = 0; i < btnTel.Count; i++)
        {
            // The copy gives each listener its own number. A listener that captured i itself would
            // see the loop's final value whichever button was pressed.
            var value = i + 1;
            btnTel[i].OnClick.AddListener(() => OnClickSelectTel(value));
        }
    }

    protected override void Start() => SarnApp.ShowBottomBanner();

    public override void ShowDialog(DialogDoiThuong record, bool isSound)
    {
        // The base call is given the record first, because Initialization reads data without a
        // null check.
        base.ShowDialog(record, isSound);
        FeatureKit.ClearChildren(parentGroupButton);
        // The button list is emptied together with the objects it refers to; stale entries would
        // shift the positions that indexTab counts.
        buttons.Clear();
        Initialization();
        // The old handler comes off before the new one goes on. Showing the same history twice
        // would otherwise call NewHistoryLucky twice for one change.
        if (_subscribed != null) _subscribed.onDataChanged -= NewHistoryLucky;
        _subscribed = record.cardItemsHistory;
        _subscribed.onDataChanged += NewHistoryLucky;
    }

    /// <summary>
    /// Builds the tabs in the fixed order offers, agencies, history, then selects one. It relies on
    /// ShowDialog having cleared the tab buttons, while the offer rows and value buttons are
    /// cleared here.
    /// </summary>
    public void Initialization()
    {
        var record = data!;
        if (record.cardItems != null)
        {
            CreateButton(0, "lucky");
            FeatureKit.ClearChildren(parentCard);
            FeatureKit.ClearChildren(parentCardValue);
            // OnClickSelectCardValue uses an offer's position as a position in this list, so it
            // has to restart from empty with the offers.
            btnCardValue.Clear();
            for (var k = 0; k < record.cardItems.Count; k++)
            {
                var offer = record.cardItems[k];
                if (templateCard != null)
                {
                    var row = FeatureKit.Row(templateCard, parentCard, "Row" + k.ToString(CultureInfo.InvariantCulture));
                    FeatureKit.ChildText(row, "cardValue", Util.Convert.FormatMoney(offer.cardValue) + " vnđ");
                    FeatureKit.ChildText(row, "goldCost", Util.Convert.FormatMoney(offer.goldCost));
                    // For a face value of 10000 and a cost of 9000 gold, the base is 12000 and the
                    // discount (12000 - 9000) x 100 / 12000 = 25, shown as "-25%". A result of 0
                    // leaves the row's sale text untouched.
                    var discount = Discount(offer.cardValue, offer.goldCost);
                    if (discount != 0 && FeatureKit.FirstTextUnder(row, "sale") is { } sale)
                        sale.Value = string.Format(CultureInfo.InvariantCulture, "-{0}%", discount);
                    if (row.GetComponent<Image>() is { } image) image.Sprite = FeatureKit.Background(spLien, k);
                }
                if (templateCardValue != null)
                {
                    var go = FeatureKit.Row(templateCardValue, parentCardValue, "CardValue" + k.ToString(CultureInfo.InvariantCulture));
                    if (go.GetComponentInChildren<Text>(true) is { } caption) caption.Value = Util.Convert.ConvertShortcutMoney(offer.cardValue);
                    var button = go.GetComponent<Button>() ?? go.AddComponent<Button>();
                    // Copied for the listener, since k goes on changing after the button is wired.
                    var index = k;
                    button.OnClick.AddListener(() => OnClickSelectCardValue(index));
                    btnCardValue.Add(button);
                }
            }
        }
        if (record.agency != null)
        {
            CreateButton(1, "agency");
            tableAgency?.SetData(record.agency, spLien);
        }
        if (record.cardItemsHistory.histories != null) CreateButton(2, HistoriesTab);
        if (buttons.Count == 0) return;
        // An index outside the buttons actually built falls back to the first one. With two
        // buttons, both -1 and 2 select position 0.
        var p = record.indexTab >= 0 && record.indexTab < buttons.Count ? record.indexTab : 0;
        // Raising the click event takes the same path as a press, so ShowTab also does the history
        // tab's extra work when that tab is opened from the record.
        buttons[p].OnClick.Invoke();
    }

    /// <summary>The offer's discount in percent against 1.2 times its face value, in single precision, truncated.</summary>
    public static int Discount(int cardValue, int goldCost)
    {
        // The factor 1.2 makes a cost of 1.2 gold per unit of face value the point of no discount.
        // Costs below it give a positive percentage, costs above it a negative one.
        var x = cardValue * 1.2f;
        // Only a face value of 0 gets here with 0; returning early avoids the division.
        if (x == 0) return 0;
        var d = (x - goldCost) * 100 / x;
        // The clamp keeps extreme ratios inside int before the cast. A face value of 1 against a
        // cost of 2000000000 gives about -166 billion, which becomes int.MinValue.
        return float.IsFinite(d) ? (int)Math.Clamp(d, int.MinValue, int.MaxValue) : 0;
    }

    /// <summary>
    /// Adds one tab button and ties it to a tab number, which picks both the caption and the panel.
    /// Without the template or its parent nothing is added, so callers can't assume that the list
    /// has grown.
    /// </summary>
    public void CreateButton(int indexTab, string name)
    {
        if (templateButton == null || parentGroupButton == null) return;
        var label = FeatureKit.Caption(indexTab switch
        {
            0 => DialogNapVangView.TabCardCipher,
            1 => DialogNapVangView.TabAgencyCipher,
            _ => TabHistoryCipher,
        });
        var button = FeatureKit.TabButton(templateButton, parentGroupButton, name, label, b => ShowTab(indexTab, b));
        buttons.Add(button);
        // Only the history tab carries a badge, switched on while the record's history reports a
        // new card.
        if (indexTab == 2 && data?.cardItemsHistory.newCard == true) Badge(button)?.SetActive(true);
    }

    private static GameObject? Badge(Button button) =>
        button.GetComponentInChildren<Text>(true)?.Transform.Find("circle")?.GameObject;

    /// <summary>
    /// Does the selection for the whole window, then, for the history tab only, hides the badge and
    /// calls for a history update. That update goes to APIGeneric's history object, not to the one
    /// held in the record.
    /// </summary>
    public void ShowTab(int tab, Button button)
    {
        FeatureKit.SelectTab(buttons, button, tabs, tab);
        if (tab != 2) return;
        Badge(button)?.SetActive(false);
        APIGeneric.GetCASHOUT.UpdateCardHistory(null, null);
    }

    public void NewHistoryLucky(IDataModel model)
    {
        // The event can be raised when the window is already gone, so its life is checked before
        // anything is added.
        if (parentGroupButton == null || !IsAlive(this)) return;
        // Looks for the tab by name, which makes repeated changes harmless: the first one adds the
        // button, later ones find it.
        if (parentGroupButton.Find(HistoriesTab) == null) CreateButton(2, HistoriesTab);
    }

    public void OnClickSelectTel(int value)
    {
        // The number counts from 1 and so runs up to Count inclusive; the button is then found at
        // value - 1.
        if (value < 1 || value > btnTel.Count) return;
        indexTel = value;
        foreach (var b in btnTel) FeatureKit.ShowSprite(b, spButton[0]);
        FeatureKit.ShowSprite(btnTel[value - 1], spButton[1]);
    }

    public void OnClickSelectCardValue(int index)
    {
        var offers = data?.cardItems;
        // Both lists are checked because the value buttons exist only when their template does, so
        // there can be fewer buttons than offers.
        if (offers == null || index < 0 || index >= offers.Count || index >= btnCardValue.Count) return;
        indexCarValue = index;
        foreach (var b in btnCardValue) FeatureKit.ShowSprite(b, spButton[0]);
        FeatureKit.ShowSprite(btnCardValue[index], spButton[1]);
        if (goldCost != null)
            goldCost.Value = FeatureKit.Caption(ChipNeedCipher) + ": <color=yellow>" + Util.Convert.FormatMoney(offers[index].goldCost) + "</color> chip";
    }

    public void OnClickLucky()
    {
        var offers = data?.cardItems;
        // Either missing choice stops the request. The offer index is compared with the current
        // offers again, because a new record may bring a shorter list than the one it was chosen
        // from.
        if (indexTel < 0 || indexCarValue < 0 || offers == null || indexCarValue >= offers.Count)
        {
            DialogService.ShowDialog(new DialogMessage("", CheckSelection));
            return;
        }
        // The request carries the face value, not the gold cost or the offer's position. The
        // status in the answer decides which kind of message dialog shows the text.
        APIGeneric.GetCardLucky(indexTel, offers[indexCarValue].cardValue, (status, message) =>
        {
            if (status) DialogService.ShowDialog(new DialogMessageAdmin("", message));
            else DialogService.ShowDialog(new DialogMessage("", message));
        });
    }

    /// <summary>
    /// Pairs with Start: the banner shown there is hidden here, so the close button has to come
    /// this way and not straight to DestroyWindow.
    /// </summary>
    public void OnDestroyCall()
    {
        DestroyWindow();
        SarnApp.HideBottomBanner();
    }

    public string GetNameTele(int index) =>
        index >= 0 && index < DialogNapVangView.TelecomCiphers.Length ? FeatureKit.Caption(DialogNapVangView.TelecomCiphers[index]) : "";

    public override void OnDestroyed()
    {
        // A history object that outlives the window would go on calling it, so the handler is
        // removed before the base clean-up.
        if (_subscribed != null) _subscribed.onDataChanged -= NewHistoryLucky;
        _subscribed = null;
        base.OnDestroyed();
    }
}

/// <summary>The data source of the redemption history list: one row per redemption code.</summary>
public sealed class LuckyDataSource : Component, IListViewDataSource
{
    public ListView? tableView;
    public DataCardHistory? data;
    public GameObject? template;
    public int _numInstancesCreated;
    public Sprite?[] spLien = new Sprite?[2];

    private bool _started;

    /// <summary>
    /// The first enabling binds the list to APIGeneric's history and subscribes; later ones only
    /// reload. The flag keeps the handler from being added again each time the tab is switched back
    /// on.
    /// </summary>
    protected override void OnEnable()
    {
        if (!_started)
        {
            _started = true;
            data = APIGeneric.GetCASHOUT;
            // The reduced list is written back to the history object itself, so other readers of
            // that object see one entry per code too. For A waiting, B cancelled, A granted, the
            // result is A granted, B cancelled.
            if (data.histories != null) data.histories = OnePerCode(data.histories);
            if (tableView != null) tableView.DataSource = this;
            data.onDataChanged += Reload;
            return;
        }
        if (data != null) tableView?.ReloadData();
    }

    private void Reload(IDataModel model)
    {
        if (IsAlive(tableView)) tableView!.ReloadData();
    }

    protected override void OnDestroy()
    {
        if (data != null) data.onDataChanged -= Reload;
        // The list is released only if it still points here, so a data source assigned in the
        // meantime is left in place.
        if (tableView != null && ReferenceEquals(tableView.DataSource, this)) tableView.DataSource = null;
    }

    /// <summary>One entry per code, in the order codes first occur: the group's first granted entry, else its first.</summary>
    public static List<CardHistory> OnePerCode(List<CardHistory> histories) =>
        histories.GroupBy(h => h.code, StringComparer.Ordinal)
            .Select(g => g.FirstOrDefault(h => h.status == CardHistory.StatusApproved) ?? g.First())
            .ToList();

    /// <summary>
    /// A missing history counts as zero rows, which is what lets GetCellForRow read the list
    /// without a null check.
    /// </summary>
    public int GetNumberOfRows(ListView view) => data?.histories?.Count ?? 0;

    public float GetHeightForRow(ListView view, int row) => FeatureKit.RowHeight(template);

    /// <summary>
    /// Reuses a cell handed back by the list when there is one and creates one otherwise. Both ways
    /// end in SetData, which must therefore overwrite whatever the previous row left behind.
    /// </summary>
    public ListViewCell GetCellForRow(ListView view, int row)
    {
        var entry = data!.histories![row];
        var background = FeatureKit.Background(spLien, row);
        if (view.DequeueReusableCell(nameof(ItemLucky)) is ItemLucky reused)
        {
            reused.GameObject.SetActive(true);
            reused.SetData(entry, row, background);
            return reused;
        }
        return ItemLucky.Create(template!, entry, view, row, background);
    }
}

/// <summary>One redemption: carrier, offer, date, state and its action (see the card, or cancel while waiting).</summary>
public sealed class ItemLucky : ListViewCell
{
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f, 1);
    public static readonly Color Red = new(1, 0, 0, 1);

    public Text? tel;
    public Text? type;
    public Text? time;
    public Text? status;
    public Text? info;
    public Button? btnRead;
    public CardHistory? data;

    public static ItemLucky Create(GameObject template, CardHistory entry, ListView view, int row, Sprite? background)
    {
        var item = FeatureKit.Cell<ItemLucky>(template, view);
        item.SetData(entry, row, background);
        return item;
    }

    public static string TelecomName(int cardType) => cardType switch { 1 => "Viettel", 2 => "Mobi", _ => "Vina" };

    public static string StatusText(int status) => status switch { 1 => "Chờ xử lý", 2 => "Thành công", _ => "Hủy bỏ" };

    public void SetData(CardHistory entry, int row, Sprite? background)
    {
        if (GetComponent<Image>() is { } image) image.Sprite = background;
        data = entry;
        GameObject.Name = "History" + row.ToString(CultureInfo.InvariantCulture);
        // A recycled cell still has the listeners of its former row; left in place, one press
        // would also act on that other redemption.
        btnRead?.OnClick.RemoveAllListeners();
        if (tel != null) tel.Value = TelecomName(entry.cardType);
        if (type != null) type.Value = entry.name ?? "";
        if (time != null) time.Value = Util.CrateDateUTC(entry.timestamp);
        if (status != null) status.Value = StatusText(entry.status);
        // a cancelled redemption has no action: no plate either
        btnRead?.GameObject.SetActive(entry.status is CardHistory.StatusApproved or CardHistory.StatusWaiting);
        if (info == null) return;
        var action = info.GetComponent<Button>();
        action?.OnClick.RemoveAllListeners();
        switch (entry.status)
        {
            case CardHistory.StatusApproved:
                btnRead?.OnClick.AddListener(() =>
                    DialogService.ShowDialog(new DialogInformationLuckyCard(entry.cardType, entry.cardCode, entry.cardSerial)));
                info.Value = "Xem";
                info.Color = Green;
                // The label gives up pointer input here because the action sits on btnRead. In the
                // waiting state it is the reverse: the listener is on the label's own button, so
                // the label must receive the press.
                info.RaycastTarget = false;
                break;
            case CardHistory.StatusWaiting:
                info.Value = "Hủy bỏ";
                info.Color = Yellow;
                // Taken now, so the press cancels the redemption that was shown when the row was
                // filled.
                var code = entry.code;
                action?.OnClick.AddListener(() => APIGeneric.CancelCashout(code));
                info.RaycastTarget = true;
                break;
            default:
                info.Value = "";
                info.Color = Red;
                info.RaycastTarget = false;
                break;
        }
    }

    /// <summary>
    /// Restores full scale when the cell is switched off, so a reused cell does not start with a
    /// leftover scale.
    /// </summary>
    protected override void OnDisable() => Transform.LocalScale = System.Numerics.Vector3.One;
}

/// <summary>A granted card's details: carrier, code and serial.</summary>
public sealed class DialogInformationLuckyCard : AbstractDialogData
{
    public DialogInformationLuckyCard(int telcos, string code, string serial)
    {
        this.telcos = telcos;
        // Null texts become empty ones, so the Replace calls in NapThe can rely on a string.
        this.code = code ?? "";
        this.serial = serial ?? "";
    }

    public int telcos;
    public string code;
    public string serial;

    public override void ShowDialog() => DialogInformationLuckyCardView.Instance.ShowDialog(this, true);
}

[ResourceTemplate("Prefabs/Dialog/DialogInformationLuckyCardView", 100, true)]
public sealed class DialogInformationLuckyCardView : BaseDialog<DialogInformationLuckyCard, DialogInformationLuckyCardView>
{
    internal const string TitleCipher = "RgJxyuZAiADGb118UWkzBsMAvKOZkKTSWjx5EVoJ0z4=";
    public const string Copied = "Đã coppy!";

    public Text? titleHeader;
    public Button? btnClose;
    public Button? btnNap;
    public Button? btnCopyCode;
    public Button? btnCopySerial;
    public Text? inputCode;
    public Text? inputSerial;

    protected override void Awake()
    {
        if (titleHeader != null) titleHeader.Value = FeatureKit.Caption(TitleCipher);
        btnClose?.OnClick.AddListener(OnClickDestroy);
        btnNap?.OnClick.AddListener(NapThe);
        btnCopyCode?.OnClick.AddListener(CoppyTextCode);
        btnCopySerial?.OnClick.AddListener(CoppyTextSeri);
    }

    public override void ShowDialog(DialogInformationLuckyCard record, bool isSound)
    {
        // Runs first so that data holds a record for the copy and top-up buttons; the fields below
        // are filled from the parameter.
        base.ShowDialog(record, isSound);
        if (inputCode != null) inputCode.Value = record.code;
        if (inputSerial != null) inputSerial.Value = record.serial;
    }

    public void CoppyTextCode() => Copy(data?.code);

    public void CoppyTextSeri() => Copy(data?.serial);

    /// <summary>
    /// Null here means that no record has been shown yet, and then neither the clipboard nor a
    /// message is touched.
    /// </summary>
    private static void Copy(string? text)
    {
        if (text == null) return;
        Clipboard.Text = text;
        DialogService.ShowDialog(new DialogMessage("", Copied));
    }

    /// <summary>
    /// Tops up the player's own account with the granted card. Dashes are removed for the request
    /// only: "1234-5678" is sent as "12345678", while the window and the clipboard keep the dashed
    /// form.
    /// </summary>
    public void NapThe()
    {
        var record = data;
        if (record == null) return;
        APIGeneric.TopUpCard(record.telcos, record.code.Replace("-", "", StringComparison.Ordinal), record.serial.Replace("-", "", StringComparison.Ordinal),
            (status, message) =>
            {
                if (status)
                {
                    DialogService.ShowDialog(new DialogMessageAdmin("", message));
                    // The answer may arrive after the player has closed the window, so it is
                    // closed only if it still exists. A refusal leaves it open, with the card
                    // still readable.
                    if (IsAlive(this)) OnClickDestroy();
                }
                else
                {
                    DialogService.ShowDialog(new DialogMessage("", message));
                }
            }, (_, _, _) => { });
    }

    public void OnClickDestroy() => DestroyWindow();
}
