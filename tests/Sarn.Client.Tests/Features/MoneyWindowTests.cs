/*
 * Tests the windows that move money: top-up, redemption and gold transfer. MoneyRulesTests feeds
 * their static rules with border values, such as bonus, fee, SMS choice, card and transfer checks,
 * and receipt reading. MoneyWindowTests then opens the windows on a ScreenBed, compares the
 * requests they send and answers as the server with App.Command. AppGlobal and FeatureModule are
 * static, so a window test sets the global data before it opens the window that reads it, and
 * Dispose uninstalls the module.
 */
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.App.Screens;
using Sarn.Client.Tests.App;
using Sarn.Client.Tests.Screens;
using Sarn.Engine.UI;
using Sarn.Features;
using Sarn.Net;
using Sarn.Platform;
using Sarn.Protocol.Proto;
using Google.Protobuf;
using Sarn.Realtime;

namespace Sarn.Client.Tests.Features;

/// <summary>The rules of the top-up, redemption and transfer windows.</summary>
public sealed class MoneyRulesTests
{
    /// <summary>
    /// Bonus is (gold - card) * 100 / card: 80,000 for a card of 100,000 gives -20. A card of 0
    /// gives 0 instead of dividing by zero. The last row gives 2,147,483,646 * 100, which needs 64
    /// bits. The text puts "+" before any number, hence "+-20%".
    /// </summary>
    [Theory]
    [InlineData(100_000, 100_000, 0, null)]
    [InlineData(100_000, 200_000, 100, "+100%")]
    [InlineData(100_000, 80_000, -20, "+-20%")]
    [InlineData(0, 5_000, 0, null)]
    [InlineData(1, int.MaxValue, 214_748_364_600, "+214748364600%")]
    public void The_card_bonus(int card, int gold, long bonus, string? text)
    {
        Assert.Equal(bonus, DialogNapVangView.Bonus(card, gold));
        if (text != null) Assert.Equal(text, DialogNapVangView.BonusText(bonus));
    }

    /// <summary>
    /// The steps begin at 2000, 3500 and 5000, each border belonging to the higher price: 3499 is
    /// still 100 rub, 3500 is already 140.
    /// </summary>
    [Theory]
    [InlineData(1999, "50 rub")]
    [InlineData(2000, "100 rub")]
    [InlineData(3499, "100 rub")]
    [InlineData(3500, "140 rub")]
    [InlineData(4999, "140 rub")]
    [InlineData(5000, "200 rub")]
    public void Plain_sms_prices_at_their_borders(int gold, string label) => Assert.Equal(label, DialogNapVangView.SmsPrice(gold));

    private static readonly TopupConfigSMS Sms = new() { command = "SARN NAP", values = [new TopupConfigSMSValue { shortCode = "8777", gold = 2000 }] };

    /// <summary>
    /// Two price tables, one for carrier 1 and one shared by carriers 2 and 3. The prefixes end in
    /// a space because the user name is appended directly, whereas the plain SMS command has no
    /// trailing space and gets one added.
    /// </summary>
    private static readonly TopupConfigSMSPlus SmsPlus = new("9029",
        [new TopupConfigSMSPlusTelco([1], [new TopupConfigSMSPlusValue("VT ", 10_000, 9_000)]),
         new TopupConfigSMSPlusTelco([2, 3], [new TopupConfigSMSPlusValue("MV ", 20_000, 19_000)])]);

