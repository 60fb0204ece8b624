/*
 * Runs the client against a hall and checks each money movement on both sides: the dialogs and
 * gold the client shows, and the balance in the hall's wallet. Every test begins with Start, which
 * creates the driver, registers a player and waits for the hall's pushes; baselines are read after
 * that. Purchases not yet consumed live in a file in the client folder, which lets a test stage an
 * earlier run and then start the client again on the same folder.
 */
using Sarn.App;
using Sarn.Engine.UI;
using Sarn.Features;
using Sarn.Hall;
using Sarn.Hall.Accounts;
using Sarn.Net;
using Sarn.Platform;
using StoreProduct = Sarn.Platform.StoreProduct;

namespace Sarn.EndToEnd.Tests;

/// <summary>The top-up, redemption and transfer windows against a hall, clicked through as a player would.</summary>
[Collection(ClientCollection.Name)]
public sealed class MoneyWindowsEndToEndTests : HallTest
{
    private ScreenDriver? _driver;

    /// <summary>
    /// Valid only once Start has assigned the field.
    /// </summary>
    private ScreenDriver Driver => _driver!;

    protected override void ConfigureHall(HallOptions options)
    {
        options.TopupDelay = TimeSpan.Zero;
        // With no automatic approval a redemption stays waiting, so the test can look at the
        // waiting row before it approves the request itself.
        options.RedemptionAutoApprove = null;
    }

    protected override void BeforeHallStops() => _driver?.Dispose();

    /// <summary>
    /// The running client and the DesktopStore instances built by the tests share this file, which
    /// is how a test sees or prepares the client's pending purchases.
    /// </summary>
    private string PendingFile => Path.Combine(ClientFolder, DesktopStore.PendingFileName);

    /// <summary>
    /// Gives -1 while there is no user information, so a missing user is not mistaken for an empty
    /// balance.
    /// </summary>
    private static long Gold => APIUser.GetUserInformation()?.gold ?? -1;

    private string Start()
    {
        _driver = ScreenDriver.Start(ClientFolder, Hall, withFeatures: true);
        var name = Driver.Register();
        // The windows opened later depend on this data; the transfer test, for one, reads the
        // first agency from it.
        Driver.StepUntil(() => AppGlobal.Instance is { topupConfig: not null, cardItems: not null, agency: not null }, "the hall's pushes after the login");
        return name;
    }

    /// <summary>
    /// Waits for the exact amount, not at least that much. Since later expectations add to earlier
    /// ones, gold credited twice by one step makes a following check miss its total.
    /// </summary>
    private void WaitForGold(long expected, string what) => Driver.StepUntil(() => Gold == expected, what + $" (gold {Gold}, expected {expected})");

    [Fact]
    public void A_test_card_and_a_store_product_each_add_their_gold_once()
    {
        Start();
        var before = Gold;
        Driver.Click("FooterMenuView/Bar/Buttons/btnUpGold");
        Driver.StepUntil(() => ScreenDriver.Find("DialogNapVangView/Panel/TabCard") is { ActiveInHierarchy: true }, "the card tab, selected first");
        Assert.NotNull(ScreenDriver.Find("DialogNapVangView/Panel/Tabs/Tab2"));

        // Submitting before a carrier is chosen must stop at the message, which has to be closed
        // before the form is used again.
        Driver.Click("DialogNapVangView/Panel/TabCard/Form/summitCard");
        Driver.StepUntil(() => ScreenDriver.TextOf("DialogMessageView/Panel/Content") == DialogNapVangView.NoTelecom, "the carrier check");
        Driver.Click("DialogMessageView/Panel/buttonNull");

        Driver.Click("DialogNapVangView/Panel/TabCard/Form/btnTel1");
        // Code and serial are built from the same three arguments so that they belong to one card,
        // whose gold is expected to be that of the catalog's first card entry.
        Driver.Type("DialogNapVangView/Panel/TabCard/Form/inputCode", TopupService.TestCardCode(1, 1, 1));
        Driver.Type("DialogNapVangView/Panel/TabCard/Form/inputSerial", TopupService.TestCardSerial(1, 1, 1));
        Driver.Click("DialogNapVangView/Panel/TabCard/Form/summitCard");
        var cardGold = Hall.Services.Catalog.CardTopup[0].GoldAmount;
        WaitForGold(before + cardGold, "the card's gold");
        Driver.StepUntil(() => ScreenDriver.Find("DialogNapVangView/Panel/TabCard/Form/inputCode")!.GetComponent<InputField>()!.Text == "",
            "the card fields emptied");
        Driver.Click("DialogMessageAdminView/Panel/buttonTrue");

        Driver.Click("DialogNapVangView/Panel/Tabs/Tab2");
        var product = Hall.Services.Catalog.StoreProducts[0];
        Driver.Click("DialogNapVangView/Panel/TabStore/content/" + product.ProductId);
        WaitForGold(before + cardGold + product.GoldAmount, "the product's gold");
        // The gold can show before the receipt's answer has been handled, so the pending file is
        // checked only when no receipt is waiting.
        Driver.StepUntil(() => IAPTable.Receipts.Waiting == 0, "the hall's answer to the receipt");
        // A new store instance reads what is really on disk, not the running client's memory.
        Assert.Empty(new DesktopStore(new NoSeller(), PendingFile).Pending);
        Assert.Equal(before + cardGold + product.GoldAmount, Hall.Services.Wallet.Balance(APIUser.USER_ID));
    }

