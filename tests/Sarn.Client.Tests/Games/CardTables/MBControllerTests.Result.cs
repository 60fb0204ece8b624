/*
 * Checks what is seen and heard while a hand is arranged and while its result plays. A result test
 * opens the table, deals, builds a message from Revealed plus Duel or One entries, sends it with
 * Result and steps the clock with Run. Run returns the sounds that started, and Phase, Rank and
 * Shown read the banners and plates at that moment. Listen must run before the sounds a test wants
 * to hear, since it gives the clips the names Run reports.
 */
using Google.Protobuf;
using Sarn.App;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Games.MauBinh;
using Sarn.Net;
using Sarn.Protocol.MauBinh;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using Sarn.Table;
using static Sarn.Client.Tests.Games.Phom.PhomEvents;

namespace Sarn.Client.Tests.Games.CardTables;

/// <summary>
/// The arrangement's sounds, and the result sequence on the manual clock: banners in the seats' slots, plates,
/// row labels and sounds.
/// </summary>
public sealed partial class MBControllerTests
{
    /// <summary>
    /// Hands are written in slot order, five, five and three cards. This one is six pairs with an
    /// odd ace, the instant win bannered luc_phe_bon.
    /// </summary>
    private const string SixPairs = "2s 2h 4c 4d 6s 6h Jc Jd Ks Kh Qs Qh Ad";
    /// <summary>
    /// Chi 1 is only a high card and chi 2 a pair of aces. Chi 1 is the row the label check
    /// resolves.
    /// </summary>
    private const string Seat0 = "2c 3d 5c 7h 9c Ah Ad 8s 10c Jc 4s 6d 3s";
    private const string Seat3 = "Kc Kd 5d 8d 9d 7s 8h 9h 10h Jh 3c 5s 7d";

    /// <summary>
    /// Sources already noted in this test. It is not cleared between runs, so a sound still playing
    /// from an earlier Run is not reported again.
    /// </summary>
    private readonly HashSet<AudioSource> _sources = new();
    private readonly List<string> _heard = new();

    /// <summary>Every sound gets a clip of its own, named after it, so what plays can be told apart.</summary>
    private void Listen()
    {
        // Effects are switched on and unmuted globally first, so that sounds are not held back by
        // the settings.
        AppSession.Option.isEnableSoundEffect = true;
        SoundManager.MuteSFX(false);
        foreach (var mapping in SarnSound.Instance.DataMapping) mapping.clip = new AudioClip(mapping.type.ToString(), new short[22_050], 22_050);
    }

    /// <summary>Runs the clock in 0.05 s frames, noting each sound that starts.</summary>
    private List<string> Run(float seconds)
    {
        _heard.Clear();
        // The 0.001 absorbs rounding in the repeated 0.05 steps. Run(0.1) makes exactly two
        // frames, at 0 and 0.05, and a sum falling just short of the end cannot add another.
        for (var t = 0f; t < seconds - 0.001f; t += 0.05f)
        {
            _bed.Wait(0.05f);
            // Sources are looked at after each frame, so a sound started by a message sent just
            // before Run is picked up in its first frame.
            foreach (var source in SoundManager.Instance!.SFXSources)
                if (_sources.Add(source) && source.Clip is { } clip) _heard.Add(clip.Name);
        }
        // A copy is returned because the next Run clears the shared list.
        return _heard.ToList();
    }

    /// <summary>
    /// Looked up anew on each call, so the tests hold no seat view across a restart. The seat must
    /// be occupied.
    /// </summary>
    private PlayerView SeatView(int position) =>
        EngineObject.FindObjectsOfType<GameplayView>().Single().GetPlayerInGameWithPosition(position)!.obj.GetComponent<PlayerView>()!;

    /// <summary>
    /// An empty string means a missing or hidden slot, and a question mark means one that is shown
    /// without a sprite. A blank banner thus cannot pass as hidden.
    /// </summary>
    private static string Shown(GameObject? slot) => slot is { ActiveSelf: true } ? slot.GetComponent<Image>()?.Sprite?.Name ?? "?" : "";

    /// <summary>
    /// The plate at a seat, with the same three outcomes as Shown.
    /// </summary>
    private string Rank(int position) => SeatView(position)._rank is { GameObject.ActiveSelf: true } rank ? rank.Sprite?.Name ?? "?" : "";

