/*
 * Holds the client's records for inbox messages, card offers and redemptions, leaderboard rows and
 * the jackpot. The inbox, redemption history and jackpot objects have update methods that first
 * store the new state and then call DispatchDataChanged, so listeners read finished data. Setting
 * a property directly neither sorts nor announces, so changes that must be seen go through those
 * methods. The two ordered lists are rebuilt by stable sorts, which keep the incoming order among
 * equal entries.
 */
using System.Runtime.Serialization;

using Sarn.Protocol;

namespace Sarn.Net;

/// <summary>One inbox message.</summary>
[Serializable]
public class DataMessage : DataModel
{
    public DataMessage()
    {
    }

    protected DataMessage(SerializationInfo info, StreamingContext context)
        : base(info, context)
    {
    }

    public int id { get; set; }

    public string title { get; set; } = "";

    public string content { get; set; } = "";

    /// <summary>
    /// Larger values count as newer when the inbox is ordered.
    /// </summary>
    public long time { get; set; }

    /// <summary>
    /// False sorts before true, which puts unread messages first. Changing it later does not move
    /// the message until the list is ordered again.
    /// </summary>
    public bool seen { get; set; }

    public bool system { get; set; }

    public string senderName { get; set; } = "";

    public string senferFullName { get; set; } = "";

    public string senderAvatar { get; set; } = "";

    public long senderfbId { get; set; }
}

/// <summary>The inbox; updated in place and announced on every change.</summary>
[Serializable]
public class DataInbox : DataModel
{
    public DataInbox()
    {
    }

    protected DataInbox(SerializationInfo info, StreamingContext context)
        : base(info, context)
    {
    }

    public DataInbox(List<DataMessage>? inbox)
    {
        // Keeps the caller's list as it is, without ordering or announcing it; UpdateInbox does
        // both.
        this.inbox = inbox;
    }

    public List<DataMessage>? inbox { get; set; }

    /// <summary>Stores the list ordered for display (unseen first, then newest first, stably) and announces it.</summary>
    public void UpdateInbox(List<DataMessage>? list)
    {
        // Order turns null into an empty list, so after this call the inbox is never null.
        inbox = Order(list);
        DispatchDataChanged();
    }

    /// <summary>
    /// Returns a new list holding the same message objects and leaves the input untouched. For
    /// example, seen at time 5, unseen at 3 and unseen at 9 come out as unseen 9, unseen 3, seen 5.
    /// </summary>
    public static List<DataMessage> Order(IEnumerable<DataMessage>? list) =>
        (list ?? []).OrderBy(m => m.seen).ThenByDescending(m => m.time).ToList();
}

/// <summary>One card-redemption offer.</summary>
[Serializable]
public class DataCardItem : DataModel
{
    public DataCardItem()
    {
    }

    protected DataCardItem(SerializationInfo info, StreamingContext context)
        : base(info, context)
    {
    }

    public DataCardItem(int cardValue, int goldCost)
    {
        this.cardValue = cardValue;
        this.goldCost = goldCost;
    }

    public int cardValue { get; set; }

    public int goldCost { get; set; }
}

/// <summary>One redemption of the player.</summary>
public class CardHistory : DataModel
{
    /// <summary>
    /// The status numbers are also the sort keys of the history, so changing them changes the
    /// display order as well as the approval test.
    /// </summary>
    public const int StatusWaiting = 1;
    public const int StatusApproved = 2;

    public CardHistory()
    {
    }

    public CardHistory(string code, string name, long timestamp, int status, int cardType, string cardCode, string cardSerial, int cardValue)
    {
        this.code = code;
        this.name = name;
        this.timestamp = timestamp;
        this.status = status;
        this.cardType = cardType;
        this.cardCode = cardCode;
        this.cardSerial = cardSerial;
        this.cardValue = cardValue;
    }

    /// <summary>
    /// Identifies a redemption when the history merges an update; compared ordinally, so case
    /// matters.
    /// </summary>
    public string code { get; set; } = "";

    public string name { get; set; } = "";

    public long timestamp { get; set; }

    public int status { get; set; }

    public int cardType { get; set; }

    public string cardCode { get; set; } = "";

    public string cardSerial { get; set; } = "";

    public int cardValue { get; set; }
}

/// <summary>The redemption history, kept ordered by status (waiting before approved).</summary>
[Serializable]
public class DataCardHistory : DataModel
{
    public const string ApprovedMessage = "Thẻ điện thoại đổi thưởng của bạn đã được duyệt thành công!\nVui lòng kiểm tra lại tại lịch sử đổi thưởng!";

    /// <summary>An approval has arrived that the user has not looked at yet.</summary>
    public bool newCard;

    public DataCardHistory()
    {
    }

