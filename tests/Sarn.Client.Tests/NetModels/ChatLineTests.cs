/*
 * Checks that a DataChat takes its sender and time from the static NetHooks when it is
 * constructed. The constructor redirects those hooks to the AppGlobal user and a fake clock, and
 * Dispose puts them back. Because this state is shared, the class joins a collection whose tests
 * xUnit does not run in parallel with one another.
 */
using Microsoft.Extensions.Time.Testing;
using Sarn.App;
using Sarn.Client.Tests.App;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.Client.Tests.NetModels;

[Collection(AppCollection.Name)]
public sealed class ChatLineTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the hooks are saved before they are
    /// replaced.
    /// </summary>
    private readonly Func<UserInfo?>? _account = NetHooks.CurrentAccount;
    private readonly TimeProvider _clock = NetHooks.Clock;
    private readonly FakeTimeProvider _fake = new(new DateTimeOffset(2026, 12, 27, 9, 30, 0, TimeSpan.Zero));

    public ChatLineTests()
    {
        NetHooks.CurrentAccount = () => AppGlobal.Instance.mUserInfo;
        NetHooks.Clock = _fake;
    }

    public void Dispose()
    {
        AppGlobal.Instance.mUserInfo = null;
        (NetHooks.CurrentAccount, NetHooks.Clock) = (_account, _clock);
    }

    [Fact]
    public void EveryChatLineCarriesTheAccountCurrentAtItsCreation()
    {
        var first = new UserInfo { id = 1, userName = "an" };
        var second = new UserInfo { id = 2, userName = "binh" };
        AppGlobal.Instance.mUserInfo = first;

        var own = new DataChat("xin chào");
        var other = new DataChat("hi", 3);
        AppGlobal.Instance.mUserInfo = second;
        var later = new DataChat("ok", "binh");

        Assert.Same(first, own.Sender);
        Assert.Same(first, other.Sender);
        Assert.Same(second, later.Sender);
        Assert.Equal(("xin chào", 0, null), (own.Content, own.pos, own.username));
        Assert.Equal((3, "binh"), (other.pos, later.username));
        // Exact ticks can be compared because the fake clock stands still.
        Assert.Equal(_fake.GetLocalNow().DateTime.Ticks, own.TimeSent);
        Assert.Equal(own.TimeSent, own.GetTimeSent().Ticks);
    }
}
