/*
 * Checks how the Phom observer queues game datagrams and releases them on frame ticks. Post feeds
 * the dispatcher, Frame moves a hand-driven clock and runs one update, and the subscribed handlers
 * write what was released to _raised. The observer and FrameStreams.Current are shared statics, so
 * the constructor resets and replaces them and Dispose puts them back.
 */
using Sarn.App;
using Sarn.Client.Tests.App;
using Sarn.Engine;
using Sarn.Games.Phom;
using Sarn.Net;

namespace Sarn.Client.Tests.Games.Phom;

[Collection(AppCollection.Name)]
public sealed class PhomGameObserverTests : IDisposable
{
    private readonly AppTestBed _bed = new();
    /// <summary>
    /// Captured by the field initializer, which runs before the constructor body swaps in _frames,
    /// so Dispose can restore it.
    /// </summary>
    private readonly FrameStreams _previous = FrameStreams.Current;
    private readonly FrameStreams _frames = new();
    private readonly PhomGameObserver _hub = PhomGameObserver.Instance;
    private readonly List<string> _raised = [];
    /// <summary>
    /// Clock in seconds that only Frame advances, so pacing does not depend on real time.
    /// </summary>
    private double _now;

    public PhomGameObserverTests()
    {
        FrameStreams.Current = _frames;
        _hub.EndGame();
        // Reset separately because EndGame leaves the pace as it was.
        _hub.delayTime = 0;
        _hub.onThrowCard += OnThrow;
        _hub.onChatMessage += OnChat;
        _hub.onRevealTurn += OnRevealTurn;
        _hub.StartGame();
    }

    /// <summary>
    /// xUnit creates a new instance for each test while the observer lives on, so handlers left
    /// attached would fire in later tests, including the one that throws.
    /// </summary>
    public void Dispose()
    {
        _hub.onThrowCard -= OnThrow;
        _hub.onChatMessage -= OnChat;
        _hub.onRevealTurn -= OnRevealTurn;
        _hub.EndGame();
        _hub.delayTime = 0;
        FrameStreams.Current = _previous;
        _bed.Dispose();
    }

    private void OnThrow(ResponseThrowCard t) => _raised.Add("throw " + t.position);

    private void OnChat(ResponseChat c) => _raised.Add("chat " + c.content);

    /// <summary>
    /// Throws deliberately, to show that one failing handler does not stop the queue.
    /// </summary>
    private void OnRevealTurn(ResponseRevealTurn _) => throw new InvalidOperationException("handler fails");

    private static void Post(object? data) => ServerEventDispatcher.SetGameEvent("x", data);

    private static ResponseThrowCard Throw(int position) => new([], position, -1);

    private void Frame(double seconds = 1 / 60.0)
    {
        _now += seconds;
        _frames.RunUpdate(_now, _now);
    }

    [Fact]
    public void Datagrams_are_released_one_per_frame_after_the_one_they_arrive_in()
    {
        Post(Throw(0));
        Post(null);
        Post(Throw(2));
        Assert.Empty(_raised);
        Assert.True(_hub.IsReleasing);

        Frame();
        Assert.Equal(["throw 0"], _raised);
        // The null datagram uses up this frame without raising anything, so "throw 2" appears only
        // on the third.
        Frame();
        Frame();
        Assert.Equal(["throw 0", "throw 2"], _raised);
        Assert.True(_hub.IsReleasing);
        Frame(); // finds the queue empty: the timer stops
        Assert.False(_hub.IsReleasing);
    }

    [Fact]
    public void After_a_pause_the_burst_plays_out_fifty_milliseconds_apart_and_the_completion_runs_once()
    {
        var completions = 0;
        _hub.delayTime = 50;
        _hub.callBackPauseGame = () => completions++;
        for (var i = 0; i < 20; i++)
        {
            Post(Throw(i));
        }

        Frame(0.03);
        Assert.Empty(_raised);
        // The clock reaches 0.06 s, past the 50 ms pace, so exactly one datagram comes out.
        Frame(0.03);
        Assert.Single(_raised);
        // Three 20 ms frames are needed to pass 50 ms, so 57 frames release the 19 datagrams left.
        // A timer that made up for lost time would fit more than 19 ticks into these 1.14 s and
        // run the completion too early.
        for (var i = 0; i < 19 * 3; i++)
        {
            Frame(0.02); // ticks land at most one per 50 ms
        }
        Assert.Equal(20, _raised.Count);
        Assert.Equal(0, completions);
        // This tick finds the queue empty, and that is what runs the completion, sets delayTime
        // back to 0 and ends the release.
        Frame(0.05);
        Assert.Equal(1, completions);
        Assert.Equal(0, _hub.delayTime);
        Assert.False(_hub.IsReleasing);

        Post(Throw(99)); // the pace is back to every frame
        Frame();
        Assert.Equal("throw 99", _raised[^1]);
        Frame();
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_completion_pending_with_nothing_queued_runs_on_the_resume_tick()
    {
        var completions = 0;
        _hub.delayTime = 50;
        _hub.callBackPauseGame = () => completions++;
        // Setting the callback starts nothing by itself; with an empty queue it waits for
        // RequestCheck.
        Frame();
        Assert.Equal(0, completions);

        _hub.RequestCheck();
        _hub.RequestCheck();
        Frame(0.05);
        Assert.Equal(1, completions);
        Assert.Equal(0, _hub.delayTime);
        Frame(0.05);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void EndGame_drops_the_queue_and_the_completion_but_keeps_the_pace()
    {
        var completions = 0;
        _hub.delayTime = 50;
        _hub.callBackPauseGame = () => completions++;
        for (var i = 0; i < 5; i++)
        {
            Post(Throw(i));
        }
        _hub.EndGame();
        // Ten 50 ms frames would be enough for all five datagrams and the completion, had they
        // survived EndGame.
        for (var i = 0; i < 10; i++)
        {
            Frame(0.05);
        }
        Assert.Empty(_raised);
        Assert.Equal(0, completions);
        Assert.Equal(50, _hub.delayTime);
        Assert.Equal(0, _hub.QueuedCount);
        Post(Throw(1)); // no longer subscribed
        Assert.Equal(0, _hub.QueuedCount);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_queue_goes_on_and_common_events_reach_their_own_event()
    {
        Post(new ResponseRevealTurn());
        Post(new ResponseChat(1, "xin chào"));
        Post(Throw(3));
        Post(new ResponseUserReady(1, [1], true)); // not carried: nothing
        // Five frames cover four posts at most, plus the tick that finds the queue empty and stops
        // the timer.
        for (var i = 0; i < 5; i++)
        {
            Frame();
        }
        Assert.Equal(["chat xin chào", "throw 3"], _raised);
        Assert.False(_hub.IsReleasing);
    }
}
