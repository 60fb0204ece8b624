/*
 * Fires the shell's TableTrigger by player name and trigger name, and compares the exact list of
 * commands that reach the player. Alice sits alone with bots held off for an hour, so whatever
 * arrives after the list is cleared comes from the trigger. The second test covers the refusals,
 * which depend on the player and the seat as well as on the trigger's name.
 */
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Tests.Dealers;

public sealed class TableTriggerTests
{
    /// <summary>
    /// A row gives the trigger, the seconds to advance, the commands sent at once and those that
    /// follow. For "start-cancel" the start comes at once and its cancellation within 0.1 s.
    /// </summary>
    [Theory]
    [InlineData("start-cancel", 0.1, new[] { S2C.GAME_START_COMMAND }, new[] { S2C.CANCEL_START_COMMAND })]
    [InlineData("start-twice", 1.0, new[] { S2C.GAME_START_COMMAND }, new[] { S2C.GAME_START_COMMAND })]
    [InlineData("jackpot-twice", 1.0, new[] { S2C.JAR_BURN }, new[] { S2C.JAR_BURN })]
    [InlineData("receipts", 0, new[] { S2C.M_COMMAND, S2C.M_COMMAND }, new string[0])]
    [InlineData("chat-empty", 0, new[] { S2C.PUBLIC_MESSAGE_COMMAND }, new string[0])]
    public void Admin_triggers_push_the_edge_cases_and_change_nothing(string trigger, double later, string[] now, string[] after)
    {
        using var f = new TableFixture(GameKinds.Tlmn, t => new TestDealer(t), o => o.BotFillDelay = TimeSpan.FromHours(1));
        var alice = f.Player("alice", gold: 100_000);
        var table = f.OpenTable(alice);
        // Drops the messages of logging in and sitting down, since the lists below are compared
        // whole.
        alice.Clear();
        Assert.Equal(table.Id, f.Shell.TableTrigger("alice", trigger).Require());
        Assert.Equal(now, alice.Commands);
        f.Advance(later);
        Assert.Equal(now.Concat(after), alice.Commands);
        Assert.Equal(Hall.Dealers.TablePhase.Idle, table.Phase);
        Assert.Equal(100_000, f.Gold("alice"));

        // These messages name someone who is not there: user id int.MaxValue in the receipt, and
        // position 1 in the chat while alice is the one person seated.
        if (trigger == "receipts") Assert.Equal(int.MaxValue, alice.Last<PBReceiptList>(S2C.M_COMMAND).Receipts.Single().UserId);
        if (trigger == "chat-empty") Assert.Equal(1, alice.Last<PBPublicMessage>(S2C.PUBLIC_MESSAGE_COMMAND).Position);
    }

    [Fact]
    public void Unknown_triggers_and_players_away_from_tables_are_refused()
    {
        using var f = new TableFixture(GameKinds.Tlmn, t => new TestDealer(t));
        var alice = f.Player("alice");
        // The trigger's name is valid but alice has no table yet, so the answer is NotFound. Once
        // she sits, an unknown name gives BadInput instead.
        Assert.Equal(HallCodes.NotFound, f.Shell.TableTrigger("alice", "start-cancel").Code);
        f.OpenTable(alice);
        Assert.Equal(HallCodes.BadInput, f.Shell.TableTrigger("alice", "explode").Code);
        Assert.Equal(HallCodes.NotFound, f.Shell.TableTrigger("nobody", "receipts").Code);
    }
}
