/*
 * Holds one account's identity, balance, session and counters, and lets the client refresh them in
 * place. The properties are plain and raise nothing when set. The Update methods assign first and
 * then call the inherited DispatchDataChanged once, so code that sets a property directly must
 * dispatch for itself if the change is to be announced.
 */
using System.Runtime.Serialization;

using Sarn.Protocol;

namespace Sarn.Net;

/// <summary>The logged-in account record; also the base of a seat record.</summary>
[Serializable]
public class UserInfo : DataModel
{
    public UserInfo()
    {
    }

    /// <summary>
    /// Needed by runtime serialization, which looks for this signature. It only hands over to the
    /// base constructor and assigns none of the properties here.
    /// </summary>
    protected UserInfo(SerializationInfo info, StreamingContext context)
        : base(info, context)
    {
    }

    /// <summary>
    /// Fills the record without dispatching a change. The three game counters are not parameters
    /// and start at 0.
    /// </summary>
    public UserInfo(int id, string userName, string fullName, string avatar, string mobile, string facebookId,
        long gold, string sessionId, int totalBanner, int totalVideo, long createdDate)
    {
        this.id = id;
        this.userName = userName;
        this.fullName = fullName;
        this.avatar = avatar;
        this.mobile = mobile;
        this.facebookId = facebookId;
        this.gold = gold;
        this.sessionId = sessionId;
        this.totalBanner = totalBanner;
        this.totalVideo = totalVideo;
        this.createdDate = createdDate;
    }

    public int id { get; set; }

    public string? userName { get; set; }

    public string? fullName { get; set; }

    public string? avatar { get; set; }

    public string? mobile { get; set; }

    public string? facebookId { get; set; }

    public int numberTotalGames { get; set; }

    public int numberWinGames { get; set; }

    public int numberLossGames { get; set; }

    public long gold { get; set; }

    /// <summary>The web session id; masked in every dump.</summary>
    [Sensitive]
    public string? sessionId { get; set; }

    public int totalBanner { get; set; }

    public int totalVideo { get; set; }

    public long createdDate { get; set; }

    /// <summary>Takes the identity, balance and session of another record; counters and creation date stay.</summary>
    public void UpdateInfo(UserInfo other)
    {
        id = other.id;
        userName = other.userName;
        fullName = other.fullName;
        avatar = other.avatar;
        mobile = other.mobile;
        facebookId = other.facebookId;
        gold = other.gold;
        sessionId = other.sessionId;
        // Dispatched after the last assignment, so whoever reacts sees the new id, gold and
        // session together and not a half-copied record.
        DispatchDataChanged();
    }

    /// <summary>
    /// Replaces the balance with the given total; it does not add to it. With 500 held, passing 200
    /// leaves 200. An unchanged value is dispatched too.
    /// </summary>
    public void UpdateAsset(long gold)
    {
        this.gold = gold;
        DispatchDataChanged();
    }

    public void UpdateAvatar(string avatar)
    {
        this.avatar = avatar;
        DispatchDataChanged();
    }
}
