/*
 * Keeps the messages of each account in the inbox table and hands them out as InboxMessage
 * records. Send checks the account, clips the text and stores it through Insert, which needs a
 * transaction the caller already holds; MarkSeen and Delete go through Change. Map turns rows into
 * records by position, so it depends on the order of Columns.
 */
using Sarn.Hall.Storage;

namespace Sarn.Hall.Accounts;

public sealed record InboxMessage(
    int Id, string Title, string Content, long CreatedAt, bool Seen, bool System,
    string SenderName, string SenderFullName, string SenderAvatar, long SenderFbId);

/// <summary>Each account's inbox. Every operation names the owner; another account's message is
/// treated as missing.</summary>
public sealed class InboxService(HallDatabase db, TimeProvider time)
{
    public const int MaxTitle = 200;
    public const int MaxContent = 4000;
    /// <summary>
    /// Map reads these columns by position, so a change of order here needs the same change there.
    /// </summary>
    private const string Columns = "id, title, content, created_at, seen, system, sender_name, sender_full_name, sender_avatar, sender_fb_id";

    public List<InboxMessage> List(int accountId)
        => db.Read(tx => tx.Query($"SELECT {Columns} FROM inbox WHERE account_id = $a ORDER BY id;", Map, ("$a", accountId)));

    public Outcome<InboxMessage> Send(int accountId, string title, string content)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        return db.Attempt(tx =>
        {
            // Checked inside the same transaction as the insert, so an unknown account is refused
            // with its own text before anything is written.
            if (tx.Scalar("SELECT 1 FROM accounts WHERE id = $a;", ("$a", accountId)) is null)
                throw new HallRefusal(HallCodes.NotFound, Texts.AccountNotFound);
            var id = Insert(tx, accountId, Clip(title, MaxTitle), Clip(content, MaxContent), now);
            // Read back rather than built here, because Insert leaves the sender columns to the
            // table's defaults.
            return tx.QuerySingle($"SELECT {Columns} FROM inbox WHERE id = $id;", Map, ("$id", id))!;
        });
    }

    public Outcome<int> MarkSeen(int accountId, int messageId)
        => Change(accountId, messageId, "UPDATE inbox SET seen = 1 WHERE id = $id AND account_id = $a;");

    public Outcome<int> Delete(int accountId, int messageId)
        => Change(accountId, messageId, "DELETE FROM inbox WHERE id = $id AND account_id = $a;");

    private Outcome<int> Change(int accountId, int messageId, string sql)
    {
        var changed = db.Read(tx => tx.Execute(sql, ("$id", messageId), ("$a", accountId)));
        // The statements match on id and owner together, so zero changed rows means a missing or
        // foreign message. Marking a message that is already seen still matches one row and
        // succeeds.
        return changed == 1 ? Outcome<int>.Success(messageId) : Outcome<int>.Fail(HallCodes.NotFound, Texts.MessageNotFound);
    }

    /// <summary>
    /// Writes an unseen system message. The length limits are applied by Send, so a direct caller
    /// has to keep to them itself.
    /// </summary>
    internal static int Insert(DbTx tx, int accountId, string title, string content, long now)
    {
        tx.Execute("INSERT INTO inbox(account_id, title, content, created_at, seen, system) VALUES ($a, $t, $c, $n, 0, 1);",
            ("$a", accountId), ("$t", title), ("$c", content), ("$n", now));
        return (int)tx.LastInsertId();
    }

    private static string Clip(string text, int max) => text.Length > max ? text[..max] : text;

    private static InboxMessage Map(Microsoft.Data.Sqlite.SqliteDataReader r) => new(
        r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt32(4) != 0, r.GetInt32(5) != 0,
        r.GetString(6), r.GetString(7), r.GetString(8), r.GetInt64(9));
}