    /// <summary>
    /// The carrier tables are used only with both a SIM and an operator code. The price is then
    /// made from the first amount, 10,000 to "SMS 10K", not from the 9,000; plain SMS derives its
    /// price from the gold, 2000 to "100 rub".
    /// </summary>
    [Theory]
    [InlineData(true, "45204", "9029", "VT minh", "SMS 10K")]   // Viettel's SIM: its table
    [InlineData(true, "45202", "9029", "MV minh", "SMS 20K")]   // Vina's SIM: the table listing 3
    [InlineData(false, "45204", "8777", "SARN NAP minh", "100 rub")] // no SIM: plain SMS
    [InlineData(true, "", "8777", "SARN NAP minh", "100 rub")]  // no operator code: plain SMS
    public void Sms_rows_follow_the_sim(bool sim, string operatorCode, string number, string body, string price)
    {
        var row = Assert.Single(DialogNapVangView.SmsRows(Sms, SmsPlus, sim, operatorCode, "minh"));
        Assert.Equal((number, body, price), (row.Number, row.Body, row.Price));
    }

    /// <summary>
    /// Once a SIM and its operator code are known the choice is final: a carrier without a table
    /// gives an empty list, although plain SMS settings are supplied too.
    /// </summary>
    [Theory]
    [InlineData("45299")] // carrier 0
    [InlineData("45201")] // Mobi: listed by no table here
    public void Sms_plus_with_a_carrier_no_table_lists_shows_nothing_not_even_plain_sms(string operatorCode)
    {
        var plus = new TopupConfigSMSPlus("9029", [new TopupConfigSMSPlusTelco([1], [new TopupConfigSMSPlusValue("VT ", 10_000, 9_000)])]);
        Assert.Empty(DialogNapVangView.SmsRows(Sms, plus, true, operatorCode, "minh"));
    }

    [Fact]
    public void The_sms_link_encodes_the_body_but_not_the_number()
    {
        // The body is percent-encoded as UTF-8, so "ễ" becomes three bytes, while the leading "+"
        // of the number is kept.
        Assert.Equal("sms:+8777?body=SARN%20NAP%20Nguy%E1%BB%85n%20An", SmsComposer.Link("+8777", "SARN NAP Nguyễn An"));
    }

    /// <summary>
    /// Accepted are digits with an optional leading "+", at least one digit, and fewer than 21
    /// characters. Since the link does not encode the number, one such as "8777&amp;body=x" would
    /// otherwise add its own part to the link.
    /// </summary>
    [Theory]
    [InlineData("8777", true)]
    [InlineData("+84901", true)]
    [InlineData("+", false)]
    [InlineData("", false)]
    [InlineData("87 77", false)]
    [InlineData("8777&body=x", false)]
    [InlineData("123456789012345678901", false)]
    public void Only_digit_short_codes_are_offered(string number, bool offered) => Assert.Equal(offered, SmsComposer.IsShortCode(number));

    /// <summary>
    /// The carrier is checked first, so -1 is reported even when both fields are empty; after that,
    /// either empty field gives the same refusal.
    /// </summary>
    [Theory]
    [InlineData(-1, "", "", DialogNapVangView.NoTelecom)]
    [InlineData(-1, "123", "456", DialogNapVangView.NoTelecom)]
    [InlineData(2, "", "456", DialogNapVangView.MissingCard)]
    [InlineData(2, "123", "", DialogNapVangView.MissingCard)]
    [InlineData(2, "123", "456", null)]
    public void Card_submit_checks_in_order(int telco, string code, string serial, string? refusal) =>
        Assert.Equal(refusal, DialogNapVangView.CheckCard(telco, code, serial));

