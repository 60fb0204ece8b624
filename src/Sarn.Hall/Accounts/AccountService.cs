/*
 * Stores player and agency accounts and answers requests with an Outcome. Requests are checked
 * first; work that creates an account or changes a password then goes through Run or RunBool to
 * db.Attempt, where a refusal is raised by throwing HallRefusal. Register and LoginSocial share
 * Insert for the row and Welcome for the starting gold and message. The stored password is a hash,
 * a salt and an iteration count, which belong together and are written together.
 */
using System.Text.RegularExpressions;
using Sarn.Hall.Security;
using Sarn.Hall.Storage;

namespace Sarn.Hall.Accounts;

/// <summary>Accounts: registration, password and social logins, password change, profile look-ups.</summary>
public sealed partial class AccountService(HallDatabase db, HallCatalog catalog, PasswordHasher hasher, TimeProvider time)
{
    public const int MaxPasswordLength = 64;
    public const string SocialPrefix = "fb";

    [GeneratedRegex("^[A-Za-z0-9_]{3,24}$")]
    private static partial Regex UserNamePattern();

    [GeneratedRegex(@"^\+?[0-9]{8,15}$")]
    private static partial Regex MobilePattern();

    /// <summary>
    /// UTC in Unix milliseconds, taken from the injected clock so that tests can control it.
    /// </summary>
    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    public static bool IsValidUserName(string? name) => name is not null && UserNamePattern().IsMatch(name);

    public Outcome<Account> Register(string? userName, string? password, string? mobile)
    {
        if (!IsValidUserName(userName)) return Outcome<Account>.Fail(HallCodes.BadInput, Texts.BadUserName);
        if (string.IsNullOrEmpty(password)) return Outcome<Account>.Fail(HallCodes.BadInput, Texts.EmptyPassword);
        if (password.Length > MaxPasswordLength) return Outcome<Account>.Fail(HallCodes.BadInput, Texts.BadPassword);
        if (mobile is null || !MobilePattern().IsMatch(mobile)) return Outcome<Account>.Fail(HallCodes.BadInput, Texts.BadMobile);
        // LoginSocial names its accounts "fb" plus the numeric id, so a player must not take such
        // a name first. "fb12345" and "FB12345" are refused, while "fbi" and "fb_12" pass.
        if (userName!.StartsWith(SocialPrefix, StringComparison.OrdinalIgnoreCase) && userName.Length > SocialPrefix.Length
            && userName[SocialPrefix.Length..].All(char.IsAsciiDigit))
            return Outcome<Account>.Fail(HallCodes.NameTaken, Texts.NameTaken); // reserved for social accounts

        // Hashed before the database work starts, so the repeated hashing does not prolong it.
        var (hash, salt, iterations) = hasher.Hash(password);
        return Run(tx =>
        {
            // Looked up in the same unit of work as the insert, so the answer still holds when the
            // row is written.
            if (tx.Scalar("SELECT 1 FROM accounts WHERE user_name = $n;", ("$n", userName)) is not null)
                throw new HallRefusal(HallCodes.NameTaken, Texts.NameTaken);
            // Social id 0 means no social identity; LoginSocial refuses ids of 0 or less and so
            // cannot match this row.
            var id = Insert(tx, userName, "", mobile, 0, hash, salt, iterations);
            return Welcome(tx, id);
        });
    }

    public Outcome<Account> Login(string? userName, string? password)
    {
        // Missing or overlong input gets the same answer as a wrong password, without a query or a
        // hash.
        if (string.IsNullOrEmpty(userName) || string.IsNullOrEmpty(password) || userName.Length > 64 || password.Length > MaxPasswordLength)
            return Outcome<Account>.Fail(HallCodes.WrongPassword, Texts.WrongLogin);
        // Accounts created by LoginSocial have no hash or salt; their nulls are read as empty
        // arrays.
        var row = db.Read(tx => tx.QuerySingle(
            "SELECT id, password_hash, password_salt, password_iterations FROM accounts WHERE user_name = $n;",
            r => new
            {
                Id = r.GetInt32(0),
                Hash = r.IsDBNull(1) ? [] : (byte[])r[1],
                Salt = r.IsDBNull(2) ? [] : (byte[])r[2],
                Iterations = r.GetInt32(3),
            },
            ("$n", userName)));
        // An unknown name also goes through Check, with null hash and salt and 0 iterations, and
        // gets the same answer as a wrong password. Check has to return false then, because row is
        // dereferenced right after.
        if (!hasher.Check(password, row?.Hash, row?.Salt, row?.Iterations ?? 0))
            return Outcome<Account>.Fail(HallCodes.WrongPassword, Texts.WrongLogin);
        return Outcome<Account>.Success(Get(row!.Id)!);
    }

