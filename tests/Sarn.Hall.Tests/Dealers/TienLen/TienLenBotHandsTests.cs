/*
 * Plays eight hands with three bots on a real TienLenDealer, then replays the messages seat 0
 * received to check each throw against the rules. The replay keeps its own challenge, so it tests
 * what a client is told and not the dealer's inner state. The fixed shuffle seed belongs to the
 * data row, one for each of the two games.
 */
using Sarn.Hall.Dealers.TienLen;
using Sarn.Protocol;
using Sarn.Protocol.TienLen;
using Sarn.Rules.TienLen;

namespace Sarn.Hall.Tests.Dealers.TienLen;

public sealed class TienLenBotHandsTests
{
    [Theory]
    [InlineData(2, 11)]
    [InlineData(5, 12)]
    public void Seeded_bot_hands_all_end_with_legal_plays_and_balanced_books(int code, int seed)
    {
        var game = code == 2 ? GameKinds.Tlmn : GameKinds.Tldl;
        using var f = new TableFixture(game, t => new TienLenDealer(t), o =>
        {
            o.BotFillDelay = TimeSpan.FromHours(1);
            o.ShuffleSeed = seed;
        });
        var alice = f.Player("alice", gold: 10_000_000);
        var table = f.OpenTable(alice);
        f.AddBots(table, 3);
        const int hands = 8;
        for (var i = 0; i < hands; i++) f.RunHand(table, limitSeconds: 3000);

        Assert.Equal(hands, f.Receipts(table).Count);
        Assert.All(f.Receipts(table), r => Assert.Equal(0, r.Receipts.Sum(x => x.GoldAmount)));
        // The cards to beat, rebuilt from messages alone: emptied when "0d" opens a hand or a
        // message reports a new round, and replaced by the cards of each "0t".
        var challenge = new List<Card>();
        var throws = 0;
        foreach (var m in f.ReceivedBy(table, 0))
        {
            switch (m.Command)
            {
                case "0d":
                    challenge = [];
                    break;
                case "0t":
                    var thrown = m.Read<PB_TLMN_ThrowCards>();
                    var cards = CardEncryptors.CHAR_CARD_ENCRYTOR.decode(thrown.ThrowCards);
                    Assert.True(TLPlayRule.Accepts(cards, challenge), $"{CardUtil.ToDisplayText(cards)} on {CardUtil.ToDisplayText(challenge)}");
                    // A throw can itself close the round; the next seat then leads freely, so
                    // these cards must not stay as the challenge.
                    challenge = thrown.NewRound ? [] : cards;
                    throws++;
                    break;
                case "0g":
                    if (m.Read<PB_TLMN_GiveUp>().NewRound) challenge = [];
                    break;
            }
        }
        // Over 40 throws in eight hands. Without this the loop could pass by finding no throws to
        // check.
        Assert.True(throws > hands * 5);
        f.AssertBooksBalance();
    }
}
