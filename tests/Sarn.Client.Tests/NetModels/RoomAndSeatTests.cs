/*
 * Checks how room and seat messages become client models: players at a table, joins and leaves,
 * receipts, lobby rows, the joined room and the events inside a room. Seats come from the Helper
 * parsers, rooms from Utility, and the in-room events are built straight through their
 * constructors. Picture links depend on Helper.SocialPictureAddress, which is static, so the
 * constructor sets a known address and Dispose puts the previous one back. Many asserts pin down
 * the value an unset field arrives with, since seat positions use -1 and not 0 for absent.
 */
using Google.Protobuf;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.Proto;

namespace Sarn.Client.Tests.NetModels;

public sealed class RoomAndSeatTests : IDisposable
{
    private const string Pictures = "https://pictures.test/";
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the address before it
    /// is replaced.
    /// </summary>
    private readonly string _saved = Helper.SocialPictureAddress;

    public RoomAndSeatTests()
    {
        Helper.SocialPictureAddress = Pictures;
    }

    // the address is the process's: later tests find it as it was
    public void Dispose() => Helper.SocialPictureAddress = _saved;

    /// <summary>
    /// A positive social id wins even when the player has an avatar of their own; zero or a
    /// negative id keeps that avatar, empty or not. The last id is beyond the 32-bit range and must
    /// appear in the link unshortened.
    /// </summary>
    public static TheoryData<long, string, string> Avatars => new()
    {
        { 0, "own.png", "own.png" },
        { -3, "own.png", "own.png" },
        { 0, "", "" },
        { 5, "own.png", Pictures + "5/picture?type=square&width=128&height=128" },
        { 100000000000, "", Pictures + "100000000000/picture?type=square&width=128&height=128" },
    };

    [Theory]
    [MemberData(nameof(Avatars))]
    public void ASeatTakesTheSocialPictureOnlyForAPositiveSocialId(long fbId, string avatar, string expected)
    {
        var seat = Helper.parseGameUser(Wire.RoundTrip(new PBPlayerPosition { FbId = fbId, Avatar = avatar }));
        Assert.Equal(expected, seat.avatar);
    }

    [Fact]
    public void ASeatRecordTakesThePlayerFieldsAndLeavesTheRestEmpty()
    {
        var seat = Helper.parseGameUser(Wire.RoundTrip(new PBPlayerPosition
        {
            Position = 2, UserId = 77, Username = "an", Fullname = "An", Gold = 3_000_000_000, Coin = 5, WinCount = 4, LoseCount = 6,
        }));

        Assert.Equal((2, 77, "an", "An", 3_000_000_000L, 4, 6), (seat.position, seat.id, seat.userName, seat.fullName, seat.gold, seat.numberWinGames, seat.numberLossGames));
        Assert.Null(seat.facebookId);
        Assert.Null(seat.mobile);
        Assert.Null(seat.sessionId);
        Assert.Null(seat.cardsList);
        Assert.Equal((0, false, false), (seat.numOfCards, seat.roomOwner, seat.ready));
        // GetMoney equals the gold alone; the 5 coins sent with it are not added.
        Assert.Equal(3_000_000_000d, seat.GetMoney());
    }

    [Fact]
    public void AbsentCountsArriveAsMinusOne()
    {
        var seat = Helper.parseGameUser(Wire.RoundTrip(new PBPlayerPosition()));
        // Position 0 is used as a real seat elsewhere in these tests, so an absent position has to
        // be told apart from it by -1.
        Assert.Equal((-1, -1, -1, -1), (seat.position, seat.id, seat.numberWinGames, seat.numberLossGames));
    }

    [Fact]
    public void ListsGiveOneSeatPerEntryAndNeverNone()
    {
        var restart = Wire.RoundTrip(new PBRestartGame { Positions = { new PBPlayerPosition { Position = 1 }, new PBPlayerPosition { Position = 0 } } });
        // Seats follow the order of the message, 1 before 0, and are not sorted by position.
        Assert.Equal([1, 0], Helper.parseGameUser(restart.Positions).Select(s => s.position));
        // The cast picks the list overload; a bare null would fit several parseGameUser overloads.
        // A missing list gives an empty one.
        Assert.Empty(Helper.parseGameUser((IEnumerable<PBPlayerPosition>?)null));
        Assert.Empty(Helper.parseGameUser(new PBRestartGame().Positions));
    }

    [Fact]
    public void APlayerWhoJoinsGetsTheLargerPictureLink()
    {
        var seat = Helper.parseGameUser(Wire.RoundTrip(new PBNewPlayer { Position = new PBPlayerPosition { Position = 3, FbId = 9, Username = "b" } }))!;
        Assert.Equal((3, "b"), (seat.position, seat.userName));
        // A joining player's link asks for 256 by 256 without the square type, while a seat parsed
        // from a plain position asks for 128.
        Assert.Equal(Pictures + "9/picture?width=256&height=256", seat.avatar);
        // linkFbID reflects the address set in the constructor and keeps {0} as the slot for the
        // social id.
        Assert.Equal(Pictures + "{0}/picture?width=256&height=256", Helper.linkFbID);
        // For a single player null gives null, in contrast to the list overload, which gives an
        // empty list.
        Assert.Null(Helper.parseGameUser((PBNewPlayer?)null));
    }

