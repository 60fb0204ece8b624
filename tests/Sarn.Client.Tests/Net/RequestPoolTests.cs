/*
 * Checks the requests that RequestPool builds: command, parameter keys and their order, value
 * types, room addressing, login contents and what a masked debug dump reveals. A test goes from a
 * case name through Build to a request, unwraps the inner message with Ext and inspects its
 * parameters. NetTestSettings and ManualThread are the doubles behind this: installing the
 * settings replaces the global SettingsLocator.Setting, and work queued for the main thread waits
 * until RunAll is called. The room source and the settings are static state, so WithRoom puts the
 * room delegate back after use.
 */
using Sarn.Client.Tests.Foundation;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Realtime;

namespace Sarn.Client.Tests.Net;

/// <summary>Recording settings with a settable client identity and main-thread queue.</summary>
public class NetTestSettings : RecordingSettings
{
    public NetTestSettings(bool useEngine) : base(useEngine)
    {
    }

    /// <summary>
    /// Goes through the IAppSettings interface, so a test reads and writes the same value as code
    /// that holds these settings as IAppSettings.
    /// </summary>
    public DataClientDetails Details
    {
        get => ((IAppSettings)this).ClientDetails;
        set => ((IAppSettings)this).ClientDetails = value;
    }

    public ManualThread Main { get; } = new();

    public ENetworkDataType Network { get; set; } = ENetworkDataType.Cable;

    /// <summary>
    /// Work that the client queues through the settings lands in Main and runs only when a test
    /// drains it.
    /// </summary>
    public override IThread Threading => Main;

    public override ENetworkDataType NetworkDataType => Network;

    /// <summary>
    /// Makes a new instance the global setting and only then resets ThreadHandler, so that a
    /// handler instance created afterwards meets the new settings.
    /// </summary>
    public static NetTestSettings Install(bool useEngine = true)
    {
        var s = new NetTestSettings(useEngine);
        SettingsLocator.Setting = s;
        ThreadHandler.ResetInstance();
        return s;
    }
}

/// <summary>A main-thread queue the test runs by hand.</summary>
public sealed class ManualThread : IThread
{
    /// <summary>
    /// Doubles as its own lock object, since actions may be queued from other threads while the
    /// test drains them.
    /// </summary>
    private readonly Queue<Action> _queue = new();

    public int Pending
    {
        get { lock (_queue) return _queue.Count; }
    }

    public void QueueOnMainThread(Action action)
    {
        lock (_queue) _queue.Enqueue(action);
    }

    /// <summary>
    /// The delay is ignored: a timed action joins the same queue and runs in its turn at the next
    /// drain.
    /// </summary>
    public void QueueOnMainThread(Action action, float time) => QueueOnMainThread(action);

    /// <summary>
    /// Starts a real thread, so the action runs alongside the test. As a background thread it can't
    /// keep the test process alive.
    /// </summary>
    public Thread? RunAsync(Action action)
    {
        var t = new Thread(() => action()) { IsBackground = true };
        t.Start();
        return t;
    }

    /// <summary>
    /// Runs actions in queue order until none is left, including those added by a running action.
    /// If one throws, the loop ends with that action already removed and the later ones still
    /// queued.
    /// </summary>
    public void RunAll()
    {
        while (true)
        {
            Action next;
            lock (_queue)
            {
                if (_queue.Count == 0) return;
                next = _queue.Dequeue();
            }
            // Invoked after the lock is released, so other threads can queue work while a long
            // action runs.
            next();
        }
    }
}

/// <summary>
/// Classes in one xUnit collection don't run in parallel with each other, which matters here
/// because the tests replace static state.
/// </summary>
[Collection(FoundationGlobals.Name)]
public class RequestPoolTests
{
    /// <summary>
    /// Assert.IsType demands the exact type, so a login or logout message fails here before its
    /// parameters are read.
    /// </summary>
    private static ExtensionRequest Ext(ServerSocketRequest request) => Assert.IsType<ExtensionRequest>(request.Resquest);

