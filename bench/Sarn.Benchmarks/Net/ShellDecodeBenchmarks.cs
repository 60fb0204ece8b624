/*
 * Measures the way from serialized Protobuf bytes inside a parameter object to converted models,
 * for a room list and a leaderboard of 100 entries. Setup stores only the bytes, so each benchmark
 * call parses and converts from the beginning.
 */
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Realtime;

namespace Sarn.Benchmarks.Net;

/// <summary>The biggest shell messages, from the event's parameter object to the models the screens show.</summary>
[MemoryDiagnoser]
public class ShellDecodeBenchmarks
{
    private ParamObject _rooms = null!;
    private ParamObject _board = null!;

    [GlobalSetup]
    public void Setup()
    {
        var list = new PBRoomList();
        for (var i = 0; i < 100; i++)
        {
            // The remainders vary the rooms in a repeatable way: i = 10 gives room 1010 with
            // stakes 500 * 3 = 1500, not playing, two users, locked.
            list.GoldRooms.Add(new PBRoom
            {
                RoomId = 1000 + i, Stakes = 500 * (i % 8 + 1), Playing = i % 3 == 0, UserCount = i % 4, Size = 4,
                GameRuleType = "tlmn", Locked = i % 10 == 0,
            });
        }
        _rooms = new ParamObject().PutByteArray("c", list.ToByteArray());

        var board = new PB_LeaderBoardGoldCoin();
        for (var i = 0; i < 100; i++)
        {
            // Gold falls from 5,000,000,000 to 4,901,000,000, beyond the 32-bit range throughout,
            // hence the long literals.
            board.Golds.Add(new PB_LeaderBoardGoldCoinItem
            {
                Rank = i + 1, Username = "player" + i, Fullname = "Người chơi số " + i, Gold = 5_000_000_000L - i * 1_000_000L,
                Avatar = "avatar_" + (i % 12) + ".png", FbId = 100_000_000_000 + i,
            });
        }
        _board = new ParamObject().PutByteArray("m", board.ToByteArray());
    }

    [Benchmark]
    public int RoomList100() => Utility.ConvertRoomList(Utility.ProtobufToObject<PBRoomList>(_rooms, "c")).Count;

    [Benchmark]
    public int LeaderBoard100() =>
        Utility.ConvertLeaderBoardItem(Utility.ProtobufToObject<PB_LeaderBoardGoldCoin>(_board, "m")!.Golds).Count;
}
