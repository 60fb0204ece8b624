/*
 * Checks how wire messages for the mailbox, card offers, redemption history, gold leaderboard and
 * jackpot wins become client models, and how held models react to an update. The conversion tests
 * build a protobuf message, pass it through Wire.RoundTrip and give the result to a Utility
 * method, then assert on order, defaults and null input. The update tests create DataInbox,
 * DataCardHistory or DataJar directly, subscribe to onDataChanged before the update, and compare
 * the held state with what was announced. No test shares a model with another, so they can run in
 * any order.
 */
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.Proto;

namespace Sarn.Client.Tests.NetModels;

public class InboxAndHistoryTests
{
    [Fact]
    public void MessagesAreConvertedInReceivedOrderWithTheirRenamedFields()
    {
        var wire = Wire.RoundTrip(new PB_Messages
        {
            Messages =
            {
                new PB_Message { Id = 7, Title = "t", Content = "c", CreateDate = 1_700_000_000_000, Seen = true, System = true, SenderName = "an", SenderFullname = "An Nguyễn", SenderAvatar = "a.png", SenderFbId = 99 },
                new PB_Message { Id = 8 },
            },
        });

        var list = Utility.ConvertMailboxData(wire.Messages);

        // The second message carries only an id, so this also shows that an otherwise blank
        // message is kept rather than dropped.
        Assert.Equal([7, 8], list.Select(m => m.id));
        var first = list[0];
        Assert.Equal(("t", "c", 1_700_000_000_000L, true, true), (first.title, first.content, first.time, first.seen, first.system));
        Assert.Equal(("an", "An Nguyễn", "a.png", 99L), (first.senderName, first.senferFullName, first.senderAvatar, first.senderfbId));
        // Fields left unset on the wire must come out as empty strings, zero and false, never as
        // null strings.
        var empty = list[1];
        Assert.Equal(("", "", 0L, false, ""), (empty.title, empty.content, empty.time, empty.seen, empty.senferFullName));
        // A missing list gives an empty one, so callers can enumerate the result without a null
        // check.
        Assert.Empty(Utility.ConvertMailboxData(null));
    }

    [Fact]
    public void TheInboxShowsUnseenFirstThenNewestFirstAndKeepsTiesInOrder()
    {
        // The times are picked so that each sorting rule decides something: message 1 is newer
        // than message 2 (5 against 1) yet ends last because it is seen, and messages 3 and 4
        // share time 9, so only their given order can separate them.
        var seen5 = new DataMessage { id = 1, seen = true, time = 5 };
        var unseen1 = new DataMessage { id = 2, time = 1 };
        var unseen9 = new DataMessage { id = 3, time = 9 };
        var unseen9b = new DataMessage { id = 4, time = 9 };
        var given = new List<DataMessage> { seen5, unseen1, unseen9, unseen9b };
        var inbox = new DataInbox(given);
        var changes = 0;
        // Subscribing after construction means the counter covers UpdateInbox alone.
        inbox.onDataChanged += _ => changes++;

        inbox.UpdateInbox(given);

        Assert.Equal([3, 4, 2, 1], inbox.inbox!.Select(m => m.id));
        // The caller's list must keep its order; sorting it in place would turn this into 3, 4, 2,
        // 1 as well.
        Assert.Equal([1, 2, 3, 4], given.Select(m => m.id));
        Assert.Equal(1, changes);
    }

    [Fact]
    public void CardOffersAreConvertedInOrder()
    {
        var wire = Wire.RoundTrip(new PB_LR_Config { Cards = { new PB_LR_CardItem { CardValue = 50000, GoldCost = 60000 }, new PB_LR_CardItem() } });
        var items = Utility.ConvertCardItem(wire.Cards);
        // The blank second offer becomes a (0, 0) entry; it is not filtered out.
        Assert.Equal([(50000, 60000), (0, 0)], items.Select(i => (i.cardValue, i.goldCost)));
    }

