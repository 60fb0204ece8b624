/*
 * Runs the Tai xiu loop with bots inside a full hall and checks that they make a game for a lone
 * player without upsetting the books. The fixture's zone game callback builds the loop and keeps
 * it in a field, so tests can read its bets, totals and bot accounts directly while players act
 * through shell requests. Time passes only through Advance, which has to carry each game through
 * its betting and result phases before the next one can be checked.
 */
using Sarn.Hall.Dealers.TaiXiu;
using Sarn.Protocol.Proto;
using Sarn.Protocol.TaiXiu;
using Sarn.Realtime;

namespace Sarn.Hall.Tests.TaiXiu;

/// <summary>The hall's own Tai xiu game (its factory, as the hall starts it) with its bot bettors.</summary>
public sealed class TaiXiuBotsTests : IDisposable
{
    /// <summary>
    /// Filled by the callback given to the fixture, which runs as the hall starts; the tests read
    /// it without a check for null.
    /// </summary>
    private TaiXiuLoop _loop = null!;
    private readonly ShellFixture _f;

    public TaiXiuBotsTests() => _f = new ShellFixture(o => o.ZoneGames = [c => _loop = (TaiXiuLoop)TaiXiuLoop.Factory()(c)]);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Moves the clock in steps of one second, not in one jump, so that the loop's state can be
    /// looked at between seconds.
    /// </summary>
    private void Advance(int seconds)
    {
        for (var i = 0; i < seconds; i++) _f.Time.Advance(TimeSpan.FromSeconds(1));
    }

    [Fact]
    public void Bots_bet_round_amounts_on_both_sides_over_the_phase_so_a_persons_bet_is_matched()
    {
        var alice = _f.Player("alice");
        var id = _f.Account("alice").Id;
        _f.Shell.Request(alice, "j", new ParamObject(), null);
        var bots = _loop.BotAccounts.ToList();
        Assert.NotEmpty(bots);
        Assert.All(bots, b => Assert.True(_f.Shell.Bots.IsBot(b)));

        for (var game = 1; game <= 3; game++)
        {
            Assert.Equal(game, _loop.GameId);
            // Alice bets 10,000 on Tai in even games and on Xiu in odd ones, so the bots must
            // match both sides. The running game's id is packed into the value with the amount.
            _f.Shell.Request(alice, game % 2 == 0 ? "t" : "x", new ParamObject().PutLong("", TaiXiuHelper.EncodeData(_loop.GameId, 10_000)), null);
            var moments = new HashSet<int>();
            // Taken after alice's bet, so only later bets count as moments.
            var totals = _loop.TotalTai + _loop.TotalXiu;
            // Stops one second short of the end of betting, so the bets below are read while they
            // are still open and held.
            for (var second = 1; second < (int)_loop.Betting.TotalSeconds; second++)
            {
                Advance(1);
                if (_loop.TotalTai + _loop.TotalXiu != totals) moments.Add(second);
                totals = _loop.TotalTai + _loop.TotalXiu;
            }
            var bettors = _loop.Bets.Where(b => b.Key != id).ToList();
            Assert.All(bettors, b => Assert.Contains(b.Key, bots));
            Assert.Contains(bettors, b => b.Value.Tai > 0);
            Assert.Contains(bettors, b => b.Value.Xiu > 0);
            Assert.All(bettors, b => Assert.Equal(0, (b.Value.Tai + b.Value.Xiu) % 1_000));
            Assert.True(moments.Count >= 5, $"bets came in {moments.Count} moments only");
            // a bot's bets are held like anyone's
            var bot = bettors[0];
            Assert.Equal(_f.Services.Wallet.Balance(bot.Key) - bot.Value.Tai - bot.Value.Xiu, _f.Services.Wallet.Spendable(bot.Key));

            Advance(1); // the result
            Assert.False(_loop.IsBetting);
            _f.Shell.Request(alice, "o", new ParamObject(), null);
            var log = alice.Last<PB_TX_Logs>("o", "").Logs[0];
            Assert.Equal(game, log.Id);
            // The log has the matched part under Win or Lose, depending on the result, and the
            // rest as a return. If 7,000 were matched, 3,000 must come back: the two have to add
            // up to 10,000.
            var played = log.Win > 0 ? log.Win : log.Lose;
            Assert.True(played >= 5_000, $"game {game}: only {played} of alice's 10,000 was matched");
            Assert.Equal(10_000, played + Math.Max(0, log.ReturnTai) + Math.Max(0, log.ReturnXiu));
            // Finishes the result phase so that the next pass starts with a new game id.
            Advance((int)_loop.Result.TotalSeconds);
        }
        Assert.Empty(_f.Services.Audit());
        Assert.DoesNotContain(_f.Services.Accounts.TopByGold(20), a => bots.Contains(a.Id));
    }

    /// <summary>
    /// Drains one bot, then passes one whole game plus a second. In the second game the number of
    /// bots is back at the option's value and all of them hold at least LowFunds.
    /// </summary>
    [Fact]
    public void A_bot_short_of_gold_goes_back_to_the_pool_and_comes_funded_at_the_next_game()
    {
        var poor = _loop.BotAccounts.First();
        // A negative credit of the balance less 100 leaves the bot with exactly 100.
        _f.Services.Wallet.Credit(poor, -(_f.Services.Wallet.Balance(poor) - 100), "test", "").Require();
        Advance((int)(_loop.Betting + _loop.Result).TotalSeconds + 1);
        Assert.Equal(2, _loop.GameId);
        Assert.Equal(_f.Options.TaiXiuBots, _loop.BotAccounts.Count());
        Assert.All(_loop.BotAccounts, b => Assert.True(_f.Services.Wallet.Spendable(b) >= TaiXiuBots.LowFunds));
        Assert.Empty(_f.Services.Audit());
    }
}
