/*
 * Exercises one player's seat at the table: its texts, turn ring, bets, badges, money figures,
 * chat and clicks, and also the presenter that forwards card questions to the selected game. The
 * constructor installs a picture loader and a bare game logic, then rents a seat from the pool,
 * and most tests bind a player to it before acting. Queued figures and timers move only as the bed
 * steps or waits, so a test lets time pass before it reads them. Account, game registry and game
 * logic are static, which is why tests set them up and some clear them afterwards.
 */
using System.Numerics;
using Sarn.App;
using Sarn.Client.Tests.App;
using Sarn.Engine;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Table;

namespace Sarn.Client.Tests.Table;

[Collection(AppCollection.Name)]
public sealed class PlayerViewTests : IDisposable
{
    private readonly TableBed _bed = new();
    private readonly PlayerView _seat;
    private readonly BareGameplay _game = new();

    public PlayerViewTests()
    {
        // Answers every picture request at once with null, so seats take the path without a
        // picture and no test waits for an image.
        PlayerView.ImageLoader = (_, done) => done(null);
        SarnMain.GameLogic = _game;
        _seat = Rent();
    }

    public void Dispose()
    {
        // SarnMain.GameLogic is static and would otherwise carry this test's game into the next
        // one.
        SarnMain.GameLogic = null;
        _bed.Dispose();
    }

    /// <summary>
    /// Each call takes another seat from the pool, so a test can hold a second one beside _seat.
    /// </summary>
    private PlayerView Rent()
    {
        var go = _bed.Pools.GetObjectFromPool(TablePool.Player)!;
        go.Transform.SetParent(_bed.Canvas.Transform, false);
        var seat = go.GetComponent<PlayerView>()!;
        seat.canvasMCommand = _bed.Canvas.Transform;
        return seat;
    }

    /// <summary>
    /// The position is fixed at 1 and differs from the ids used, which lets the side bet test tell
    /// the two apart.
    /// </summary>
    private static DataPlayerController Player(int id, long gold, string name = "Nguyễn Văn Bình An") =>
        new() { id = id, userName = "user" + id, fullName = name, gold = gold, position = 1 };

    [Fact]
    public void Binding_draws_the_short_name_the_short_gold_and_the_initial_without_a_picture()
    {
        _seat.SetDataPlayerController(Player(7, 1_500));
        // The name keeps its first 10 characters plus three dots. Gold of 1,500 is still written
        // in full here, as the K form starts higher.
        Assert.Equal("Nguyễn Văn...", _seat._name!.Value);
        Assert.Equal("1,500", _seat._gold!.Value);
        Assert.False(_seat._avatar!.GameObject.ActiveSelf);
        Assert.Equal("N", _seat._avatar.Transform.Parent!.Find("name")!.GameObject.GetComponent<Sarn.Engine.UI.Text>()!.Value);
    }

    [Fact]
    public void Only_the_users_own_seat_follows_the_account_and_rebinding_drops_it()
    {
        var account = new UserInfo { id = 5, userName = "me", gold = 100 };
        AppGlobal.Instance.mUserInfo = account;
        var other = Rent();
        other.SetDataPlayerController(Player(9, 2_000));
        // Id 5 matches the account, id 9 does not, so the update below may reach this seat only.
        _seat.SetDataPlayerController(Player(5, 100));
        account.gold = 50_000;
        account.UpdateData(account, false, true);
        Assert.Equal("50K", _seat._gold!.Value);
        Assert.Equal("2,000", other._gold!.Value);

        // Rebinding to another player must end the link to the account. Were it kept, the update
        // would overwrite 700 with 1.
        _seat.SetDataPlayerController(Player(9, 700));
        account.gold = 1;
        account.UpdateData(account, false, true);
        Assert.Equal("700", _seat._gold.Value);
    }

