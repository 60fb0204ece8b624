/*
 * Checks the services that move gold: transfers, top-ups, card redemptions, rewards, the jackpot
 * and the settling of bets. Each test gets a fresh fixture with two accounts, alice and bob, who
 * hold the catalog's starting gold, and calls the services directly. Refusals are compared by
 * their code and successes by the balances they leave. When a test ends, Dispose runs the audit
 * over everything that test did, so a movement that leaves the books wrong fails it even if its
 * own checks passed.
 */
using Sarn.Hall.Accounts;
using Sarn.Hall.Storage;

namespace Sarn.Hall.Tests;

public sealed class GoldServiceTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test and each theory case, so used cards, claimed
    /// rewards and balances do not leak from one to the next.
    /// </summary>
    private readonly ServiceFixture _f = new();
    private readonly Account _alice;
    private readonly Account _bob;

    public GoldServiceTests()
    {
        _alice = _f.Register("alice");
        _bob = _f.Register("bobby");
    }

    public void Dispose()
    {
        // The audit must run before the fixture is disposed, as it needs the services. An empty
        // result means it found nothing that disagrees.
        Assert.Empty(_f.Services.Audit());
        _f.Dispose();
    }

    /// <summary>
    /// Reads the balance from the wallet on each call, so it can be used before and after a step to
    /// measure the change.
    /// </summary>
    private long Gold(int id) => _f.Services.Wallet.Balance(id);

    /// <summary>Gives alice exactly <paramref name="gold"/>.</summary>
    private void AliceHas(long gold) => _f.Services.Wallet.Credit(_alice.Id, gold - Gold(_alice.Id), "test", "").Require();

    [Fact]
    public void Transfer_moves_the_amount_and_the_house_takes_the_fee()
    {
        AliceHas(1_000_000);
        // The receiver is found whatever the case of the name. The fee comes on top of the amount:
        // alice pays 200,000 + 4,000 while bob receives the full 200,000.
        var result = _f.Services.Wallet.Transfer(_alice.Id, "BOBBY", 200_000, "tiền cà phê").Require();
        Assert.Equal(4_000, result.Fee); // 2 %
        Assert.Equal("bobby", result.Receiver.UserName);
        Assert.Equal(1_000_000 - 204_000, Gold(_alice.Id));
        Assert.Equal(_f.Catalog.StartingGold + 200_000, Gold(_bob.Id));
        // Each BalanceChange carries the account, the balance after the move and the signed
        // difference, so the sender's difference includes the fee.
        Assert.Equal(new BalanceChange(_alice.Id, Gold(_alice.Id), -204_000), result.Sender);
        Assert.Equal(new BalanceChange(_bob.Id, Gold(_bob.Id), 200_000), result.ReceiverChange);
    }

    /// <summary>
    /// The cases cover amounts of zero, below zero, one above the largest int and under the
    /// minimum, then a transfer to oneself and unknown or empty names. The last one costs 294,118 +
    /// 5,882 = 300,000, a single gold more than alice has.
    /// </summary>
    [Theory]
    [InlineData(0L, "bobby", HallCodes.BadInput)]
    [InlineData(-5L, "bobby", HallCodes.BadInput)]
    [InlineData(2_147_483_648L, "bobby", HallCodes.BadInput)]
    [InlineData(1L, "bobby", HallCodes.BadInput)] // below the 200,000 minimum
    [InlineData(199_999L, "bobby", HallCodes.BadInput)]
    [InlineData(200_000L, "alice", HallCodes.NotAllowed)]
    [InlineData(200_000L, "nobody", HallCodes.NotFound)]
    [InlineData(200_000L, "", HallCodes.NotFound)]
    [InlineData(294_118L, "bobby", HallCodes.NotEnoughGold)] // 294,118 + 2 % fee (5,882) is more than 299,999
    public void Transfer_refusals_change_nothing(long amount, string receiver, int code)
    {
        AliceHas(299_999);
        // Both balances are kept, so a refusal that had touched only one side would also be
        // noticed.
        var before = (Gold(_alice.Id), Gold(_bob.Id));
        var outcome = _f.Services.Wallet.Transfer(_alice.Id, receiver, amount, "x");
        Assert.Equal(code, outcome.Code);
        Assert.Equal(before, (Gold(_alice.Id), Gold(_bob.Id)));
    }

    [Fact]
    public void Transfer_of_the_whole_balance_after_the_fee_is_allowed()
    {
        // 294,117 plus its 2 % fee (5,882) is exactly the 299,999 alice has.
        AliceHas(299_999);
        // One gold less than the refused case above: 2 % of 294,117 is 5,882.34, charged as 5,882,
        // so the balance ends at exactly zero.
        Assert.True(_f.Services.Wallet.Transfer(_alice.Id, "bobby", 294_117, "").Ok);
        Assert.Equal(0, Gold(_alice.Id));
    }

    [Fact]
    public void Test_cards_top_up_once_each()
    {
        var code = TopupService.TestCardCode(2, 3, 1);
        var serial = TopupService.TestCardSerial(2, 3, 1);
        // A wrong carrier and a wrong serial get the same code as a used card, while carrier 4 is
        // refused as bad input. None of these tries may use up the card, since the proper top-up
        // follows.
        Assert.Equal(HallCodes.AlreadyUsed, _f.Services.Topups.TopUpCard(_alice.Id, 1, code, serial).Code); // wrong carrier
        Assert.Equal(HallCodes.AlreadyUsed, _f.Services.Topups.TopUpCard(_alice.Id, 2, code, "SR0").Code);   // wrong serial
        Assert.Equal(HallCodes.BadInput, _f.Services.Topups.TopUpCard(_alice.Id, 4, code, serial).Code);
        var record = _f.Services.Topups.TopUpCard(_alice.Id, 2, code, serial).Require();
        // CreatedAt is copied from the result itself, so the comparison checks the other values
        // but not the time. The card credits 55,000 gold.
        Assert.Equal(new TopupRecord(TopupService.KindCard, 55_000, 50_000, _f.Catalog.StartingGold + 55_000, record.CreatedAt), record);
        // A used card is spent for everyone, not just for the account that used it.
        Assert.Equal(HallCodes.AlreadyUsed, _f.Services.Topups.TopUpCard(_bob.Id, 2, code, serial).Code);
        Assert.Equal(_f.Catalog.StartingGold, Gold(_bob.Id));
    }

    [Fact]
    public void Store_receipts_are_verified_and_credited_once()
    {
        var (json, signature) = _f.Services.Topups.IssueReceipt("sarn.gold.45k").Require();
        // Changing the product inside the signed text makes the signature fail, so a cheap receipt
        // cannot be turned into a dearer one. The receipt itself stays unused and is redeemed
        // below.
        Assert.Equal(HallCodes.BadToken, _f.Services.Topups.RedeemReceipt(_alice.Id, json.Replace("45k", "220k"), signature).Code);
        Assert.Equal(HallCodes.BadToken, _f.Services.Topups.RedeemReceipt(_alice.Id, json, "").Code);
        Assert.False(_f.Services.Topups.IssueReceipt("no.such.product").Ok);
        var record = _f.Services.Topups.RedeemReceipt(_alice.Id, json, signature).Require();
        Assert.Equal(45_000, record.Gold);
        // Bob presents a valid receipt that alice has already redeemed; it counts once across
        // accounts.
        Assert.Equal(HallCodes.AlreadyUsed, _f.Services.Topups.RedeemReceipt(_bob.Id, json, signature).Code);
        Assert.Equal(_f.Catalog.StartingGold + 45_000, Gold(_alice.Id));
    }

    [Fact]
    public void Redemption_waits_then_is_approved_or_cancelled_with_a_refund()
    {
        var redemptions = _f.Services.Redemptions;
        // An amount that is not offered and a carrier of 0 are bad input; 500,000 is a valid
        // request that alice cannot pay for.
        Assert.Equal(HallCodes.BadInput, redemptions.Redeem(_alice.Id, 1, 15_000).Code);
        Assert.Equal(HallCodes.BadInput, redemptions.Redeem(_alice.Id, 0, 10_000).Code);
        Assert.Equal(HallCodes.NotEnoughGold, redemptions.Redeem(_alice.Id, 1, 500_000).Code);

        var (first, balance) = redemptions.Redeem(_alice.Id, 1, 20_000).Require();
        Assert.Equal(RedemptionService.Pending, first.Status);
        // Gold is taken when the request is made, not on approval. A 20,000 card costs 24,000, a
        // fifth above its face value.
        Assert.Equal(_f.Catalog.StartingGold - 24_000, balance.Gold);
        Assert.Equal("Thẻ Viettel 20.000", first.Name);
        var (second, _) = redemptions.Redeem(_alice.Id, 3, 10_000).Require();

        Assert.Equal(HallCodes.NotFound, redemptions.Cancel(_bob.Id, first.Code).Code); // not his
        var (cancelled, refund) = redemptions.Cancel(_alice.Id, first.Code).Require();
        Assert.Equal(RedemptionService.Cancelled, cancelled.Status);
        // The refund returns the full 24,000 paid, not the 20,000 on the card.
        Assert.Equal(24_000, refund.Delta);
        Assert.Equal(HallCodes.BadState, redemptions.Cancel(_alice.Id, first.Code).Code); // refunded once only
        // A cancelled request is final: approving it after the refund would give out a card that
        // nobody has paid for.
        Assert.Equal(HallCodes.BadState, redemptions.Approve(first.Code).Code);

        var approved = redemptions.Approve(second.Code).Require();
        Assert.Equal(RedemptionService.Approved, approved.Status);
        Assert.Matches("^[0-9]{13}$", approved.CardCode);
        Assert.Matches("^[0-9]{11}$", approved.CardSerial);
        Assert.Equal(HallCodes.BadState, redemptions.Cancel(_alice.Id, second.Code).Code);
        // The first request was refunded and the second cost 12,000 when it was made, so approval
        // takes nothing more.
        Assert.Equal(_f.Catalog.StartingGold - 12_000, Gold(_alice.Id));
        // The history lists the newest request first and shows an account only its own.
        Assert.Equal([second.Code, first.Code], redemptions.History(_alice.Id).Select(h => h.Code));
        Assert.Empty(redemptions.History(_bob.Id));

        // the granted card tops up at the hall's own card top-up, of its carrier only and once, for its face value
        var topups = _f.Services.Topups;
        Assert.Equal(HallCodes.AlreadyUsed, topups.TopUpCard(_alice.Id, 1, approved.CardCode, approved.CardSerial).Code);
        var topup = topups.TopUpCard(_alice.Id, 3, approved.CardCode, approved.CardSerial).Require();
        Assert.Equal((10_000L, 10_000L), (topup.Money, topup.Gold));
        // The card cost 12,000 and gives back 10,000, so the round trip leaves alice 2,000 short
        // and cannot be used to make gold.
        Assert.Equal(_f.Catalog.StartingGold - 2_000, Gold(_alice.Id));
        Assert.Equal(HallCodes.AlreadyUsed, topups.TopUpCard(_bob.Id, 3, approved.CardCode, approved.CardSerial).Code);
    }

    [Fact]
    public void Gift_codes_pay_once_per_account()
    {
        var rewards = _f.Services.Rewards;
        Assert.Equal(10_000, rewards.RedeemGiftCode(_alice.Id, "sarn2026").Require().Delta);
        Assert.Equal(HallCodes.AlreadyUsed, rewards.RedeemGiftCode(_alice.Id, "SARN2026").Code);
        // Case and surrounding spaces are ignored, and alice's use of the code does not stop bob,
        // because uses are counted per account.
        Assert.True(rewards.RedeemGiftCode(_bob.Id, " SARN2026 ").Ok);
        Assert.Equal(HallCodes.NotFound, rewards.RedeemGiftCode(_alice.Id, "NOPE").Code);
        Assert.Equal(HallCodes.BadInput, rewards.RedeemGiftCode(_alice.Id, "").Code);
        Assert.Equal(_f.Catalog.StartingGold + 10_000, Gold(_alice.Id));
    }

    [Fact]
    public void One_time_rewards_pay_once_and_repeat_rewards_a_few_times_a_day()
    {
        var rewards = _f.Services.Rewards;
        // Runs through the whole enum, so a new kind is tried here without further work, but the
        // expected total at the end needs its reward added.
        foreach (var kind in Enum.GetValues<OneTimeReward>())
        {
            Assert.True(rewards.ClaimOnce(_alice.Id, kind).Ok);
            Assert.Equal(HallCodes.AlreadyUsed, rewards.ClaimOnce(_alice.Id, kind).Code);
            Assert.True(rewards.HasClaimed(_alice.Id, kind));
        }
        for (var i = 0; i < _f.Catalog.RepeatRewardsPerDay; i++) Assert.True(rewards.ClaimRepeat(_alice.Id, RepeatReward.Video).Ok);
        Assert.Equal(HallCodes.LimitReached, rewards.ClaimRepeat(_alice.Id, RepeatReward.Video).Code);
        // The daily limit is kept per kind: banners still pay after the videos have run out.
        Assert.True(rewards.ClaimRepeat(_alice.Id, RepeatReward.Banner).Ok);
        _f.Time.Advance(TimeSpan.FromDays(1));
        Assert.True(rewards.ClaimRepeat(_alice.Id, RepeatReward.Video).Ok);
        var account = _f.Services.Accounts.Get(_alice.Id)!;
        // The total counts videos over both days, while the daily limit starts again after one
        // day.
        Assert.Equal(_f.Catalog.RepeatRewardsPerDay + 1, account.TotalVideo);
        Assert.Equal(1, account.TotalBanner);
        var expected = _f.Catalog.StartingGold + _f.Catalog.LikeReward + _f.Catalog.ShareReward + _f.Catalog.RateReward
            + (_f.Catalog.RepeatRewardsPerDay + 1) * _f.Catalog.VideoReward + _f.Catalog.BannerReward;
        Assert.Equal(expected, account.Gold);
    }

    [Fact]
    public void Daily_gift_once_a_day_growing_on_days_in_a_row()
    {
        var rewards = _f.Services.Rewards;
        // DayNumber is the index into the catalog's DailyGift list, starting at 0. A second claim
        // on the same day gives null.
        var day0 = rewards.ClaimDaily(_alice.Id)!;
        Assert.Equal(0, day0.DayNumber);
        Assert.Equal(_f.Catalog.DailyGift[0], day0.Gold);
        Assert.Null(rewards.ClaimDaily(_alice.Id));
        _f.Time.Advance(TimeSpan.FromDays(1));
        Assert.Equal(1, rewards.ClaimDaily(_alice.Id)!.DayNumber);
        _f.Time.Advance(TimeSpan.FromDays(2)); // a day missed
        Assert.Equal(0, rewards.ClaimDaily(_alice.Id)!.DayNumber);
        // Starts at 1 because the claim after the missed day was already day 0. With a list of
        // seven the loop claims days 1 to 6, and the next day is 0 again.
        for (var i = 1; i < _f.Catalog.DailyGift.Count; i++)
        {
            _f.Time.Advance(TimeSpan.FromDays(1));
            Assert.Equal(i, rewards.ClaimDaily(_alice.Id)!.DayNumber);
        }
        _f.Time.Advance(TimeSpan.FromDays(1));
        Assert.Equal(0, rewards.ClaimDaily(_alice.Id)!.DayNumber); // wraps after the last day
    }

    [Fact]
    public void Jackpot_burst_pays_the_value_and_starts_again()
    {
        var jackpot = _f.Services.Jackpot;
        // Contribute returns the new value of the jackpot, which must be the initial amount plus
        // the 700 just added.
        Assert.Equal(_f.Catalog.InitialJackpot + 700, jackpot.Contribute(700));
        var burst = jackpot.Burst(_bob.Id, 1000, 2).Require();
        Assert.Equal(_f.Catalog.InitialJackpot + 700, burst.Win.Win);
        Assert.Equal(_f.Catalog.InitialJackpot, jackpot.Value());
        Assert.Equal(_f.Catalog.StartingGold + _f.Catalog.InitialJackpot + 700, Gold(_bob.Id));
        // Separates the two wins in time, so the history has a clear order with the newer win
        // first.
        _f.Time.Advance(TimeSpan.FromMinutes(1));
        jackpot.Burst(_alice.Id, 500, 4).Require();
        Assert.Equal(["alice", "bobby"], jackpot.History().Select(h => h.UserName));
    }

    [Fact]
    public void Settle_is_all_or_nothing()
    {
        var wallet = _f.Services.Wallet;
        // Alice could pay her 1,000, but bob is one gold short, so her part must not be applied
        // either.
        var refused = wallet.Settle([(_alice.Id, -1000), (_bob.Id, -(_f.Catalog.StartingGold + 1))], "bet", "t1");
        Assert.Equal(HallCodes.NotEnoughGold, refused.Code);
        Assert.Equal(_f.Catalog.StartingGold, Gold(_alice.Id));
        // The changes need not add up to zero: 50 gold leaves the two players here, and the audit
        // in Dispose must still accept it. The results come back in the order given.
        var settled = wallet.Settle([(_alice.Id, -1000), (_bob.Id, 950)], "hand", "t1").Require();
        Assert.Equal([-1000L, 950L], settled.Select(s => s.Delta));
    }

    [Fact]
    public void Balances_cannot_overflow()
    {
        // The account already holds its starting gold, so adding the full maximum would pass the
        // limit. The refusal uses the NotEnoughGold code although gold is being added.
        Assert.Equal(HallCodes.NotEnoughGold, _f.Services.Wallet.Credit(_alice.Id, Ledger.MaxBalance, "test", "").Code);
        Assert.Equal(HallCodes.NotFound, _f.Services.Wallet.Credit(9999, 1, "test", "").Code);
    }
}
