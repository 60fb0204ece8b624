/*
 * Gives screens one static entry point for account, message, top-up and navigation requests, and
 * for reading session state. Most requests go unchanged to the SceneGeneric singleton, while chat
 * and cash-out cancelling build a request and put it on the socket directly. The read side returns
 * objects held by the session singletons, so callers see shared state and not snapshots. Metadata
 * is fetched over HTTP and stored in AppGlobal. Arguments are not checked here, and callbacks may
 * be null.
 */
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.App;

/// <summary>Shell operations without a scene of their own, and session state for the screens.</summary>
public static class APIGeneric
{
    public static void GetGiftCode(string giftcode, DelegateAPICallback? callback) => SceneGeneric.Instance.GetGiftCode(giftcode, callback);

    public static void LikeFacebook(string fbtoken, DelegateAPICallback? callback) => SceneGeneric.Instance.LikeFacebook(fbtoken, callback);

    public static void ShareFacebook(string fbtoken, DelegateAPICallback? callback) => SceneGeneric.Instance.ShareFacebook(fbtoken, callback);

    public static void RateApp(string fbtoken, DelegateAPICallback? callback) => SceneGeneric.Instance.RateApp(fbtoken, callback);

    public static void WatchVideo(DelegateAPICallback? callback) => SceneGeneric.Instance.WatchVideo(callback);

    public static void ClickedBanner(DelegateAPICallback? callback) => SceneGeneric.Instance.ClickedBanner(callback);

    /// <summary>
    /// Takes two callbacks, a plain one and one that carries an object; both are handed on, and
    /// SceneGeneric decides when each runs.
    /// </summary>
    public static void TopUpCard(int telcos, string code, string serial, DelegateAPICallback? callback, DelegateAPICallbackObject? topupcallback) =>
        SceneGeneric.Instance.TopUpCard(telcos, code, serial, callback, topupcallback);

    public static void GetCardLucky(int tel, int cardValue, DelegateAPICallback? callback) => SceneGeneric.Instance.GetCardLucky(tel, cardValue, callback);

    public static void GetMessageAdmin(DelegateAPICallback? callback) => SceneGeneric.Instance.GetMessageAdmin(callback);

    public static void ChangePassword(string oldPassword, string newPassword, DelegateAPICallback? callback) =>
        SceneGeneric.Instance.ChangePassword(oldPassword, newPassword, callback);

    public static void TransferGold(int gold, string name, string reason, DelegateAPICallback? callback) =>
        SceneGeneric.Instance.TransferGold(gold, name, reason, callback);

    public static void ReadMessage(int id, DelegateAPICallback? callback) => SceneGeneric.Instance.ReadMessage(id, callback);

    public static void DeleteMessage(int id, DelegateAPICallback? callback) => SceneGeneric.Instance.DeleteMessage(id, callback);

    public static void JarHistories(DelegateAPICallbackDataJAR? callback) => SceneGeneric.Instance.JarHistories(callback);

    public static void TopupByGoogle(string receipt, string sign) => SceneGeneric.Instance.TopupByGooglge(receipt, sign);

    /// <summary>Forwards a store receipt; <paramref name="answered"/> gets the hall's answer for <paramref name="order"/> (credited, or refused with its code).</summary>
    public static void TopupByGoogle(string receipt, string sign, string order, DelegateAPICallbackInt? answered) =>
        SceneGeneric.Instance.TopupByGooglge(receipt, sign, order, answered);

    public static void TopupByApple(string receipt) => SceneGeneric.Instance.TopupByApple(receipt);

    public static void SendPublicMessage(string message) => SceneGeneric.Instance.SendPublicMessage(message);

    /// <summary>
    /// Only the Content of the chat record is sent; its other fields are ignored. There is no
    /// callback, so the caller learns nothing of the outcome here.
    /// </summary>
    public static void SendChat(DataChat chat) => SarnMain.Socket.Request(RequestPool.GetPublicMessageRequest(chat.Content));

    /// <summary>
    /// Goes to the socket without a callback, like SendChat, so the caller gets no result from this
    /// call.
    /// </summary>
    public static void CancelCashout(string code) => SarnMain.Socket.Request(RequestPool.CancelCashout(code));

    public static void RequestTimeOut() => SceneGeneric.Instance.RequestTimeOut();

    public static void LoginOut(DelegateAPICallback? callback) => SceneGeneric.Instance.LoginOut(callback);

    public static void Disconnect(DelegateAPICallback? callback) => SceneGeneric.Instance.Disconnect(callback);

    public static void BackScene(DelegateAPICallback? callback) => SceneGeneric.Instance.BackScene(callback);

    /// <summary>
    /// Null while no joined room is recorded in AppGlobal, so callers must test it before use.
    /// </summary>
    public static DataRoomInfo? SelectedRoomJoin => AppGlobal.Instance.SelectedRoomJoin;

    /// <summary>
    /// Returns the same HistoryLuckRollHandler record as GetLuckyHistories; a change made through
    /// one property shows in the other.
    /// </summary>
    public static DataCardHistory GetCASHOUT => HistoryLuckRollHandler.Self;

    public static DataCardHistory GetLuckyHistories => HistoryLuckRollHandler.Self;

    public static DataInbox GetInbox => InboxHandler.Self;

    /// <summary>The saved user options; <paramref name="version"/> receives the client version digits run together.</summary>
    public static AppGameOption GetOptionInfo(out string version)
    {
        version = SarnMain.Setting.ClientDetails.version.ToString();
        // This is the session's live record, not a copy: setting a switch on it changes the
        // session at once, without a call to ChangeOptionInfo. Before the start-up load it is a
        // default record, which that load then replaces.
        return AppSession.Option;
    }

    /// <summary>
    /// Replaces the record in memory only. It reaches the cache store at the next
    /// AppSession.SaveSession, which does nothing until the start-up load has run; an option set
    /// earlier than that is overwritten by AppSession.Start.
    /// </summary>
    public static void ChangeOptionInfo(AppGameOption newOption) => AppSession.Option = newOption;

    public static string CryptoDecrypt(string inputText) => Crypto.Decrypt(inputText);

    /// <summary>
    /// The metadata goes into AppGlobal through its own delegate, apart from the result callback,
    /// so it is stored even when the caller passes null. Read it from AppGlobal.metadata, as the
    /// callback carries just the status and message.
    /// </summary>
    public static void GetMeta(DelegateAPICallback? callback) =>
        HttpPool.GetMeta(SarnMain.WWWHandler, SarnMain.Setting.ClientDetails, meta => AppGlobal.Instance.metadata = meta,
            (ok, message) => callback?.Invoke(ok, message));
}

/// <summary>Card top-up presenter contract; nothing constructs its implementation.</summary>
public interface IReChargeCardPresenter
{
    void BuyMoreMoney(int nSP, string numberCard, string seriCard);
}

public sealed class ReChargeCardPresenter : IReChargeCardPresenter
{
    public void BuyMoreMoney(int nSP, string numberCard, string seriCard)
    {
    }
}

public interface IStoreCardPresenter
{
}

public sealed class StoreCardPresenter : IStoreCardPresenter
{
}