    private string Phase => _hand.turnResult is { GameObject.ActiveSelf: true } banner ? banner.Sprite?.Name ?? "?" : "";

    private static PB_MauBinh_2User Duel(int winner, int loser, int chi) => new() { WinnerPosition = winner, LoserPosition = loser, ChiCount = chi };

    /// <summary>
    /// The sign of the count tells the side: the tests pass a negative one for a seat that lost.
    /// </summary>
    private static PB_MauBinh_1User One(int position, int chi) => new() { Position = position, ChiCount = chi };

    /// <summary>A result revealing the user's hand (seat 1) and seats 0 and 3.</summary>
    private static PB_MauBinh_Result Revealed(string own = Hand, string seat0 = Seat0)
    {
        var result = new PB_MauBinh_Result();
        result.Players.Add(new PB_MauBinh_Player { Position = 0, OnHandCards = Code(seat0) });
        result.Players.Add(new PB_MauBinh_Player { Position = 1, OnHandCards = Code(own) });
        result.Players.Add(new PB_MauBinh_Player { Position = 3, OnHandCards = Code(Seat3) });
        return result;
    }

    private void Result(PB_MauBinh_Result result) => Send("6d", Payload(result));

    /// <summary>The next hand's restart with the same seats.</summary>
    private void Restart()
    {
        var restart = new PBRestartGame();
        restart.Positions.Add([Player(0, 201), Player(1, UserId), Player(3, 203)]);
        Send("6f", new ParamObject().PutByteArray("m", restart.ToByteArray()));
    }

    /// <summary>
    /// How the theory moves a card: two taps, or a drag onto the target card's centre. It is public
    /// because a public test method takes it.
    /// </summary>
    public enum Change { Tap, Drag }

    [Theory]
    [InlineData(Change.Tap, 5, 10, "mauthau", "sanh")] // 2h lands in chi 3: nothing there
    [InlineData(Change.Tap, 10, 5, "sanh", "mauthau")] // 7c lands in chi 2: 3h to 7c run
    [InlineData(Change.Drag, 10, 5, "sanh", "mauthau")]
    public void A_change_of_the_arrangement_plays_the_type_of_the_row_the_card_landed_in(Change change, int from, int to, string sound, string silent)
    {
        Listen();
        Open();
        DealNow();
        // The run also lets the cards land, before which the hand cannot be arranged.
        Assert.Contains("DealComminity", Run(1.2f));
        if (change == Change.Tap)
        {
            _hand.OnCardClicked(from);
            _hand.OnCardClicked(to);
        }
        else DragCard(from, _bed.Host.Ui.ScreenCenterOf(_hand.CardObjects[to].RectTransform));
        var heard = Run(0.1f);
        Assert.Contains(sound, heard);
        Assert.DoesNotContain(silent, heard);

        // the row swap speaks chi 1's new type: the old chi 2, 7c to 3h
        Run(1.2f);
        _hand.SwapChi();
        // Run starts from an empty list and skips known sources, so a run sound from the earlier
        // change cannot satisfy this.
        Assert.Contains("sanh", Run(0.1f));
    }

