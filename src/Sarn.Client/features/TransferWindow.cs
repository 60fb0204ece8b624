/*
 * Runs the gold transfer form and the agency list that can open it. A DialogTransferGold record
 * carries the receiver to pre-fill; the view it opens takes the fee percent from the game
 * configuration, recalculates the fee as the amount changes, and on the transfer button runs Check
 * before calling APIGeneric.TransferGold, whose callback ends in a message. ReadAmount is the
 * shared rule for amounts in the fee display, the check and the send. AgencyDataSource feeds
 * ItemAgency cells to a ListView, and a cell's transfer button opens the form with that agency's
 * username.
 */
using System.Globalization;
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Net;

namespace Sarn.Features;

/// <summary>The transfer window's record: the receiver to pre-fill ("" for none).</summary>
public sealed class DialogTransferGold : AbstractDialogData
{
    public DialogTransferGold(string? username) => this.username = username ?? "";

    public string username;

    public override void ShowDialog() => DialogTransferGoldView.Instance.ShowDialog(this, true);
}

/// <summary>Sends gold to another account: the receiver typed twice, the amount, a reason; the fee is shown.</summary>
[ResourceTemplate("Prefabs/Dialog/DialogTransferGoldView", 100, true)]
public sealed class DialogTransferGoldView : BaseDialog<DialogTransferGold, DialogTransferGoldView>
{
    /// <summary>
    /// Awake passes these three constants through FeatureKit.Caption and shows what it returns, so
    /// they are not display text themselves.
    /// </summary>
    internal const string TitleCipher = "rHEBfxK3ZA6t1/nMrZbkCzaz3IZx0olG9kUg5LF43Jk=";
    internal const string ChipResidualCipher = "EqKSgOBHx+91uNQmNJGbjg==";
    internal const string TransferFeeCipher = "Ij0JfsMTVaxCm1mRss0Wu2MsxrVGP1G5qn5XuUKOA1k=";

    public const string MissingFields = "Vui lòng điền đầy đủ các thông tin cần thiết!";
    public const string MissingReason = "Vui lòng điền lý do chuyển khoản!";
    public const string ReceiversDiffer = "Vui lòng kiểm tra lại tài khoản gửi!";
    public const string BadAmount = "Kiểm tra lại số tiền bạn muốn chuyển!";
    public const string Failed = "Chuyển khoản không thành công!";
    public const string Done = "Bạn đã chuyển vàng thành công cho người chơi {0}";
    /// <summary>
    /// Enforced by ReadAmount. QUY_DINH spells the same limit out as "200,000", so a change here
    /// needs the same change in that text.
    /// </summary>
    public const int MinimumAmount = 200000;

    /// <summary>
    /// A format string: ShowDialog puts the fee percent into {0}, so a literal brace added here
    /// would have to be doubled.
    /// </summary>
    public string QUY_DINH =
        "Quy định chuyển khoản:\n- Giá trị giao dịch tối thiểu 200,000 chip.\n- Phí giao dịch <color=yellow>{0}%</color>\n- Không giới hạn giá trị giao dịch tối đa về số lần giao dịch.";

    public Text? titleHeader;
    public Text? lbChipResidual;
    public Text? lbTransferFee;
    public Button? btnClose;
    public Button? btnTransfer;
    public Button? btnAgency;
    public InputField? inputTKNhan1;
    public InputField? inputTKNhan2;
    public InputField? inputGold;
    public InputField? inputReason;
    public Text? Cost;
    public Text? goldUser;
    public Text? textQuyDinh;
    public double cost;
    public double gold;
    /// <summary>
    /// Whole percent used for the displayed fee; ShowDialog sets it and keeps it at 0 or above.
    /// </summary>
    public int precent;

    protected override void Awake()
    {
        btnClose?.OnClick.AddListener(OnClickDestroy);
        btnTransfer?.OnClick.AddListener(onClickTransfer);
        // The button works only if an agency list exists when the window awakes, and is hidden
        // otherwise. The handler reads AppGlobal again on the click, so it passes on the values
        // current at that moment.
        if (AppGlobal.Instance.agency != null)
        {
            btnAgency?.OnClick.AddListener(() =>
            {
                var global = AppGlobal.Instance;
                DialogService.ShowDialog(new DialogDoiThuong(global.cardItems, global.cardItemsHistory, global.agency, 1));
                OnClickDestroy();
            });
        }
        else
        {
            btnAgency?.GameObject.SetActive(false);
        }
        if (titleHeader != null) titleHeader.Value = FeatureKit.Caption(TitleCipher);
        if (lbChipResidual != null) lbChipResidual.Value = FeatureKit.Caption(ChipResidualCipher);
        if (lbTransferFee != null) lbTransferFee.Value = FeatureKit.Caption(TransferFeeCipher);
        inputGold?.OnValueChanged.AddListener(_ => CaculatorTransferCost());
    }