    /// <summary>
    /// Runs the body with a fixed current room, where null means no room, and restores the earlier
    /// delegate even when an assertion throws.
    /// </summary>
    private static void WithRoom(int? room, Action body)
    {
        var saved = RequestPool.CurrentRoomId;
        RequestPool.CurrentRoomId = () => room;
        try
        {
            body();
        }
        finally
        {
            RequestPool.CurrentRoomId = saved;
        }
    }

    /// <summary>
    /// Columns are the case name for Build, the command, the keys in the order GetKeys returns
    /// them, their types in that same order, and whether the request carries the current room. For
    /// example, "jr+p" is the "jr" command with a password: "p" then sits between "r" and "t",
    /// while the empty password of "jr" leaves that key out.
    /// </summary>
    public static TheoryData<string, string, string[], ParamType[], bool> ExtensionCases() => new()
    {
        { "sg", "sg", ["g"], [ParamType.Byte], false },
        { "ug", "ug", [], [], false },
        { "jr", "jr", ["r", "t"], [ParamType.Int, ParamType.Byte], false },
        { "jr+p", "jr", ["r", "p", "t"], [ParamType.Int, ParamType.String, ParamType.Byte], false },
        { "f5", "f5", [], [], false },
        { "pls", "pls", ["i"], [ParamType.Byte], false },
        { "pl", "pl", ["t"], [ParamType.Byte], false },
        { "lr", "lr", [], [], true },
        { "pm", "pm", ["m"], [ParamType.String], true },
        { "mn", "mn", ["m"], [ParamType.Int], false },
        { "me", "me", ["m"], [ParamType.Int], false },
        { "fcl", "fcl", ["m"], [ParamType.ByteArray], false },
        { "fcs", "fcs", ["m"], [ParamType.ByteArray], false },
        { "fcr", "fcr", ["m"], [ParamType.ByteArray], false },
        { "frwdV", "frwdV", [], [], false },
        { "fbanner", "fbanner", [], [], false },
        { "iapA", "iapA", ["r"], [ParamType.String], false },
        { "iapG", "iapG", ["s", "r"], [ParamType.String, ParamType.String], false },
        { "+c", "+c", ["t", "c", "s"], [ParamType.Byte, ParamType.String, ParamType.String], false },
        { "co", "co", ["t", "v"], [ParamType.Byte, ParamType.Int], false },
        { "lrc", "lrc", ["c"], [ParamType.String], false },
        { "tg", "tg", ["$", "n", "m"], [ParamType.Int, ParamType.String, ParamType.String], false },
        { "gc", "gc", [""], [ParamType.String], false },
        { "pp", "pp", ["o", "n"], [ParamType.String, ParamType.String], false },
        { "jh", "jh", [], [], false },
    };