    /// <summary>
    /// The reference is 6/5 of the face value: 10,000 gives 12,000. A cost of 11,000 is 1,000 * 100
    /// / 12,000 = 8.33, cut to 8; 13,000 gives -8.33, cut towards zero to -8. A face value of 0
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(10_000, 11_000, 8)]
    [InlineData(10_000, 12_000, 0)]
    [InlineData(10_000, 13_000, -8)]
    [InlineData(0, 100, 0)]
    public void The_redemption_discount_against_six_fifths_of_the_face_value(int card, int cost, int discount) =>
        Assert.Equal(discount, DialogDoiThuongView.Discount(card, cost));

    private static CardHistory Entry(string code, int status, long at = 0) => new(code, "Thẻ 10K", at, status, 1, "", "", 10_000);

    [Fact]
    public void The_history_keeps_one_row_per_code_the_granted_one_first()
    {
        // For A the later entry with status 2 replaces the one with status 1, yet A keeps its
        // first place. B has two entries of equal status, so the earlier one (2) stays.
        var list = LuckyDataSource.OnePerCode([Entry("A", 1, 1), Entry("B", 1, 2), Entry("A", 2, 3), Entry("B", 1, 4), Entry("C", 3, 5)]);
        Assert.Equal([("A", 2, 3L), ("B", 1, 2L), ("C", 3, 5L)], list.Select(h => (h.code, h.status, h.timestamp)));
    }

    /// <summary>
    /// The refusals come in a fixed order: receivers or amount missing, reason missing, receivers
    /// unequal (case counts), then the amount. That must be a whole number from 200,000 to
    /// 2,147,483,647, so 2147483648 is refused rather than overflowing.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "", DialogTransferGoldView.MissingFields)]
    [InlineData("an", "an", "", "x", DialogTransferGoldView.MissingFields)]
    [InlineData("an", "an", "300000", "", DialogTransferGoldView.MissingReason)]
    [InlineData("abc", "ABC", "300000", "x", DialogTransferGoldView.ReceiversDiffer)]
    [InlineData("an", "an", "199999", "x", DialogTransferGoldView.BadAmount)]
    [InlineData("an", "an", "2147483648", "x", DialogTransferGoldView.BadAmount)]
    [InlineData("an", "an", "12ab", "x", DialogTransferGoldView.BadAmount)]
    [InlineData("an", "an", "200000", "x", null)]
    [InlineData("an", "an", "2147483647", "x", null)]
    public void Transfer_checks_in_order(string r1, string r2, string amount, string reason, string? refusal) =>
        Assert.Equal(refusal, DialogTransferGoldView.Check(r1, r2, amount, reason));

    /// <summary>
    /// The fee is amount * percent / 100 with the fraction dropped: 200,001 at 3% is 6000.03, so
    /// 6000.
    /// </summary>
    [Theory]
    [InlineData(250_000, 3, 7500)]
    [InlineData(200_001, 3, 6000)]
    [InlineData(300_000, 0, 0)]
    public void The_transfer_fee_is_truncated(int amount, int percent, int fee) => Assert.Equal(fee, DialogTransferGoldView.Fee(amount, percent));

    /// <summary>
    /// Broken JSON, a missing or empty Payload, a payload holding only a signature and a root that
    /// is not an object must all give null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"Store\":\"x\"}")]
    [InlineData("{\"Store\":\"x\",\"Payload\":\"\"}")]
    [InlineData("{\"Payload\":\"{\\\"signature\\\":\\\"s\\\"}\"}")]
    [InlineData("[1]")]
    public void A_receipt_without_a_payload_to_forward_is_not_forwarded(string receipt) =>
        Assert.Null(IAPTable.StoreReceipts.ReadPayload(receipt));

    [Fact]
    public void A_wrapped_receipt_gives_back_its_json_and_signature()
    {
        // A round trip through Wrap and ReadPayload: the inner JSON is nested as a string, and its
        // quotes must come back character for character.
        var receipt = DesktopStore.Wrap("{\"orderId\":\"SO-1\"}", "sig==", "SO-1");
        Assert.Equal(("{\"orderId\":\"SO-1\"}", "sig=="), IAPTable.StoreReceipts.ReadPayload(receipt));
    }
}

/// <summary>The money windows over the shell's screens, with a scripted socket.</summary>
[Collection(AppCollection.Name)]
public sealed class MoneyWindowTests : IDisposable
{
    private readonly ScreenBed _bed = new();

    /// <summary>
    /// The module is installed before the sign-in and the scene load. The user name "minh" ends up
    /// in the SMS texts, and the 500,000 gold in the transfer window.
    /// </summary>
    public MoneyWindowTests()
    {
        FeatureModule.ResetForTests();
        FeatureModule.Install(_bed.Host);
        _bed.App.Command("auth", new PB_Auth_Response { UserId = 42, Username = "minh", Gold = 500_000 });
        _bed.Load(ShellScenes.WorldGame);
    }

