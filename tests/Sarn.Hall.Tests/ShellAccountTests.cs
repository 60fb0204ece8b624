/*
 * Sends account commands to a HallShell for two registered players, alice and bobby, and checks
 * what comes back. A request goes through Send to the shell, the answers land in the Sent list of
 * a FakeConnection, and Last picks the newest with a given command. Work that waits, such as a
 * top-up or the leaderboard refresh, runs when a test advances the fixture's clock. After each
 * test Dispose audits the services, so a test can fail there even if its body passed.
 */
using Google.Protobuf;
using Sarn.Hall.Accounts;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Tests;

public sealed class ShellAccountTests : IDisposable
{
    private readonly ShellFixture _f = new();
    private readonly FakeConnection _alice;
    private readonly FakeConnection _bob;

    /// <summary>
    /// xUnit makes a new instance for each test, so both accounts are fresh, and Player has already
    /// cleared the login pushes from their lists.
    /// </summary>
    public ShellAccountTests()
    {
        _alice = _f.Player("alice", "pw-a");
        _bob = _f.Player("bobby", "pw-b");
    }

    /// <summary>
    /// The audit has to come first, as the services work over the database that the fixture then
    /// closes.
    /// </summary>
    public void Dispose()
    {
        Assert.Empty(_f.Services.Audit());
        _f.Dispose();
    }

    /// <summary>
    /// The room is null because these commands concern the account and not a table.
    /// </summary>
    private void Send(FakeConnection c, string command, ParamObject? p = null) => _f.Shell.Request(c, command, p ?? new ParamObject(), null);

    private static PB_Error Error(FakeConnection c) => c.Last<PB_Error>(S2C.ERROR_COMMAND);

    /// <summary>
    /// Single also demands that the newest receipt push lists exactly one player.
    /// </summary>
    private static PBReceipt Receipt(FakeConnection c) => Assert.Single(c.Last<PBReceiptList>(S2C.M_COMMAND).Receipts);

    /// <summary>
    /// Looks the account up again on each call, so a value kept from before a request can be
    /// compared with one read after it.
    /// </summary>
    private long Gold(string name) => _f.Account(name).Gold;

    [Fact]
    public void Inbox_read_and_delete_answer_with_the_id_for_the_owner_only()
    {
        // Single relies on a new account starting with exactly one mail.
        var mail = _f.Services.Inbox.List(_f.Account("alice").Id).Single();
        // bobby tries first, while the mail still exists. NotFound therefore comes from the owner
        // check and not from a deleted mail.
        Send(_bob, "mn", new ParamObject().PutInt("m", mail.Id));
        Assert.Equal(HallCodes.NotFound, Error(_bob).ErrorCode);
        Send(_bob, "me", new ParamObject().PutInt("m", mail.Id));
        Assert.Equal(HallCodes.NotFound, Error(_bob).ErrorCode);

        Send(_alice, "mn", new ParamObject().PutInt("m", mail.Id));
        Assert.Equal(mail.Id, _alice.Last(S2C.MESSAGE_SEEN).GetInt("i"));
        Send(_alice, "me", new ParamObject().PutInt("m", mail.Id));
        Assert.Equal(mail.Id, _alice.Last(S2C.MESSAGE_DELETE).GetInt("i"));
        Assert.Empty(_f.Services.Inbox.List(_f.Account("alice").Id));
        // A text where the id should be an int is BadInput, unlike a well-formed id that the
        // player does not own, which is NotFound.
        Send(_alice, "me", new ParamObject().PutString("m", "1"));
        Assert.Equal(HallCodes.BadInput, Error(_alice).ErrorCode);
    }

    [Fact]
    public void Password_change_answers_pp_or_er()
    {
        Send(_alice, "pp", new ParamObject().PutString("o", "wrong").PutString("n", "new"));
        Assert.Equal(HallCodes.WrongPassword, Error(_alice).ErrorCode);
        Send(_alice, "pp", new ParamObject().PutString("o", "pw-a").PutString("n", "new"));
        Assert.Equal(S2C.CHANGE_PASS, _alice.Sent.Last().Command);
        // Logging in through the service shows that the new password was stored and not just
        // acknowledged.
        Assert.True(_f.Services.Accounts.Login("alice", "new").Ok);
    }

