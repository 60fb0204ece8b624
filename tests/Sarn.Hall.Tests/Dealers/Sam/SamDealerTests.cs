/*
 * Plays Sam hands on a real table inside the fixture's hall, with people sending requests and a
 * fake clock driving timers. The three scripted tests go through Deal, which seats two players and
 * rigs their cards, then send commands and read the last push of a given code. The last test lets
 * bots play seeded hands and replays the recorded pushes against the rule class. Command codes
 * depend on direction: a client's "2c" announces and its "2b" throws cards, while the server's
 * "2b" reports an announcement and its "2c" names the first player.
 */
using Sarn.Hall.Dealers;
using Sarn.Hall.Dealers.Sam;
using Sarn.Hall.Dealers.TienLen;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Protocol.Sam;
using Sarn.Realtime;
using Sarn.Rules.Sam;
using static Sarn.Hall.Tests.Dealers.TienLen.TienLenDealerTests;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Tests.Dealers.Sam;

public sealed class SamDealerTests : IDisposable
{
    /// <summary>
    /// The one-hour fill delay keeps bots from taking seats in the two-player hands, whose rigged
    /// cards cover positions 0 and 1 only.
    /// </summary>
    private readonly TableFixture _f = new(GameKinds.Sam, t => new SamDealer(t), o => o.BotFillDelay = TimeSpan.FromHours(1));

    public void Dispose() => _f.Dispose();

    private static ParamObject Cards(string cards) => new ParamObject().PutString("c", Code(cards));

    /// <summary>
    /// The opener sits at position 0 and the joiner at 1, which the rigging relies on. It is posted
    /// before the clock moves, so it is in place when the deal's timer fires.
    /// </summary>
    private (FakeConnection A, FakeConnection B, HallTable Table) Deal(string a, string b)
    {
        var alice = _f.Player("alice");
        var table = _f.OpenTable(alice);
        var bob = _f.Player("bobby");
        _f.Join(bob, table);
        table.Post(() => table.RigDeal(new Dictionary<int, IReadOnlyList<Card>> { [0] = Of(a), [1] = Of(b) }));
        _f.AdvanceUntil(() => table.Playing);
        return (alice, bob, table);
    }

    /// <summary>
    /// Sorted by position, so index 0 is alice's rank and index 1 is bob's, whichever connection is
    /// asked.
    /// </summary>
    private static List<int> Ranks(FakeConnection c) => c.Last<PB_Sam_Finish>("2g").Hands.OrderBy(h => h.Position).Select(h => h.Rank).ToList();

    [Fact]
    public void An_announced_sam_played_out_wins_twenty_stakes_from_each()
    {
        var (alice, bob, table) = Deal("3s 4s 5s 6s 7s 8s 9s 10s Js Qs", "3h 4h 6h 8h 10h Qh Ah 2h 2d 5d");
        Assert.Equal(Code("3s 4s 5s 6s 7s 8s 9s 10s Js Qs"), alice.Last<PB_Sam_DealCards>("2a").Cards);
        var before = _f.Gold("alice");

        _f.Play(alice, table, "2c");
        Assert.Equal(0, bob.Last<PB_Sam_Announce>("2b").AnnouncePosition);
        // Once alice has announced, bob's own announcement is refused rather than queued.
        _f.Play(bob, table, "2c");
        Assert.Equal(Texts.NotNow, bob.Last<PB_Error>(S2C.ERROR_COMMAND).ErrorMessage);
        // Ten cards in one straight empty the hand in a single throw, so bob has no chance to
        // block.
        _f.Play(alice, table, "2b", Cards("3s 4s 5s 6s 7s 8s 9s 10s Js Qs"));

        Assert.Equal([SamRound.SamWon, SamRound.LostToSam], Ranks(bob));
        Assert.Equal(before + table.Stake * SamPayout.SamStakes, _f.Gold("alice"));
        _f.AssertBooksBalance();
    }

