/*
 * Creates the hall's SQLite tables and indexes and records a schema version beside them. Apply
 * cuts one constant script into statements, runs them in order inside a single transaction, then
 * writes the version row into meta, which the script has created by then. Each statement is
 * conditional on its object not existing yet, so running Apply again on a prepared database leaves
 * its tables and rows as they are. Ledger depends on the constraints declared here: its upserts
 * name the primary key of holds, and its amounts must satisfy the checks on gold and on held
 * amounts.
 */
namespace Sarn.Hall.Storage;

/// <summary>Tables of the hall. Gold lives in <c>accounts.gold</c>; every change of it has a row in
/// <c>ledger</c>, and the house side (a row without account) balances every movement, so the ledger
/// always sums to zero. Gold at stake in a running hand (or a Tai xiu game) is held in <c>holds</c> under
/// the hand's reference: an account's spendable gold is its gold minus its holds.</summary>
internal static class Schema
{
    /// <summary>
    /// Stored as text under the key 'schema', and only when that key is absent: a database that
    /// already has the row keeps its old value after this number is raised.
    /// </summary>
    public const int Version = 1;

    /// <summary>
    /// Inside this class the name Sql means this constant, not the helper class Sql. Rules the rows
    /// must keep: holds.amount is above zero, so code that holds gold has to skip or raise a zero
    /// amount; (account_id, hand) is the conflict target that lets a second hold add to the first,
    /// so holding 300 and then 200 for one hand leaves one row of 500. The social_id index covers
    /// values above zero only, so many accounts can share the default 0. The check on jackpot.id
    /// limits that table to one row. Primary keys allow one use of a gift code and one reward of a
    /// kind per account, while reward_claims accepts repeats within a day.
    /// </summary>
    private const string Sql = """
        CREATE TABLE IF NOT EXISTS meta (
            key TEXT PRIMARY KEY,
            value TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS accounts (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_name TEXT NOT NULL UNIQUE COLLATE NOCASE,
            password_hash BLOB,
            password_salt BLOB,
            password_iterations INTEGER NOT NULL DEFAULT 0,
            full_name TEXT NOT NULL DEFAULT '',
            avatar TEXT NOT NULL DEFAULT '',
            mobile TEXT NOT NULL DEFAULT '',
            social_id INTEGER NOT NULL DEFAULT 0,
            gold INTEGER NOT NULL DEFAULT 0 CHECK (gold >= 0),
            created_at INTEGER NOT NULL,
            total_video INTEGER NOT NULL DEFAULT 0,
            total_banner INTEGER NOT NULL DEFAULT 0,
            games_won INTEGER NOT NULL DEFAULT 0,
            games_lost INTEGER NOT NULL DEFAULT 0,
            daily_gift_day INTEGER NOT NULL DEFAULT -1,
            daily_gift_date TEXT NOT NULL DEFAULT '',
            is_agency INTEGER NOT NULL DEFAULT 0,
            agency_address TEXT NOT NULL DEFAULT '',
            agency_link TEXT NOT NULL DEFAULT ''
        );
        CREATE UNIQUE INDEX IF NOT EXISTS accounts_social ON accounts(social_id) WHERE social_id > 0;
        CREATE TABLE IF NOT EXISTS ledger (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER REFERENCES accounts(id),
            delta INTEGER NOT NULL,
            balance_after INTEGER,
            kind TEXT NOT NULL,
            reference TEXT NOT NULL DEFAULT '',
            created_at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS ledger_account ON ledger(account_id);
        CREATE TABLE IF NOT EXISTS holds (
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            hand TEXT NOT NULL,
            amount INTEGER NOT NULL CHECK (amount > 0),
            created_at INTEGER NOT NULL,
            PRIMARY KEY (account_id, hand)
        ) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS holds_hand ON holds(hand);
        CREATE TABLE IF NOT EXISTS bots (
            account_id INTEGER PRIMARY KEY REFERENCES accounts(id)
        );
        CREATE TABLE IF NOT EXISTS inbox (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            title TEXT NOT NULL,
            content TEXT NOT NULL,
            created_at INTEGER NOT NULL,
            seen INTEGER NOT NULL DEFAULT 0,
            system INTEGER NOT NULL DEFAULT 1,
            sender_name TEXT NOT NULL DEFAULT '',
            sender_full_name TEXT NOT NULL DEFAULT '',
            sender_avatar TEXT NOT NULL DEFAULT '',
            sender_fb_id INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX IF NOT EXISTS inbox_account ON inbox(account_id);
        CREATE TABLE IF NOT EXISTS redemptions (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            code TEXT NOT NULL UNIQUE,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            name TEXT NOT NULL,
            created_at INTEGER NOT NULL,
            status INTEGER NOT NULL,
            card_type INTEGER NOT NULL,
            card_value INTEGER NOT NULL,
            gold_cost INTEGER NOT NULL,
            card_code TEXT NOT NULL DEFAULT '',
            card_serial TEXT NOT NULL DEFAULT '',
            settled_at INTEGER
        );
        CREATE INDEX IF NOT EXISTS redemptions_account ON redemptions(account_id);
        CREATE TABLE IF NOT EXISTS topup_cards (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            telco INTEGER NOT NULL,
            code TEXT NOT NULL UNIQUE,
            serial TEXT NOT NULL,
            card_value INTEGER NOT NULL,
            used_by INTEGER REFERENCES accounts(id),
            used_at INTEGER
        );
        CREATE TABLE IF NOT EXISTS topups (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            kind INTEGER NOT NULL,
            gold INTEGER NOT NULL,
            money INTEGER NOT NULL,
            balance_after INTEGER NOT NULL,
            reference TEXT NOT NULL DEFAULT '',
            created_at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS store_receipts (
            order_id TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            product_id TEXT NOT NULL,
            gold INTEGER NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS gift_codes (
            code TEXT PRIMARY KEY COLLATE NOCASE,
            gold INTEGER NOT NULL,
            active INTEGER NOT NULL DEFAULT 1
        );
        CREATE TABLE IF NOT EXISTS gift_code_uses (
            code TEXT NOT NULL COLLATE NOCASE REFERENCES gift_codes(code),
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            used_at INTEGER NOT NULL,
            PRIMARY KEY (code, account_id)
        );
        CREATE TABLE IF NOT EXISTS one_time_rewards (
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            kind TEXT NOT NULL,
            claimed_at INTEGER NOT NULL,
            PRIMARY KEY (account_id, kind)
        );
        CREATE TABLE IF NOT EXISTS reward_claims (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            kind TEXT NOT NULL,
            day TEXT NOT NULL,
            gold INTEGER NOT NULL,
            claimed_at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS reward_claims_day ON reward_claims(account_id, kind, day);
        CREATE TABLE IF NOT EXISTS jackpot (
            id INTEGER PRIMARY KEY CHECK (id = 1),
            value INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS jackpot_history (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER REFERENCES accounts(id),
            user_name TEXT NOT NULL,
            stakes INTEGER NOT NULL,
            win INTEGER NOT NULL,
            jar INTEGER NOT NULL,
            game INTEGER NOT NULL,
            created_at INTEGER NOT NULL
        );
        """;

    /// <summary>
    /// Must run before code that touches these tables. A column added to a CREATE TABLE text
    /// reaches new databases only, because IF NOT EXISTS skips a table that is already there,
    /// whatever its columns; an existing database needs its own ALTER TABLE.
    /// </summary>
    public static void Apply(HallDatabase db)
    {
        // SQLite's CREATE statements take part in transactions like ordinary writes, so tables,
        // indexes and the version row are committed together rather than one by one.
        db.InTransaction(tx =>
        {
            // The split knows nothing of SQL syntax: a semicolon inside a string literal, a
            // comment or a trigger body would cut a statement in two. Trimming and dropping empty
            // entries removes the blank piece after the last semicolon. Script order matters,
            // since an index can be created only after its table.
            foreach (var statement in Sql.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                tx.Execute(statement);
            // OR IGNORE makes a repeated start harmless: the primary key on meta.key would
            // otherwise raise a constraint error the second time.
            tx.Execute("INSERT OR IGNORE INTO meta(key, value) VALUES ('schema', $v);", ("$v", Version.ToString()));
        });
    }
}