    [Fact]
    public void APlayerWhoLeavesIsOnlyAPosition()
    {
        var seat = Helper.parseGameUserExit(Wire.RoundTrip(new PBPlayerExit { Position = 4 }))!;
        Assert.Equal(4, seat.position);
        // Nothing but the position is known about a leaving player, so callers must find the seat
        // by position and not by name.
        Assert.Null(seat.userName);
        Assert.Equal(-1, Helper.parseGameUserExit(Wire.RoundTrip(new PBPlayerExit()))!.position);
        Assert.Null(Helper.parseGameUserExit(null));
    }

    [Fact]
    public void ReceiptsKeepANegativeChangeThroughTheZigzagField()
    {
        var message = new PBReceiptList
        {
            Receipts = { new PBReceipt { UserId = 1, Gold = 9_000_000_000, GoldAmount = -2500, Coin = 4 }, new PBReceipt { UserId = 2, GoldAmount = 100 } },
        };
        // Serialised and parsed by hand, so the negative change really passes through the encoding
        // and has to return as -2500.
        var bytes = message.ToByteArray();

        var model = new ResponseMCommand(PBReceiptList.Parser.ParseFrom(bytes).Receipts);

        Assert.Equal([(1, 9_000_000_000L, -2500L), (2, 0L, 100L)], model.myReceipts.Select(r => (r.userId, r.gold, r.goldAmount)));
        Assert.Empty(new ResponseMCommand(null).myReceipts);
    }

    [Fact]
    public void ALobbyRowAndTheJoinedRoomTakeTheirFields()
    {
        var list = Wire.RoundTrip(new PBRoomList
        {
            CoinRooms = { new PBRoom { RoomId = 99 } },
            GoldRooms =
            {
                new PBRoom { RoomId = 12, Stakes = 1000, Playing = true, UserCount = 3, Size = 4, GameRuleType = "tlmn", Locked = true },
                new PBRoom { RoomId = 13 },
            },
        });

        var rows = Utility.ConvertRoomList(list);

        Assert.Equal([12, 13], rows.Select(r => r.roomId));
        var row = rows[0];
        // Playing turns into gameState 1, and its absence into 0 on the next row. A lobby row has
        // no room number or game type, so both stay 0.
        Assert.Equal((1000, 3, 4, 1, true, "tlmn", 0, 0), (row.betAmount, row.userCount, row.maxUsers, row.gameState, row.locked, row.gameName, row.roomNumber, row.gameType));
        Assert.Equal(0, rows[1].gameState);
        Assert.Empty(Utility.ConvertRoomList(null));

        var joined = Utility.ConvertRoomJoin(Wire.RoundTrip(new PB_RoomJoin { RoomId = 12, RoomNumber = 5, GameType = 4, RoomType = 1 }));
        // Bet and game name are not part of what the join supplies here, so they stay at 0 and
        // empty; code that needs them must take them from elsewhere.
        Assert.Equal((12, 5, 4, 0, ""), (joined.roomId, joined.roomNumber, joined.gameType, joined.betAmount, joined.gameName));
        // fromIntValue returns the shared instance for 4, so game types may be compared by
        // reference.
        Assert.Same(GameType.SAM, GameType.fromIntValue(joined.gameType));
    }

    [Fact]
    public void InRoomEventsStoreTheirArguments()
    {
        var ready = Wire.RoundTrip(new PBUserReady { Position = 2, Positions = { 0, 2 } });
        var model = new ResponseUserReady(ready.Position, ready.Positions, true);
        Assert.Equal((2, true), (model.position, model.isReady));
        Assert.Equal([0, 2], model.positions);

        // Ready and unready share one model class, told apart by the last constructor argument; an
        // absent position is again -1.
        var unready = Wire.RoundTrip(new PBUserUnReady());
        Assert.Equal((-1, false), (new ResponseUserReady(unready.Position, unready.Positions, false).position, false));

        var chat = Wire.RoundTrip(new PBPublicMessage { Position = 3, Message = "chào" });
        var line = new ResponseChat(chat.Position, chat.Message);
        Assert.Equal((3, "chào"), (line.position, line.content));

        var burn = new ResponseJarBurn("an", 50000);
        Assert.Equal(("an", 50000), (burn.name, burn.gold));

        var countdown = new CountDownInfo(1, 15);
        Assert.Equal((1, 15), (countdown.position, countdown.remainSeconds));
    }
}
