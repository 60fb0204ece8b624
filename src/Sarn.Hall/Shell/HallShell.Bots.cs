using Sarn.Hall.Dealers;

namespace Sarn.Hall.Shell;

public sealed partial class HallShell
{
    // ---- bots ----

    /// <summary>Opens the lobby's tables: per game and stake an empty one, one partly filled with bots
    /// and one full of them (more alike when more are asked for).</summary>
    private void SeedTables()
    {
        var fill = new List<(HallTable Table, int Bots)>();
        foreach (var game in Protocol.GameKinds.WithTables)
            foreach (var stake in LobbyStakes)
                for (var i = 0; i < _options.LobbyTablesPerStake; i++)
                {
                    var table = NewTable(game, stake, playerMade: false);
                    var bots = (i % 3) switch { 0 => 0, 1 => 1 + _random.Next(Math.Max(1, game.TableSize - 1)), _ => game.TableSize };
                    if (bots > 0) fill.Add((table, bots));
                }
        // every bot of the opening lobby in one transaction
        var accounts = Bots.RentMany([.. fill.SelectMany(f => Enumerable.Repeat(f.Table.RequiredGold, f.Bots))]);
        var next = 0;
        foreach (var (table, bots) in fill)
        {
            var mine = accounts.Skip(next).Take(bots).ToList();
            next += bots;
            Post(table, () => table.SeatBots(mine));
        }
    }
}
