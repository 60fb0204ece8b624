/*
 * Holds the Vietnamese texts shown to players as compile-time constants, grouped by area: accounts
 * and login, tables and play, transfers, cards and store, redemptions, rewards, messages and
 * greetings. Most are complete sentences to send as they stand, while those containing {0} need
 * one value put in with string.Format first. Ledger, for example, puts AccountNotFound and
 * NotEnoughGold into the HallRefusal it throws. As public constants they are copied into the
 * assemblies that use them, so a changed text reaches another assembly only when that one is
 * rebuilt.
 */
namespace Sarn.Hall;

/// <summary>Texts the hall sends to players.</summary>
public static class Texts
{
    /// <summary>
    /// Ledger picks between this and the next text after an update that matched no row: it looks
    /// the account up, and only a missing account gets this one.
    /// </summary>
    public const string AccountNotFound = "Tài khoản không tồn tại.";
    public const string NotEnoughGold = "Bạn không đủ vàng để thực hiện.";
    public const string NotEnoughGoldToPlay = "Bạn không đủ Vàng để chơi tiếp.";
    public const string NotEnoughGoldRoom = "Bạn không đủ vàng để vào bàn này.";
    public const string WrongLogin = "Sai tên đăng nhập hoặc mật khẩu.";
    /// <summary>
    /// {0} is a number of seconds here but minutes in LoginLocked, so the two are not
    /// interchangeable for the same value.
    /// </summary>
    public const string LoginWait = "Bạn đã đăng nhập sai nhiều lần. Vui lòng thử lại sau {0} giây.";
    public const string LoginLocked = "Bạn đã đăng nhập sai quá nhiều lần. Tài khoản tạm khóa đăng nhập, vui lòng thử lại sau {0} phút.";
    public const string WrongOldPassword = "Mật khẩu cũ không đúng.";
    public const string EmptyPassword = "Mật khẩu không được để trống.";
    /// <summary>
    /// States the limits 1 to 64 as plain words, as BadUserName does with 3 to 24; the code that
    /// checks them has to be changed together with the text.
    /// </summary>
    public const string BadPassword = "Mật khẩu phải có từ 1 đến 64 ký tự.";
    public const string BadUserName = "Tên tài khoản phải dài 3 đến 24 ký tự, chỉ gồm chữ không dấu, số và dấu gạch dưới.";
    public const string NameTaken = "Tên tài khoản đã có người sử dụng.";
    public const string BadMobile = "Số điện thoại không hợp lệ.";
    public const string BadToken = "Phiên đăng nhập mạng xã hội không hợp lệ hoặc đã hết hạn.";
    public const string BadLoginKind = "Kiểu đăng nhập không hợp lệ.";
    public const string BadZone = "Khu vực không tồn tại.";
    public const string NotLoggedIn = "Bạn chưa đăng nhập.";
    public const string BadRequest = "Yêu cầu không hợp lệ.";
    public const string LoggedInElsewhere = "Tài khoản của bạn vừa đăng nhập ở nơi khác.";

    public const string UnknownGame = "Trò chơi không tồn tại hoặc chưa mở.";
    public const string NoGameSelected = "Bạn chưa chọn trò chơi.";
    public const string RoomNotFound = "Bàn chơi không tồn tại.";
    public const string RoomFull = "Bàn chơi đã đủ người.";
    public const string RoomLocked = "Bàn chơi có mật khẩu.";
    public const string AlreadyAtTable = "Bạn đang ở trong một bàn chơi.";
    public const string NotAtTable = "Bạn không ở trong bàn chơi này.";
    public const string BadStake = "Mức cược không hợp lệ.";
    public const string WaitNextHand = "Bạn đang xem, hãy chờ ván sau.";
    public const string NotNow = "Chưa thể thực hiện lúc này.";
    public const string NotYourTurn = "Chưa đến lượt của bạn.";
    public const string BadPlay = "Nước đi không hợp lệ.";
    /// <summary>
    /// Tells the player that the stake has already been returned, so it is true only once the
    /// hand's holds are released.
    /// </summary>
    public const string HandCancelled = "Ván chơi bị hủy do lỗi hệ thống, tiền cược đã được hoàn lại.";

    public const string TransferBadAmount = "Số vàng chuyển không hợp lệ.";
    /// <summary>
    /// The dot is the Vietnamese thousands separator: the minimum named is two hundred thousand
    /// gold. It is fixed in the text, so it must agree with the limit applied to transfers.
    /// </summary>
    public const string TransferBelowMinimum = "Giá trị giao dịch tối thiểu 200.000 vàng.";
    public const string TransferSelf = "Bạn không thể chuyển vàng cho chính mình.";
    public const string TransferNoReceiver = "Tài khoản nhận không tồn tại.";
    /// <summary>
    /// Says the transfer fee is counted in, so it fits a check of amount plus fee, not of the
    /// amount alone.
    /// </summary>
    public const string TransferNotEnough = "Số vàng của bạn không đủ để chuyển (đã tính phí giao dịch).";

    public const string CardBad = "Thẻ không hợp lệ hoặc đã được sử dụng.";
    public const string CardBadTelco = "Nhà mạng không hợp lệ.";
    public const string CardPending = "Thẻ của bạn đang được xử lý. Vàng sẽ được cộng sau ít phút.";
    public const string StoreBadReceipt = "Hóa đơn không hợp lệ.";
    public const string StoreUsedReceipt = "Hóa đơn đã được sử dụng.";
    /// <summary>
    /// The plus sign is part of the text, as in GiftCodeDone; pass the amount without a sign of its
    /// own.
    /// </summary>
    public const string StoreDone = "Nạp vàng thành công: +{0} vàng.";

    public const string RedeemBadOffer = "Mệnh giá thẻ không hợp lệ.";
    public const string RedeemNotFound = "Không tìm thấy giao dịch đổi thưởng.";
    public const string RedeemNotPending = "Giao dịch đổi thưởng này không thể hủy.";

    public const string GiftCodeBad = "Mã quà tặng không hợp lệ.";
    public const string GiftCodeUsed = "Bạn đã sử dụng mã quà tặng này.";
    public const string GiftCodeDone = "Nhận quà thành công: +{0} vàng.";
    public const string RewardUsed = "Bạn đã nhận phần thưởng này rồi.";
    public const string RewardLimit = "Bạn đã nhận đủ phần thưởng hôm nay.";
    public const string RewardDone = "Bạn được thưởng {0} vàng.";
    public const string RewardDisabled = "Phần thưởng này hiện không khả dụng.";

    public const string MessageNotFound = "Thư không tồn tại.";

    public const string WelcomeTitle = "Chào mừng";
    /// <summary>
    /// {0} takes the starting gold, which should be the amount really credited to the new account.
    /// </summary>
    public const string WelcomeContent = "Chào mừng bạn đến với Sarn! Bạn được tặng {0} vàng khởi đầu. Chúc bạn chơi vui vẻ.";
    public const string DailyGiftMessage = "Đăng nhập mỗi ngày để nhận quà lớn hơn!";
}