    [Fact]
    public void Purchases_left_pending_by_a_run_are_forwarded_at_the_next_login_and_credited_once()
    {
        // a run that bought two products: one was credited but its answer never came back, one was never forwarded
        var credited = Hall.Services.Topups.IssueReceipt("sarn.gold.22k").Value!;
        var unsent = Hall.Services.Topups.IssueReceipt("sarn.gold.45k").Value!;
        var name = Start();
        var account = Hall.Services.Accounts.FindByName(name)!;
        Assert.True(Hall.Services.Topups.RedeemReceipt(account.Id, credited.Json, credited.Signature).Ok);
        // Read after the first receipt was redeemed, so its gold is already included. Forwarding
        // that receipt again must add nothing, which leaves 45,000 as the whole expected
        // difference.
        var before = Hall.Services.Wallet.Balance(account.Id);
        // Plays the earlier run's store on the client's own pending file. The seller hands out
        // receipts in array order, so the 22k product must be bought first.
        var left = new DesktopStore(new FixedSeller([credited, unsent]), PendingFile);
        var listener = new CompleteNothing();
        left.Initialize(listener, ["sarn.gold.22k", "sarn.gold.45k"]);
        Driver.StepUntil(() => listener.Controller != null, "the store of the earlier run");
        left.InitiatePurchase(left.WithID("sarn.gold.22k")!);
        // Waiting for the first sale to be kept before starting the second ties each receipt to
        // its product.
        Driver.StepUntil(() => left.Pending.Count == 1, "the first sale kept");
        left.InitiatePurchase(left.WithID("sarn.gold.45k")!);
        Driver.StepUntil(() => left.Pending.Count == 2, "both sales kept");

        // the next start of the client logs in and hands both to the hall
        Driver.Quit();
        // The old client must be gone before a new one starts on the same folder; the saved
        // session there replaces a second registration.
        _driver!.Dispose();
        _driver = ScreenDriver.Start(ClientFolder, Hall, withFeatures: true);
        Driver.StepUntil(() => SceneHandler.CurrentType == EScene.WorldGameScene, "logged in from the saved session", 20);
        // Each poll opens the store anew, because an instance made earlier need not notice what
        // the client removes from the file.
        Driver.StepUntil(() => new DesktopStore(new NoSeller(), PendingFile).Pending.Count == 0, "both purchases consumed");
        Assert.Equal(before + 45_000, Hall.Services.Wallet.Balance(account.Id));
    }