    [Fact]
    public void Turn_ring_drains_over_the_remaining_time_and_the_countdown_sound_waits_for_035_of_the_turn()
    {
        _game.IsMainTurn = true;
        // The turn lasts 20 s with 5 s left. The ring empties over the 5 s left, but the sound is
        // timed on the full turn: 0.35 * 20 = 7 s, so it is pending at 6.9 s and gone at 7.05 s.
        _seat.StartTimer(20, 5);
        Assert.Equal(1, _seat._countdown!.FillAmount);
        Assert.NotNull(_seat.cancelSound);
        _bed.Wait(5);
        Assert.Equal(0, _seat._countdown.FillAmount, 3);
        _bed.Wait(1.9f);
        Assert.NotNull(_seat.cancelSound);
        _bed.Wait(0.15f);
        Assert.Null(_seat.cancelSound);

        // With 0 as the second argument the ring runs for the full turn. A surviving 10 s ring
        // would still be about half full when the 4 s ring has to be empty.
        _seat.StartTimer(10, 0);
        _bed.Wait(1);
        _seat.StartTimer(4, 0); // the first ring is killed, not left to fight the second
        _bed.Wait(2);
        Assert.InRange(_seat._countdown.FillAmount, 0.05f, 0.95f);
        _bed.Wait(2);
        Assert.Equal(0, _seat._countdown.FillAmount, 3);
        _seat.StopTimer();
        Assert.Equal((-1f, 0f), (_seat.timeCountDown, _seat._countdown.FillAmount));
        // A turn of zero length starts nothing, even with 3 s given as left, and timeCountDown
        // stays at its idle value of -1.
        _seat.StartTimer(0, 3);
        Assert.Equal(-1, _seat.timeCountDown);
    }

    /// <summary>
    /// The side bet is shortened already at 1,500, the bet is not. 999,999 rounds up to 1000K
    /// instead of moving on to M, a single digit is padded to two, and a negative amount is written
    /// in full.
    /// </summary>
    [Theory]
    [InlineData(1_500, "1.5K", "1,500")]
    [InlineData(10_000, "10K", "10K")]
    [InlineData(999_999, "1000K", "1000K")]
    [InlineData(5, "05", "05")]
    [InlineData(-2_500, "-2,500", "-2,500")]
    public void Side_bet_and_bet_short_forms(int amount, string sideBet, string bet)
    {
        _seat.UpdateGoldPlaceBetBoder(amount);
        _seat.UpdateGoldPlaceBet(amount);
        Assert.Equal(sideBet, _seat._betgoldboder!.Value);
        Assert.Equal(bet, _seat._betgold!.Value);
    }

    [Fact]
    public void Badges_are_placed_by_seat_place_and_the_side_bet_follows_the_bet()
    {
        _seat.ResetPlayer();
        _seat.ShowPlaceBetBoder(true, location.right);
        Assert.Equal(new Vector3(-150, -80, 0), _seat._placebetboder!.Transform.LocalPosition);
        // A visible bet pushes the side bet 40 lower, from -80 to -120, so it has to be placed
        // again after the bet is shown.
        _seat.ShowPlaceBet(true, location.right1);
        _seat.ShowPlaceBetBoder(true, location.right);
        Assert.Equal(new Vector3(-150, -120, 0), _seat._placebetboder.Transform.LocalPosition);
        _seat.ShowChicken(true, location.right2);
        Assert.Equal(new Vector3(-230, -80, 0), _seat._chicken!.Transform.LocalPosition);
        // top3 does not move this badge: it keeps the position from right2 and is still shown.
        _seat.ShowChicken(true, location.top3);
        Assert.Equal(new Vector3(-230, -80, 0), _seat._chicken.Transform.LocalPosition);
        Assert.True(_seat._chicken.GameObject.ActiveSelf);
        _seat.ShowPlaceBet(true, location.main);
        Assert.Equal(new Vector3(0, 80, 0), _seat._placebet!.Transform.LocalPosition);
    }