    [Fact]
    public void TheRedemptionHistoryIsOrderedByStatusStably()
    {
        var wire = Wire.RoundTrip(new PB_LR_Histories
        {
            Histories =
            {
                new PB_LR_History { Code = "a", Status = 2, Name = "Viettel 50k", Timestamp = 5, CardType = 1, CardCode = "c1", CardSerial = "s1", CardValue = 50000 },
                new PB_LR_History { Code = "b", Status = 1 },
                new PB_LR_History { Code = "c", Status = 3 },
                new PB_LR_History { Code = "d", Status = 1 },
            },
        });

        var history = Utility.ConvertCardItemHistory(wire.Histories);

        // Statuses arrive as 2, 1, 3, 1 and are sorted ascending. The two entries of status 1, "b"
        // and "d", keep their received order, which an unstable sort would not guarantee.
        Assert.Equal(["b", "d", "a", "c"], history.histories!.Select(h => h.code));
        // Entry "a" was sent first but sits at index 2 after the sort, behind both entries of
        // status 1.
        var a = history.histories![2];
        Assert.Equal(("Viettel 50k", 5L, 1, "c1", "s1", 50000), (a.name, a.timestamp, a.cardType, a.cardCode, a.cardSerial, a.cardValue));
        // Loading a history that already holds an entry of status 2 does not raise the badge; only
        // a later update can.
        Assert.False(history.newCard);
        Assert.Empty(Utility.ConvertCardItemHistory(null).histories!);
    }

    /// <summary>
    /// Only the step from status 1 to status 2 counts as an approval, and the badge needs a
    /// callback too: the second row makes the same step without one and newCard stays false.
    /// Repeating status 2, moving to 3 or staying at 1 announces nothing.
    /// </summary>
    public static TheoryData<int, int, bool, int, bool> Updates => new()
    {
        // held status, new status, with callback, callback calls, newCard after
        { 1, 2, true, 1, true },
        { 1, 2, false, 0, false },
        { 2, 2, true, 0, false },
        { 1, 3, true, 0, false },
        { 1, 1, true, 0, false },
    };

    [Theory]
    [MemberData(nameof(Updates))]
    public void AnApprovalOfAWaitingRedemptionIsAnnouncedOnce(int held, int incoming, bool withCallback, int calls, bool newCard)
    {
        // The fourth argument is the status; the others are code, name, timestamp, card type, card
        // code, serial and value, in that order.
        var history = new DataCardHistory([new CardHistory("x", "name", 1, held, 1, "", "", 10)]);
        var texts = new List<string>();
        var changes = 0;
        history.onDataChanged += _ => changes++;

        // The same code "x" makes this an update of the held entry. Its remaining arguments differ
        // from the held ones so that the asserts below can tell which are taken over.
        history.UpdateCardHistory(new CardHistory("x", "other", 2, incoming, 2, "code", "serial", 20), withCallback ? texts.Add : null);

        Assert.Equal(calls, texts.Count);
        if (calls > 0)
        {
            Assert.Equal("Thẻ điện thoại đổi thưởng của bạn đã được duyệt thành công!\nVui lòng kiểm tra lại tại lịch sử đổi thưởng!", texts[0]);
        }
        Assert.Equal(newCard, history.newCard);
        // Listeners are told once on each row, even when the status stays the same and no text is
        // sent.
        Assert.Equal(1, changes);
        var entry = Assert.Single(history.histories!);
        Assert.Equal((incoming, "code", "serial"), (entry.status, entry.cardCode, entry.cardSerial));
        // Only status, card code and serial are taken from the update. Name, timestamp, type and
        // value keep the held values: "name" rather than "other", 10 rather than 20.
        Assert.Equal(("name", 1L, 1, 10), (entry.name, entry.timestamp, entry.cardType, entry.cardValue));
    }

    [Fact]
    public void ANewRedemptionGoesFirstAmongItsStatus()
    {
        var history = new DataCardHistory([new CardHistory("w1", "", 0, 1, 0, "", "", 0), new CardHistory("a1", "", 0, 2, 0, "", "", 0)]);

        // An unknown code is inserted, not merged. "w2" goes ahead of "w1" within status 1, while
        // "a2" goes ahead of "a1" but stays behind both entries of status 1.
        history.UpdateCardHistory(new CardHistory("w2", "", 0, 1, 0, "", "", 0), _ => { });
        history.UpdateCardHistory(new CardHistory("a2", "", 0, 2, 0, "", "", 0), _ => { });

        Assert.Equal(["w2", "w1", "a2", "a1"], history.histories!.Select(h => h.code));
        // "a2" arrives already at status 2 with a callback supplied, yet the badge stays off,
        // because no held entry moved from 1 to 2.
        Assert.False(history.newCard);
    }