    public void Dispose()
    {
        FeatureModule.Uninstall();
        _bed.Dispose();
    }

    /// <summary>
    /// Names of the tab buttons in child order, so that comparing the list checks both which tabs
    /// exist and how they are arranged.
    /// </summary>
    private List<string> TabNames(string window) =>
        Enumerable.Range(0, _bed.Find(window + "/Panel/Tabs").Transform.ChildCount)
            .Select(i => _bed.Find(window + "/Panel/Tabs").Transform.GetChild(i).GameObject.Name).ToList();

    private static readonly List<DataAgency> Agencies = [new("daily_hanoi", "Đại lý Hà Nội", "0901", "https://sarn.example/hn", "Hà Nội")];

    [Fact]
    public void Top_up_tabs_are_built_in_order_for_the_parts_present_and_only_the_card_tab_selects()
    {
        AppGlobal.Instance.agency = Agencies;
        // The numbers in the names belong to the kind of tab, not its position: 0 card, 1 SMS, 2
        // store, 3 agencies. No SMS settings are given, so Tab1 is left out and the others keep
        // their numbers.
        var config = new TopupConfig { card = new TopupConfigCard { values = [] }, iapGoogle = new TopupConfigIAPGoogle { items = [] } };
        FeatureWindows.Open(FeatureWindows.TopUp, config);
        _bed.Frames(3);
        Assert.Equal(["Tab0", "Tab2", "Tab3"], TabNames("DialogNapVangView"));
        Assert.True(_bed.Find("DialogNapVangView/Panel/TabCard").ActiveInHierarchy);
        Assert.False(_bed.Exists("DialogNapVangView/Panel/watchVideo"));
        _bed.Click("DialogNapVangView/Panel/btnClose");

        // The video entry depends on the free gold data: it was absent above with none set, and a
        // reward of 500 brings it in.
        AppGlobal.Instance.freeCoin = new DataFreeCoin { freeCoinConfig = new FreeCoiinConfig { rewardVidGoldAmount = 500 } };
        FeatureWindows.Open(FeatureWindows.TopUp, new TopupConfig { sms = Sms() });
        _bed.Frames(3);
        Assert.Equal(["Tab1", "Tab3"], TabNames("DialogNapVangView"));
        // Tab1 comes first here, yet its page stays hidden until it is clicked; only a card tab
        // opens by itself.
        Assert.False(_bed.Exists("DialogNapVangView/Panel/TabSms"));
        Assert.Equal("500", _bed.TextOf("DialogNapVangView/Panel/watchVideo/goldAmount"));
        _bed.Click("DialogNapVangView/Panel/btnClose");

        // before any configuration: only the agencies
        FeatureWindows.Open(FeatureWindows.TopUp, (object?)null);
        _bed.Frames(3);
        // A null configuration must not fail: the agencies come from AppGlobal, so their tab is
        // still there.
        Assert.Equal(["Tab3"], TabNames("DialogNapVangView"));
    }

    private static TopupConfigSMS Sms() => new() { command = "NAP", values = [new TopupConfigSMSValue { shortCode = "8777", gold = 5000 }] };

