/*
 * Covers the two Utility converters that turn protobuf pushes into the client's configuration
 * objects. Tests build a message, pass it through Wire.RoundTrip and compare the converted fields.
 * The converters treat gaps differently: a game push must hold each part named in Parts or it is
 * rejected whole, while a top-up push may lack any section. In both, a number left out of a part
 * that is present arrives as -1, and a null push throws InvalidDataException.
 */
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.Proto;

namespace Sarn.Client.Tests.NetModels;

public class ConfigConverterTests
{
    /// <summary>
    /// Numbers differ within each part, so two swapped fields fail the comparison. Each call builds
    /// a new message, which lets a test replace or clear parts without affecting another.
    /// </summary>
    private static PB_ConfigGame FullPush() => new()
    {
        CommonConfig = new PB_ConfigCommon { StartGameCountdownSeconds = 5, TransferFeePercent = 2, AgencyTransferFeePercent = 3 },
        PhomConfig = new PB_ConfigPhom { PickOrTakeTurnSeconds = 11, ThrowTurnSeconds = 12, RevealPhomTurnSeconds = 13, SendCardSeconds = 14, RestartSeconds = 15, EnableContinue = true, EnableReady = true },
        TlConfig = new PB_ConfigTL { TurnSeconds = 15, FinishToRestartSeconds = 8, EnableContinue = true, EnableReady = true },
        LiengConfig = new PB_ConfigLieng { TurnSeconds = 21, FinishToRestartSeconds = 22, EnableContinue = true },
        SamConfig = new PB_ConfigSam { AnnounceSamSeconds = 31, TurnSeconds = 32, RestartSeconds = 33, EnableContinue = true, EnableReady = true },
        BacayConfig = new PB_ConfigBacay { DealToFinishSeconds = 41, BetToDealSeconds = 42, FinishToRestartSeconds = 43, SelectChuongSeconds = 44, EnableContinue = true },
        TxConfig = new PB_ConfigTX { StartToFinishSeconds = 51, FinishToRestartSeconds = 52 },
        XdConfig = new PB_ConfigXD { StartToBetSeconds = 61, BetSeconds = 62, MasterTimeSeconds = 63, FinishToRestartSeconds = 64, EnableContinue = true },
        MbConfig = new PB_ConfigMauBinh { PlaySeconds = 71, FinishToRestartSeconds = 72, EnableReady = true },
    };

    [Fact]
    public void EveryGameRecordIsFilledWithItsRenamedFields()
    {
        var config = Utility.ConvertGameConfigObject(Wire.RoundTrip(FullPush()));

        Assert.Equal((5, 2), (config.startGameCountdownSeconds, config.transferFeePercent));
        var p = config.phomConfig!;
        Assert.Equal((11, 12, 13, 14, 15, true, true), (p.pickOrTakeTurnSeconds, p.throwTurnSeconds, p.revealPhomTurnSeconds, p.sendCardSeconds, p.restartSeconds, p.enableContinue, p.enableReady));
        var t = config.tlmnConfig!;
        // The names change here: TurnSeconds 15 arrives as giveUpSeconds and
        // FinishToRestartSeconds 8 as restartSeconds. The sam part renames its turn time the same
        // way.
        Assert.Equal((15, 8, true, true), (t.giveUpSeconds, t.restartSeconds, t.enableContinue, t.enableReady));
        var s = config.samConfig!;
        Assert.Equal((31, 32, 33, true, true), (s.announceSamSeconds, s.giveUpSeconds, s.restartSeconds, s.enableContinue, s.enableReady));
        var l = config.liengConfig!;
        Assert.Equal((21, 22, true), (l.turnTimeSeconds, l.finishToRestartSeconds, l.enableContinue));
        var b = config.bacayConfig!;
        // Nothing set in FullPush ends up in startGameSeconds; it is 0 here, not the -1 seen for
        // numbers left out of the push.
        Assert.Equal((41, 42, 43, 44, 0, true), (b.dealToFinishSeconds, b.betToDealSeconds, b.finishToRestartSeconds, b.selectChuongSeconds, b.startGameSeconds, b.enableContinue));
        var x = config.txConfig!;
        Assert.Equal((51, 52, false), (x.startToFinishSeconds, x.finishToRestartSeconds, x.enableContinue));
        var o = config.oeConfig!;
        Assert.Equal((61, 62, 63, 64, true), (o.startToBetSeconds, o.betSeconds, o.masterTimeSeconds, o.finishToRestartSeconds, o.enableContinue));
        var m = config.mauBinhConfig!;
        // FullPush sets only EnableReady for this part, so a converter that mixed up the two flags
        // would fail here.
        Assert.Equal((71, 72, false, true), (m.playSeconds, m.finishToRestartSeconds, m.enableContinue, m.enableReady));
    }

    [Fact]
    public void FieldsTheServerLeftOutArriveAsMinusOne()
    {
        var push = FullPush();
        push.SamConfig = new PB_ConfigSam { AnnounceSamSeconds = 9 };
        // An empty part still counts as present, so the push is accepted and its numbers read -1;
        // only an absent part causes rejection.
        push.CommonConfig = new PB_ConfigCommon();

        var config = Utility.ConvertGameConfigObject(Wire.RoundTrip(push));

        Assert.Equal((9, -1, -1, false), (config.samConfig!.announceSamSeconds, config.samConfig.giveUpSeconds, config.samConfig.restartSeconds, config.samConfig.enableReady));
        Assert.Equal((-1, -1), (config.startGameCountdownSeconds, config.transferFeePercent));
    }

