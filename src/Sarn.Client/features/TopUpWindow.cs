/*
 * Sells gold through phone cards, SMS, store products and agencies. Showing the window starts one
 * routine per tab, which waits for its data and then adds its button and rows. Card top-ups go to
 * APIGeneric after a local check, while SMS rows end in a window whose text can be copied. Store
 * purchases run on process-wide state: IAPTable starts the store and starts purchases, and
 * StoreReceipts keeps the controller and queues receipts. It forwards one receipt at a time and
 * confirms it to the store only after a final answer, so the store must be initialised before
 * anything can be bought.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Platform;

namespace Sarn.Features;

/// <summary>The top-up window's record: the configuration it shows (null before the hall pushed one).</summary>
public sealed class DialogNapVang : AbstractDialogData
{
    public DialogNapVang(TopupConfig? data) => this.data = data;

    public TopupConfig? data;

    public override void ShowDialog() => DialogNapVangView.Instance.ShowDialog(this, true);
}

/// <summary>Buying gold: phone cards, SMS, the store and the agencies, one tab each when its data is there.</summary>
[ResourceTemplate("Prefabs/Dialog/DialogNapVangView", 3, true)]
public sealed class DialogNapVangView : BaseDialog<DialogNapVang, DialogNapVangView>
{
    internal const string TitleCipher = "OBzehfKqKAmDAJqx8uHODQkDA39xx4ea3EDvpeauWAc=";
    internal const string PriceListCipher = "/L1KfXOyCjDIWaBAQnDDC7EgrhNeMebD/UHOnZtmFBo=";
    internal const string ChipCipher = "B7m2yMH/V9rnZnQLcty3DA==";
    /// <summary>
    /// The order matters: position i labels the button that selects carrier i + 1, and the
    /// redemption window reads the same array.
    /// </summary>
    internal static readonly string[] TelecomCiphers =
        ["hn2BNoHxOsFDyKoBlXuZ9Q==", "bhZVYl7k21i8riRomzC8xKudJ4Z7oNNvBb503RjwbYg=", "yxf369noyLwX+SjksluE8+fu0WOLN1p+d8p+PKPV7iU="];
    internal const string TabCardCipher = "Brx5G458lh8pUneRVEf3Nw==";
    internal const string TabSmsCipher = "jbaxoPQdDnWGpTkv4VjEYA==";
    internal const string TabStoreCipher = "RrdrxIqbaCCg9NbTRhl36g5uR/FrSUjjPjKyhBmYkag=";
    internal const string TabAgencyCipher = "uESCzgtV69Po5xqHMKTNsg==";

    public const string NoTelecom = "Bạn chưa chọn nhà mạng!";
    public const string MissingCard = "Bạn cần nhập đủ thông tin thẻ cào!";

    public Text?[] btnSelectTelecom = new Text?[3];
    public Text? titleHeader;
    public Text? lbCardNumber;
    public Text? lbSelectTelecom;
    public Text? lbCardSerial;
    public Text? lbChip;
    public Text? lbPriceList;
    public GameObject? templateButton;
    public Transform? parentGroupButton;
    public Sprite?[] spLien = new Sprite?[2];
    public Button? btnClose;
    public List<GameObject?> tabs = new();
    public GameObject? templateCard;
    public Transform? parentCard;
    public InputField? inputCode;
    public InputField? inputSerial;
    public Dropdown? inputValues;
    public List<Button> btnTel = new();
    public Sprite?[] spButton = new Sprite?[2];
    public Button? summitCard;
    public GameObject? templateSMS;
    public Transform? parentSMS;
    public IAPTable? IAPTable;
    public Button? watchVideo;
    public List<Button> buttons = new();
    public List<DataAgency>? agency;
    public AgencyDataSource? tableAgency;
    /// <summary>
    /// The chosen carrier, counted from 1; -1 means none yet, which CheckCard turns into a refusal.
    /// </summary>
    public int indexTel = -1;

    protected override void Awake()
    {
        for (var i = 0; i < btnSelectTelecom.Length; i++)
            if (btnSelectTelecom[i] is { } label) label.Value = GetNameTele(i);
        buttons = new List<Button>();
        btnClose?.OnClick.AddListener(OnDestroyCall);
        if (titleHeader != null) titleHeader.Value = FeatureKit.Caption(TitleCipher);
        if (lbPriceList != null) lbPriceList.Value = FeatureKit.Caption(PriceListCipher);
        if (lbChip != null) lbChip.Value = FeatureKit.Caption(ChipCipher);
        // Read here once, so that Initialization can hand the list to the agency tab's routine.
        agency = AppGlobal.Instance.agency;
        for (var i = 0; i < btnTel.Count; i++)
        {
            // A separate copy for the listener; capturing i would give every button the loop's
            // final value.
            var value = i + 1;
            btnTel[i].OnClick.AddListener(() => OnClickSelectTel(value));
        }
        if (watchVideo != null)
        {
            // Without the free-gold part there is no reward to show: no video button.
            var config = AppGlobal.Instance.freeCoin?.freeCoinConfig;
            watchVideo.GameObject.SetActive(config != null);
            FeatureKit.ChildText(watchVideo.GameObject, "goldAmount",
                (config?.rewardVidGoldAmount ?? 0).ToString(CultureInfo.InvariantCulture));
            watchVideo.OnClick.AddListener(WatchVideo);
        }
        summitCard?.OnClick.AddListener(OnClickTopupCard);
    }

    protected override void Start() => SarnApp.ShowBottomBanner();

    public override void ShowDialog(DialogNapVang record, bool isSound)
    {
        // The base call is given the record before Initialization reads data; the buttons and
        // their list are then cleared together so that neither keeps entries of the other.
        base.ShowDialog(record, isSound);
        FeatureKit.ClearChildren(parentGroupButton);
        buttons.Clear();
        Initialization();
    }

    /// <summary>
    /// Starts the four tabs independently, so a tab whose data is late does not hold up the others.
    /// Each routine keeps the object passed to it here and watches that object, not the
    /// configuration as a whole.
    /// </summary>
    public void Initialization()
    {
        var config = data?.data;
        StartRoutine(CardTab(config?.card));
        StartRoutine(SmsTab(config?.sms, config?.smsPlus));
        StartRoutine(StoreTab(config?.iapGoogle));
        StartRoutine(AgencyTab(agency));
    }

    /// <summary>
    /// Yields until the card values are there, then builds the tab in one go. The button is added
    /// only after the wait, so a tab without data is not offered.
    /// </summary>
    private IEnumerator CardTab(TopupConfigCard? card)
    {
        while (card?.values == null) yield return null;
        CreateButton(0);
        FeatureKit.ClearChildren(parentCard);
        for (var r = 0; r < card.values.Count && templateCard != null; r++)
        {
            var value = card.values[r];
            var row = FeatureKit.Row(templateCard, parentCard, "Row" + r.ToString(CultureInfo.InvariantCulture));
            FeatureKit.ChildText(row, "cardAmount", Util.Convert.FormatMoney(value.cardAmount) + " VND");
            FeatureKit.ChildText(row, "goldAmount", Util.Convert.FormatMoney(value.goldAmount));
            // A card of 100000 giving 120000 gold shows "+20%". Division truncates toward zero, so
            // 30000 giving 29999 comes to 0 and leaves the sale text alone. The sum is done in
            // long because a difference of 40000000 times 100 no longer fits an int.
            var bonus = Bonus(value.cardAmount, value.goldAmount);
            if (bonus != 0 && FeatureKit.FirstTextUnder(row, "sale") is { } sale) sale.Value = BonusText(bonus);
            if (row.GetComponent<Image>() is { } image) image.Sprite = FeatureKit.Background(spLien, r);
        }
        // Opens the first button in the list, which is the tab that was built first.
        if (buttons.Count > 0) buttons[0].OnClick.Invoke();
    }

    /// <summary>
    /// Either source is enough to end the wait: plain SMS values, or at least one SMS-plus table.
    /// Which of them is shown is decided afterwards by SmsRows.
    /// </summary>
    private IEnumerator SmsTab(TopupConfigSMS? sms, TopupConfigSMSPlus? smsPlus)
    {
        while (sms?.values == null && !(smsPlus?.telcos is { Length: > 0 })) yield return null;
        var userName = AppGlobal.Instance.mUserInfo?.userName ?? "";
        CreateButton(1);
        FeatureKit.ClearChildren(parentSMS);
        var device = DeviceInfoService.Instance;
        // Without a device service the SIM counts as absent and the operator code is null, which
        // leads SmsRows to the plain values.
        var rows = SmsRows(sms, smsPlus, device?.IsSupportSimCard == true, device?.GetNetworkOperatorCode, userName);
        for (var i = 0; i < rows.Count && templateSMS != null; i++)
        {
            var row = rows[i];
            var go = FeatureKit.Row(templateSMS, parentSMS, "Sms" + i.ToString(CultureInfo.InvariantCulture));
            FeatureKit.ChildText(go, "gold", row.Gold);
            FeatureKit.ChildText(go, "shortCode", row.Price);
            var (number, body) = (row.Number, row.Body);
            (go.GetComponent<Button>() ?? go.AddComponent<Button>()).OnClick.AddListener(() => OnClickSMS(number, body));
        }
    }

    private IEnumerator StoreTab(TopupConfigIAPGoogle? store)
    {
        while (store?.items == null) yield return null;
        CreateButton(2);
        IAPTable?.SetData(store.items.ToArray());
    }

    private IEnumerator AgencyTab(List<DataAgency>? agencies)
    {
        while (agencies == null) yield return null;
        CreateButton(3);
        tableAgency?.SetData(agencies, spLien);
    }

    /// <summary>
    /// Buttons are appended in the order the data arrives, so a position in the list says nothing
    /// about the tab. The tab number is captured in the callback instead.
    /// </summary>
    public void CreateButton(int indexTab)
    {
        if (templateButton == null || parentGroupButton == null) return;
        var label = FeatureKit.Caption(indexTab switch { 0 => TabCardCipher, 1 => TabSmsCipher, 2 => TabStoreCipher, _ => TabAgencyCipher });
        var button = FeatureKit.TabButton(templateButton, parentGroupButton, "Tab" + indexTab, label, b => ShowTab(indexTab, b));
        buttons.Add(button);
    }

    public void ShowTab(int tab, Button button) => FeatureKit.SelectTab(buttons, button, tabs, tab);

    public void OnClickSelectTel(int value)
    {
        // Values run from 1 to Count; the button itself is at value - 1. Others are ignored and
        // keep the earlier choice.
        if (value < 1 || value > btnTel.Count) return;
        indexTel = value;
        foreach (var b in btnTel) FeatureKit.ShowSprite(b, spButton[0]);
        FeatureKit.ShowSprite(btnTel[value - 1], spButton[1]);
    }

    public void OnClickTopupCard()
    {
        var code = inputCode?.Text ?? "";
        var serial = inputSerial?.Text ?? "";
        // Only presence is checked, carrier first: with nothing filled in, the player is told
        // about the carrier and not about the card. A null result means the request may go out.
        var refusal = CheckCard(indexTel, code, serial);
        if (refusal != null)
        {
            DialogService.ShowDialog(new DialogMessage("", refusal));
            return;
        }
        // Two callbacks share the work: the first shows the answer's text, the second acts on a
        // successful result by clearing the form and logging the purchase.
        APIGeneric.TopUpCard(indexTel, code, serial, (status, message) =>
        {
            if (status) DialogService.ShowDialog(new DialogMessageAdmin("", message));
            else DialogService.ShowDialog(new DialogMessage("", message));
        }, (status, _, done) =>
        {
            if (!status) return;
            // The window may be closed before the answer comes, so each field is checked first.
            // With the fields emptied, another press stops at CheckCard instead of sending the
            // same card again.
            if (IsAlive(inputSerial)) inputSerial!.Text = "";
            if (IsAlive(inputCode)) inputCode!.Text = "";
            if (done is TopupDoneInfo info)
                SocialService.LogPurchase(info.amount.ToString(CultureInfo.InvariantCulture), AppGlobal.Instance.username);
        });
    }

    public void OnClickSMS(string number, string message) => SmsComposer.Open(number, message);

    public void WatchVideo() => SarnApp.ShowRewardedAd();

    public void OnDestroyCall()
    {
        DestroyWindow();
        SarnApp.HideBottomBanner();
    }

    public string GetNameTele(int index) =>
        index >= 0 && index < TelecomCiphers.Length ? FeatureKit.Caption(TelecomCiphers[index]) : "";

    /// <summary>The card's bonus in percent: (gold - face) x 100 / face, truncated; 0 for a face value of 0.</summary>
    public static long Bonus(int cardAmount, int goldAmount) =>
        cardAmount == 0 ? 0 : ((long)goldAmount - cardAmount) * 100 / cardAmount;

    public static string BonusText(long bonus) => string.Format(CultureInfo.InvariantCulture, "+{0}%", bonus);

    /// <summary>The refusal of a card top-up's input, or null when it can be sent.</summary>
    public static string? CheckCard(int telco, string code, string serial) =>
        telco < 0 ? NoTelecom : string.IsNullOrEmpty(code) || string.IsNullOrEmpty(serial) ? MissingCard : null;

    /// <summary>The price label of a plain SMS row, by the gold it gives.</summary>
    public static string SmsPrice(int gold) => gold switch
    {
        < 2000 => "50 rub",
        < 3500 => "100 rub",
        < 5000 => "140 rub",
        _ => "200 rub",
    };

    /// <summary>
    /// One SMS offer ready for display: Gold and Price are formatted texts for the row, Number and
    /// Body are what the composer receives when it is pressed.
    /// </summary>
    public readonly record struct SmsRow(string Gold, string Price, string Number, string Body);

    /// <summary>
    /// The SMS rows: the SMS-plus values of the SIM's carrier when SMS-plus is configured and the device has a SIM
    /// with an operator code (none when no table lists the carrier), otherwise the plain SMS values.
    /// </summary>
    public static List<SmsRow> SmsRows(TopupConfigSMS? sms, TopupConfigSMSPlus? smsPlus, bool hasSim, string? operatorCode, string userName)
    {
        var rows = new List<SmsRow>();
        // Three conditions must hold for SMS-plus: configured tables, a SIM and an operator code.
        // If one fails, the plain values below are used.
        if (smsPlus?.telcos is { Length: > 0 } tables && hasSim && !string.IsNullOrEmpty(operatorCode))
        {
            var telco = Util.GetTelcoFromNetworkCode(operatorCode);
            foreach (var table in tables)
            {
                // A telco of 0 matches no table, even one that lists 0. Incomplete tables are
                // skipped, and when several list the carrier, the rows of each are added in table
                // order.
                if (telco == 0 || table?.telcos == null || Array.IndexOf(table.telcos, telco) < 0 || table.values == null) continue;
                foreach (var v in table.values)
                    rows.Add(new SmsRow(Util.Convert.FormatMoney(v.gameValue), "SMS " + Util.Convert.ConvertShortcutMoney(v.smsValue),
                        smsPlus.shortcode ?? "", (v.command ?? "") + userName));
            }
            // Returns even when no table matched; falling through would mix the plain offers into
            // the SMS-plus case.
            return rows;
        }
        if (sms?.values == null) return rows;
        // SmsPrice picks the label by upper limits tested in ascending order: 1999 gold gives "50
        // rub", 2000 gives "100 rub", 3500 "140 rub" and 5000 "200 rub". The plain text puts a
        // space between command and user name, whereas an SMS-plus command is joined directly:
        // "AB" and "lan" make "AB lan" here and "ABlan" there.
        foreach (var v in sms.values)
            rows.Add(new SmsRow(Util.Convert.FormatMoney(v.gold), SmsPrice(v.gold), v.shortCode ?? "", (sms.command ?? "") + " " + userName));
        return rows;
    }
}

/// <summary>
/// An SMS to compose: a desktop has no SMS composer, so the number and the text are shown in a window with a copy
/// button. Only a short code of digits (a leading "+" allowed) is offered.
/// </summary>
public static class SmsComposer
{
    public const string BadNumber = "Số điện thoại nhận tin nhắn không hợp lệ.";

    /// <summary>The link a phone would open: "sms:{0}?body={1}", the body percent-encoded.</summary>
    public static string Link(string number, string body) =>
        string.Format(CultureInfo.InvariantCulture, "sms:{0}?body={1}", number, Uri.EscapeDataString(body));

    /// <summary>
    /// Accepts up to 20 characters, a leading plus included, and the digits 0 to 9 only; digits of
    /// other scripts fail the range test. A lone "+" is refused because nothing is left after it.
    /// </summary>
    public static bool IsShortCode(string? number)
    {
        if (string.IsNullOrEmpty(number) || number.Length > 20) return false;
        var digits = number[0] == '+' ? number.AsSpan(1) : number.AsSpan();
        if (digits.Length == 0) return false;
        foreach (var c in digits)
            if (c is < '0' or > '9') return false;
        return true;
    }

    /// <summary>
    /// Checks the number before anything is shown. A refused one is logged and answered with a
    /// message, so no SMS window opens for it.
    /// </summary>
    public static void Open(string number, string body)
    {
        if (!IsShortCode(number))
        {
            Logger.LogWarning("SMS short code refused: {0}", number ?? "");
            DialogService.ShowDialog(new DialogMessage("", BadNumber));
            return;
        }
        // The link is only logged, with the text escaped, so "AB lan" appears as "AB%20lan". The
        // window gets the unescaped text.
        Logger.Log(Link(number, body));
        DialogService.ShowDialog(new DialogSms(number, body));
    }
}

/// <summary>The SMS window's record: the number to send to and the text to send.</summary>
public sealed class DialogSms : AbstractDialogData
{
    public DialogSms(string number, string body)
    {
        this.number = number;
        this.body = body;
        Title = "NHẮN TIN";
        // The text comes first and the number second, the reverse of the constructor's parameters.
        Content = string.Format(CultureInfo.InvariantCulture, "Soạn tin:\n<color=yellow>{0}</color>\ngửi đến <color=yellow>{1}</color>", body, number);
    }

    public string number;
    public string body;

    public override void ShowDialog() => DialogSmsView.Instance.ShowDialog(this, true);
}

[ResourceTemplate("Prefabs/Dialog/DialogSmsView", 120, true)]
public sealed class DialogSmsView : BaseDialog<DialogSms, DialogSmsView>
{
    public const string Copied = "Đã coppy!";
    public Button? btnCopy;

    protected override void Awake() => btnCopy?.OnClick.AddListener(CopyText);

    /// <summary>
    /// Copies the text alone; the number is only displayed, so the player has to enter it by hand.
    /// </summary>
    public void CopyText()
    {
        if (data == null) return;
        Clipboard.Text = data.body;
        DialogService.ShowDialog(new DialogMessage("", Copied));
    }
}

/// <summary>
/// The store table: one column per product; buying goes through the platform's store purchasing service, whose
/// controller, once initialised, serves the whole process. A bought receipt is forwarded to the hall ("iapG") and
/// consumed only when the hall has answered it; until then it stays pending and is forwarded again at the next start.
/// </summary>
public sealed class IAPTable : Component
{
    public GameObject? template;
    public Transform? content;
    public TopupConfigIAPItem[] data = [];
    public object? validator;

    /// <summary>
    /// Set when the store reports success and shared by every table in the process. While it is
    /// null, BuyProductID refuses and SetData tries to start the store.
    /// </summary>
    public static IStoreController? m_StoreController;
    public static IExtensionProvider? m_StoreExtensionProvider;

    /// <summary>The process-wide listener of the store service (a table may be closed while a purchase runs).</summary>
    public static readonly StoreReceipts Receipts = new();

    /// <summary>
    /// Covers the time between asking the store to start and its answer. Both outcomes clear it, so
    /// a failed start can be tried again by the next SetData.
    /// </summary>
    private static bool _initializing;

    /// <summary>The store service; the desktop store selling through the hall unless one is set.</summary>
    public static IStorePurchasing Store => StorePurchasing.Service ??= new DesktopStore(
        new HallStoreSeller(() => SarnMain.Setting.ServerModeHttp.GetPath(HallStoreSeller.BuyPath)),
        Path.Combine(Application.PersistentDataPath, DesktopStore.PendingFileName));

    /// <summary>
    /// Starts the store if needed and builds the columns without waiting for it. A press made
    /// before the store is ready is logged and dropped by BuyProductID.
    /// </summary>
    public void SetData(TopupConfigIAPItem[] items)
    {
        data = items;
        if (m_StoreController == null) InitializePurchasing(items, showSpinner: true);
        FeatureKit.ClearChildren(content);
        if (template == null) return;
        foreach (var item in items)
        {
            var column = IAPColumn.Create(item, content, template);
            var id = item.item;
            (column.GetComponent<Button>() ?? column.GameObject.AddComponent<Button>()).OnClick.AddListener(() => BuyProductID(id));
        }
    }

    /// <summary>Starts the store once per process with the items' products.</summary>
    public static void InitializePurchasing(IEnumerable<TopupConfigIAPItem> items, bool showSpinner)
    {
        if (m_StoreController != null && m_StoreExtensionProvider != null) return;
        if (_initializing) return;
        // Set, like the spinner, before Initialize is called: a store that answers within the call
        // clears both, and setting them afterwards would leave them on.
        _initializing = true;
        if (showSpinner) LoadingView.Show(true);
        // Empty and repeated product ids are dropped: "a", "", "a", "b" registers "a" and "b".
        // Once the store is running, later calls return above, so their products are not added.
        Store.Initialize(Receipts, items.Select(i => i.item).Where(i => !string.IsNullOrEmpty(i)).Distinct().ToList());
    }

    /// <summary>
    /// Starts a purchase and returns; it reports nothing to the caller. The outcome reaches
    /// Receipts, the listener the store was initialised with.
    /// </summary>
    public static void BuyProductID(string productId)
    {
        if (m_StoreController == null || m_StoreExtensionProvider == null)
        {
            Logger.Log("BuyProductID FAIL. Not initialized.");
            return;
        }
        var product = m_StoreController.WithID(productId);
        // The pattern covers both an unknown id, where the product is null, and a product that
        // can't be bought now.
        if (product is not { availableToPurchase: true })
        {
            Logger.Log("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
            return;
        }
        Logger.Log(string.Format(CultureInfo.InvariantCulture, "Purchasing product asychronously: '{0}'", product.id));
        m_StoreController.InitiatePurchase(product);
    }

    /// <summary>
    /// Clears the static state of the table and its receipts. The service held by StorePurchasing
    /// is left as it is.
    /// </summary>
    internal static void ResetForTests()
    {
        m_StoreController = null;
        m_StoreExtensionProvider = null;
        _initializing = false;
        Receipts.Reset();
    }

    /// <summary>The store service's listener: keeps the controller and forwards receipts one at a time.</summary>
    public sealed class StoreReceipts : IStoreListener
    {
        /// <summary>Hall codes that mean the receipt will never be credited (already used, not valid): it is consumed.</summary>
        public static readonly int[] FinalRefusals = [7, 10];

        /// <summary>
        /// Receipts not sent yet, in order of arrival. They exist only in memory; the lasting
        /// record is the purchase that the store still holds as pending.
        /// </summary>
        private readonly Queue<StoreProduct> _waiting = new();
        /// <summary>
        /// The receipt whose answer is awaited. It has already left the queue, so Waiting adds one
        /// for it: two queued and one in flight make 3.
        /// </summary>
        private StoreProduct? _inFlight;

        public int Waiting => _waiting.Count + (_inFlight == null ? 0 : 1);

        internal void Reset()
        {
            _waiting.Clear();
            _inFlight = null;
        }

        /// <summary>
        /// Ends the start-up begun by InitializePurchasing and publishes both references that
        /// BuyProductID requires.
        /// </summary>
        public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
        {
            _initializing = false;
            LoadingView.Show(false);
            Logger.Log("OnInitialized: PASS");
            m_StoreController = controller;
            m_StoreExtensionProvider = extensions;
        }

        /// <summary>
        /// The controller stays null, so purchases remain refused; with the flag cleared, opening
        /// the table again makes another attempt.
        /// </summary>
        public void OnInitializeFailed(InitializationFailureReason reason, string? message)
        {
            _initializing = false;
            LoadingView.Show(false);
            Logger.Log("Billing failed to initialize!");
            switch (reason)
            {
                case InitializationFailureReason.PurchasingUnavailable: Logger.Log("Billing disabled!"); break;
                case InitializationFailureReason.NoProductsAvailable: Logger.Log("No products available for purchase!"); break;
                case InitializationFailureReason.AppNotKnown: Logger.LogError("Is your App correctly uploaded on the relevant publisher console?"); break;
            }
        }

        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) =>
            Logger.Log(string.Format(CultureInfo.InvariantCulture, "OnPurchaseFailed: FAIL. Product: '{0}', PurchaseFailureReason: {1}", product.id, reason));

        /// <summary>
        /// Returns Pending on each path, which tells the store not to finish the purchase. That is
        /// done later through ConfirmPendingPurchase, once the hall has answered.
        /// </summary>
        public PurchaseProcessingResult ProcessPurchase(StoreProduct product)
        {
            if (ReadPayload(product.receipt) is null) return PurchaseProcessingResult.Pending;
            // The store can offer a pending purchase again, so a transaction already queued or in
            // flight is not sent a second time.
            if (_inFlight?.transactionID == product.transactionID || _waiting.Any(p => p.transactionID == product.transactionID))
                return PurchaseProcessingResult.Pending;
            _waiting.Enqueue(product);
            ForwardNext();
            return PurchaseProcessingResult.Pending;
        }

        /// <summary>
        /// Sends the next receipt if none is in flight. It is called after a receipt is queued and
        /// again after each answer, which is how the queue empties one by one.
        /// </summary>
        private void ForwardNext()
        {
            if (_inFlight != null || _waiting.Count == 0) return;
            if (!SarnMain.Socket.IsConnected)
            {
                // kept pending in the store: offered again at the next start
                _waiting.Clear();
                return;
            }
            var product = _waiting.Dequeue();
            // The payload can be taken without a check because ProcessPurchase queues only
            // receipts that ReadPayload accepted.
            var (json, signature) = ReadPayload(product.receipt)!.Value;
            // Set before the request goes out, since its callback clears the field; the other way
            // round, an immediate answer would leave it set and block the queue.
            _inFlight = product;
            APIGeneric.TopupByGoogle(json, signature, product.transactionID ?? "", (credited, _, code) =>
            {
                _inFlight = null;
                // Credited receipts and final refusals, such as code 7, are confirmed so that the
                // store drops them. Another code leaves the purchase pending, and the queue still
                // moves on.
                if (credited || Array.IndexOf(FinalRefusals, code) >= 0) m_StoreController?.ConfirmPendingPurchase(product);
                ForwardNext();
            });
        }

        /// <summary>The "json" and "signature" of the receipt's "Payload", or null when the receipt has none to forward.</summary>
        public static (string Json, string Signature)? ReadPayload(string? receipt)
        {
            // Unwraps two layers of JSON, because "Payload" is a string that itself holds a JSON
            // document. A missing or wrongly typed part yields null instead of an exception, and
            // ProcessPurchase then leaves the purchase pending.
            if (string.IsNullOrEmpty(receipt)) return null;
            try
            {
                using var doc = JsonDocument.Parse(receipt);
                // The kind is tested first because TryGetProperty throws on a root that is not an
                // object, for example an array.
                if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
                if (!doc.RootElement.TryGetProperty("Payload", out var payload) || payload.ValueKind != JsonValueKind.String) return null;
                var text = payload.GetString();
                if (string.IsNullOrEmpty(text)) return null;
                using var inner = JsonDocument.Parse(text);
                if (inner.RootElement.ValueKind != JsonValueKind.Object) return null;
                var json = inner.RootElement.TryGetProperty("json", out var j) && j.ValueKind == JsonValueKind.String ? j.GetString() : null;
                var signature = inner.RootElement.TryGetProperty("signature", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
                // Both parts must be present, and "json" must not be empty. The strings are
                // copies, so they stay valid after the two documents are disposed.
                return string.IsNullOrEmpty(json) || signature == null ? null : (json, signature);
            }
            catch (JsonException)
            {
                // Catches malformed text in the outer receipt as well as in the inner payload.
                return null;
            }
        }
    }
}

/// <summary>One store product: its gold and its price.</summary>
public sealed class IAPColumn : Component
{
    public TopupConfigIAPItem? data;
    public Text? goldAmound;
    public Text? itemCost;

    /// <summary>
    /// Makes a column from the template and fills it. Position and scale are reset after parenting,
    /// the copy is activated in case the template is kept inactive, and an existing IAPColumn on it
    /// is used before a new one is added.
    /// </summary>
    public static IAPColumn Create(TopupConfigIAPItem item, Transform? parent, GameObject template)
    {
        var go = Instantiate(template, parent);
        go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        go.Transform.LocalScale = System.Numerics.Vector3.One;
        go.Name = item.item;
        go.SetActive(true);
        var column = go.GetComponent<IAPColumn>() ?? go.AddComponent<IAPColumn>();
        column.SetData(item);
        return column;
    }

    /// <summary>
    /// Shows both amounts in shortened form. Texts not assigned in the template are skipped, but
    /// the item is still stored.
    /// </summary>
    public void SetData(TopupConfigIAPItem item)
    {
        data = item;
        if (itemCost != null) itemCost.Value = Util.Convert.ConvertShortcutMoney(item.itemCost) + " vnđ";
        if (goldAmound != null) goldAmound.Value = Util.Convert.ConvertShortcutMoney(item.goldAmount);
    }
}