    [Fact]
    public void The_board_is_pushed_to_everyone_when_its_top_changes_at_most_once_a_refresh_and_answers_its_request()
    {
        // Reads the newest board a connection received; it throws if none was sent.
        List<PB_LeaderBoardGoldCoinItem> Board(FakeConnection c) => [.. c.Last<PB_LeaderBoardGoldCoin>(S2C.GOLD_LEADERBOAD).Golds];
        var refresh = _f.Options.LeaderboardRefresh;
        _f.Time.Advance(refresh);
        Assert.DoesNotContain(S2C.GOLD_LEADERBOAD, _alice.Commands); // nothing changed

        // Two credits in one period must lead to a single push. The larger one puts bobby ahead of
        // alice.
        _f.Services.Wallet.Credit(_f.Account("bobby").Id, 900_000, "test", "").Require();
        _f.Services.Wallet.Credit(_f.Account("alice").Id, 100, "test", "").Require();
        // Stopping one millisecond short of the period, then adding it, pins the push to the exact
        // moment of the refresh.
        _f.Time.Advance(refresh - TimeSpan.FromMilliseconds(1));
        Assert.DoesNotContain(S2C.GOLD_LEADERBOAD, _alice.Commands);
        _f.Time.Advance(TimeSpan.FromMilliseconds(1));
        foreach (var c in new[] { _alice, _bob })
        {
            var push = Assert.Single(c.Sent, s => s.Command == S2C.GOLD_LEADERBOAD);
            Assert.Same(_alice.Last(S2C.GOLD_LEADERBOAD), push.Params); // built once for all
            Assert.Equal(("bobby", Gold("bobby")), (Board(c)[0].Username, Board(c)[0].Gold));
            Assert.Equal(("alice", Gold("alice")), (Board(c)[1].Username, Board(c)[1].Gold));
        }

        // a bot's winnings change nothing on the board
        var bot = _f.Shell.Bots.Rent(1_000);
        // The sum is far above both players' gold, so the bot would lead the board if bots were
        // counted.
        _f.Services.Wallet.Credit(bot.Id, 50_000_000, "test", "").Require();
        _f.Time.Advance(refresh);
        Assert.Single(_alice.Sent, s => s.Command == S2C.GOLD_LEADERBOAD);

        // the request code answers the board as it stands, at once
        _f.Services.Wallet.Credit(_f.Account("alice").Id, 2_000_000, "test", "").Require();
        // With the earlier push cleared, the board read next can only be the answer to the
        // request.
        _alice.Clear();
        Send(_alice, Sarn.Protocol.Fields.ClientToServer.REQUEST_GOLD_LEADERBOAD);
        Assert.Equal(("alice", Gold("alice")), (Board(_alice)[0].Username, Board(_alice)[0].Gold));
        Assert.DoesNotContain(Board(_alice), r => r.Username == bot.UserName);
        _f.Time.Advance(refresh); // and the others hear of the change with the next refresh
        // bobby sent no request, so his copy still had himself on top until this refresh.
        Assert.Equal("alice", Board(_bob)[0].Username);
    }

    [Fact]
    public void Wrong_old_passwords_are_throttled_like_wrong_logins()
    {
        // Each of the FreeFailures + 1 wrong guesses is still answered as a wrong password; the
        // wait they cause shows on the next try.
        for (var i = 0; i < Sarn.Hall.Security.LoginThrottle.FreeFailures + 1; i++)
        {
            Send(_alice, "pp", new ParamObject().PutString("o", "guess" + i).PutString("n", "new"));
            Assert.Equal(HallCodes.WrongPassword, Error(_alice).ErrorCode);
        }
        // the right one now waits, as a login would, and changes nothing
        Send(_alice, "pp", new ParamObject().PutString("o", "pw-a").PutString("n", "new"));
        Assert.Equal(HallCodes.LimitReached, Error(_alice).ErrorCode);
        Assert.False(_f.Services.Accounts.Login("alice", "new").Ok);
        // Failed password changes count against the same name that logins use, so the throttle now
        // holds back a login as well.
        Assert.False(_f.Services.LoginThrottle.MayTry("alice", null, out _, out _));

        // Once the first wait is over, the very request that was refused goes through.
        _f.Time.Advance(Sarn.Hall.Security.LoginThrottle.FirstWait);
        Send(_alice, "pp", new ParamObject().PutString("o", "pw-a").PutString("n", "new"));
        Assert.Equal(S2C.CHANGE_PASS, _alice.Sent.Last().Command);
    }

