/*
 * Holds fixed Vietnamese sentences as compile-time constants, so an assembly that uses one carries
 * its own copy and must be rebuilt after a change of wording.
 */
namespace Sarn.Hall.Dealers.Phom;

/// <summary>The reasons a Phom move is refused, as the player reads them.</summary>
public static class PhomTexts
{
    public const string NotYourTurn = "Chưa đến lượt của bạn.";
    public const string HandOver = "Ván chơi đã kết thúc.";
    public const string StockEmpty = "Đã hết bài để bốc.";
    public const string NotTheDiscard = "Chỉ được ăn lá bài vừa đánh.";
    public const string TakeDoesNotMeld = "Không thể ăn lá bài này: không tạo được phỏm.";
    public const string CardNotHeld = "Bạn không có lá bài này.";
    /// <summary>
    /// The card itself was taken here; in the next text the card may be the player's own, but a
    /// meld with a taken card needs it.
    /// </summary>
    public const string TakenCardDiscard = "Không được đánh lá bài đã ăn.";
    public const string DiscardBreaksMeld = "Đánh lá bài này sẽ phá phỏm đã ăn.";
    public const string TakenNotRevealed = "Phải hạ cả những lá bài đã ăn.";
    public const string InvalidMeld = "Phỏm không hợp lệ.";
    public const string InvalidLayOff = "Không thể gửi những lá bài này.";
    public const string BadCards = "Dữ liệu lá bài không hợp lệ.";
}
