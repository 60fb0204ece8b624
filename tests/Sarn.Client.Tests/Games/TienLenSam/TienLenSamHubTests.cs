/*
 * Checks that the Tien len and Sam observers turn dispatched server events into their own C#
 * events. The constructor subscribes one recorder per event on both singleton observers; the test
 * then pushes responses through ServerEventDispatcher, and the recorders append labels to _raised,
 * so the list shows which hub fired, how often and in what order. The observers outlive the test,
 * so Dispose unsubscribes and ends both games before it drops the test bed.
 */
using Sarn.App;
using Sarn.Client.Tests.App;
using Sarn.Games.Sam;
using Sarn.Games.TienLen;
using Sarn.Net;

namespace Sarn.Client.Tests.Games.TienLenSam;

[Collection(AppCollection.Name)]
public sealed class TienLenSamHubTests : IDisposable
{
    private readonly AppTestBed _bed = new();
    private readonly List<string> _raised = [];
    private readonly TLDLGameObserver _tl = TLDLGameObserver.Instance;
    private readonly SamGameObserver _sam = SamGameObserver.Instance;

    public TienLenSamHubTests()
    {
        _tl.onThrowCardGame += OnTlThrow;
        _tl.onJarBurn += OnTlJar;
        _sam.onThrowCardGame += OnSamThrow;
        _sam.onJarBurn += OnSamJar;
    }

    public void Dispose()
    {
        _tl.onThrowCardGame -= OnTlThrow;
        _tl.onJarBurn -= OnTlJar;
        _sam.onThrowCardGame -= OnSamThrow;
        _sam.onJarBurn -= OnSamJar;
        _tl.EndGame();
        _sam.EndGame();
        _bed.Dispose();
    }

    private void OnTlThrow(ResponseThrowCardGameTLMN _) => _raised.Add("tl throw");
    private void OnTlJar(ResponseJarBurn _) => _raised.Add("tl jar");
    private void OnSamThrow(ResponseThrowCardGameSam _) => _raised.Add("sam throw");
    private void OnSamJar(ResponseJarBurn _) => _raised.Add("sam jar");

    [Fact]
    public void Each_hub_raises_its_own_datagrams_once_even_when_started_twice()
    {
        // A second StartGame must not register the hub twice; if it did, "tl throw" would stand
        // twice in the list below.
        _tl.StartGame();
        _tl.StartGame();
        _sam.StartGame();

        ServerEventDispatcher.SetGameEvent("0t", new ResponseThrowCardGameTLMN([], 0, false, [], []));
        ServerEventDispatcher.SetGameEvent("2f", new ResponseThrowCardGameSam([], 0, false, []));
        ServerEventDispatcher.SetGameEvent("rd", new ResponseUserReady());
        ServerEventDispatcher.SetGameEvent("x", null);
        Assert.Equal(["tl throw", "sam throw"], _raised);

        _raised.Clear();
        // One event reaches both hubs because both are started, and the labels come in the order
        // the hubs were started.
        ServerEventDispatcher.SetGameEvent("jb", new ResponseJarBurn());
        Assert.Equal(["tl jar", "sam jar"], _raised); // the Sam jackpot reaches the Sam hub's own event

        _raised.Clear();
        // OnTlThrow is still subscribed here, so an empty list proves that EndGame itself cut the
        // hub off from the dispatcher.
        _tl.EndGame();
        ServerEventDispatcher.SetGameEvent("0t", new ResponseThrowCardGameTLMN([], 0, false, [], []));
        Assert.Empty(_raised);
    }
}
