using Sarn.Hall.Accounts;
using Sarn.Hall.Shell;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Dealers;

/// <summary>Pushes the admin API sends to a table so a client's edge cases can be seen on demand.
/// They only show: the hand cycle, the seats and every balance stay as they are.</summary>
public sealed partial class HallTable
{
    /// <summary>The trigger names the admin API accepts.</summary>
    public static readonly IReadOnlyList<string> TriggerNames = ["start-cancel", "receipts", "chat-empty", "jackpot-twice", "start-twice"];

    /// <summary>Sends the pushes of a trigger on the table's executor; false for an unknown name.</summary>
    public bool Trigger(string name, string userName)
    {
        if (!TriggerNames.Contains(name)) return false;
        Post(() =>
        {
            switch (name)
            {
                case "start-cancel":
                    // "3n" followed by "3m" within 0.2 s
                    SendToRoom(S2C.GAME_START_COMMAND, new ParamObject());
                    Timers.After(TimeSpan.FromSeconds(0.1), () => SendToRoom(S2C.CANCEL_START_COMMAND, new ParamObject()));
                    break;
                case "receipts":
                    // several "$" at once, one of them for a user who sits nowhere here
                    foreach (var seat in Members.ToList())
                        SendToRoom(S2C.M_COMMAND, Pushes.Receipts([new BalanceChange(seat.AccountId, seat.Gold, 0)]));
                    SendToRoom(S2C.M_COMMAND, Pushes.Receipts([new BalanceChange(int.MaxValue, 0, 0)]));
                    break;
                case "chat-empty":
                    // "pm" from a position where nobody sits
                    var empty = Array.IndexOf(_seats, null);
                    SendToRoom(S2C.PUBLIC_MESSAGE_COMMAND, new PBPublicMessage { Position = empty < 0 ? Size : empty, Message = "…" });
                    break;
                case "jackpot-twice":
                    // a second "je" within 3 s
                    var value = Services.Jackpot.Value();
                    var burst = new ParamObject().PutInt("j", value).PutString("u", userName).PutInt("+", value);
                    SendToRoom(S2C.JAR_BURN, burst);
                    Timers.After(TimeSpan.FromSeconds(1), () => SendToRoom(S2C.JAR_BURN, burst));
                    break;
                case "start-twice":
                    // a second "3n" while the countdown of the first runs
                    SendToRoom(S2C.GAME_START_COMMAND, new ParamObject());
                    Timers.After(TimeSpan.FromSeconds(1), () => SendToRoom(S2C.GAME_START_COMMAND, new ParamObject()));
                    break;
            }
        });
        return true;
    }
}