    /// <summary>Logs in (creating on first use) the account of a verified social identity.</summary>
    public Outcome<Account> LoginSocial(long socialId, string fullName)
    {
        if (socialId <= 0) return Outcome<Account>.Fail(HallCodes.BadToken, Texts.BadToken);
        // The account is found by social id, not by name, so a later change of the display name
        // neither creates a second account nor updates the stored name.
        var existing = db.Read(tx => tx.QuerySingle($"SELECT {Account.Columns} FROM accounts WHERE social_id = $s;", Account.Read, ("$s", socialId)));
        if (existing is not null) return Outcome<Account>.Success(existing);
        var name = SocialPrefix + socialId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Keeps the first 64 characters of a longer name.
        var display = fullName.Length > 64 ? fullName[..64] : fullName;
        return Run(tx =>
        {
            // Null hash and salt with 0 iterations mark an account without a password.
            var id = Insert(tx, name, display, "", socialId, null, null, 0);
            return Welcome(tx, id);
        });
    }

    public Outcome<bool> ChangePassword(int accountId, string? oldPassword, string? newPassword)
    {
        if (string.IsNullOrEmpty(newPassword)) return Outcome<bool>.Fail(HallCodes.BadInput, Texts.EmptyPassword);
        if (newPassword.Length > MaxPasswordLength) return Outcome<bool>.Fail(HallCodes.BadInput, Texts.BadPassword);
        // As in Register, hashing comes before the database work. The cost is paid even if the old
        // password then proves wrong.
        var (hash, salt, iterations) = hasher.Hash(newPassword);
        return RunBool(tx =>
        {
            // The old password is read and checked in the same unit of work as the update, so the
            // hash that was verified is the one replaced. An unknown id ends in NotFound.
            var row = tx.QuerySingle(
                "SELECT password_hash, password_salt, password_iterations FROM accounts WHERE id = $id;",
                r => new { Hash = r.IsDBNull(0) ? [] : (byte[])r[0], Salt = r.IsDBNull(1) ? [] : (byte[])r[1], Iterations = r.GetInt32(2) },
                ("$id", accountId)) ?? throw new HallRefusal(HallCodes.NotFound, Texts.AccountNotFound);
            // Verifies with the iteration count stored in the row, so a password hashed under
            // another setting still matches. The update below then stores the new count with the
            // new hash.
            if (string.IsNullOrEmpty(oldPassword) || !PasswordHasher.Verify(oldPassword, row.Hash, row.Salt, row.Iterations))
                throw new HallRefusal(HallCodes.WrongPassword, Texts.WrongOldPassword);
            tx.Execute("UPDATE accounts SET password_hash = $h, password_salt = $s, password_iterations = $i WHERE id = $id;",
                ("$h", hash), ("$s", salt), ("$i", iterations), ("$id", accountId));
        });
    }

    /// <summary>
    /// Gives null for an unknown id.
    /// </summary>
    public Account? Get(int accountId)
        => db.Read(tx => tx.QuerySingle($"SELECT {Account.Columns} FROM accounts WHERE id = $id;", Account.Read, ("$id", accountId)));

    /// <summary>
    /// A null, empty or overlong name gives null without a query.
    /// </summary>
    public Account? FindByName(string? userName)
        => string.IsNullOrEmpty(userName) || userName.Length > 64 ? null
            : db.Read(tx => tx.QuerySingle($"SELECT {Account.Columns} FROM accounts WHERE user_name = $n;", Account.Read, ("$n", userName)));

    public void SetAvatar(int accountId, string avatar)
        => db.Read(tx => tx.Execute("UPDATE accounts SET avatar = $a WHERE id = $id;", ("$a", avatar), ("$id", accountId)));

