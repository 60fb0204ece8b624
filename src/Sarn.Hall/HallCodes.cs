namespace Sarn.Hall;

/// <summary>Error codes the hall sends with <c>PB_Error</c>. The client treats 2 as "not enough gold"
/// (it then offers a top-up); the others are shown with their text.</summary>
public static class HallCodes
{
    public const int Failed = 1;
    public const int NotEnoughGold = 2;
    public const int NotFound = 3;
    public const int RoomFull = 4;
    public const int BadInput = 5;
    public const int NotAllowed = 6;
    public const int AlreadyUsed = 7;
    public const int WrongPassword = 8;
    public const int NameTaken = 9;
    public const int BadToken = 10;
    public const int NotLoggedIn = 11;
    public const int BadState = 12;
    public const int LimitReached = 13;
}