    /// <summary>
    /// The label has two spots: above the avatar at (0, 62) or to its left at (-150, 0). Top seats
    /// always use the left one, main and bottom only while a bet is shown, and side seats stay
    /// above.
    /// </summary>
    [Theory]
    [InlineData(location.main, false, 0, 62)]
    [InlineData(location.main, true, -150, 0)] // the bottom seat's bet lies above the avatar
    [InlineData(location.bottom, true, -150, 0)]
    [InlineData(location.top, false, -150, 0)] // above the top seat lies the header bar
    [InlineData(location.top1, true, -150, 0)]
    [InlineData(location.right, true, 0, 62)]
    [InlineData(location.left2, false, 0, 62)]
    public void The_action_label_keeps_clear_of_the_bet_and_of_the_header(location lc, bool bet, float x, float y)
    {
        _seat.SetPlace(lc);
        // The label goes up before the bet, so showing the bet has to move a label that is already
        // in place.
        _seat.ShowActionPlayer(true, "bo_luot");
        _seat.ShowPlaceBet(bet, lc);
        Assert.Equal(new Vector3(x, y, 0), _seat._action!.Transform.LocalPosition);
        if (bet) Assert.False(Overlap(_seat._action.RectTransform, _seat._placebet!.RectTransform), "the label lies under the bet");
        // the bet going away puts a bottom seat's label back above the avatar
        _seat.ShowPlaceBet(false, lc);
        if (lc is location.main or location.bottom) Assert.Equal(new Vector3(0, 62, 0), _seat._action.Transform.LocalPosition);
    }

    /// <summary>
    /// Compares centre distance with half the summed sizes, doubled to avoid the division. It holds
    /// for centred boxes under one parent. Widths 100 and 60 with centres 80 apart give 160 &lt;
    /// 160, so touching edges do not count.
    /// </summary>
    private static bool Overlap(Sarn.Engine.UI.RectTransform a, Sarn.Engine.UI.RectTransform b) =>
        Math.Abs(a.LocalPosition.X - b.LocalPosition.X) * 2 < a.SizeDelta.X + b.SizeDelta.X
        && Math.Abs(a.LocalPosition.Y - b.LocalPosition.Y) * 2 < a.SizeDelta.Y + b.SizeDelta.Y;

    [Fact]
    public void Side_bet_answer_goes_through_the_row_with_the_inviters_position()
    {
        var answers = new List<(int, bool)>();
        // The row records what the seat sends. The expected answer is (1, true): the bound
        // player's position, not the id 3.
        GameRegistry.Register(new GameRow(GameType.BACAY) { ReplyBoder = (i, a) => answers.Add((i, a)) });
        AppGlobal.Instance.SelectedGame = GameType.BACAY;
        try
        {
            _seat.SetDataPlayerController(Player(3, 0));
            _seat.ShowAcceptBoder(true, location.top1);
            Assert.True(_seat._acceptBoder!.ActiveSelf);
            _seat.yesb!.OnClick.Invoke();
            Assert.Equal([(1, true)], answers);
            Assert.False(_seat._acceptBoder.ActiveSelf);
        }
        finally
        {
            // The registry is static, so the row is removed even when an assertion fails.
            GameRegistry.Clear();
        }
    }

    [Fact]
    public void Money_figures_follow_each_other_every_12_s_and_a_reset_drops_the_waiting_ones()
    {
        _seat.SetDataPlayerController(Player(3, 10));
        // The first text is the new gold total, the second the figure to float. Totals are applied
        // at once while figures queue, so gold already reads 2,000; "nope" is no number and leaves
        // it alone, but its figure is still queued.
        _seat.ShowMCommand("1000", "990", Vector2.Zero, null);
        _seat.ShowMCommand("2000", "1K", Vector2.Zero, null);
        _seat.ShowMCommand("nope", "5", Vector2.Zero, null);
        Assert.Equal("2,000", _seat._gold!.Value);
        Assert.Null(_seat.m_money);
        _bed.Step(2);
        var first = _seat.m_money;
        Assert.NotNull(first);
        Assert.Equal("cong cong9 cong9 cong0", string.Join(" ", first!.Characters()));
        // After 1.1 s the first figure is still current; another 0.15 s passes the 1.2 s gap and
        // brings the second, leaving one waiting.
        _bed.Wait(1.1f);
        Assert.Same(first, _seat.m_money);
        _bed.Wait(0.15f);
        Assert.Equal("cong cong1 congK", string.Join(" ", _seat.m_money!.Characters()));
        Assert.Single(_seat.MEvent);
        _seat.ResetPlayer();
        Assert.Empty(_seat.MEvent);
        Assert.Null(_seat.m_money);
        // Longer than the gap between figures, so a waiting "5" that survived the reset would
        // appear here.
        _bed.Wait(1.5f);
        Assert.Null(_seat.m_money);
        // The queue must still work after a reset.
        _seat.ShowMCommandJAR("7", Vector2.Zero, null);
        _bed.Step(2);
        Assert.Equal("cong cong7", string.Join(" ", _seat.m_money!.Characters()));
    }