    [Fact]
    public void A_transfer_answers_the_receiver_and_sends_receipts_to_both()
    {
        // The credit makes sure that alice can pay both the sum and the fee.
        _f.Services.Wallet.Credit(_f.Account("alice").Id, 1_000_000, "test", "").Require();
        var (a, b) = (Gold("alice"), Gold("bobby"));
        Send(_alice, "tg", new ParamObject().PutInt("$", 200_000).PutString("n", "bobby").PutString("m", "quà"));
        var answer = _alice.Last(S2C.TRANSFER_MONEY);
        Assert.Equal("bobby", answer.GetString("n"));
        Assert.False(answer.ContainsKey("e"));
        // The sender pays a fee of 2 percent on top: 200,000 x 2 / 100 = 4,000, so alice loses
        // 204,000 while bobby gains the full 200,000.
        Assert.Equal(new PBReceipt { UserId = _f.Account("alice").Id, Gold = a - 204_000, GoldAmount = -204_000 }, Receipt(_alice));
        Assert.Equal(new PBReceipt { UserId = _f.Account("bobby").Id, Gold = b + 200_000, GoldAmount = 200_000 }, Receipt(_bob));
    }

    /// <summary>
    /// The cases are a zero amount, more gold than a newcomer holds, a transfer to oneself and a
    /// receiver who does not exist.
    /// </summary>
    [Theory]
    [InlineData(0, "bobby")]
    [InlineData(1_000_000, "bobby")]
    [InlineData(100, "alice")]
    [InlineData(100, "ghost")]
    public void A_refused_transfer_answers_tg_with_an_error_and_moves_nothing(int amount, string receiver)
    {
        var before = (Gold("alice"), Gold("bobby"));
        _bob.Clear();
        Send(_alice, "tg", new ParamObject().PutInt("$", amount).PutString("n", receiver).PutString("m", "x"));
        var answer = _alice.Last(S2C.TRANSFER_MONEY);
        // A refusal comes back under the transfer command itself, with an empty name and an
        // encoded PB_Error under "e", so the client must look for "e" rather than wait for an
        // error command.
        Assert.Equal("", answer.GetString("n"));
        Assert.NotEmpty(PB_Error.Parser.ParseFrom(answer.GetByteArray("e")).ErrorMessage);
        // No receipt goes to the sender and nothing at all to the receiver, in line with the
        // unchanged balances below.
        Assert.DoesNotContain(S2C.M_COMMAND, _alice.Commands);
        Assert.Empty(_bob.Sent);
        Assert.Equal(before, (Gold("alice"), Gold("bobby")));
    }

    [Fact]
    public void A_card_top_up_answers_a_notice_then_after_a_delay_the_record_and_receipt()
    {
        var code = TopupService.TestCardCode(1, 1, 1);
        var serial = TopupService.TestCardSerial(1, 1, 1);
        var gold = Gold("alice");
        Send(_alice, "+c", new ParamObject().PutByte("t", 1).PutString("c", code).PutString("s", serial));
        // The notice comes at once; gold and record wait for TopupDelay.
        Assert.Equal([S2C.ADMIN_MESSAGE], _alice.Commands);
        // One millisecond before the delay ends nothing new may have arrived.
        _f.Time.Advance(_f.Options.TopupDelay - TimeSpan.FromMilliseconds(1));
        Assert.Equal([S2C.ADMIN_MESSAGE], _alice.Commands);
        _f.Time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal([S2C.ADMIN_MESSAGE, S2C.Z_TOPUP_HISTORY, S2C.M_COMMAND], _alice.Commands);
        var record = _alice.Last<PB_Topup>(S2C.Z_TOPUP_HISTORY);
        // This card pays its face value, so 10,000 adds 10,000 gold, and Balance is the sum after
        // the top-up.
        Assert.Equal((1, 10_000, gold + 10_000), (record.Type, record.Amount, record.Balance));
        Assert.Equal(gold + 10_000, Receipt(_alice).Gold);

        // alice has used this card, so it is spent for other accounts too.
        Send(_bob, "+c", new ParamObject().PutByte("t", 1).PutString("c", code).PutString("s", serial));
        Assert.Equal(HallCodes.AlreadyUsed, Error(_bob).ErrorCode);
        // The card is still the used one. BadInput instead of AlreadyUsed shows that "t" is judged
        // before the card is looked up.
        Send(_bob, "+c", new ParamObject().PutInt("t", 7).PutString("c", code).PutString("s", serial));
        Assert.Equal(HallCodes.BadInput, Error(_bob).ErrorCode);
    }