    [Fact]
    public void A_blocked_sam_pays_the_blocker()
    {
        var (alice, bob, table) = Deal("3s 3c 9s 10s Js Qs Ks 6d 7d 8d", "4s 4h 6h 8h 10h Qh Ah 2h 2d 5d");
        _f.Play(alice, table, "2c");
        _f.Play(alice, table, "2b", Cards("3s 3c"));
        Assert.Equal(1, bob.Last<PB_Sam_ThrowCards>("2f").NextPosition);
        // A pair of fours beats the pair of threes, and that one beaten throw ends the hand
        // although both players still hold cards.
        _f.Play(bob, table, "2b", Cards("4s 4h"));

        Assert.Equal([SamRound.SamLost, SamRound.Won], Ranks(alice));
        var receipts = _f.Receipts(table).Single();
        Assert.Equal(-table.Stake * SamPayout.SamStakes, receipts.Receipts.Single(r => r.UserId == _f.Account("alice").Id).GoldAmount);
        _f.AssertBooksBalance();
    }

    [Fact]
    public void All_declining_names_the_first_player_and_play_follows_the_rules()
    {
        var (alice, bob, table) = Deal("3s 3c 9s 10s Js Qs Ks 6d 7d 8d", "4s 4h 6h 8h 10h Qh Ah 2h 2d 5d");
        // Until the announcing phase is over nobody may throw, not even the player who will lead.
        _f.Play(alice, table, "2b", Cards("3s"));
        Assert.Equal(Texts.NotYourTurn, alice.Last<PB_Error>(S2C.ERROR_COMMAND).ErrorMessage);
        _f.Play(alice, table, "2d");
        Assert.Equal(0, bob.Last<PB_Sam_Cancel>("2i").CancelPosition);
        _f.Advance(GameTimings.SamAnnounce); // bob's announcement runs out: a decline
        Assert.Equal(0, bob.Last<PB_Sam_FirstPlayer>("2c").FirstPosition);

        // The leader has nothing to answer, so a pass is refused.
        _f.Play(alice, table, "2a");
        Assert.Equal(SheddingRound.MustLead, alice.Last<PB_Error>(S2C.ERROR_COMMAND).ErrorMessage);
        _f.Play(alice, table, "2b", Cards("9s 10s Js Qs Ks"));
        _f.Play(bob, table, "2b", Cards("4s"));
        Assert.Equal(SheddingRound.TooWeak, bob.Last<PB_Error>(S2C.ERROR_COMMAND).ErrorMessage);
        // With two players one pass closes the round, so the lead returns to position 0.
        _f.Play(bob, table, "2a");
        var pass = alice.Last<PB_Sam_GiveUp>("2e");
        Assert.Equal((1, true, 0), (pass.GiveUpPosition, pass.NewRound, pass.NextPosition));

        // a join now gets the hand in play
        var carol = _f.Player("carol");
        _f.Join(carol, table);
        var state = carol.Last<PB_Sam_RoomState>("20");
        Assert.Equal(((int)SamRoomState.PLAYING, -1, 0), (state.State, state.SamUser, state.Countdown.Position));
        // Alice threw five of her ten cards and bob threw none, hence 5 and 10.
        Assert.Equal([5, 10], state.Players.Select(p => p.CardNum));
        Assert.Equal(["carol"], state.PendingPositions.Select(p => p.Username));
    }

    [Fact]
    public void Seeded_bot_hands_end_with_legal_plays_and_balanced_books()
    {
        var alice = _f.Player("alice", gold: 10_000_000);
        var table = _f.OpenTable(alice);
        _f.AddBots(table, 3);
        const int hands = 8;
        for (var i = 0; i < hands; i++) _f.RunHand(table, limitSeconds: 3000);

        var challenge = new List<Card>();
        // Reading a single seat's log counts each throw once. A new deal or a pass that opens a
        // new round empties the challenge, so the next throw is judged as a lead.
        foreach (var m in _f.ReceivedBy(table, 0))
        {
            if (m.Command == "2a") challenge = [];
            if (m.Command == "2e" && m.Read<PB_Sam_GiveUp>().NewRound) challenge = [];
            if (m.Command != "2f") continue;
            var cards = CardEncryptors.CHAR_CARD_ENCRYTOR.decode(m.Read<PB_Sam_ThrowCards>().ThrowCards);
            Assert.True(SamPlayRule.Accepts(cards, challenge), $"{CardUtil.ToDisplayText(cards)} on {CardUtil.ToDisplayText(challenge)}");
            challenge = cards;
        }
        Assert.Equal(hands, _f.Receipts(table).Count);
        Assert.All(_f.Receipts(table), r => Assert.Equal(0, r.Receipts.Sum(x => x.GoldAmount)));
        _f.AssertBooksBalance();
    }
}