    /// <summary>
    /// These are field names from the proto definition, not C# property names, because
    /// FindFieldByName looks them up in the descriptor. A part that becomes mandatory needs its
    /// name here and a value in FullPush.
    /// </summary>
    public static TheoryData<string> Parts => new() { "commonConfig", "phomConfig", "tlConfig", "liengConfig", "samConfig", "bacayConfig", "txConfig", "xdConfig", "mbConfig" };

    [Theory]
    [MemberData(nameof(Parts))]
    public void APushLackingAPartIsRejectedAsAWhole(string part)
    {
        var push = FullPush();
        var field = PB_ConfigGame.Descriptor.FindFieldByName(part);
        // Clearing a message field makes it absent, so each case lacks exactly one part.
        field.Accessor.Clear(push);

        var error = Assert.Throws<InvalidDataException>(() => Utility.ConvertGameConfigObject(Wire.RoundTrip(push)));
        // The error has to name the missing part, which also shows that the rejection came from
        // the cleared field and not from another.
        Assert.Contains(part, error.Message);
    }

    [Fact]
    public void NoPushIsRejected() => Assert.Throws<InvalidDataException>(() => Utility.ConvertGameConfigObject(null));

    [Fact]
    public void ATopUpPushWithOnlyCardsOffersOnlyTheCardTab()
    {
        var push = Wire.RoundTrip(new PB_Push_TopupConfig
        {
            Card = new PB_Push_TopupConfigCard
            {
                Values = { new PB_Push_TopupConfigCardValue { CardAmount = 10000, GoldAmount = 12000 }, new PB_Push_TopupConfigCardValue { CardAmount = 20000 } },
            },
        });

        var config = Utility.ConvertTopupConfig(push);

        Assert.Equal([(10000, 12000), (20000, -1)], config.card!.values!.Select(v => (v.cardAmount, v.goldAmount)));
        // An absent section still yields an object for sms, iapGoogle and iapApple, but its
        // contents are null. The smsPlus object differs, with an empty shortcode and an empty
        // list, and buyCoin is itself null. Callers therefore cannot treat these sections alike.
        Assert.Null(config.sms!.values);
        Assert.Null(config.sms.command);
        Assert.Null(config.iapGoogle!.items);
        Assert.Null(config.iapApple!.items);
        Assert.Equal("", config.smsPlus!.shortcode);
        Assert.Empty(config.smsPlus.telcos);
        Assert.Null(config.buyCoin);
        Assert.Equal((true, false, false, false), (config.HasCard(), config.HasSms(), config.HasGoogleStore(), config.HasAppleStore()));
    }

    [Fact]
    public void TopUpSectionsAreCopiedInWireOrder()
    {
        var push = Wire.RoundTrip(new PB_Push_TopupConfig
        {
            Sms = new PB_Push_TopupConfigSMS { Command = "NAP" },
            IapGoogle = new PB_Push_TopupConfigIAPGoogle { Items = { new PB_Push_TopupConfigIAPGoogleItem { Item = "gold.1", GoldAmount = 100 } } },
            IapApple = new PB_Push_TopupConfigIAPApple { Items = { new PB_Push_TopupConfigIAPAppleItem { Item = "gold.a", ItemCost = 22000, GoldAmount = 200 } } },
            BuyCoin = new PB_BuyCoin { FromSMS = new PB_BuyCoinFromSMS { Command = "X" } },
            SmsPlus = new PB_SMSPlus
            {
                Shortcode = "9029",
                Telcos =
                {
                    new PB_SMSPlusTelco
                    {
                        Telcos = { 1, 3 },
                        Values = { new PB_SMSPlusValue { Command = "A", SmsValue = 10000, GameValue = 9000 }, new PB_SMSPlusValue { Command = "B" } },
                    },
                },
            },
        });

        var config = Utility.ConvertTopupConfig(push);

        Assert.Equal("NAP", config.sms!.command);
        // A section that is present without rows gives an empty list, where an absent one gives
        // null. HasSms is true here although there are no values to offer.
        Assert.Empty(config.sms.values!);
        Assert.True(config.HasSms());
        // The Google item was sent without ItemCost, hence -1; the Apple item carries 22000.
        Assert.Equal(("gold.1", -1, 100), (config.iapGoogle!.items![0].item, config.iapGoogle.items[0].itemCost, config.iapGoogle.items[0].goldAmount));
        Assert.Equal(("gold.a", 22000, 200), (config.iapApple!.items![0].item, config.iapApple.items[0].itemCost, config.iapApple.items[0].goldAmount));
        Assert.Null(config.card!.values);
        // The push does contain BuyCoin, yet the converted object leaves it null.
        Assert.Null(config.buyCoin);
        var group = Assert.Single(config.smsPlus!.telcos);
        Assert.Equal("9029", config.smsPlus.shortcode);
        Assert.Equal([1, 3], group.telcos);
        Assert.Equal([("A", 10000, 9000), ("B", -1, -1)], group.values.Select(v => (v.command, v.smsValue, v.gameValue)));
    }

    [Fact]
    public void AnEmptyTopUpPushIsAcceptedAndNoPushIsRejected()
    {
        var config = Utility.ConvertTopupConfig(Wire.RoundTrip(new PB_Push_TopupConfig()));
        // The four checks are joined with "or", so the assertion holds only if every one of them
        // is false.
        Assert.False(config.HasSms() || config.HasCard() || config.HasGoogleStore() || config.HasAppleStore());
        Assert.Throws<InvalidDataException>(() => Utility.ConvertTopupConfig(null));
    }
}