    /// <summary>
    /// Builds the request inside the test body instead of storing it in the theory data, so that
    /// room-addressed requests are made while WithRoom has a room set. A name without an arm
    /// throws, so a new row in ExtensionCases needs an arm here too.
    /// </summary>
    private static ServerSocketRequest Build(string name) => name switch
    {
        "sg" => RequestPool.GetPlayGameRequest(GameType.SAM),
        "ug" => RequestPool.GetUnSelectGameRequest(),
        "jr" => RequestPool.GetJoinRoomRequest(12, ""),
        "jr+p" => RequestPool.GetJoinRoomRequest(12, "pw"),
        "f5" => RequestPool.GetRefreshTableRequest(),
        "pls" => RequestPool.GetRequestCreateRoom(2, "secret", 4, GameType.TLMN),
        "pl" => RequestPool.GetQuickJoinRoomRequest(),
        "lr" => RequestPool.GetQuitGameRequest(),
        "pm" => RequestPool.GetPublicMessageRequest("xin chào"),
        "mn" => RequestPool.GetReadMessagerRequest(5),
        "me" => RequestPool.GetDeleteMessagerRequest(6),
        "fcl" => RequestPool.GetLikeFacebookRequest("tok"),
        "fcs" => RequestPool.GetShareFacebookRequest("tok"),
        "fcr" => RequestPool.GetRateAppRequest("tok"),
        "frwdV" => RequestPool.GetWatchVideoRequest(),
        "fbanner" => RequestPool.GetClickedBannerRequest(),
        "iapA" => RequestPool.TopupByApple("receipt"),
        "iapG" => RequestPool.TopupByGoogle("receipt", "sig"),
        "+c" => RequestPool.TopUpCard(2, "1234", "9876"),
        "co" => RequestPool.GetCardLucky(1, 50000),
        "lrc" => RequestPool.CancelCashout("X1"),
        "tg" => RequestPool.TransferGold(1000, "bob", "quà"),
        "gc" => RequestPool.GetGiftCode("GIFT"),
        "pp" => RequestPool.ChangePassword("old", "new"),
        "jh" => RequestPool.GetJarHistories(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(ExtensionCases))]
    public void ExtensionRequestShape(string name, string command, string[] keys, ParamType[] types, bool roomAddressed)
    {
        // A room is available in all cases, so a null RoomId shows that the request is meant to go
        // out without one, not that the room was missing.
        WithRoom(77, () =>
        {
            var ext = Ext(Build(name));
            Assert.Equal(command, ext.Command);
            Assert.Equal(keys, ext.Parameters.GetKeys());
            // Types are looked up by the expected keys, so both arrays line up by index and a
            // swapped type fails.
            Assert.Equal(types, keys.Select(ext.Parameters.GetParamType).ToArray());
            Assert.Equal(roomAddressed ? 77 : null, ext.RoomId);
        });
    }

    [Fact]
    public void ValuesOfNotableRequests()
    {
        // The game type travels as a byte: SAM is expected as 4.
        Assert.Equal(4, Ext(RequestPool.GetPlayGameRequest(GameType.SAM)).Parameters.GetByte("g"));
        Assert.Equal(3, Ext(RequestPool.GetQuickJoinRoomRequest()).Parameters.GetByte("t"));
        Assert.Equal("GIFT", Ext(RequestPool.GetGiftCode("GIFT")).Parameters.GetString(""));
        Assert.Equal(2, Ext(RequestPool.GetRequestCreateRoom(2, "secret", 4, GameType.TLMN)).Parameters.GetByte("i"));

        // Like and share must carry identical bytes for the same token, so parsing one payload
        // proves the token for both.
        var like = Ext(RequestPool.GetLikeFacebookRequest("tok")).Parameters.GetByteArray("m");
        Assert.Equal(like, Ext(RequestPool.GetShareFacebookRequest("tok")).Parameters.GetByteArray("m"));
        Assert.Equal("tok", PB_FreeCoin_Request.Parser.ParseFrom(like).FbToken);
        // An empty token still puts "m" in the request, as an array of zero bytes.
        Assert.Empty(Ext(RequestPool.GetRateAppRequest("")).Parameters.GetByteArray("m"));

        // An amount of zero is refused before a request exists, while the largest int passes
        // through unchanged.
        Assert.Throws<ArgumentOutOfRangeException>(() => RequestPool.TransferGold(0, "bob", ""));
        Assert.Equal(int.MaxValue, Ext(RequestPool.TransferGold(int.MaxValue, "bob", "")).Parameters.GetInt("$"));
    }

    [Fact]
    public void RoomRequestsNeedACurrentRoom()
    {
        // Without a room these requests fail when built, so they can't go out unaddressed.
        WithRoom(null, () =>
        {
            Assert.Throws<InvalidOperationException>(() => RequestPool.GetQuitGameRequest());
            Assert.Throws<InvalidOperationException>(() => RequestPool.GetPublicMessageRequest("hi"));
        });
    }