    [Fact]
    public void Chat_pops_an_emoticon_only_for_the_icon_prefix_and_the_point_badge_is_shown_once()
    {
        _seat.ShowChat(Vector2.Zero, Vector2.Zero, "icon_love", null);
        // The icon name is not at the start here, so this is plain text and gives a bubble; hence
        // one sticker and one bubble.
        _seat.ShowChat(Vector2.Zero, Vector2.Zero, "my icon_love", null);
        Assert.Single(_seat.GetComponentsInChildren<EmoticonSticker>());
        Assert.Single(_seat.GetComponentsInChildren<GameplayPlayerChat>());
        _seat.ShowPoint(12, Vector2.Zero, _seat.Transform);
        // The second call is ignored: the badge still ends in 2, from the 12 shown first.
        _seat.ShowPoint(3, Vector2.Zero, _seat.Transform);
        Assert.Equal("2", _seat.mark!.unit!.Sprite!.Name);
    }

    [Fact]
    public void Bowl_bets_take_from_the_shown_gold_down_to_zero_and_add_up_by_kind()
    {
        _seat.SetDataPlayerController(Player(3, 1_000));
        // The bet exceeds the 1,000 held. The display stops at 0 while the player's data goes down
        // to -500.
        _seat.UpdateUIGoldOE(1_500);
        Assert.Equal("0", _seat._gold!.Value);
        Assert.Equal(-500, _seat.DataPlayer!.gold);
        _seat.SetTimesBetData(Sarn.Protocol.XocDia.BetType.EVEN, 2);
        // A second bet of the same kind adds to the existing entry, 2 + 3 = 5, instead of making a
        // new one.
        _seat.SetTimesBetData(Sarn.Protocol.XocDia.BetType.EVEN, 3);
        Assert.Equal(5, Assert.Single(_seat.HandBet).times);
    }

    [Fact]
    public void A_tap_on_a_bound_seat_opens_the_short_profile_and_an_empty_seat_does_nothing()
    {
        AppGlobal.Instance.mUserInfo = new UserInfo { id = 5, userName = "me" };
        _bed.Step();
        _seat.button!.OnClick.Invoke();
        Assert.False(DialogShortProfileView.IsAwake);
        _seat.SetDataPlayerController(Player(5, 1_000, ""));
        _seat.button.OnClick.Invoke();
        Assert.True(DialogShortProfileView.IsAwake);
        // The player is the account's own user, so the id is shown unmasked.
        Assert.Equal("ID: 5", DialogShortProfileView.Instance.lbUserId!.Value);
    }

    [Fact]
    public void The_presenter_asks_the_selected_games_row_and_answers_nothing_without_one()
    {
        var asked = new List<string>();
        // Starts from an empty registry, so a row left over from elsewhere cannot answer for a
        // game without one.
        GameRegistry.Clear();
        GameRegistry.Register(new GameRow(GameType.LIENG)
        {
            CardsResolver = c => "class of " + c.Count,
            GetMark = c => c.Count * 10,
            SortUnDone = () => asked.Add("undone"),
        });
        try
        {
            var presenter = new GameplayPresenter(null!);
            AppGlobal.Instance.SelectedGame = GameType.LIENG;
            List<Sarn.Protocol.Card> three = [Sarn.Protocol.Card.SPADES_A, Sarn.Protocol.Card.SPADES_2, Sarn.Protocol.Card.SPADES_3];
            Assert.Equal("class of 3", presenter.CardsResolver(three));
            Assert.Equal(30, presenter.MarkPhome(three));
            presenter.SortUnDoneGameMB();
            Assert.Equal(["undone"], asked);
            // The row is looked up on each call, so changing the game affects a presenter that
            // already exists. Without a row the answers are null and 0.
            AppGlobal.Instance.SelectedGame = GameType.SAM; // no row, no default: nothing
            Assert.Null(presenter.CardsResolver(three));
            Assert.Equal(0, presenter.MarkPhome(three));
        }
        finally
        {
            GameRegistry.Clear();
        }
    }