    protected override void Start() => SarnApp.ShowBottomBanner();

    public override void ShowDialog(DialogTransferGold record, bool isSound)
    {
        base.ShowDialog(record, isSound);
        // A missing configuration counts as -1, and any negative percent ends as 0, so the fee and
        // the rules text then show 0.
        var percent = AppGlobal.Instance.gameConfig?.transferFeePercent ?? -1;
        precent = percent >= 0 ? percent : 0;
        if (!string.IsNullOrEmpty(record.username))
        {
            // Both receiver boxes get the same name, so a pre-filled form passes the equality test
            // in Check without retyping.
            if (inputTKNhan1 != null) inputTKNhan1.Text = record.username;
            if (inputTKNhan2 != null) inputTKNhan2.Text = record.username;
        }
        if (textQuyDinh != null) textQuyDinh.Value = string.Format(CultureInfo.InvariantCulture, QUY_DINH, precent);
    }

    protected override void Update()
    {
        // Rewrites the balance on each update, so a changed amount shows up without an event. The
        // format groups thousands: 1234567 becomes "1,234,567", and zero shows as "0".
        var user = APIUser.GetUserInformation();
        if (user != null && goldUser != null) goldUser.Value = string.Format(CultureInfo.InvariantCulture, "{0:#,0}", user.gold);
    }

    /// <summary>The amount as a transfer takes it: a whole number from 200,000 to 2,147,483,647, or null.</summary>
    public static int? ReadAmount(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        // Only digits with an optional leading sign are accepted: "200000" parses, while
        // "200,000", "200000.5" and text with spaces give null. Parsing as decimal lets a number
        // too large for int, such as "3000000000", reach the range test below.
        if (!decimal.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return null;
        if (value > int.MaxValue || value < MinimumAmount) return null;
        // The cast loses nothing: the range was just tested, and the parse admits no decimal
        // point.
        return (int)value;
    }

    /// <summary>The fee: amount / 100 x percent in double precision, truncated toward zero.</summary>
    public static int Fee(int amount, int percent) => (int)(amount / 100.0 * percent);

    public void CaculatorTransferCost()
    {
        var text = inputGold?.Text ?? "";
        // An emptied box clears the fee without a message; text that ReadAmount refuses gets the
        // BadAmount dialog.
        if (text.Length == 0)
        {
            if (Cost != null) Cost.Value = "";
            return;
        }
        if (ReadAmount(text) is { } amount)
        {
            // With an amount of 250050 and 3 percent, 2500.5 x 3 = 7501.5, which is shown as
            // 7,501.
            var fee = Fee(amount, precent);
            cost = fee;
            gold = amount;
            if (Cost != null) Cost.Value = string.Format(CultureInfo.InvariantCulture, "{0:#,0}", fee);
            return;
        }
        DialogService.ShowDialog(new DialogMessage("", BadAmount));
        if (Cost != null) Cost.Value = "";
    }

    /// <summary>The refusal of the form's input, in the order the checks run, or null when it can be sent.</summary>
    public static string? Check(string receiver1, string receiver2, string amount, string reason)
    {
        // The first failing test decides the message, so the user sees one problem at a time. With
        // receivers "an" and "An", amount "5" and a reason, the result is ReceiversDiffer, because
        // the comparison is case-sensitive and comes before the amount test.
        if (receiver1.Length == 0 || receiver2.Length == 0 || amount.Length == 0) return MissingFields;
        if (reason.Length == 0) return MissingReason;
        if (!string.Equals(receiver1, receiver2, StringComparison.Ordinal)) return ReceiversDiffer;
        return ReadAmount(amount) == null ? BadAmount : null;
    }

    public void onClickTransfer()
    {
        var receiver = inputTKNhan1?.Text ?? "";
        var amount = inputGold?.Text ?? "";
        var refusal = Check(receiver, inputTKNhan2?.Text ?? "", amount, inputReason?.Text ?? "");
        if (refusal != null)
        {
            DialogService.ShowDialog(new DialogMessage("", refusal));
            return;
        }
        // Check has already refused any text for which ReadAmount gives null, so a value is
        // present here. The fee is not sent; the call carries the amount, the receiver and the
        // reason.
        APIGeneric.TransferGold(ReadAmount(amount)!.Value, receiver, inputReason?.Text ?? "", (status, message) =>
        {
            // The callback's text has two roles: on success it is the player name for the Done
            // message, on failure it is the message to show.
            if (status) TransferMessage(message);
            else DialogService.ShowDialog(new DialogMessage("", message));
        });
    }

    public void TransferMessage(string name)
    {
        // A success reply without a name is reported as a failure, and the form keeps its input.
        if (string.IsNullOrEmpty(name))
        {
            DialogService.ShowDialog(new DialogMessage("", Failed));
            return;
        }
        DialogService.ShowDialog(new DialogMessageAdmin("", string.Format(CultureInfo.InvariantCulture, Done, name)));
        cost = 0;
        gold = 0;
        // The reply can arrive after the window is gone. The confirmation is shown either way, but
        // the input fields are touched only while the window lives.
        if (!IsAlive(this)) return;
        foreach (var field in new[] { inputGold, inputTKNhan1, inputTKNhan2, inputReason })
            if (field != null) field.Text = "";
        if (Cost != null) Cost.Value = "";
    }

    public void OnClickDestroy()
    {
        DestroyWindow();
        SarnApp.HideBottomBanner();
    }

    public override void OnDeactivated()
    {
        base.OnDeactivated();
        SarnApp.HideBottomBanner();
        // The test keeps DestroyWindow from being called on a window that is already destroyed.
        if (!IsDestroyed) DestroyWindow();
    }
}

/// <summary>The data source of an agency list: one row per agency, backgrounds alternating.</summary>
public sealed class AgencyDataSource : Component, IListViewDataSource
{
    public GameObject? template;
    public ListView? tableView;
    public List<DataAgency>? data;
    public int _numInstancesCreated;
    public Sprite?[] spLien = new Sprite?[2];

