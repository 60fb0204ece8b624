using Microsoft.Extensions.Time.Testing;
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.App.Screens;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Hall;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Table;

namespace Sarn.EndToEnd.Tests;

/// <summary>The table view against the hall: a room where bots sit, its seats, a chat line, a leave at the end of the hand.</summary>
[Collection(ClientCollection.Name)]
public sealed class TableEndToEndTests : HallTest
{
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
    private ScreenDriver _driver = null!;

    protected override void ConfigureHall(HallOptions options)
    {
        options.Time = _time;
        options.BotActMin = TimeSpan.FromSeconds(0.2);
        options.BotActMax = TimeSpan.FromSeconds(0.4);
        options.BotFillDelay = TimeSpan.FromSeconds(0.5);
        options.ShuffleSeed = 5;
    }

    protected override void BeforeHallStops() => _driver?.Dispose();

    private static GameObject? Find(string path) => ScreenDriver.Find(path);

    /// <summary>Moves the hall's clock on in small steps, stepping the client between them, until the condition holds.</summary>
    private void RunHallUntil(Func<bool> done, string what, double wallSeconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the table did not reach: " + what);
            _time.Advance(TimeSpan.FromSeconds(0.25));
            for (var i = 0; i < 4 && !done(); i++)
            {
                _driver.Host.Step(1f / 60f);
                Thread.Sleep(1);
            }
        }
    }

    private static PlayerView View(GroupUser seat) => seat.obj.GetComponent<PlayerView>()!;

    [Fact]
    public void A_player_registers_picks_a_game_joins_a_table_and_comes_back_to_the_lobby()
    {
        _driver = ScreenDriver.Start(ClientFolder, Hall, withTable: true);
        var name = _driver.Register();
        _driver.StepUntil(() => Find("HeaderMenuView/Bar/UserInfo/lbUserName")?.GetComponent<Text>()?.Value == name, "the header's name");

        _driver.Click("WorldGame/Games/btnPhom");
        _driver.StepUntil(() => Find("Lobby/Rooms/tableView/Content")?.Transform.ChildCount > 0, "the lobby's rooms");
        var lobby = Find("Lobby")!.GetComponent<LobbyScene>()!;
        var cheapest = lobby.presenter!.Rooms.Where(r => r.userCount < r.maxUsers).MinBy(r => r.betAmount)!;
        Find("Lobby/Rooms/tableView")!.GetComponent<ListView>()!.ScrollToRow(lobby.presenter.Rooms.IndexOf(cheapest));
        _driver.Host.Step();
        _driver.Click("Lobby/Rooms/tableView/Content/" + cheapest.roomId);
        // the hall's clock stands still: no hand starts, so the leave is taken at once
        _driver.StepUntil(() => GameplayView.Current?.MainPlayer != null, "the table with the player seated");
        Assert.Equal(cheapest.roomId, RoomHandler.Instance.Current?.roomId);

        _driver.Click("HeaderMenuView/Bar/btnBack");
        _driver.StepUntil(() => Find("Lobby/Rooms/tableView") != null, "back in the lobby");
        _driver.Click("HeaderMenuView/Bar/btnBack");
        _driver.StepUntil(() => Find("WorldGame/Games") != null, "back at game selection");
    }

    [Fact]
    public void A_player_joins_bots_sees_every_seat_chats_and_leaves_after_the_hand()
    {
        _driver = ScreenDriver.Start(ClientFolder, Hall);
        TableScenes.Register(_driver.Host);
        var name = _driver.Register("tbl_");
        _driver.Click("WorldGame/Games/btnPhom");
        _driver.StepUntil(() => Find("Lobby/Rooms/tableView/Content")?.Transform.ChildCount > 0, "the lobby's rooms");
        var lobby = Find("Lobby")!.GetComponent<LobbyScene>()!;
        var room = lobby.presenter!.Rooms.Where(r => r.userCount is > 0 and < 4).MinBy(r => r.betAmount)!;
        Find("Lobby/Rooms/tableView")!.GetComponent<ListView>()!.ScrollToRow(lobby.presenter.Rooms.IndexOf(room));
        _driver.Host.Step();
        _driver.Click("Lobby/Rooms/tableView/Content/" + room.roomId);

        // seated in a hand with the bots: every seat shows its player's name and gold
        RunHallUntil(() => GameplayView.Current is { } v && v.MainPlayer != null && v.listUser.Count >= 2
            && SarnMain.GameLogic?.IsMainPlayerInGame == true
            && EngineObject.FindObjectsOfType<CardSelect>().Count(c => c.card != null && c.GameObject.ActiveInHierarchy) >= 9, "a hand dealt with the bots");
        var view = GameplayView.Current!;
        foreach (var seat in view.listUser)
        {
            var player = View(seat);
            Assert.Equal(Util.Convert.ConvertNamePlayer(player.namePlayer), player._name!.Value);
            Assert.NotEqual("", player._name.Value);
            Assert.Equal(Util.Convert.ConvertShortcutMoney(player.golUser, System.Globalization.CultureInfo.InvariantCulture), player._gold!.Value);
            Assert.True(player.golUser > 0);
        }
        Assert.Equal(name, View(view.MainPlayer!).username);
        Assert.Equal(view.listUser.Count, view.listUser.Select(s => View(s).UserId).Distinct().Count());

        // a chat line goes to the hall and comes back as a bubble on the user's seat
        DialogService.ShowDialog(new DialogGameplayChat(AppGlobal.Instance.chatMessages, AppGlobal.Instance.dataChatGamePlay));
        _driver.Type("DialogGameplayChatView/Panel/txtMessage", "Chào cả bàn");
        _driver.Click("DialogGameplayChatView/Panel/btnSend");
        var mine = view.MainPlayer!.obj;
        _driver.StepUntil(() => mine.GetComponentInChildren<GameplayPlayerChat>() != null, "the chat bubble");
        Assert.Equal("Chào cả bàn", mine.GetComponentInChildren<GameplayPlayerChat>()!.txtContent!.Value);
        Assert.Contains(AppGlobal.Instance.dataChatGamePlay!, c => c.Content == "Chào cả bàn");

        // a leave during the hand is registered, and the hand's end brings the player back to the lobby
        _driver.Click("HeaderMenuView/Bar/btnBack");
        _driver.StepUntil(() => ScreenDriver.TextOf("DialogMessageView/Panel/Content") == SceneGeneric.LeaveRegisteredMessage, "the leave registered");
        Assert.NotNull(GameplayView.Current); // still at the table until the hand ends
        Assert.Equal(1, Preferences.GetInt(GameplayView.QuitKey));
        foreach (var message in EngineObject.FindObjectsOfType<DialogMessageView>()) message.DestroyWindow();
        // the hand's finish is shown to the leaver as to the others: the result badge stays on the table a while
        var rank = View(view.MainPlayer!)._rank!.GameObject;
        RunHallUntil(() => rank.ActiveSelf || GameplayView.Current is null, "the hand's result on the user's seat", 120);
        Assert.True(rank.ActiveSelf, "the lobby came before the hand's result was shown");
        var shownAt = _time.GetUtcNow();
        RunHallUntil(() => _time.GetUtcNow() - shownAt >= TimeSpan.FromSeconds(GameKinds.Phom.RestartSeconds - 1), "the finish shown for a while");
        Assert.NotNull(GameplayView.Current);
        Assert.True(rank.ActiveSelf);
        RunHallUntil(() => Find("Lobby/Rooms") != null, "back in the lobby after the hand", 120);
        Assert.Equal(EScene.LobbyScene, SceneHandler.CurrentType);
    }
}
