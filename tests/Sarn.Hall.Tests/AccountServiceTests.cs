/*
 * Checks account registration, logins, social tokens, the hall's signing secret, the inbox and
 * file storage through the real services. xUnit builds a new instance of the class for each test
 * case, so each starts with its own ServiceFixture, and Dispose tears it down. Most tests register
 * players through the fixture, call a service and compare the outcome code or the stored rows.
 * Time comes from the fixture's clock, which a test moves by hand.
 */
using Sarn.Hall.Accounts;

namespace Sarn.Hall.Tests;

public sealed class AccountServiceTests : IDisposable
{
    private readonly ServiceFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Registration_gives_starting_gold_a_welcome_mail_and_a_balanced_ledger()
    {
        var account = _f.Register("alice");
        Assert.Equal(_f.Catalog.StartingGold, account.Gold);
        Assert.Equal("0901234567", account.Mobile);
        Assert.Equal(0, account.SocialId);
        var mail = Assert.Single(_f.Services.Inbox.List(account.Id));
        Assert.True(mail.System);
        Assert.False(mail.Seen);
        Assert.Empty(_f.Services.Audit());
    }

    [Theory]
    [InlineData("ab", "pw", "0901234567", HallCodes.BadInput)]          // name too short
    [InlineData("bad name", "pw", "0901234567", HallCodes.BadInput)]    // blank in the name
    [InlineData("Nguyễn", "pw", "0901234567", HallCodes.BadInput)]      // letters outside the plain set
    [InlineData("robert'); DROP TABLE accounts;--", "pw", "0901234567", HallCodes.BadInput)]
    [InlineData("carol", "", "0901234567", HallCodes.BadInput)]         // empty password
    [InlineData("carol", "pw", "12ab", HallCodes.BadInput)]             // mobile not digits
    [InlineData("carol", "pw", "", HallCodes.BadInput)]
    [InlineData("fb12345", "pw", "0901234567", HallCodes.NameTaken)]    // reserved for social accounts
    [InlineData("ALICE", "pw", "0901234567", HallCodes.NameTaken)]      // names are unique ignoring case
    public void Registration_refusals(string name, string password, string mobile, int code)
    {
        // Alice must exist before the call, or the "ALICE" case would have no name to collide
        // with.
        _f.Register("alice");
        var outcome = _f.Services.Accounts.Register(name, password, mobile);
        Assert.False(outcome.Ok);
        Assert.Equal(code, outcome.Code);
        Assert.NotEmpty(outcome.Message);
        // The row count shows that a refused registration stores nothing.
        Assert.Equal(4, _f.Database.Read(tx => tx.ScalarLong("SELECT COUNT(*) FROM accounts;"))); // alice and the three agencies
    }

    [Fact]
    public void Passwords_are_salted_and_only_the_right_one_logs_in()
    {
        var a = _f.Register("alice", "same-password");
        var b = _f.Register("bobby", "same-password");
        // The query sets no row order, which is fine here because the two rows are only compared
        // with each other.
        var hashes = _f.Database.Read(tx => tx.Query("SELECT password_hash, password_salt FROM accounts WHERE id IN ($a, $b);",
            r => (Hash: Convert.ToBase64String((byte[])r[0]), Salt: Convert.ToBase64String((byte[])r[1])), ("$a", a.Id), ("$b", b.Id)));
        Assert.NotEqual(hashes[0].Hash, hashes[1].Hash);
        Assert.NotEqual(hashes[0].Salt, hashes[1].Salt);
        Assert.DoesNotContain(hashes, h => h.Hash.Contains("same-password"));

        Assert.Equal(a.Id, _f.Services.Accounts.Login("alice", "same-password").Require().Id);
        Assert.Equal(a.Id, _f.Services.Accounts.Login("ALICE", "same-password").Require().Id);
        Assert.Equal(HallCodes.WrongPassword, _f.Services.Accounts.Login("alice", "Same-password").Code);
        // An unknown name gets the same code as a wrong password, so the answer does not tell
        // whether the account exists.
        Assert.Equal(HallCodes.WrongPassword, _f.Services.Accounts.Login("nobody", "x").Code);
        Assert.Equal(HallCodes.WrongPassword, _f.Services.Accounts.Login("daily_hanoi", "").Code); // agencies have no password
    }

    [Fact]
    public void Password_change_checks_the_old_password()
    {
        var a = _f.Register("alice", "old-one");
        // The order matters: both refused calls must leave "old-one" in force, or the third call,
        // which passes it as the old password, would fail.
        Assert.Equal(HallCodes.WrongPassword, _f.Services.Accounts.ChangePassword(a.Id, "wrong", "new-one").Code);
        Assert.Equal(HallCodes.BadInput, _f.Services.Accounts.ChangePassword(a.Id, "old-one", "").Code);
        Assert.True(_f.Services.Accounts.ChangePassword(a.Id, "old-one", "new-one").Ok);
        Assert.False(_f.Services.Accounts.Login("alice", "old-one").Ok);
        Assert.True(_f.Services.Accounts.Login("alice", "new-one").Ok);
    }