    public void SetData(List<DataAgency>? agencies, Sprite?[] backgrounds)
    {
        data = agencies;
        spLien = backgrounds;
        // Attached last, so the list finds the rows and backgrounds in place when it starts asking
        // for them.
        if (tableView != null) tableView.DataSource = this;
    }

    public int GetNumberOfRows(ListView view) => data?.Count ?? 0;

    public float GetHeightForRow(ListView view, int row) => FeatureKit.RowHeight(template);

    public ListViewCell GetCellForRow(ListView view, int row)
    {
        // Relies on GetNumberOfRows giving 0 for null data, so the list has no row to ask for in
        // that case.
        var agency = data![row];
        var background = FeatureKit.Background(spLien, row);
        // A recycled cell is refilled before it is activated, so it does not appear with its
        // former agency's details.
        if (view.DequeueReusableCell(nameof(ItemAgency)) is ItemAgency reused)
        {
            reused.SetData(agency, row, background);
            reused.GameObject.SetActive(true);
            return reused;
        }
        return ItemAgency.Create(template!, agency, view, row, background);
    }

    protected override void OnDestroy()
    {
        // Detaches only if the list still points here; a source set later by other code stays in
        // place.
        if (tableView != null && ReferenceEquals(tableView.DataSource, this)) tableView.DataSource = null;
    }
}

/// <summary>One agency: number, names, phone and address, its social page and a transfer to it.</summary>
public sealed class ItemAgency : ListViewCell
{
    public Text? stt;
    public Text? nameText;
    public Text? phone;
    public Text? address;
    public Text? agency;
    public Button? btnfb;
    public Button? btnTransfer;
    public DataAgency? data;

    public static ItemAgency Create(GameObject template, DataAgency agency, ListView view, int row, Sprite? background)
    {
        var item = FeatureKit.Cell<ItemAgency>(template, view);
        item.SetData(agency, row, background);
        return item;
    }

    public void SetData(DataAgency agency, int row, Sprite? background)
    {
        if (GetComponent<Image>() is { } image) image.Sprite = background;
        // The button handlers read this field at click time, so a recycled cell acts for the
        // agency it now shows.
        data = agency;
        GameObject.Name = "Agency" + row.ToString(CultureInfo.InvariantCulture);
        if (stt != null) stt.Value = row.ToString(CultureInfo.InvariantCulture);
        // The parameter hides the Text field of the same name, hence "this". Null values are
        // written as "" to wipe what a recycled cell showed before.
        if (this.agency != null) this.agency.Value = agency.fullname ?? "";
        if (nameText != null) nameText.Value = agency.username ?? "";
        if (phone != null) phone.Value = agency.mobile ?? "";
        if (address != null) address.Value = agency.address ?? "";
    }

    protected override void OnEnable()
    {
        // Paired with OnDisable: listeners are added on each enable and removed on each disable,
        // so a cell that is recycled many times still reacts once per click.
        btnfb?.OnClick.AddListener(OpenPage);
        btnTransfer?.OnClick.AddListener(Transfer);
    }

    protected override void OnDisable()
    {
        btnfb?.OnClick.RemoveAllListeners();
        btnTransfer?.OnClick.RemoveAllListeners();
    }

    private void OpenPage() => FeatureKit.OpenWebLink(data?.facebook);

    private void Transfer()
    {
        DialogService.ShowDialog(new DialogTransferGold(data?.username));
        DialogDoiThuong.DestroyMe();
    }
}