    [Theory]
    [InlineData(location.left)]
    [InlineData(location.right)]
    [InlineData(location.main)]
    [InlineData(location.top)]
    public void The_result_plate_clears_the_avatar_and_the_money_figure_rises_from_it_not_onto_it(location place)
    {
        _seat.SetDataPlayerController(Player(3, 10));
        _seat.SetPlace(place);
        _seat.ShowRank(true, Sarn.Games.TienLen.RankBadges.Get("nhat"));
        _seat.ShowMCommand("1000", "1K", Vector2.Zero, null);
        // The figure is queued and needs a few frames to appear; the layout then runs before the
        // rectangles are read.
        _bed.Step(3);
        _bed.Host.Ui.Layout();
        var avatar = _seat._avatar!.Transform.Parent!.GameObject.RectTransform.WorldRect;
        var plate = _seat._rank!.RectTransform.WorldRect;
        var figure = _seat.m_money!.GameObject.RectTransform;
        var glyphs = figure.GetComponentsInChildren<Sarn.Engine.UI.Image>().Select(i => i.RectTransform.WorldRect).ToList();
        Assert.False(Overlaps(avatar, plate), $"plate {plate} on the avatar {avatar}");
        Assert.All(glyphs, g => Assert.False(Overlaps(g, plate), $"figure {g} on the plate {plate}"));
        // it rises: a second later every glyph is higher and still off the plate
        var before = glyphs.Select(g => g.Y).ToList();
        _bed.Wait(1);
        _bed.Host.Ui.Layout();
        var after = figure.GetComponentsInChildren<Sarn.Engine.UI.Image>().Select(i => i.RectTransform.WorldRect).ToList();
        // Glyphs are compared pairwise in the same order, and each must have risen by more than 20
        // within the second.
        Assert.All(after.Zip(before), p => Assert.True(p.First.Y > p.Second + 20));
        Assert.All(after, g => Assert.False(Overlaps(g, plate)));
    }

    [Fact]
    public void The_card_count_sits_in_a_badge_clear_of_the_backs_emblem_and_hides_without_a_count()
    {
        _seat.ShowBackCard(true, false);
        var badge = _seat._numbercard!.Transform.Parent!.GameObject;
        _seat.ResetPlayer();
        Assert.False(badge.ActiveSelf);
        _seat.ShowBackCard(true, false);
        // The text is not the argument itself: 2 is shown as 11. The update also brings back the
        // badge that the reset had hidden.
        _seat.UpdateNumberCard(2);
        Assert.True(badge.ActiveSelf);
        Assert.Equal("11", _seat._numbercard.Value);
        _bed.Host.Ui.Layout();
        var back = _seat._backcard!.RectTransform.WorldRect;
        var count = badge.RectTransform.WorldRect;
        // the emblem is the round middle of the back: the badge keeps off its middle third
        var emblem = new Rect(back.X + back.Width / 3, back.Y + back.Height / 3, back.Width / 3, back.Height / 3);
        Assert.False(Overlaps(count, emblem), $"count {count} over the emblem {emblem}");
    }

    /// <summary>
    /// Works on world rectangles and tolerates contact of up to 1 unit, so a shared strip 0.5 wide
    /// is no overlap. It relies on Intersect giving disjoint rectangles a width or height of 1 or
    /// less.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b)
    {
        var i = a.Intersect(b);
        return i.Width > 1 && i.Height > 1;
    }
}