    [Fact]
    public void Redemption_request_cancel_and_approval_answers()
    {
        var gold = Gold("alice");
        Send(_alice, "co", new ParamObject().PutByte("t", 2).PutInt("v", 10_000));
        var pending = _alice.Last<PB_LR_History>(S2C.CASHOUT);
        // Status is 1 while a redemption waits, 2 once approved and 3 once cancelled, as the steps
        // below show.
        Assert.Equal(1, pending.Status);
        // The gold is taken when the request is made, not at approval: a card of 10,000 costs
        // 12,000.
        Assert.Equal(gold - 12_000, Receipt(_alice).Gold);

        // Someone else's code is answered as if it did not exist.
        Send(_bob, "lrc", new ParamObject().PutString("c", pending.Code));
        Assert.Equal(HallCodes.NotFound, Error(_bob).ErrorCode);
        Send(_alice, "lrc", new ParamObject().PutString("c", pending.Code));
        Assert.Equal(3, _alice.Last<PB_LR_History>(S2C.CANCEL_CASHOUT).Status);
        // Cancelling returns the whole 12,000, so the balance is back at its start.
        Assert.Equal(gold, Receipt(_alice).Gold);

        Send(_alice, "co", new ParamObject().PutByte("t", 3).PutInt("v", 20_000));
        var second = _alice.Last<PB_LR_History>(S2C.CASHOUT);
        // Approval is pushed under the same CASHOUT command as the request, so the list is emptied
        // to keep the two apart.
        _alice.Clear();
        Assert.True(_f.Shell.ApproveRedemption(second.Code).Ok);
        var approved = _alice.Last<PB_LR_History>(S2C.CASHOUT);
        Assert.Equal((second.Code, 2), (approved.Code, approved.Status));
        // The card's code and serial reach the player with the approval.
        Assert.NotEmpty(approved.CardCode);
        Assert.NotEmpty(approved.CardSerial);

        // 12,345 is refused as a value, whereas 500,000 below gets as far as the gold check and
        // fails there.
        Send(_alice, "co", new ParamObject().PutByte("t", 3).PutInt("v", 12_345));
        Assert.Equal(HallCodes.BadInput, Error(_alice).ErrorCode);
        Send(_alice, "co", new ParamObject().PutByte("t", 3).PutInt("v", 500_000));
        Assert.Equal(HallCodes.NotEnoughGold, Error(_alice).ErrorCode);
    }

    [Fact]
    public void Waiting_redemptions_are_approved_by_the_hall_after_a_while()
    {
        // The shared fixture sets RedemptionAutoApprove to null, which leaves requests waiting, so
        // this test builds a shell of its own with a wait of 20 seconds.
        using var f = new ShellFixture(o => o.RedemptionAutoApprove = TimeSpan.FromSeconds(20));
        var c = f.Player("alice");
        f.Shell.Request(c, "co", new ParamObject().PutByte("t", 1).PutInt("v", 10_000), null);
        c.Clear();
        f.Time.Advance(TimeSpan.FromSeconds(10));
        Assert.Empty(c.Sent);
        // The clock now stands 30 seconds after the request, past the wait; at 10 seconds nothing
        // had been sent.
        f.Time.Advance(TimeSpan.FromSeconds(20));
        Assert.Equal(2, c.Last<PB_LR_History>(S2C.CASHOUT).Status);
    }