    /// <summary>
    /// Adds to one of the two counters inside SQL, so no earlier read of the count is needed. An
    /// unknown id changes no row and raises no error.
    /// </summary>
    public void RecordGame(int accountId, bool won)
        => db.Read(tx => tx.Execute(won
            ? "UPDATE accounts SET games_won = games_won + 1 WHERE id = $id;"
            : "UPDATE accounts SET games_lost = games_lost + 1 WHERE id = $id;", ("$id", accountId)));

    /// <summary>The richest players, agencies and bots left out.</summary>
    public List<Account> TopByGold(int count)
        => db.Read(tx => tx.Query($"SELECT {Account.Columns} FROM accounts WHERE is_agency = 0 AND id NOT IN (SELECT account_id FROM bots) ORDER BY gold DESC, id ASC LIMIT $n;",
            Account.Read, ("$n", count)));

    /// <summary>
    /// Ordinals 13 and 14 follow the 13 columns of Account.Columns; adding a column there means
    /// shifting both.
    /// </summary>
    public List<(Account Account, string Link, string Address)> Agencies()
        => db.Read(tx => tx.Query(
            $"SELECT {Account.Columns}, agency_link, agency_address FROM accounts WHERE is_agency = 1 ORDER BY id;",
            r => (Account.Read(r), r.GetString(13), r.GetString(14))));

    /// <summary>Creates the agency accounts that are missing. They have no password: nobody logs in as them.</summary>
    public void EnsureAgencies(IEnumerable<AgencySeed> seeds)
    {
        foreach (var seed in seeds)
        {
            // Seeds are handled one by one, so a bad name stops the loop after the earlier
            // agencies have been processed.
            if (!IsValidUserName(seed.UserName)) throw new ArgumentException($"bad agency name {seed.UserName}");
            db.InTransaction(tx =>
            {
                // An existing account is left as it is, which makes repeated runs harmless;
                // changed seed details do not reach it.
                if (tx.Scalar("SELECT 1 FROM accounts WHERE user_name = $n;", ("$n", seed.UserName)) is not null) return;
                tx.Execute(
                    "INSERT INTO accounts(user_name, full_name, mobile, created_at, is_agency, agency_link, agency_address) VALUES ($n, $f, $m, $t, 1, $l, $a);",
                    ("$n", seed.UserName), ("$f", seed.FullName), ("$m", seed.Mobile), ("$t", Now), ("$l", seed.Link), ("$a", seed.Address));
            });
        }
    }

    /// <summary>
    /// Leaves gold out on purpose of the books: Welcome adds it through the ledger, so balance and
    /// ledger rows agree. The id must be read right after the insert, on the same tx.
    /// </summary>
    private int Insert(DbTx tx, string userName, string fullName, string mobile, long socialId, byte[]? hash, byte[]? salt, int iterations)
    {
        tx.Execute(
            "INSERT INTO accounts(user_name, full_name, mobile, social_id, password_hash, password_salt, password_iterations, created_at) VALUES ($n, $f, $m, $s, $h, $salt, $i, $t);",
            ("$n", userName), ("$f", fullName), ("$m", mobile), ("$s", socialId), ("$h", hash), ("$salt", salt), ("$i", iterations), ("$t", Now));
        return (int)tx.LastInsertId();
    }

    private Account Welcome(DbTx tx, int id)
    {
        // One timestamp serves both the ledger row and the message.
        var now = Now;
        if (catalog.StartingGold > 0) Ledger.MoveWithHouse(tx, id, catalog.StartingGold, "start", "", now);
        InboxService.Insert(tx, id, Texts.WelcomeTitle, string.Format(Texts.WelcomeContent, Money.Format(catalog.StartingGold)), now);
        // Read last, so the returned account already includes the starting gold.
        return tx.QuerySingle($"SELECT {Account.Columns} FROM accounts WHERE id = $id;", Account.Read, ("$id", id))!;
    }

    private Outcome<Account> Run(Func<DbTx, Account> work) => db.Attempt(work);

    /// <summary>
    /// For work with no result of its own: reaching the end counts as true.
    /// </summary>
    private Outcome<bool> RunBool(Action<DbTx> work) => db.Attempt(tx => { work(tx); return true; });
}
