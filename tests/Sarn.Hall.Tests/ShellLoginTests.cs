/*
 * Drives the hall shell's login, logout and request handling through fake connections and checks
 * the commands they are sent. A test connects, calls Login with a name, a zone and a parameter
 * object, then reads the reply from what the connection recorded. State lives in the shell
 * fixture: accounts, sessions, failure counts and a fake clock that moves only when a test
 * advances it, so waits and day changes are exact. Most accounts come from the fixture's Player
 * helper, which leaves them logged in; tests log them out first where a live session would get in
 * the way.
 */
using Google.Protobuf;
using Sarn.Hall.Security;
using Sarn.Hall.Shell;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Tests;

public sealed class ShellLoginTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so accounts, sessions, failure
    /// counts and the clock start afresh, and a name such as "alice" can be registered again in the
    /// next case.
    /// </summary>
    private readonly ShellFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Pins the whole sequence a new account is sent, then opens the messages one by one and
    /// compares them with the catalog options and the stored account. A push that is added, dropped
    /// or moved breaks the first comparison even if its content is right.
    /// </summary>
    [Fact]
    public void Registration_answers_auth_then_the_pushes_in_order()
    {
        var c = _f.Connect();
        Assert.True(_f.Shell.Login(c, "alice", "1w", ShellFixture.Registration("pw1", "0901234567")));
        Assert.Equal(
            [S2C.AUTH_CMD, S2C.GAME_CONFIG, S2C.TOPUP_CONFIG, S2C.ANNOUNCEMENTS, S2C.FREECOIN_INFO, S2C.CHAT_MESSAGES, S2C.DAILY_GIFT,
             S2C.AGENCY_LIST, S2C.CASHOUT_CONFIG, S2C.CASHOUT_HISTORY, S2C.MESSAGES, S2C.GOLD_LEADERBOAD],
            c.Commands);

        var auth = c.Last<PB_Auth_Response>(S2C.AUTH_CMD);
        var account = _f.Account("alice");
        Assert.Equal(account.Id, auth.UserId);
        Assert.Equal("alice", auth.Username);
        Assert.Equal("0901234567", auth.Mobile);
        Assert.Equal(0, auth.FbId);
        // Auth goes out before the DAILY_GIFT push, yet its gold already holds the first day's
        // reward, so the gift has to be credited before the auth answer is built.
        Assert.Equal(_f.Options.Catalog.StartingGold + _f.Options.Catalog.DailyGift[0], auth.Gold); // the daily gift is in the balance
        Assert.Equal(account.Gold, auth.Gold);
        Assert.Equal(_f.Options.Catalog.InitialJackpot, auth.Jar);
        Assert.Equal(_f.Time.GetUtcNow().ToUnixTimeMilliseconds(), auth.CreateDate);
        Assert.Matches("^[0-9a-f]{32}$", auth.SessionId);
        // The id handed to the client has to resolve to the same account on the web side; logout
        // and a second login later end that link.
        Assert.Equal(account.Id, _f.Shell.AccountForWebSession(auth.SessionId));

        var cfg = c.Last<PB_ConfigGame>(S2C.GAME_CONFIG, "");
        Assert.All(new IMessage?[] { cfg.CommonConfig, cfg.PhomConfig, cfg.TlConfig, cfg.LiengConfig, cfg.SamConfig, cfg.BacayConfig, cfg.TxConfig, cfg.XdConfig, cfg.MbConfig },
            part => Assert.NotNull(part));
        Assert.Equal(_f.Options.Catalog.TransferFeePercent, cfg.CommonConfig.TransferFeePercent);

        var topup = c.Last<PB_Push_TopupConfig>(S2C.TOPUP_CONFIG);
        Assert.Equal(_f.Options.Catalog.CardTopup.Count, topup.Card.Values.Count);
        Assert.Equal(_f.Options.Catalog.StoreProducts.Select(p => p.ProductId), topup.IapGoogle.Items.Select(i => i.Item));
        Assert.NotEmpty(c.Last<PB_Push_Announcements>(S2C.ANNOUNCEMENTS).Marquees);
        var free = c.Last<PB_FreeCoinInfo>(S2C.FREECOIN_INFO);
        Assert.False(free.FreeCoinUserDetails.LikedFb);
        Assert.Equal(_f.Options.Catalog.VideoReward, free.FreeCoinConfig.RewardVidGoldAmount);
        // One chat entry is expected for each game kind with tables, in the order of
        // GameKinds.WithTables, since the comparison is between sequences and not sets.
        Assert.Equal(GameKinds.WithTables.Select(g => g.Code), c.Last<PB_ChatMessages>(S2C.CHAT_MESSAGES).ChatMessages.Select(m => m.Game));
        var gift = c.Last<PB_DailyGift>(S2C.DAILY_GIFT);
        Assert.Equal(0, gift.DayNumber);
        Assert.Equal(_f.Options.Catalog.DailyGift, gift.Rewards);
        Assert.Equal(["daily_hanoi", "daily_saigon", "daily_danang"], c.Last<PB_Agencies>(S2C.AGENCY_LIST, "").Agencies.Select(a => a.Username));
        Assert.Equal(_f.Options.Catalog.RedemptionOffers.Count, c.Last<PB_LR_Config>(S2C.CASHOUT_CONFIG).Cards.Count);
        Assert.Empty(c.Last<PB_LR_Histories>(S2C.CASHOUT_HISTORY).Histories);
        Assert.Single(c.Last<PB_Messages>(S2C.MESSAGES).Messages); // the welcome mail
        Assert.Contains(c.Last<PB_LeaderBoardGoldCoin>(S2C.GOLD_LEADERBOAD).Golds, g => g.Username == "alice");
    }

    /// <summary>
    /// Registering through Player uses up the gift of day 0, so the login on the same day must
    /// bring none. One day later the gift is back with DayNumber 1, as the number counts from zero.
    /// </summary>
    [Fact]
    public void A_password_login_the_same_day_gets_no_second_daily_gift_and_a_new_session_id()
    {
        var first = _f.Player("alice", "pw1");
        _f.Shell.Logout(first);
        var c = _f.Connect();
        Assert.True(_f.Shell.Login(c, "alice", "1w", ShellFixture.PasswordLogin("pw1")));
        Assert.DoesNotContain(S2C.DAILY_GIFT, c.Commands);
        Assert.Equal(S2C.AUTH_CMD, c.Sent[0].Command);
        // The clock moves while the player is still online; the gift is looked for only on the
        // connection of the login that follows.
        _f.Time.Advance(TimeSpan.FromDays(1));
        _f.Shell.Logout(c);
        var next = _f.Connect();
        Assert.True(_f.Shell.Login(next, "alice", "1w", ShellFixture.PasswordLogin("pw1")));
        Assert.Equal(1, next.Last<PB_DailyGift>(S2C.DAILY_GIFT).DayNumber);
    }

    /// <summary>
    /// The login name is the social id in digits, while the account's own name gets "fb" before it.
    /// The same token is used for both logins, and the equal UserId shows that the second one found
    /// the account and did not create another.
    /// </summary>
    [Fact]
    public void A_social_login_with_a_hall_token_creates_the_account_once()
    {
        var identity = _f.Services.SocialTokens.Issue("Minh Anh");
        var c = _f.Connect();
        Assert.True(_f.Shell.Login(c, identity.SocialId.ToString(), "1w", ShellFixture.SocialLogin(identity.Token)));
        var auth = c.Last<PB_Auth_Response>(S2C.AUTH_CMD);
        Assert.Equal(identity.SocialId, auth.FbId);
        Assert.Equal("fb" + identity.SocialId, auth.Username);
        Assert.Equal("Minh Anh", auth.Fullname);
        _f.Shell.Logout(c);
        var again = _f.Connect();
        Assert.True(_f.Shell.Login(again, identity.SocialId.ToString(), "1w", ShellFixture.SocialLogin(identity.Token)));
        Assert.Equal(auth.UserId, again.Last<PB_Auth_Response>(S2C.AUTH_CMD).UserId);
    }

    /// <summary>
    /// Each row is a user, a zone, the login parameters and the expected error code. xUnit reads
    /// the rows without an instance of the class, so they can use only static helpers. Rows with
    /// "alice" count on the test having registered her with "pw1": the "2w" row, for example, has
    /// the right password and fails on the zone alone. An unknown name gets the same code as a
    /// wrong password.
    /// </summary>
    public static TheoryData<string, string, ParamObject?, int> Refusals() => new()
    {
        { "alice", "2w", ShellFixture.PasswordLogin("pw1"), HallCodes.BadInput },           // another zone
        { "alice", "1w", ShellFixture.PasswordLogin("wrong"), HallCodes.WrongPassword },
        { "nobody", "1w", ShellFixture.PasswordLogin("pw1"), HallCodes.WrongPassword },
        { "alice", "1w", new ParamObject().PutString("$", "9"), HallCodes.BadInput },       // unknown kind
        { "alice", "1w", new ParamObject().PutInt("$", 1), HallCodes.BadInput },            // kind of the wrong type
        { "alice", "1w", null, HallCodes.BadInput },
        { "alice", "1w", new ParamObject().PutString("$", "1").PutInt("7", 5), HallCodes.WrongPassword }, // password of the wrong type
        { "12345", "1w", ShellFixture.SocialLogin("st1.bad.token"), HallCodes.BadToken },
        { "alice", "1w", ShellFixture.Registration("pw2", "0901234567"), HallCodes.NameTaken },
        { "bobby", "1w", ShellFixture.Registration("", "0901234567"), HallCodes.BadInput },
        { "bobby", "1w", ShellFixture.Registration("pw2", ""), HallCodes.BadInput },
        { "bo b", "1w", ShellFixture.Registration("pw2", "0901234567"), HallCodes.BadInput },
    };

    /// <summary>
    /// A refusal must send exactly one message, the error, and leave the connection open. The
    /// closing login on the same connection also shows that one failed password is not enough to
    /// make alice wait.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refused_logins_answer_er_and_keep_the_socket(string user, string zone, ParamObject? parameters, int code)
    {
        // Registers alice so that her name is taken and her password known, then logs her out so
        // that the last login meets no older session.
        var alice = _f.Player("alice", "pw1");
        _f.Shell.Logout(alice);
        var c = _f.Connect();
        Assert.False(_f.Shell.Login(c, user, zone, parameters));
        var (command, p, _) = Assert.Single(c.Sent);
        Assert.Equal(S2C.ERROR_COMMAND, command);
        var error = PB_Error.Parser.ParseFrom(p.GetByteArray("m"));
        Assert.Equal(code, error.ErrorCode);
        Assert.NotEmpty(error.ErrorMessage);
        Assert.Null(c.DisconnectReason);
        // the connection may try again
        Assert.True(_f.Shell.Login(c, "alice", "1w", ShellFixture.PasswordLogin("pw1")));
    }

    /// <summary>
    /// Makes one password login from the given address on a new connection with its own id, and
    /// turns the outcome into a tuple: code 0 and empty text on success, else the code and message
    /// of the error. A successful try leaves its session online.
    /// </summary>
    private (bool Ok, int Code, string Text) TryLogin(string user, string password, string address)
    {
        var c = new FakeConnection(1000 + _tries++) { Address = address };
        var ok = _f.Shell.Login(c, user, "1w", ShellFixture.PasswordLogin(password));
        if (ok) return (true, 0, "");
        var error = PB_Error.Parser.ParseFrom(c.Last(S2C.ERROR_COMMAND).GetByteArray("m"));
        return (false, error.ErrorCode, error.ErrorMessage);
    }

    private int _tries;

    /// <summary>
    /// Follows the count of one account from free tries through doubling waits to the lock. Four
    /// failures come first and six more in the loop, which makes the ten that lock; the clock is
    /// moved by exactly the wait due each time.
    /// </summary>
    [Fact]
    public void Repeated_wrong_passwords_wait_longer_and_longer_then_lock_the_account_for_a_while()
    {
        var alice = _f.Player("alice", "pw1");
        _f.Shell.Logout(alice);
        for (var i = 0; i < 4; i++) Assert.Equal(HallCodes.WrongPassword, TryLogin("alice", "guess", "peer-a").Code);
        // after the free tries each one waits after the last failure: 1 s, then 2 s, 4 s...
        var held = TryLogin("alice", "pw1", "peer-b");
        Assert.Equal((HallCodes.LimitReached, "Bạn đã đăng nhập sai nhiều lần. Vui lòng thử lại sau 1 giây."), (held.Code, held.Text));
        // The counter belongs to the thread and Login runs on the test's own thread, so an
        // unchanged count proves that a held try is turned away before any password hashing.
        var before = PasswordHasher.DerivationsOnThisThread;
        Assert.Equal(HallCodes.LimitReached, TryLogin("alice", "guess", "peer-a").Code); // unchecked
        Assert.Equal(before, PasswordHasher.DerivationsOnThisThread);
        // The waits are 1, 2, 4, 8, 16 and 32 seconds. The first one still ends after a single
        // second although two tries were held just before, so held tries do not count as failures.
        for (var wait = 1; wait <= 32; wait *= 2)
        {
            _f.Time.Advance(TimeSpan.FromSeconds(wait));
            Assert.Equal(HallCodes.WrongPassword, TryLogin("alice", "guess", "peer-a").Code);
        }
        // ten failures: refused for five minutes, the right password too
        _f.Time.Advance(TimeSpan.FromMinutes(1));
        // One minute of the five has passed, so the message gives 4 minutes. After those four the
        // right password works at once: the lock is over at its end, not a moment later.
        var locked = TryLogin("alice", "pw1", "peer-c");
        Assert.Equal("Bạn đã đăng nhập sai quá nhiều lần. Tài khoản tạm khóa đăng nhập, vui lòng thử lại sau 4 phút.", locked.Text);
        _f.Time.Advance(TimeSpan.FromMinutes(4));
        Assert.True(TryLogin("alice", "pw1", "peer-c").Ok);
        Assert.True(TryLogin("alice", "pw1", "peer-d").Ok); // a success clears the account
    }

    /// <summary>
    /// Sets failures per account against failures per address. The address count alone refuses
    /// nobody: it takes a failure of the account's own as well before a try from that address is
    /// held.
    /// </summary>
    [Fact]
    public void Guessing_behind_a_shared_address_only_slows_that_address_and_never_keeps_out_an_account_without_failures()
    {
        _f.Shell.Logout(_f.Player("alice", "pw1"));
        _f.Shell.Logout(_f.Player("bobby", "pw2"));
        // one member of a household locks their own account
        for (var i = 0; i < LoginThrottle.LockFailures; i++)
        {
            // A minute is longer than the longest wait of 32 seconds, so each guess is really
            // checked and counted until the lock is reached.
            _f.Time.Advance(TimeSpan.FromMinutes(1));
            Assert.Equal(HallCodes.WrongPassword, TryLogin("alice", "guess", "home").Code);
        }
        Assert.Equal(HallCodes.LimitReached, TryLogin("alice", "pw1", "home").Code);
        // Same address as the locked account, but bobby has no failures, so he gets in.
        Assert.True(TryLogin("bobby", "pw2", "home").Ok);

        // many failures over several accounts from one address: then an account with failures of its own waits
        // there a little (never the lock), while the others' passwords are checked and a right one lets them in
        for (var i = 0; i < LoginThrottle.AddressFreeFailures / LoginThrottle.FreeFailures; i++)
            for (var n = 0; n < LoginThrottle.FreeFailures; n++)
                Assert.Equal(HallCodes.WrongPassword, TryLogin($"user{i}", "guess", "office").Code);
        // The loops above leave the user names within their own free tries while their failures
        // add up on "office". Those names and carol were never registered; failures are counted
        // for them all the same. Carol's first guess is checked, the second is held for one
        // second.
        Assert.Equal(HallCodes.WrongPassword, TryLogin("carol", "guess", "office").Code); // no failures of her own yet
        var held = TryLogin("carol", "guess", "office");
        Assert.Equal((HallCodes.LimitReached, "Bạn đã đăng nhập sai nhiều lần. Vui lòng thử lại sau 1 giây."), (held.Code, held.Text));
        Assert.Equal(HallCodes.WrongPassword, TryLogin("carol", "guess", "elsewhere").Code); // her own count is still free
        Assert.True(TryLogin("bobby", "pw2", "office").Ok);
        _f.Time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HallCodes.WrongPassword, TryLogin("carol", "guess", "office").Code);
    }

    /// <summary>
    /// The work done for a refusal must not tell whether a name exists. The count is taken after
    /// Player, because registration hashes a password too, and the difference has to be one in both
    /// cases.
    /// </summary>
    [Theory]
    [InlineData("nobody")]    // no such account
    [InlineData("alice")]     // a wrong password
    public void A_refused_password_costs_one_key_derivation_whether_the_name_exists_or_not(string user)
    {
        _f.Shell.Logout(_f.Player("alice", "pw1"));
        var before = PasswordHasher.DerivationsOnThisThread;
        Assert.Equal(HallCodes.WrongPassword, TryLogin(user, "guess", "peer-a").Code);
        Assert.Equal(1, PasswordHasher.DerivationsOnThisThread - before);
    }

    /// <summary>
    /// An account has one live session at most. The second login disconnects the first connection
    /// with KickReason, ends its web session and leaves one player online.
    /// </summary>
    [Fact]
    public void A_second_login_of_an_account_ends_the_first_session()
    {
        var first = _f.Player("alice", "pw1");
        // Has to be read before the second login, since SessionOf returns null for the first
        // connection afterwards.
        var session = _f.Shell.SessionOf(first.Id)!.SessionId;
        var second = _f.Connect();
        Assert.True(_f.Shell.Login(second, "alice", "1w", ShellFixture.PasswordLogin("pw1")));
        Assert.Equal(HallShell.KickReason, first.DisconnectReason);
        Assert.Null(_f.Shell.AccountForWebSession(session));
        Assert.Null(_f.Shell.SessionOf(first.Id));
        Assert.Equal(1, _f.Shell.OnlineCount);
    }

    /// <summary>
    /// Covers both sides of a session: a connection that never logged in gets NotLoggedIn, and one
    /// that logged out gets an error for its next request while its web session id no longer
    /// resolves.
    /// </summary>
    [Fact]
    public void Requests_before_login_are_refused_and_logout_ends_the_web_session()
    {
        var c = _f.Connect();
        _f.Shell.Request(c, "sg", new ParamObject().PutByte("g", 2), null);
        Assert.Equal(HallCodes.NotLoggedIn, c.Last<PB_Error>(S2C.ERROR_COMMAND).ErrorCode);

        var alice = _f.Player("alice");
        var sid = _f.Shell.SessionOf(alice.Id)!.SessionId;
        _f.Shell.Logout(alice);
        Assert.Null(_f.Shell.AccountForWebSession(sid));
        _f.Shell.Request(alice, "jh", new ParamObject(), null);
        Assert.Equal(S2C.ERROR_COMMAND, alice.Sent.Last().Command);
    }
}