    [Fact]
    public void Gift_codes_and_free_gold_rewards_answer_am_and_receipts_once()
    {
        var gold = Gold("alice");
        Send(_alice, "gc", new ParamObject().PutString("", "TANTHU"));
        // The message groups thousands with a dot, so 5,000 reads "5.000".
        Assert.Contains("5.000", _alice.Last<PB_Error>(S2C.ADMIN_MESSAGE).ErrorMessage);
        Assert.Equal(gold + 5_000, Receipt(_alice).Gold);
        Send(_alice, "gc", new ParamObject().PutString("", "TANTHU"));
        Assert.Equal(HallCodes.AlreadyUsed, Error(_alice).ErrorCode);
        Send(_alice, "gc", new ParamObject().PutString("m", "TANTHU"));
        Assert.Equal(HallCodes.BadInput, Error(_alice).ErrorCode); // the code travels under the empty key

        var token = new PB_FreeCoin_Request { FbToken = "token" }.ToByteArray();
        // Each of the three rewards is tracked apart: claiming one leaves the next open, and a
        // second claim of the same one is refused.
        foreach (var command in new[] { "fcl", "fcs", "fcr" })
        {
            _alice.Clear();
            Send(_alice, command, new ParamObject().PutByteArray("m", token));
            Assert.Equal([S2C.ADMIN_MESSAGE, S2C.M_COMMAND], _alice.Commands);
            Send(_alice, command, new ParamObject().PutByteArray("m", token));
            Assert.Equal(HallCodes.AlreadyUsed, Error(_alice).ErrorCode);
        }
        // Three 0xFF bytes are an unfinished varint and cannot be parsed as a message. The request
        // must fail before the reward is marked as claimed, or the player would lose it.
        Send(_bob, "fcl", new ParamObject().PutByteArray("m", [0xFF, 0xFF, 0xFF]));
        Assert.Equal(HallCodes.BadInput, Error(_bob).ErrorCode);
        Assert.False(_f.Services.Rewards.HasClaimed(_f.Account("bobby").Id, OneTimeReward.Like));

        _alice.Clear();
        // These two commands carry no parameters. Each pays at once with a notice followed by a
        // receipt.
        Send(_alice, "frwdV");
        Send(_alice, "fbanner");
        Assert.Equal([S2C.ADMIN_MESSAGE, S2C.M_COMMAND, S2C.ADMIN_MESSAGE, S2C.M_COMMAND], _alice.Commands);

        // the next login tells the client what was already claimed
        _f.Shell.Logout(_alice);
        var again = _f.Connect();
        _f.Shell.Login(again, "alice", "1w", ShellFixture.PasswordLogin("pw-a"));
        var details = again.Last<PB_FreeCoinInfo>(S2C.FREECOIN_INFO).FreeCoinUserDetails;
        // The flags come from the claims stored with the account, so they outlive the connection
        // that made them.
        Assert.True(details.LikedFb && details.SharedFb && details.RatedApp);
    }

