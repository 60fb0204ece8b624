using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.App;

/// <summary>
/// The session record: credentials and login kind, the account, the jackpot, the selected game and
/// joined room, the server metadata and the pushed configurations and lists. Main thread only.
/// Reset on log-out except <see cref="metadata"/>.
/// </summary>
public sealed class AppGlobal : BaseSingleton<AppGlobal>
{
    public string username = "";
    /// <summary>Password of the login in progress; kept in memory only, never logged.</summary>
    public string password = "";
    public string sessionId = "";
    /// <summary>Social access token of a social login; kept in memory only, never logged.</summary>
    public string token = "";
    public string fbId = "";
    public int loginType;
    public string phone = "";
    public DataJar? jar;
    public UserInfo? mUserInfo;
    public GameType? SelectedGame;
    public DataRoomInfo? SelectedRoomJoin;
    public DataDailyGift? CurrentDailyGift;
    public List<string>? listDefaultAvatar;
    public DataMetaInfo? metadata;
    public DataGameConfig? gameConfig;
    public List<DataLeaderBoardItem>? boards;
    public List<DataCardItem>? cardItems;
    public TopupConfig? topupConfig;
    public DataInbox? mailbox;
    public DataCardHistory cardItemsHistory;
    public List<DataAgency>? agency;
    public DataFreeCoin? freeCoin;
    public DataChatMessage? chatMessages;
    public DataAnnouncements? announcements;
    public List<DataChat>? dataChatGamePlay;

    public AppGlobal()
    {
        cardItemsHistory = new DataCardHistory();
    }

    public override void Init()
    {
    }

    /// <summary>Appends a chat line of the current table.</summary>
    public void AddDataChat(DataChat chat)
    {
        dataChatGamePlay ??= new List<DataChat>();
        dataChatGamePlay.Add(chat);
    }

    /// <summary>Turn seconds of the selected game; 10 for a game without an entry or before the configuration push.</summary>
    public int GetTurnSeconds() => DataGameConfig.GetTurnSeconds(gameConfig, SelectedGame);

    /// <summary>Seconds between hands of the selected game; 10 for a game without an entry or before the configuration push.</summary>
    public int GetFinishToRestartSeconds() => DataGameConfig.GetFinishToRestartSeconds(gameConfig, SelectedGame);
}