    [Fact]
    public void NoEntryClearsTheBadgeAndStillAnnounces()
    {
        // The history list is left unset here, so the update has to cope with a null list as well
        // as a null entry.
        var unset = new DataCardHistory { newCard = true };
        var changes = 0;
        unset.onDataChanged += _ => changes++;

        unset.UpdateCardHistory(null, null);

        Assert.False(unset.newCard);
        // The list stays null; the update does not create an empty one.
        Assert.Null(unset.histories);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void LeaderboardRowsKeepOrderAndTheFullGold()
    {
        var wire = Wire.RoundTrip(new PB_LeaderBoardGoldCoin
        {
            Golds =
            {
                new PB_LeaderBoardGoldCoinItem { Rank = 2, Username = "b", Fullname = "B", Gold = 5_000_000_000, Coin = 3, Avatar = "b.png", FbId = 12 },
                new PB_LeaderBoardGoldCoinItem { Rank = 1, Username = "a" },
            },
            Coins = { new PB_LeaderBoardGoldCoinItem { Rank = 9 } },
        });

        // Only the Golds list is handed over, so the row of rank 9 under Coins must not appear.
        var rows = Utility.ConvertLeaderBoardItem(wire.Golds);

        // Rows stay as received, rank 2 before rank 1; the conversion does not sort by rank.
        Assert.Equal([2, 1], rows.Select(r => r.rank));
        var top = rows[0];
        Assert.Equal(("b", "B", "b.png", 5_000_000_000L), (top.username, top.fullname, top.avatar, top.gold));
        // Coin 3 and social id 12 were sent, but the gold conversion does not carry them over:
        // coin stays 0 and fbId stays null.
        Assert.Equal(0, top.coin);
        Assert.Null(top.fbId);
        Assert.Equal(("", 0L), (rows[1].avatar, rows[1].gold));
    }

    [Fact]
    public void JackpotWinsAreNewestFirstWithTiesInReceivedOrder()
    {
        var wire = Wire.RoundTrip(new PB_Jar_Histories
        {
            Histories =
            {
                new PB_Jar_History { Id = 1, Timestamp = 10, Name = "a", Stakes = 100, Win = 5000, Jar = 90000, Game = 2 },
                new PB_Jar_History { Id = 2, Timestamp = 30 },
                new PB_Jar_History { Id = 3, Timestamp = 10 },
            },
        });

        var histories = Utility.ConvertJarHistories(wire)!;

        // Timestamps 10, 30, 10 sort descending to 30, 10, 10, and ids 1 and 3 keep their received
        // order within the tie.
        Assert.Equal([2, 1, 3], histories.histories.Select(h => h.id));
        var a = histories.histories[1];
        Assert.Equal(("a", 100, 5000, 90000, 2), (a.name, a.stakes, a.win, a.jar, a.game));
        // An empty message and a missing one differ here: the first gives a model with no entries,
        // the second gives null, so callers must check for null.
        Assert.Empty(Utility.ConvertJarHistories(new PB_Jar_Histories())!.histories);
        Assert.Null(Utility.ConvertJarHistories(null));
    }

    [Fact]
    public void TheJackpotValueIsUpdatedInPlaceAndAnnounced()
    {
        var jar = new DataJar(-1);
        IDataModel? announced = null;
        jar.onDataChanged += m => announced = m;

        // On this model UpdateInbox sets the jackpot value, replacing the starting -1.
        jar.UpdateInbox(123456);

        Assert.Equal(123456, jar.jar);
        // Listeners receive the very instance that changed, so a view may keep its reference to
        // the model across updates.
        Assert.Same(jar, announced);
    }
}