    [Fact]
    public void A_card_top_up_sends_its_carrier_code_and_serial_and_the_sms_rows_show_number_and_text()
    {
        var config = new TopupConfig
        {
            card = new TopupConfigCard { values = [new TopupConfigCardValue { cardAmount = 100_000, goldAmount = 80_000 }] },
            sms = Sms(),
        };
        FeatureWindows.Open(FeatureWindows.TopUp, config);
        _bed.Frames(3);
        // The sale label uses the bonus rule: (80,000 - 100,000) * 100 / 100,000 = -20.
        Assert.Equal("+-20%", _bed.TextOf("DialogNapVangView/Panel/TabCard/parentCard/Row0/sale/Text"));
        // The number in the button's name is the carrier value sent below as the byte "t".
        _bed.Click("DialogNapVangView/Panel/TabCard/Form/btnTel3");
        _bed.Type("DialogNapVangView/Panel/TabCard/Form/inputCode", "1234");
        _bed.Type("DialogNapVangView/Panel/TabCard/Form/inputSerial", "SR99");
        _bed.Click("DialogNapVangView/Panel/TabCard/Form/summitCard");
        var request = (ExtensionRequest)_bed.App.Socket.Requests[^1].Resquest;
        Assert.Equal(("+c", 3, "1234", "SR99"), (request.Command, (int)request.Parameters.GetByte("t"), request.Parameters.GetString("c"), request.Parameters.GetString("s")));

        // The SMS page does not open by itself, so its tab is clicked before a row can be.
        _bed.Click("DialogNapVangView/Panel/Tabs/Tab1");
        _bed.Click("DialogNapVangView/Panel/TabSms/parentSMS/Sms0");
        Assert.Contains("NAP minh", _bed.TextOf("DialogSmsView/Panel/Content"));
        Assert.Contains("8777", _bed.TextOf("DialogSmsView/Panel/Content"));
        // Only the message text is copied, not the number: the command, a space and the user name.
        _bed.Click("DialogSmsView/Panel/btnCopy");
        Assert.Equal("NAP minh", Clipboard.Text);
    }

    private static DataCardHistory History(params CardHistory[] entries) => new([.. entries]);

    [Fact]
    public void Redemption_tabs_select_by_position_and_a_first_history_entry_adds_its_tab()
    {
        AppGlobal.Instance.cardItemsHistory = History(new CardHistory("R1", "Thẻ 10K", 0, 1, 1, "", "", 10_000));
        // No offers are passed, so the bar holds only agencies and histories. The last argument is
        // a position counted from zero in that bar, so 1 selects histories.
        FeatureWindows.Open(FeatureWindows.Redemption, null, AppGlobal.Instance.cardItemsHistory, Agencies, 1);
        _bed.Frames(2);
        Assert.Equal(["agency", "histories"], TabNames("DialogDoiThuongView"));
        Assert.True(_bed.Find("DialogDoiThuongView/Panel/TabHistories").ActiveInHierarchy);
        // An entry with status 1 can still be cancelled. The click sends its code, and the row
        // changes only when the answer with status 3 arrives.
        Assert.Equal("Hủy bỏ", _bed.TextOf("DialogDoiThuongView/Panel/TabHistories/tableView/Content/History0/btnRead/info"));
        _bed.Click("DialogDoiThuongView/Panel/TabHistories/tableView/Content/History0/btnRead/info");
        var cancel = (ExtensionRequest)_bed.App.Socket.Requests[^1].Resquest;
        Assert.Equal(("lrc", "R1"), (cancel.Command, cancel.Parameters.GetString("c")));
        _bed.App.Command("lrc", new PB_LR_History { Code = "R1", Status = 3, CardType = 1 });
        _bed.Frames(2);
        Assert.Equal("Hủy bỏ", _bed.TextOf("DialogDoiThuongView/Panel/TabHistories/tableView/Content/History0/status"));
        // a cancelled redemption offers nothing: no empty plate where the action was
        Assert.False(_bed.Exists("DialogDoiThuongView/Panel/TabHistories/tableView/Content/History0/btnRead"));
        _bed.Click("DialogDoiThuongView/Panel/btnClose");

        // offers, no history yet, a position beyond the bar: the first tab; the first entry brings the history tab
        AppGlobal.Instance.cardItemsHistory = new DataCardHistory();
        // Position 5 lies beyond the single tab, so the window falls back to the first.
        FeatureWindows.Open(FeatureWindows.Redemption, new List<DataCardItem> { new(10_000, 13_000) }, AppGlobal.Instance.cardItemsHistory, null, 5);
        _bed.Frames(2);
        Assert.Equal(["lucky"], TabNames("DialogDoiThuongView"));
        Assert.True(_bed.Find("DialogDoiThuongView/Panel/TabLucky").ActiveInHierarchy);
        // The label puts "-" before the discount, and the discount is -8 (13,000 against 12,000),
        // which makes two minus signs.
        Assert.Equal("--8%", _bed.TextOf("DialogDoiThuongView/Panel/TabLucky/parentCard/Row0/sale/Text"));
        // A redemption answered while the window is open is the first history entry, so the tab is
        // added at the end without reopening.
        _bed.App.Command("co", new PB_LR_History { Code = "R2", Status = 1, CardType = 2 });
        _bed.Frames(2);
        Assert.Equal(["lucky", "histories"], TabNames("DialogDoiThuongView"));
    }