    [Fact]
    public void The_rows_are_turned_up_with_labels_and_plates_and_the_sweep_bannered_on_both_seats()
    {
        Listen();
        Open();
        Deal();
        var result = Revealed();
        // The user beats seat 0 in chi 1, loses to it in chi 2 and beats seat 3 in chi 3, so each
        // phase has its own pair of plates. The sweep of seat 3 comes last.
        result.Chi1.Add(Duel(1, 0, 1));
        result.Chi2.Add(Duel(0, 1, 1));
        result.Chi3.Add(Duel(1, 3, 1));
        result.SapHo.Add(Duel(1, 3, 6));
        Result(result); // 0.2 s in
        Run(1);
        Assert.Equal(5, _hand.RevealedCount); // seat 0's chi 1, face up
        Assert.Equal(("sochi1", "thang", "thua", ""), (Phase, Rank(1), Rank(0), Rank(3)));
        Assert.Equal(MBRank.ChiName((int)new Sarn.Rules.MauBinh.MBTypeResolver().resolveType(Of(Seat0).Take(5).ToList()).type), Shown(SeatView(0).branch));
        Assert.Equal(MBRank.ChiName((int)Sarn.Rules.MauBinh.MBType.STRAIGHT_FLUSH), Shown(SeatView(1).branch));
        Assert.Contains("thangChi", _heard);
        // Slots 0, 5 and 10 are the first cards of the user's three rows. The row being compared
        // keeps its colour and the other two are dimmed.
        Assert.Equal([CardSelect.Active, MBCardOnHand.Dimmed, MBCardOnHand.Dimmed], new[] { 0, 5, 10 }.Select(i => _hand.CardObjects[i].GetComponent<Image>()!.Color));

        // Each run of 4 s moves the sequence on by one phase. The user loses chi 2, so the losing
        // sound plays.
        Assert.Contains("thuaChi", Run(4));
        Assert.Equal(("sochi2", "thua", "thang"), (Phase, Rank(1), Rank(0)));
        Run(4);
        Assert.Equal(("sochi3", "thang", "thua"), (Phase, Rank(1), Rank(3)));
        Assert.Equal(13, _hand.RevealedCount); // seat 0's two rows, seat 3's three-card row

        var heard = Run(4);
        // Both other hands now lie open, 13 cards each, and the phase banner and the plates are
        // gone.
        Assert.Equal(26, _hand.RevealedCount);
        Assert.Equal(("", "", "", ""), (Phase, Rank(0), Rank(1), Rank(3)));
        Assert.Equal(("thang_ca_3_chi", "sap_ca_3_chi", ""), (Shown(SeatView(1).toi_trang), Shown(SeatView(3).toi_trang), Shown(SeatView(0).toi_trang)));
        Assert.Equal("", Shown(SeatView(0).branch)); // row labels go when the hands are open
        // The user is the one sweeping, so batsap plays. The sound for being swept, sapho, must
        // not.
        Assert.Contains("batsap", heard);
        Assert.DoesNotContain("sapho", heard);

        Run(5);
        Assert.Equal("thang_ca_3_chi", Shown(SeatView(1).toi_trang)); // the banners stay until the next hand
        Send("6e", new ParamObject());
        Assert.Contains("endGame", Run(0.1f));
        Restart();
        // The restart empties the slot itself, where hiding a banner would leave an inactive
        // object.
        Assert.Null(SeatView(1).toi_trang);
        Assert.Equal(0, _hand.RevealedCount);
    }

    [Fact]
    public void The_end_of_the_hand_cuts_the_sequence_and_takes_the_phase_banner_and_plates_down()
    {
        Open();
        Deal();
        var result = Revealed();
        result.Chi1.Add(Duel(1, 0, 1));
        result.Chi2.Add(Duel(0, 1, 1));
        Result(result);
        // Stops inside the chi 1 phase, so the end of the hand arrives with chi 2 still to come.
        Run(1.5f);
        Assert.Equal(("sochi1", "thang"), (Phase, Rank(1)));
        Send("6e", new ParamObject());
        Assert.Equal(("", "", ""), (Phase, Rank(1), Rank(0)));
        // Chi 2 follows chi 1 within 4 s when nothing interrupts, so 5 s would show it. The
        // revealed count would then be 10 and not 5.
        Run(5);
        Assert.Equal(("", ""), (Phase, Rank(1))); // chi 2 never comes
        Assert.Equal(5, _hand.RevealedCount);
    }

    /// <summary>
    /// A positive count banners the seat as sweeping the table and a negative one as swept by it.
    /// For seat 0 the banner shows, but the user's sweep sound stays silent.
    /// </summary>
    [Theory]
    [InlineData(1, 9, "thang_ca_lang", "batsap")]
    [InlineData(1, -9, "sap_ca_lang", "sapho")]
    [InlineData(0, 9, "thang_ca_lang", null)]
    public void A_whole_table_sweep_banners_its_seat_and_the_user_hears_it_on_the_own_seat(int position, int chi, string banner, string? sound)
    {
        Listen();
        Open();
        Deal();
        var result = Revealed();
        result.SapLang = One(position, chi);
        Result(result);
        var heard = Run(1.2f); // the hands open at once: no sweep between two seats
        Assert.Equal(26, _hand.RevealedCount);
        Assert.Equal(banner, Shown(SeatView(position).toi_trang));
        if (sound != null) Assert.Contains(sound, heard);
        // A batsap row checks that sapho is absent. The sapho row and the row without a sound both
        // check that batsap is.
        Assert.DoesNotContain(sound == "batsap" ? "sapho" : "batsap", heard);
    }

