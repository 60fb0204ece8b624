/*
 * Guards the protocol's command code tables, which are string constants read by reflection. One
 * test fixes the size of each table, a few positions and the codes that repeat within a table; the
 * other checks chosen members against their exact code. Adding, removing or moving a constant
 * means updating the counts and positions here.
 */
using System.Reflection;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.Client.Tests.Net;

public class FieldsTests
{
    /// <summary>
    /// IsLiteral keeps only const fields, whose values can be read without running the class.
    /// GetFields promises no order, so sorting by metadata token restores the order of declaration.
    /// The cast means that a constant of another type fails the test.
    /// </summary>
    private static List<(string Name, string Code)> Codes(Type table) =>
        table.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral)
            .OrderBy(f => f.MetadataToken)
            .Select(f => (f.Name, (string)f.GetRawConstantValue()!))
            .ToList();

    [Fact]
    public void TablesHaveEveryCodeInDeclarationOrder()
    {
        var up = Codes(typeof(Fields.ClientToServer));
        var down = Codes(typeof(Fields.ServerToClient));
        Assert.Equal(64, up.Count);
        Assert.Equal(81, down.Count);
        Assert.Equal(5, Codes(typeof(Fields.Keys)).Count);
        // Indexes 63 and 80 are the last entries of their tables. An insertion before a checked
        // entry shifts it and fails here, even if another removal keeps the count right.
        Assert.Equal(("TAIXIU_JOIN", "j"), up[0]);
        Assert.Equal(("Z_FREECOIN_BANNER", "fbanner"), up[63]);
        Assert.Equal(("JAR_BURN", "je"), down[80]);
        Assert.Equal(("USER_ENTER_COMMAND", "1"), down[42]);
        // the only shared codes inside one table
        Assert.Equal(["bc"], up.GroupBy(c => c.Code).Where(g => g.Count() > 1).Select(g => g.Key));
        // Grouping lists a shared code once however many members use it, so a newly repeated code
        // shows up as an extra key.
        Assert.Equal(["th"], down.GroupBy(c => c.Code).Where(g => g.Count() > 1).Select(g => g.Key));
    }

    /// <summary>
    /// Member names are matched letter for letter, including spellings such as COMMNAD and
    /// LEADERBOAD, so renaming a constant breaks its row.
    /// </summary>
    [Theory]
    [InlineData(typeof(Fields.ClientToServer), "TOPUP_CARD", "+c")]
    [InlineData(typeof(Fields.ClientToServer), "JOIN_ROOM_COMMNAD", "jr")]
    [InlineData(typeof(Fields.ClientToServer), "LEAVE_ROOM_COMMNAD", "lr")]
    [InlineData(typeof(Fields.ClientToServer), "CHAT_MESSAGE_COMMAND", "pm")]
    [InlineData(typeof(Fields.ClientToServer), "CREATE_TABLE", "pls")]
    [InlineData(typeof(Fields.ClientToServer), "REQUEST_GOLD_LEADERBOAD", "-1")]
    [InlineData(typeof(Fields.ClientToServer), "Z_FREECOIN_REWRD_VID", "frwdV")]
    [InlineData(typeof(Fields.ClientToServer), "APPLE_CHARGE", "iapA")]
    [InlineData(typeof(Fields.ServerToClient), "AUTH_CMD", "auth")]
    [InlineData(typeof(Fields.ServerToClient), "GAME_CONFIG", "cfg")]
    [InlineData(typeof(Fields.ServerToClient), "GET_ROOMS", "rs")]
    [InlineData(typeof(Fields.ServerToClient), "M_COMMAND", "$")]
    [InlineData(typeof(Fields.ServerToClient), "OUT_OF_MONEY_COMMAND", "(")]
    [InlineData(typeof(Fields.ServerToClient), "ERROR_COMMAND", "er")]
    [InlineData(typeof(Fields.ServerToClient), "PHOM_ROOM_STATE_COMMAND", "10")]
    [InlineData(typeof(Fields.ServerToClient), "Z_TOPUP_HISTORY", "t1")]
    [InlineData(typeof(Fields.ServerToClient), "CASHOUT_CONFIG", "lr1")]
    [InlineData(typeof(Fields.Keys), "GAME_NAME", "g")]
    [InlineData(typeof(Fields.Keys), "SESSION_ID", "sid")]
    public void CodeOfMember(Type table, string member, string code)
    {
        Assert.Contains((member, code), Codes(table));
    }
}