    [Fact]
    public void The_transfer_window_prefills_the_agency_shows_the_fee_and_sends_the_transfer()
    {
        // A negative fee percentage is treated as 0, both in the rules text and in the cost, so
        // the sender never sees a fee below zero.
        AppGlobal.Instance.gameConfig = new DataGameConfig { transferFeePercent = -5 };
        DialogService.ShowDialog(new DialogTransferGold("daily_hanoi"));
        _bed.Frames(2);
        Assert.Contains("<color=yellow>0%</color>", _bed.TextOf("DialogTransferGoldView/Panel/Rules/textQuyDinh"));
        // With the receiver already given there is no agency button, and the name is filled in for
        // the user.
        Assert.False(_bed.Exists("DialogTransferGoldView/Panel/Form/btnAgency"));
        Assert.Equal("daily_hanoi", _bed.Find("DialogTransferGoldView/Panel/Form/inputTKNhan2").GetComponent<InputField>()!.Text);
        Assert.Equal("500,000", _bed.TextOf("DialogTransferGoldView/Panel/Form/goldUser"));
        _bed.Type("DialogTransferGoldView/Panel/Form/inputGold", "250000");
        Assert.Equal("0", _bed.TextOf("DialogTransferGoldView/Panel/Form/Cost"));
        _bed.Type("DialogTransferGoldView/Panel/Form/inputReason", "mua");
        _bed.Click("DialogTransferGoldView/Panel/Form/btnTransfer");
        var request = (ExtensionRequest)_bed.App.Socket.Requests[^1].Resquest;
        Assert.Equal(("tg", 250_000, "daily_hanoi", "mua"),
            (request.Command, request.Parameters.GetInt("$"), request.Parameters.GetString("n"), request.Parameters.GetString("m")));

        // The "tg" answer serves for failure as well: bytes under "e" hold an error. Its text is
        // shown and the form keeps its input for another try.
        _bed.App.Command("tg", new ParamObject().PutString("n", "").PutByteArray("e", new PB_Error { ErrorMessage = "Không đủ vàng" }.ToByteArray()));
        _bed.Frames(2);
        Assert.Equal("Không đủ vàng", _bed.TextOf("DialogMessageView/Panel/Content"));
        Assert.Equal("250000", _bed.Find("DialogTransferGoldView/Panel/Form/inputGold").GetComponent<InputField>()!.Text);
        _bed.Click("DialogMessageView/Panel/buttonNull");

        _bed.Click("DialogTransferGoldView/Panel/Form/btnTransfer");
        // Without "e" the answer means success: the message names the receiver and the amount is
        // cleared, so another click cannot repeat the same transfer.
        _bed.App.Command("tg", new ParamObject().PutString("n", "daily_hanoi"));
        _bed.Frames(2);
        Assert.Equal(string.Format(DialogTransferGoldView.Done, "daily_hanoi"), _bed.TextOf("DialogMessageAdminView/Panel/Content"));
        Assert.Equal("", _bed.Find("DialogTransferGoldView/Panel/Form/inputGold").GetComponent<InputField>()!.Text);
    }
}