    /// <summary>
    /// The key lists tell the kinds apart: the Facebook login has "6" where the others have "7",
    /// and registration adds "8". The Facebook case logs in under the id given as second argument,
    /// not under the token.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "$", "1", "7", "3", "2", "4", "5", "9" }, "alice")]
    [InlineData(2, new[] { "$", "1", "6", "3", "2", "4", "5", "9" }, "100200300")]
    [InlineData(3, new[] { "$", "1", "7", "8", "3", "2", "4", "5", "9" }, "alice")]
    public void LoginRequests(int kind, string[] keys, string user)
    {
        var settings = NetTestSettings.Install();
        settings.Details = new DataClientDetails
        {
            version = new Sarn.Net.Version(1, 0, 70, 2), platform = "a", bundleId = "b.c", uniqueId = "dev", device = "m", distributor = "d",
        };
        var request = kind switch
        {
            1 => RequestPool.GetLoginRequest("alice", "pw"),
            2 => RequestPool.GetLoginFacebookRequest("tok", "100200300"),
            _ => RequestPool.GetRegisterPasswordRequest("alice", "pw", "0900"),
        };
        var login = Assert.IsType<LoginRequest>(request.Resquest);
        Assert.Equal(user, login.UserName);
        // The login's own Password field has to stay empty for the three kinds; what identifies
        // the user further is in the parameters.
        Assert.Equal("", login.Password);
        Assert.Equal("1w", login.ZoneName);
        var p = login.Parameters!;
        Assert.Equal(keys, p.GetKeys());
        Assert.Equal(kind.ToString(), p.GetString("$"));
        // The version parts are joined as digits: 1, 0, 70 and 2 give 10702.
        Assert.Equal(10702, p.GetInt("3"));
        Assert.Equal("a", p.GetString("1"));
        Assert.Equal("b.c", p.GetString("2"));
        Assert.Equal("dev", p.GetString("4"));
        Assert.Equal("m", p.GetString("5"));
        Assert.Equal("d", p.GetString("9"));

        // Joined, these parts read 2147483648, one more than int.MaxValue, so building a login
        // must throw instead of wrapping to a negative number.
        settings.Details.version = new Sarn.Net.Version(2147, 48, 36, 48);
        Assert.Throws<OverflowException>(() => RequestPool.GetLoginRequest("alice", "pw"));
        // Logout doesn't use the version, so it still builds while the overflowing one is set.
        Assert.IsType<LogoutRequest>(RequestPool.GetLogout().Resquest);
    }

    [Fact]
    public void DebugDumpMasksSecrets()
    {
        NetTestSettings.Install();
        // The secrets sit in different places: login parameters, plain string parameters, a room
        // password and the bytes of a protobuf payload. Masking has to cover them all.
        var dumps = new[]
        {
            ServerSocket.MaskedDump(RequestPool.GetLoginRequest("alice", "hunter2").Resquest),
            ServerSocket.MaskedDump(RequestPool.GetLoginFacebookRequest("EAAtoken", "1").Resquest),
            ServerSocket.MaskedDump(RequestPool.ChangePassword("hunter2", "hunter3").Resquest),
            ServerSocket.MaskedDump(RequestPool.TopUpCard(1, "CARDCODE", "SERIAL99").Resquest),
            ServerSocket.MaskedDump(RequestPool.GetLikeFacebookRequest("EAAtoken").Resquest),
            ServerSocket.MaskedDump(RequestPool.GetShareFacebookRequest("EAAtoken").Resquest),
            ServerSocket.MaskedDump(RequestPool.GetRateAppRequest("EAAtoken").Resquest),
            ServerSocket.MaskedDump(RequestPool.GetJoinRoomRequest(12, "roompass").Resquest),
        };
        foreach (var secret in new[] { "hunter2", "hunter3", "EAAtoken", "CARDCODE", "SERIAL99", "roompass" })
        {
            Assert.DoesNotContain(dumps, d => d.Contains(secret));
        }
        // Masking must be selective: a recipient's name stays readable, so a dump that hid
        // everything would fail here.
        Assert.Contains("alice", ServerSocket.MaskedDump(RequestPool.TransferGold(5, "alice", "x").Resquest));
    }
}