    [Fact]
    public void A_redemption_is_approved_later_and_its_card_shown_and_a_transfer_reaches_an_agency()
    {
        var name = Start();
        var account = Hall.Services.Accounts.FindByName(name)!;
        // Credited directly in the hall to fund both the redemption and the later transfer.
        Hall.Services.Wallet.Credit(account.Id, 400_000, "test", "");
        var funded = Hall.Services.Wallet.Balance(account.Id);
        var offer = Hall.Services.Catalog.RedemptionOffers[0];

        Driver.Click("FooterMenuView/Bar/Buttons/btnStore");
        Driver.StepUntil(() => ScreenDriver.Find("DialogDoiThuongView/Panel/TabLucky") is { ActiveInHierarchy: true }, "the offers");
        Driver.Click("DialogDoiThuongView/Panel/TabLucky/Form/summitCard");
        Driver.StepUntil(() => ScreenDriver.TextOf("DialogMessageView/Panel/Content") == DialogDoiThuongView.CheckSelection, "the selection check");
        Driver.Click("DialogMessageView/Panel/buttonNull");
        Driver.Click("DialogDoiThuongView/Panel/TabLucky/Form/btnTel2");
        Driver.Click("DialogDoiThuongView/Panel/TabLucky/Form/parentCardValue/CardValue0");
        Driver.Click("DialogDoiThuongView/Panel/TabLucky/Form/summitCard");
        Driver.StepUntil(() => ScreenDriver.TextOf("DialogMessageAdminView/Panel/Content") == SceneGeneric.CashoutDoneMessage, "the redemption's answer");
        // Single also proves that the rejected first submit left no history entry.
        var waiting = APIGeneric.GetCASHOUT.histories!.Single();
        Assert.Equal(CardHistory.StatusWaiting, waiting.status);
        // The cost is taken when the request is made, while it is still waiting for approval.
        Assert.Equal(funded - offer.GoldCost, Hall.Services.Wallet.Balance(account.Id));

        Driver.Click("DialogMessageAdminView/Panel/buttonTrue");
        Driver.Click("DialogDoiThuongView/Panel/Tabs/histories");
        Driver.StepUntil(() => ScreenDriver.TextOf("DialogDoiThuongView/Panel/TabHistories/tableView/Content/History0/status") == "Chờ xử lý", "the waiting row");
        // The approval happens on the hall's side with the history tab open, so the row has to
        // change without the player reopening it.
        Assert.True(Hall.Shell.ApproveRedemption(waiting.code).Ok);
        Driver.StepUntil(() => ScreenDriver.TextOf("DialogDoiThuongView/Panel/TabHistories/tableView/Content/History0/btnRead/info") == "Xem", "the granted row");
        Driver.Click("DialogDoiThuongView/Panel/TabHistories/tableView/Content/History0/btnRead");
        Driver.StepUntil(() => ScreenDriver.TextOf("DialogInformationLuckyCardView/Panel/inputCodeBox/inputCode").Length > 0, "the card's code");
        Assert.Equal(APIGeneric.GetCASHOUT.histories![0].cardCode, ScreenDriver.TextOf("DialogInformationLuckyCardView/Panel/inputCodeBox/inputCode"));
        Driver.Click("DialogInformationLuckyCardView/Panel/btnClose");

        Driver.Click("DialogDoiThuongView/Panel/Tabs/agency");
        Driver.Click("DialogDoiThuongView/Panel/TabAgency/tableAgency/Content/Agency0/btnTransfer");
        Driver.StepUntil(() => ScreenDriver.Find("DialogTransferGoldView/Panel/Form/inputTKNhan1") != null, "the transfer window");
        // The transfer window takes the place of the exchange window instead of opening over it.
        Assert.Null(ScreenDriver.Find("DialogDoiThuongView"));
        var agency = AppGlobal.Instance.agency![0].username;
        Assert.Equal(agency, ScreenDriver.Find("DialogTransferGoldView/Panel/Form/inputTKNhan2")!.GetComponent<InputField>()!.Text);
        var receiver = Hall.Services.Accounts.FindByName(agency)!;
        var receiverBefore = Hall.Services.Wallet.Balance(receiver.Id);
        // Taken after the redemption, so its cost does not enter the transfer's sums.
        var senderBefore = Hall.Services.Wallet.Balance(account.Id);
        Driver.Type("DialogTransferGoldView/Panel/Form/inputGold", "200000");
        Driver.Type("DialogTransferGoldView/Panel/Form/inputReason", "mua vàng");
        Driver.Click("DialogTransferGoldView/Panel/Form/btnTransfer");
        Driver.StepUntil(() => ScreenDriver.TextOf("DialogMessageAdminView/Panel/Content") == string.Format(DialogTransferGoldView.Done, agency), "the transfer's answer");
        Assert.Equal(receiverBefore + 200_000, Hall.Services.Wallet.Balance(receiver.Id));
        // The fee falls on the sender on top of the amount: if it came to 4,000, the sender would
        // lose 204,000 while the agency gains the full 200,000.
        Assert.Equal(senderBefore - 200_000 - WalletService.FeeFor(200_000, Hall.Services.Catalog.TransferFeePercent), Hall.Services.Wallet.Balance(account.Id));
        // The hall's wallet changes first and the client learns of it later, so the shown gold is
        // polled.
        Driver.StepUntil(() => Gold == Hall.Services.Wallet.Balance(account.Id), "the client's gold");
        Assert.Equal("", ScreenDriver.Find("DialogTransferGoldView/Panel/Form/inputGold")!.GetComponent<InputField>()!.Text);
    }

    /// <summary>
    /// Sells nothing; for stores opened just to read the pending file.
    /// </summary>
    private sealed class NoSeller : IStoreSeller
    {
        public Task<(string Json, string Signature)?> Buy(string productId) => Task.FromResult<(string, string)?>(null);
    }

    /// <summary>
    /// Ignores the product id and returns the prepared receipts one after another; a call beyond
    /// the last one throws.
    /// </summary>
    private sealed class FixedSeller((string Json, string Signature)[] receipts) : IStoreSeller
    {
        private int _next;

        public Task<(string Json, string Signature)?> Buy(string productId) => Task.FromResult<(string, string)?>(receipts[_next++]);
    }

    /// <summary>A listener of a run that stopped before it could forward anything.</summary>
    private sealed class CompleteNothing : IStoreListener
    {
        public IStoreController? Controller;

        public void OnInitialized(IStoreController controller, IExtensionProvider extensions) => Controller = controller;

        public void OnInitializeFailed(InitializationFailureReason reason, string? message)
        {
        }

        /// <summary>
        /// Answering Pending leaves the purchase unconfirmed, so it stays in the file for the next
        /// start of the client.
        /// </summary>
        public PurchaseProcessingResult ProcessPurchase(StoreProduct product) => PurchaseProcessingResult.Pending;

        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason)
        {
        }
    }
}
