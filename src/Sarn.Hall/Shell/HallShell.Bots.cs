using Sarn.Protocol;

namespace Sarn.Hall.Shell;

public sealed partial class HallShell
{
    // ---- bots ----

    private static readonly string[] BotNames =
    [
        "TuanAnh", "MinhHoang", "ThuTrang", "BaoNgoc", "QuocViet", "HaiYen", "DucThang", "LanAnh", "VanHung", "KimChi",
        "ThanhTam", "NgocLan", "HoangLong", "MaiPhuong", "XuanBac", "PhuongThao", "TrungKien", "BichNgoc", "QuangHuy", "ThuyDung",
    ];

    private void SeedTables()
    {
        foreach (var game in GameKinds.WithTables)
            foreach (var stake in LobbyStakes)
                for (var i = 0; i < 3; i++)
                {
                    var table = NewTable(game, stake, playerMade: false);
                    var bots = i switch { 0 => 0, 1 => 1 + _random.Next(Math.Max(1, game.TableSize - 1)), _ => game.TableSize };
                    for (var b = 0; b < bots && table.HasFreeSeat; b++)
                    {
                        var seat = table.Seat(null, NewBot(stake * game.StakeMultiple));
                        table.Dealer?.OnSeated(seat);
                    }
                }
    }

    private HallBot NewBot(long minimumGold)
    {
        var id = _nextBotId++;
        var name = BotNames[_random.Next(BotNames.Length)] + _random.Next(10, 99);
        return new HallBot(id, name, minimumGold * (5 + _random.Next(20)), "");
    }
}