    /// <summary>
    /// With -6, 3 and 3 only seat 0 lost and only it is bannered. With three zeros nobody lost, so
    /// all three seats are.
    /// </summary>
    [Theory]
    [InlineData(new[] { -6, 3, 3 }, new[] { "binh_lung", "", "" })]
    [InlineData(new[] { 0, 0, 0 }, new[] { "binh_lung", "binh_lung", "binh_lung" })]
    public void Fouled_hands_are_bannered_on_the_losers_or_on_everyone_when_none_lost(int[] chi, string[] banners)
    {
        Listen();
        Open();
        Deal();
        var result = Revealed();
        int[] seats = [0, 1, 3];
        // Pairs each seat with its count by index: 0, 1 and 3 with the three numbers of the row.
        for (var i = 0; i < 3; i++) result.Binhlung.Add(One(seats[i], chi[i]));
        Result(result);
        var heard = Run(1.2f);
        Assert.Contains("binhlung", heard);
        Assert.Equal(banners, seats.Select(s => Shown(SeatView(s).toi_trang)));
    }

    [Fact]
    public void A_jackpot_waits_for_the_result_and_an_instant_win_turns_its_hand_up_with_its_banners()
    {
        Listen();
        Open();
        DealNow(SixPairs);
        Assert.Contains("maubinh", Run(1)); // the arrangement's banner speaks once the cards have landed
        Assert.Equal("luc_phe_bon", _hand.mau_binh!.Sprite?.Name);
        Send("6c", new ParamObject().PutByte(MBCommand.PAYLOAD_KEY, 1));
        Assert.Equal("mau_binh", Shown(SeatView(1).mau_binh)); // the user's finished instant win wears the badge
        // The second message takes the finished state back, and the badge goes with it.
        Send("6b", new ParamObject().PutByte(MBCommand.PAYLOAD_KEY, 1));
        Assert.Equal("", Shown(SeatView(1).mau_binh));

        RoomWide("je", new ResponseJarBurn("u201", 2_000_000));
        var controller = EngineObject.FindObjectsOfType<MBGameplayPlaymate>().Single();
        // A jackpot arriving during the hand is only stored in dataJar. The window waits for the
        // result.
        Assert.NotNull(controller.dataJar);
        Assert.False(DialogJarBurnView.IsAwake);

        var result = Revealed(SixPairs, seat0: "3s 3h 5c 5d 7s 7h 9c 9d 10s 10h Js Jh 2d");
        // Seats 0 and 1 win instantly and seat 3 pays for both, 3 and 3 against -6.
        result.Maubinh.Add([One(0, 3), One(1, 3), One(3, -6)]);
        Result(result);
        // Checking at 0.7 s and again 0.3 s later pins the window's opening between the two. The
        // sounds counted below come from the second run only.
        Run(0.7f);
        Assert.False(DialogJarBurnView.IsAwake);
        var heard = Run(0.3f);
        Assert.True(DialogJarBurnView.IsAwake);
        // Opening the window uses the stored jackpot up, so it cannot show again at a later
        // result.
        Assert.Null(controller.dataJar);
        Assert.Equal(3, heard.Count(s => s == "maubinh"));
        Assert.Equal(13, _hand.RevealedCount); // seat 0's whole hand; seat 3 lost and stays face down
        Assert.Equal(("luc_phe_bon", "mau_binh"), (Shown(SeatView(0).toi_trang), Shown(SeatView(0).mau_binh)));
        Assert.Equal(("luc_phe_bon", "mau_binh"), (Shown(SeatView(1).toi_trang), Shown(SeatView(1).mau_binh)));
        Assert.Equal(("", ""), (Shown(SeatView(3).toi_trang), Shown(SeatView(3).mau_binh)));
        Run(3.1f); // the window closes by itself
        Assert.False(DialogJarBurnView.IsAwake);

        // a jackpot of someone not at the table is forgotten at the next result without a window
        Restart();
        RoomWide("je", new ResponseJarBurn("stranger", 1_000));
        Result(new PB_MauBinh_Result());
        // Longer than the second the real jackpot took to open its window, so a window for the
        // stranger would have appeared by now.
        Run(1.2f);
        Assert.Null(controller.dataJar);
        Assert.False(DialogJarBurnView.IsAwake);
    }
}