    [Fact]
    public void Store_receipts_signed_by_the_hall_top_up_once()
    {
        // The hall issues the receipt itself, which gives the test a JSON text and a signature
        // that match.
        var (json, signature) = _f.Services.Topups.IssueReceipt("sarn.gold.22k").Require();
        var gold = Gold("alice");
        var order = System.Text.Json.JsonDocument.Parse(json).RootElement.GetProperty("orderId").GetString();
        Send(_alice, "iapG", new ParamObject().PutString("s", signature).PutString("r", json));
        Assert.Equal(gold + 20_000, Receipt(_alice).Gold);
        // each answer names its order, so the client completes that receipt and no other
        Assert.Equal(order, _alice.Last(S2C.ADMIN_MESSAGE).GetString(Sarn.Protocol.Fields.STORE_ORDER));
        Send(_alice, "iapG", new ParamObject().PutString("s", signature).PutString("r", json));
        Assert.Equal(HallCodes.AlreadyUsed, Error(_alice).ErrorCode);
        Assert.Equal(order, _alice.Last(S2C.ERROR_COMMAND).GetString(Sarn.Protocol.Fields.STORE_ORDER));
        // Renaming the order makes it one that was never used, so the refusal is due to the
        // signature and not to an earlier top-up.
        Send(_bob, "iapG", new ParamObject().PutString("s", "forged").PutString("r", json.Replace("SO-", "SO-x")));
        Assert.Equal(HallCodes.BadToken, Error(_bob).ErrorCode);
        // The slice drops the three characters "SO-", so an order "SO-12" is expected back as
        // "SO-x12". Even a refused receipt is answered with the order it claims.
        Assert.Equal("SO-x" + order![3..], _bob.Last(S2C.ERROR_COMMAND).GetString(Sarn.Protocol.Fields.STORE_ORDER));
        // Text that is not JSON has no order to name, and the answer then carries an empty one
        // instead of leaving the key out.
        Send(_bob, "iapG", new ParamObject().PutString("s", "forged").PutString("r", "not json"));
        Assert.Equal("", _bob.Last(S2C.ERROR_COMMAND).GetString(Sarn.Protocol.Fields.STORE_ORDER));
        // The other store command without any signature is refused in the same way.
        Send(_bob, "iapA", new ParamObject().PutString("r", json));
        Assert.Equal(HallCodes.BadToken, Error(_bob).ErrorCode);
    }

    [Fact]
    public void Jackpot_history_comes_under_the_empty_key_newest_first()
    {
        _f.Services.Jackpot.Burst(_f.Account("bobby").Id, 1000, 2).Require();
        // Moving the clock gives the two bursts different times to be sorted by.
        _f.Time.Advance(TimeSpan.FromSeconds(5));
        _f.Services.Jackpot.Burst(_f.Account("alice").Id, 500, 4).Require();
        Send(_alice, "jh");
        var history = _alice.Last<PB_Jar_Histories>(S2C.JAR_HISTORIES, "");
        Assert.Equal(["alice", "bobby"], history.Histories.Select(h => h.Name));
        // The last argument of Burst comes back as Game, so 4 marks alice's burst as the first
        // row.
        Assert.Equal(4, history.Histories[0].Game);
    }

    [Fact]
    public void Admin_pushes_reach_the_right_players()
    {
        // A null name addresses everyone online, and the result is the number of players reached.
        Assert.Equal(2, _f.Shell.Notice(null, "Bảo trì lúc 23h"));
        Assert.Equal("Bảo trì lúc 23h", _bob.Last<PB_Error>(S2C.ADMIN_MESSAGE).ErrorMessage);
        // The name matches whatever its case. bobby's newest notice stays the old one, so the
        // private text did not reach him.
        Assert.Equal(1, _f.Shell.Notice("ALICE", "riêng"));
        Assert.Equal("Bảo trì lúc 23h", _bob.Last<PB_Error>(S2C.ADMIN_MESSAGE).ErrorMessage);

        var mail = _f.Shell.Mail("bobby", "Thư mới", "Nội dung").Require();
        Assert.Equal(mail.Id, Assert.Single(_bob.Last<PB_Messages>(S2C.NEW_MESSAGE).Messages).Id);
        Assert.DoesNotContain(S2C.NEW_MESSAGE, _alice.Commands);
        // Mail to an unknown name gives a failed result and does not throw.
        Assert.False(_f.Shell.Mail("ghost", "x", "y").Ok);

        _f.Shell.Announce([new AnnouncementItem("Mới", "Nội dung", "")], "Chữ chạy");
        Assert.Equal("Chữ chạy", _alice.Last<PB_Push_Announcements>(S2C.ANNOUNCEMENTS).Marquees);

        // Drop succeeds only for a player who is online, so the second call for the same name
        // returns false.
        Assert.True(_f.Shell.Drop("bobby", "idle"));
        Assert.Equal("idle", _bob.DisconnectReason);
        Assert.Equal(1, _f.Shell.OnlineCount);
        Assert.False(_f.Shell.Drop("bobby", "idle"));
    }
}