    protected DataCardHistory(SerializationInfo info, StreamingContext context)
        : base(info, context)
    {
    }

    public DataCardHistory(List<CardHistory>? histories)
    {
        this.histories = Order(histories);
    }

    /// <summary>
    /// Null after the parameterless constructor until an entry is merged. The setter stores a list
    /// as given, while the list constructor and UpdateCardHistory order it.
    /// </summary>
    public List<CardHistory>? histories { get; set; }

    /// <summary>Merges one redemption by its code, or with no entry clears <see cref="newCard"/>; then announces the history.</summary>
    public void UpdateCardHistory(CardHistory? entry, Action<string>? callback)
    {
        if (entry is not null)
        {
            // A first entry may arrive before any history was loaded.
            histories ??= [];
            var held = histories.FirstOrDefault(h => string.Equals(h.code, entry.code, StringComparison.Ordinal));
            List<CardHistory> list;
            if (held is not null)
            {
                // Must run before the held status is overwritten, since it detects the step from
                // waiting to approved. Repeating an approval does nothing more, and without a
                // callback the flag is not raised either.
                if (held.status == CardHistory.StatusWaiting && entry.status == CardHistory.StatusApproved && callback is not null)
                {
                    // Runs before the merge, so the callback still sees the entry as waiting and
                    // newCard not yet raised by this approval. If it throws, nothing is merged or
                    // announced.
                    callback(ApprovedMessage);
                    newCard = true;
                }
                // Only the status and the card's code and serial are taken over; name, timestamp,
                // type and value keep what the held entry had.
                held.status = entry.status;
                held.cardCode = entry.cardCode;
                held.cardSerial = entry.cardSerial;
                list = histories;
            }
            else
            {
                // An unknown code goes to the front, and the stable sort then keeps it first
                // within its status. With waiting A and approved B held, a new approved C gives A,
                // C, B. It raises no approval message, even when it arrives already approved.
                list = [entry, .. histories];
            }
            // A changed status can move an entry, so the order is rebuilt. This replaces the list
            // object, and a reference taken earlier no longer follows the history.
            histories = Order(list);
        }
        else
        {
            newCard = false;
        }
        // Reached on both paths, so clearing the flag also notifies listeners.
        DispatchDataChanged();
    }

    private static List<CardHistory> Order(IEnumerable<CardHistory>? list) => (list ?? []).OrderBy(h => h.status).ToList();
}

/// <summary>One leaderboard row.</summary>
[Serializable]
public class DataLeaderBoardItem : DataModel
{
    public DataLeaderBoardItem()
    {
    }

    protected DataLeaderBoardItem(SerializationInfo info, StreamingContext context)
        : base(info, context)
    {
    }

    /// <summary>
    /// Coin and fbId are not set here and stay 0 and null until assigned.
    /// </summary>
    public DataLeaderBoardItem(int rank, string username, string fullname, string avatar, long gold)
    {
        this.rank = rank;
        this.username = username;
        this.fullname = fullname;
        this.avatar = avatar;
        this.gold = gold;
    }

    public int rank { get; set; }

    public string username { get; set; } = "";

    public string fullname { get; set; } = "";

    /// <summary>64-bit end to end, so large balances show in full.</summary>
    public long gold { get; set; }

    public long coin { get; set; }

    public string avatar { get; set; } = "";

    public string? fbId { get; set; }
}

/// <summary>The current jackpot value; negative means there is no jackpot.</summary>
public class DataJar : DataModel
{
    public DataJar()
    {
    }

    public DataJar(int jar)
    {
        this.jar = jar;
    }

    public int jar { get; set; }

    /// <summary>Sets the jackpot value and announces it.</summary>
    public void UpdateInbox(int value)
    {
        // Stores the value unchanged, negative included, before listeners are told.
        jar = value;
        DispatchDataChanged();
    }
}

/// <summary>The jackpot win history, newest first.</summary>
public class JarHistories : DataModel
{
    public JarHistories()
    {
    }

    public JarHistories(List<JarHistoriy> histories)
    {
        // Takes the list over without sorting, so the caller must supply it newest first.
        this.histories = histories;
    }

    public List<JarHistoriy> histories { get; set; } = [];
}

/// <summary>One jackpot win.</summary>
public class JarHistoriy : DataModel
{
    public JarHistoriy()
    {
    }

    public JarHistoriy(int id, string name, int stakes, int win, int jar, int game, long timestamp)
    {
        this.id = id;
        this.name = name;
        this.stakes = stakes;
        this.win = win;
        this.jar = jar;
        this.game = game;
        this.timestamp = timestamp;
    }

    public long timestamp { get; set; }

    public int id { get; set; }

    public string name { get; set; } = "";

    public int stakes { get; set; }

    public int win { get; set; }

    public int jar { get; set; }

    public int game { get; set; }
}
