/*
 * Follows a player from the game selection into the lobby and through its actions: listing and
 * sorting rooms, joining, quick play, creating a table, refreshing and leaving. The constructor
 * marks the test socket as connected and logs a user in; after that a test presses buttons by
 * path, plays the server by passing commands to the app, and checks the screen as well as the
 * requests in Sent. ToLobby is the common way in and supplies the room list before the lobby scene
 * loads. Several tests rely on the gold of 15,000 or on the fixed set of Rooms.
 */
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.App.Screens;
using Sarn.Client.Tests.App;
using Sarn.Engine.UI;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Realtime;

namespace Sarn.Client.Tests.Screens;

[Collection(AppCollection.Name)]
public sealed class LobbyScreenTests : IDisposable
{
    private readonly ScreenBed _bed = new();

    /// <summary>
    /// Runs before a scene is loaded, so the screens start with a logged-in user. No full name is
    /// given, which is why the header shows "lan_anh".
    /// </summary>
    public LobbyScreenTests()
    {
        _bed.App.Socket.Connected = true;
        _bed.App.Command("auth", new PB_Auth_Response { UserId = 7, Username = "lan_anh", Gold = 15_000, Jar = 1000 });
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Worked out anew from the recorded requests on each read, and limited to extension requests.
    /// The record only grows, so a test that expects silence notes the count first and compares.
    /// </summary>
    private List<ExtensionRequest> Sent => _bed.App.Socket.Requests.Select(r => r.Resquest).OfType<ExtensionRequest>().ToList();

    [Fact]
    public void Pressing_a_game_selects_it_and_the_server_answer_leads_to_the_lobby()
    {
        _bed.Load(ShellScenes.WorldGame);
        Assert.Equal("lan_anh", _bed.TextOf("HeaderMenuView/Bar/UserInfo/lbUserName"));
        Assert.Equal("ID: 7", _bed.TextOf("HeaderMenuView/Bar/UserInfo/lbUserId"));
        _bed.Click("WorldGame/Games/btnPhom");
        var request = Sent.Last();
        // The chosen game travels as one byte under "g", taken from the integer value of the game
        // type.
        Assert.Equal((byte)GameType.PHOM.getIntValue(), request.Parameters.GetByte("g"));
        // The spinner stays up until the server answers; the "lj" command is what moves on to the
        // lobby and takes it down.
        Assert.True(LoadingView.IsShown);
        _bed.App.Command("lj");
        _bed.Frames(2);
        Assert.Equal(EScene.LobbyScene, _bed.App.Scene);
        Assert.False(LoadingView.IsShown);
    }

    [Theory]
    [InlineData("WorldGame/Games/btnbaucua")]
    [InlineData("WorldGame/Games/btnpoker")]
    public void The_games_not_yet_playable_open_the_coming_soon_banner_and_send_nothing(string button)
    {
        _bed.Load(ShellScenes.WorldGame);
        // The count is taken after the scene load, so requests sent by the load itself do not
        // matter.
        var before = Sent.Count;
        _bed.Click(button);
        Assert.Equal(before, Sent.Count);
        Assert.Contains(FeatureWindows.Banner, FeatureWindows.Unopened);
    }

    [Fact]
    public void A_refused_game_selection_shows_the_server_text()
    {
        _bed.Load(ShellScenes.WorldGame);
        _bed.Click("WorldGame/Games/btnSam");
        _bed.App.Command("er", new PB_Error { ErrorMessage = "Game đang bảo trì" });
        _bed.Frames(3);
        Assert.Equal("Game đang bảo trì", _bed.TextOf("DialogMessageView/Panel/Content"));
        // Only the text comes from the server; the title is added by the client.
        Assert.Equal("Thông báo", _bed.TextOf("DialogMessageView/Panel/Header/Title"));
    }

    /// <summary>
    /// The game is chosen, then the join answer and the room list arrive, and only then does the
    /// scene load, so the lobby starts with its rooms known. The short wait lets the rows appear.
    /// </summary>
    private void ToLobby(params (int Id, int Stake, int Users, int Size, bool Playing)[] rooms)
    {
        AppGlobal.Instance.SelectedGame = GameType.TLMN;
        _bed.App.Command("lj");
        var list = new PBRoomList();
        foreach (var r in rooms)
            list.GoldRooms.Add(new PBRoom { RoomId = r.Id, Stakes = r.Stake, UserCount = r.Users, Size = r.Size, Playing = r.Playing });
        _bed.App.Command("rs", list, "c");
        _bed.Load(ShellScenes.Lobby);
        _bed.Wait(0.1f);
    }

    /// <summary>
    /// Positions are id, stake, users, size and playing. Rooms 11 and 13 share a stake of 500,
    /// which shows whether sorting keeps their order; 12 is full, 13 is playing and 14 is empty.
    /// </summary>
    private static readonly (int, int, int, int, bool)[] Rooms =
    [
        (11, 500, 1, 4, false), (12, 1000, 4, 4, false), (13, 500, 2, 4, true), (14, 100, 0, 4, false),
    ];

    private LobbyScene Lobby => _bed.Find("Lobby").GetComponent<LobbyScene>()!;

    /// <summary>
    /// Reads the presenter's list, not the visible rows, so it gives the order even of rows outside
    /// the view.
    /// </summary>
    private List<int> Order => Lobby.presenter!.Rooms.Select(r => r.roomId).ToList();

    [Fact]
    public void The_lobby_lists_rooms_by_stake_highest_first_keeping_the_server_order_of_equal_stakes()
    {
        ToLobby(Rooms);
        Assert.Equal(new[] { 12, 11, 13, 14 }, Order);
        var rows = _bed.Find("Lobby/Rooms/tableView").GetComponent<ListView>()!.VisibleCells.Cast<LobbyRow>().ToList();
        Assert.Equal(new[] { "12", "11", "13", "14" }, rows.Select(r => r.GameObject.Name));
        Assert.Equal("4/4", rows[0].lbPeopleNumber!.Value);
        // Room 12 is full and gets index 1; room 13, third in the list, is being played and gets 2
        // although it has free seats.
        Assert.Equal(LobbyRow.SlideIndex(rows[0].data!), 1);
        Assert.Equal(2, LobbyRow.SlideIndex(rows[2].data!));
    }

    [Fact]
    public void Column_presses_reorder_stably_and_alternate_per_column()
    {
        ToLobby(Rooms);
        // The first press on the room column sorts downwards, the second upwards.
        _bed.Click("Lobby/Rooms/Columns/btnRoom");
        Assert.Equal(new[] { 14, 13, 12, 11 }, Order);
        _bed.Click("Lobby/Rooms/Columns/btnRoom");
        Assert.Equal(new[] { 11, 12, 13, 14 }, Order);
        _bed.Click("Lobby/Rooms/Columns/btnBet");
        // The first press on the stake column sorts upwards. Rooms 11 and 13 have equal stakes and
        // keep the order of the sort before, 11 first.
        Assert.Equal(new[] { 14, 11, 13, 12 }, Order);
        _bed.Click("Lobby/Rooms/Columns/btnRoom");
        Assert.Equal(new[] { 14, 13, 12, 11 }, Order);
        _bed.Click("Lobby/Rooms/Columns/btnBet");
        // The stake column now sorts downwards, having kept its own turn while the room column was
        // pressed in between. The sort before had 13 ahead of 11, so the equal pair now stands
        // that way round.
        Assert.Equal(new[] { 12, 13, 11, 14 }, Order);
    }

    [Fact]
    public void Every_column_header_stands_on_a_dark_cell_of_one_height()
    {
        ToLobby(Rooms);
        var columns = _bed.Find("Lobby/Rooms/Columns").Transform;
        var heads = Enumerable.Range(0, columns.ChildCount).Select(i => columns.GetChild(i).GameObject).ToList();
        // The order of the children is the order of the columns; the last one, ChipNeed, is a
        // heading that belongs to the row but has no "btn" name.
        Assert.Equal(["btnRoom", "btnBet", "btnQuantity", "btnState", "ChipNeed"], heads.Select(h => h.Name));
        foreach (var head in heads)
        {
            var cell = head.GetComponent<Image>();
            Assert.True(cell?.Sprite?.Name == "panel_shadow", $"{head.Name} has no dark cell");
            Assert.NotNull(head.Transform.Find("Text")?.GetComponent<Text>());
            // The first header is the measure: the others must have the same lower edge and the
            // same height.
            Assert.Equal(heads[0].RectTransform.WorldRect.YMin, head.RectTransform.WorldRect.YMin);
            Assert.Equal(heads[0].RectTransform.WorldRect.Height, head.RectTransform.WorldRect.Height);
        }
        Assert.Equal("Vàng tối thiểu", _bed.TextOf("Lobby/Rooms/Columns/ChipNeed/Text"));
    }

    [Fact]
    public void Rows_name_their_state_and_the_sorted_column_shows_its_direction()
    {
        ToLobby(Rooms);
        Assert.Equal("Đã đầy", _bed.TextOf("Lobby/Rooms/tableView/Content/12/lbState"));
        Assert.Equal("Còn chỗ", _bed.TextOf("Lobby/Rooms/tableView/Content/11/lbState"));
        // Playing comes before free seats: room 13 has two of four places taken but is named as
        // being played.
        Assert.Equal("Đang chơi", _bed.TextOf("Lobby/Rooms/tableView/Content/13/lbState"));
        Assert.NotEqual(_bed.Find("Lobby/Rooms/tableView/Content/12/Bar/slider").GetComponent<Image>()!.Sprite,
            _bed.Find("Lobby/Rooms/tableView/Content/13/Bar/slider").GetComponent<Image>()!.Sprite);
        Assert.Equal("Người chơi", _bed.TextOf("Lobby/Rooms/Columns/btnQuantity/Text"));
        _bed.Click("Lobby/Rooms/Columns/btnBet");
        // The arrow stands on the column pressed last and the other goes back to its plain text.
        // Up means lowest first, down means highest first.
        Assert.Equal(("Mức cược ▲", "Phòng"), (_bed.TextOf("Lobby/Rooms/Columns/btnBet/Text"), _bed.TextOf("Lobby/Rooms/Columns/btnRoom/Text")));
        _bed.Click("Lobby/Rooms/Columns/btnBet");
        Assert.Equal("Mức cược ▼", _bed.TextOf("Lobby/Rooms/Columns/btnBet/Text"));
        _bed.Click("Lobby/Rooms/Columns/btnRoom");
        Assert.Equal(("Phòng ▼", "Mức cược"), (_bed.TextOf("Lobby/Rooms/Columns/btnRoom/Text"), _bed.TextOf("Lobby/Rooms/Columns/btnBet/Text")));
    }

    /// <summary>
    /// A maximum of 0 gives 0 instead of a division by zero, 2 of 4 gives 0.5, and 6 of 4 is held
    /// at 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(3, 0, 0f)]
    [InlineData(2, 4, 0.5f)]
    [InlineData(6, 4, 1f)]
    public void A_room_fill_is_within_zero_and_one_and_zero_without_a_maximum(int users, int max, float fill) =>
        Assert.Equal(fill, LobbyRow.Fill(new DataRoomInfo { userCount = users, maxUsers = max }));

    [Fact]
    public void Pressing_a_row_joins_that_room()
    {
        ToLobby(Rooms);
        _bed.Click("Lobby/Rooms/tableView/Content/13");
        var join = Sent.Last();
        Assert.Equal(13, join.Parameters.GetInt("r"));
        Assert.True(LoadingView.IsShown);
    }

    [Fact]
    public void A_join_refused_for_gold_asks_only_the_top_up_question()
    {
        ToLobby(Rooms);
        _bed.Click("Lobby/Rooms/tableView/Content/12");
        _bed.App.Command("er", new PB_Error { ErrorMessage = "Không đủ vàng", ErrorCode = 2 });
        // A full second, because after quick play the error window follows half a second later;
        // here it must not come at all.
        _bed.Wait(1f);
        Assert.Equal(DialogCreateRoomView.NotEnoughGold, _bed.TextOf("DialogConfirmView/Panel/Content"));
        Assert.False(_bed.Exists("DialogMessageView"));
        Assert.False(LoadingView.IsShown);
    }

    [Fact]
    public void A_quick_play_refused_for_gold_asks_the_question_and_shows_the_error_half_a_second_later()
    {
        ToLobby(Rooms);
        _bed.Click("Lobby/Actions/btnPlayNow");
        _bed.App.Command("er", new PB_Error { ErrorMessage = "Không đủ vàng", ErrorCode = 2 });
        // The question is there at once, but the error text is held back. It shows only after the
        // further 0.6 seconds, under the title "Lỗi".
        _bed.Frames(2);
        Assert.True(_bed.Exists("DialogConfirmView"));
        Assert.False(_bed.Exists("DialogMessageView"));
        _bed.Wait(0.6f);
        Assert.Equal("Lỗi", _bed.TextOf("DialogMessageView/Panel/Header/Title"));
        Assert.Equal("Không đủ vàng", _bed.TextOf("DialogMessageView/Panel/Content"));
    }

    [Fact]
    public void Creating_a_table_offers_stakes_from_the_gold_and_too_little_gold_asks_to_top_up()
    {
        ToLobby(Rooms);
        _bed.Click("Lobby/Actions/btnCreateGame");
        // The expected labels are written with commas and changed to the group separator of the
        // current culture, so the test passes on machines with other number formats.
        Assert.Equal(new[] { "500", "1,000", "2,000", "5,000", "10K", "20K" }.Select(s => s.Replace(",", System.Globalization.CultureInfo.CurrentCulture.NumberFormat.NumberGroupSeparator)),
            Enumerable.Range(0, 6).Select(i => _bed.TextOf($"DialogCreateRoomView/Panel/btnRoom{i}")));
        _bed.Click("DialogCreateRoomView/Panel/btnRoom0");
        // The stake is sent as its code and not as an amount or a button number: button 0 offers
        // 500, which goes out as 2.
        Assert.Equal((byte)2, Sent.Last().Parameters.GetByte("i"));
        _bed.App.Command("er", new PB_Error { ErrorMessage = "Không đủ vàng", ErrorCode = 2 });
        _bed.Frames(3);
        Assert.Equal(DialogCreateRoomView.NotEnoughGold, _bed.TextOf("DialogConfirmView/Panel/Content"));
        Assert.False(LoadingView.IsShown);
        // Closing the question without an answer must not lead to the top-up window.
        _bed.Click("DialogConfirmView/Panel/buttonNull");
        Assert.DoesNotContain(FeatureWindows.TopUp, FeatureWindows.Unopened);
    }

    /// <summary>
    /// The table is not in order of size: 100 has position 1 and 10 has position 10. A stake that
    /// is not in it, such as 7, gives 0.
    /// </summary>
    [Theory]
    [InlineData(10, 10)]
    [InlineData(100, 1)]
    [InlineData(7, 0)]
    public void A_stake_is_sent_as_its_position_in_the_server_table(int stake, int code) =>
        Assert.Equal(code, DialogCreateRoomView.GetBet(stake));

    [Fact]
    public void Refresh_asks_for_the_rooms_and_stays_locked_for_three_seconds()
    {
        ToLobby(Rooms);
        var before = Sent.Count;
        var rooms = new PBRoomList();
        rooms.GoldRooms.Add(new PBRoom { RoomId = 21, Stakes = 100, Size = 4 });
        _bed.Click("Lobby/Actions/btnRefreshTable");
        _bed.App.Command("rs", rooms, "c");
        _bed.Frames();
        // This press falls within the three seconds and sends nothing, although the answer to the
        // first has already come. The count is therefore up by one only.
        _bed.Click("Lobby/Actions/btnRefreshTable");
        Assert.Equal(before + 1, Sent.Count);
        // The answer replaces the list as a whole: the four rooms from before are gone.
        Assert.Equal(new[] { 21 }, Order);
        _bed.Wait(3.1f);
        _bed.Click("Lobby/Actions/btnRefreshTable");
        Assert.Equal(before + 2, Sent.Count);
    }

    [Fact]
    public void Back_in_the_lobby_leaves_it_once_and_a_second_press_asks_the_log_out_question()
    {
        ToLobby(Rooms);
        var presenter = _bed.Find("HeaderMenuView").GetComponent<Sarn.App.Bars.HeaderMenuView>()!.presenter!;
        presenter.OnBackPressed();
        // The server has not answered the first press yet. The second must not send "ug" again but
        // asks the log-out question instead.
        presenter.OnBackPressed();
        _bed.Frames(2);
        Assert.Equal(1, Sent.Count(r => r.Command == "ug"));
        Assert.Equal("Bạn có chắc chắn muốn thoát không?", _bed.TextOf("DialogConfirmView/Panel/Content"));
    }
}
