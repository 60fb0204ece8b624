/*
 * Turns one typed console line into an action on the running hall and returns the text to print.
 * Execute cuts off the first word as the command and hands the trimmed rest to its branch. Player
 * and table actions go through host.Shell, while the maintenance and update branches write
 * straight to host.Options.Meta. A line lacking its arguments mostly comes back as a usage text,
 * with nothing done.
 */
namespace Sarn.Hall;

/// <summary>The development console of a hall run alone: one command per line, the same actions as
/// the admin API.</summary>
public static class AdminConsole
{
    /// <summary>
    /// Written by hand apart from the switch in Execute, so a command added or changed there has to
    /// be changed here too.
    /// </summary>
    public const string Help = """
        notice [@user] TEXT          notice to everyone, or to one player
        announce MARQUEE             new marquee text (pushed to everyone)
        mail USER TITLE | CONTENT    inbox mail from the hall
        maintenance [TEXT]           maintenance text of the metadata (none clears)
        update [VERSION [force] [URL]]  version update of the metadata (none clears)
        drop USER [idle|unknown]     drop a player's connection with that reason
        approve CODE                 approve a waiting redemption
        status                       players online
        """;

    /// <summary>Runs one command line and returns what to print.</summary>
    public static string Execute(HallHost host, string line)
    {
        var text = line.Trim();
        if (text.Length == 0) return "";
        var space = text.IndexOf(' ');
        var command = space < 0 ? text : text[..space];
        var rest = space < 0 ? "" : text[(space + 1)..].Trim();
        var shell = host.Shell;
        // Only the command word ignores case; user names, texts and options reach their branch as
        // typed.
        switch (command.ToLowerInvariant())
        {
            case "notice":
                if (rest.StartsWith('@'))
                {
                    var end = rest.IndexOf(' ');
                    if (end < 0) return "notice @user TEXT";
                    return $"sent to {shell.Notice(rest[1..end], rest[(end + 1)..].Trim())}";
                }
                return rest.Length == 0 ? "notice TEXT" : $"sent to {shell.Notice(null, rest)}";
            case "announce":
                return $"sent to {shell.Announce(null, rest)}";
            case "mail":
            {
                var parts = rest.Split(' ', 2);
                // The title may hold spaces, since only the first space splits off the user. It
                // ends at the first bar, so further bars stay in the content.
                var bar = parts.Length == 2 ? parts[1].IndexOf('|') : -1;
                if (bar < 0) return "mail USER TITLE | CONTENT";
                var outcome = shell.Mail(parts[0], parts[1][..bar].Trim(), parts[1][(bar + 1)..].Trim());
                return outcome.Ok ? $"mail {outcome.Value!.Id} sent" : outcome.Message;
            }
            case "maintenance":
                host.Options.Meta.MaintenanceMessage = rest;
                return rest.Length == 0 ? "maintenance text cleared" : "maintenance text set";
            case "update":
            {
                var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 0) { host.Options.Meta.VersionUpdate = null; return "version update cleared"; }
                var force = parts.Contains("force");
                // The first word after the version that is not "force" is the URL, so the flag and
                // the URL may come in either order.
                var url = parts.Skip(1).FirstOrDefault(p => p != "force") ?? "";
                host.Options.Meta.VersionUpdate = new VersionUpdateSettings(parts[0], $"Đã có phiên bản {parts[0]}.", url, force);
                return $"version update {parts[0]}{(force ? " (forced)" : "")}";
            }
            case "drop":
            {
                var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 0) return "drop USER [idle|unknown]";
                return shell.Drop(parts[0], parts.Length > 1 ? parts[1] : "unknown") ? "dropped" : "not online";
            }
            case "approve":
            {
                var outcome = shell.ApproveRedemption(rest);
                return outcome.Ok ? "approved" : outcome.Message;
            }
            case "status":
                return $"{shell.OnlineCount} online; socket {host.SocketPort}, http {host.HttpPort}";
            case "help" or "?":
                return Help;
            default:
                return "unknown command (help lists them)";
        }
    }
}