    [Fact]
    public void Social_tokens_are_checked_and_log_into_one_account_per_identity()
    {
        var tokens = _f.Services.SocialTokens;
        var identity = tokens.Issue("Minh Anh");
        var id = identity.SocialId.ToString();
        // This call succeeds with the same arguments that are tried again after the clock moves,
        // so the later null can only come from expiry.
        Assert.NotNull(tokens.Verify(identity.Token, id));
        Assert.Equal(identity.SocialId, tokens.Issue("minh anh").SocialId);           // the same name gives the same id
        Assert.Null(tokens.Verify(identity.Token, (identity.SocialId + 1).ToString())); // issued for another id
        Assert.Null(tokens.Verify(identity.Token[..^2] + "xx", id));                    // signature broken
        Assert.Null(tokens.Verify("st1.e30.AAAA", id));
        Assert.Null(tokens.Verify("", id));
        // One second past the lifetime is enough, and no real waiting is needed because the token
        // service reads the fixture's clock.
        _f.Time.Advance(Security.SocialTokens.Lifetime + TimeSpan.FromSeconds(1));
        Assert.Null(tokens.Verify(identity.Token, id));                                 // expired

        // LoginSocial takes the id and not the token, so the expired token above does not matter.
        // The first call creates the account and the second finds it again.
        var first = _f.Services.Accounts.LoginSocial(identity.SocialId, "Minh Anh").Require();
        var again = _f.Services.Accounts.LoginSocial(identity.SocialId, "Minh Anh").Require();
        Assert.Equal(first.Id, again.Id);
        // The user name is "fb" plus the id, which is why ordinary registration refuses names such
        // as "fb12345".
        Assert.Equal("fb" + id, first.UserName);
        Assert.Equal("Minh Anh", first.FullName);
        // Still exactly the starting gold after two logins: the second one grants nothing more.
        Assert.Equal(_f.Catalog.StartingGold, again.Gold);
    }

    [Fact]
    public void Tokens_of_another_hall_are_refused()
    {
        // Same clock and same name, but a signer with its own random secret, so the token fails on
        // its signature alone.
        var other = new Security.SocialTokens(Security.HallSigner.Random(), _f.Time).Issue("Minh Anh");
        Assert.Null(_f.Services.SocialTokens.Verify(other.Token, other.SocialId.ToString()));
    }

    [Fact]
    public void The_hall_secret_is_kept_per_data_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "sarn-hall-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first call creates the secret in the folder and the second reads it back, so one
            // signer accepts what the other signed.
            var a = Security.HallSigner.ForFolder(folder);
            var b = Security.HallSigner.ForFolder(folder);
            Assert.True(b.Verify("text", a.Sign("text")));
            Assert.False(Security.HallSigner.ForFolder(folder + "-2").Verify("text", a.Sign("text")));
            // File.GetUnixFileMode throws on Windows, hence the guard. Elsewhere only the owner
            // may read or write the secret file.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, Security.HallSigner.SecretFileName)));
        }
        finally
        {
            Directory.Delete(folder, true);
            // The second folder is missing if an assertion failed before it was created, and
            // Directory.Delete throws on a missing folder.
            if (Directory.Exists(folder + "-2")) Directory.Delete(folder + "-2", true);
        }
    }

    [Fact]
    public void Inbox_messages_can_only_be_read_or_deleted_by_their_owner()
    {
        var a = _f.Register("alice");
        var b = _f.Register("bobby");
        var mail = _f.Services.Inbox.Send(a.Id, "Tiêu đề", "Nội dung").Require();
        // Bobby gets NotFound, as for a message that does not exist. Alice's successful calls
        // below prove that his attempts changed nothing.
        Assert.Equal(HallCodes.NotFound, _f.Services.Inbox.MarkSeen(b.Id, mail.Id).Code);
        Assert.Equal(HallCodes.NotFound, _f.Services.Inbox.Delete(b.Id, mail.Id).Code);
        Assert.True(_f.Services.Inbox.MarkSeen(a.Id, mail.Id).Ok);
        Assert.True(_f.Services.Inbox.List(a.Id).Single(m => m.Id == mail.Id).Seen);
        Assert.True(_f.Services.Inbox.Delete(a.Id, mail.Id).Ok);
        Assert.False(_f.Services.Inbox.Delete(a.Id, mail.Id).Ok);
        // Matched by id because alice's inbox still holds the welcome mail from registration.
        Assert.DoesNotContain(_f.Services.Inbox.List(a.Id), m => m.Id == mail.Id);
    }

    [Fact]
    public void A_file_database_keeps_accounts_across_openings()
    {
        // The database gets a folder of its own, so the cleanup can delete the whole folder with
        // any side files SQLite leaves.
        var path = Path.Combine(Path.GetTempPath(), "sarn-hall-" + Guid.NewGuid().ToString("N"), "hall.db");
        try
        {
            using (var db = Storage.HallDatabase.OpenFile(path))
            {
                var services = new HallServices(db, new HallCatalog(), Security.HallSigner.Random(), _f.Time, 1000, 1);
                services.Accounts.Register("alice", "pw", "0901234567").Require();
            }
            // Opened only after the first using block has closed the database, so the account must
            // come from disk. The signer is a new random one, so password logins must not depend
            // on the hall secret.
            using (var db = Storage.HallDatabase.OpenFile(path))
            {
                var services = new HallServices(db, new HallCatalog(), Security.HallSigner.Random(), _f.Time, 1000, 1);
                Assert.True(services.Accounts.Login("alice", "pw").Ok);
                Assert.Empty(services.Audit());
            }
        }
        finally
        {
            // Microsoft.Data.Sqlite keeps pooled connections open after they are disposed. On
            // Windows the file would stay locked and the delete would fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }
}
