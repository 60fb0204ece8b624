/*
 * Renders the client's screens in a Raylib window, saves them as PNG files and reads most of them
 * back to see that they hold more than 200 sampled colours. A test that finds no display passes
 * its own name to RunUnderXvfb, and the result of that child run becomes its own. With a display
 * it builds an AppTestBed and an EngineHost, feeds in server commands, and calls Shoot after each
 * change of screen. The pictures build on each other, because dialogs, session data and the loaded
 * scene stay in place from one shot to the next. Much of that state is static, so the finally
 * blocks undo it before the pictures are checked.
 */
using System.Diagnostics;
using Raylib_cs;
using Sarn.App;
using Sarn.App.Screens;
using Sarn.Client.Tests.App;
using Sarn.Engine;
using Sarn.Protocol.Proto;

namespace Sarn.Client.Tests.Screens;

/// <summary>
/// Draws the login, game-selection and lobby screens in a real window and saves them. Without a display the test
/// runs itself again under xvfb-run; with neither it is skipped, unless SARN_REQUIRE_DISPLAY=1.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class ScreenshotTests
{
    /// <summary>
    /// Set on the child process. RunUnderXvfb asserts that it is absent, so a child that still
    /// finds no display fails instead of starting a further child.
    /// </summary>
    private const string ChildMark = "SARN_SCREENSHOT_CHILD";
    /// <summary>
    /// The first of the two paths that exists, looked up once when the class is initialised; null
    /// when neither does.
    /// </summary>
    private static readonly string? XvfbRun = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
    /// <summary>
    /// Systems other than Linux count as having a display without a check. On Linux a non-empty
    /// DISPLAY is required, so a session that sets some other variable goes through xvfb-run.
    /// </summary>
    internal static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !OperatingSystem.IsLinux();

    /// <summary>Where the pictures go: SARN_SHOT_DIR, else a temporary folder.</summary>
    internal static string ShotFolder => Environment.GetEnvironmentVariable("SARN_SHOT_DIR") is { Length: > 0 } dir
        ? dir : Path.Combine(Path.GetTempPath(), "sarn-screens");

    /// <summary>
    /// Decides on skipping in its constructor, from the environment of the process that creates the
    /// attribute.
    /// </summary>
    public sealed class ScreenshotFactAttribute : FactAttribute
    {
        public ScreenshotFactAttribute()
        {
            // Returning leaves Skip null, so the test runs. With SARN_REQUIRE_DISPLAY=1 and
            // neither display nor xvfb-run it still runs, and then fails on the first assertion of
            // RunUnderXvfb.
            if (HasDisplay || XvfbRun != null || Environment.GetEnvironmentVariable("SARN_REQUIRE_DISPLAY") == "1") return;
            Skip = "No display: set DISPLAY or install xvfb-run (SARN_REQUIRE_DISPLAY=1 makes this a failure)";
        }
    }

    /// <summary>
    /// Goes through the shell in the order a player meets it: login, game selection, lobby. Dialogs
    /// are shown over the scene already loaded, which is why their shots pass null as the scene.
    /// </summary>
    [ScreenshotFact]
    public void Login_game_selection_and_lobby_are_drawn()
    {
        if (!HasDisplay)
        {
            // The child draws and checks the pictures, so the parent has nothing left to do once
            // this returns without a failed assertion.
            RunUnderXvfb(nameof(Login_game_selection_and_lobby_are_drawn));
            return;
        }
        var folder = ShotFolder;
        Directory.CreateDirectory(folder);
        var bed = new AppTestBed();
        // Assets are read from the repository's own folder, so the test does not depend on them
        // being copied beside the test assembly.
        var backend = new RaylibBackend(1280, 720, "Sarn screens", Path.Combine(RepositoryRoot(), "assets"));
        var host = new EngineHost(new EngineOptions { Backend = backend, Clock = new ManualClock(), DataPath = bed.Folder });
        try
        {
            ShellScenes.Register(host);
            Shoot(host, bed, ShellScenes.Login, Path.Combine(folder, "login.png"));
            Sarn.App.Dialogs.DialogService.ShowDialog(new DialogRegister());
            Shoot(host, bed, null, Path.Combine(folder, "register.png"));
            Sarn.App.Dialogs.DialogService.ShowDialog(new Sarn.App.Dialogs.DialogMessage("Thông báo", APILogin.BadPasswordMessage));
            Shoot(host, bed, null, Path.Combine(folder, "message.png"));

            // The login answer comes before WorldGame is loaded, so the scene starts with a known
            // user and balance.
            bed.Command("auth", new PB_Auth_Response { UserId = 1024, Username = "lan_anh", Fullname = "Lan Anh", Gold = 1_250_000, Jar = 3_456_789 });
            Shoot(host, bed, ShellScenes.WorldGame, Path.Combine(folder, "worldgame.png"));
            Sarn.App.Dialogs.DialogService.ShowDialog(new Sarn.App.Dialogs.DialogConfirm("XÁC NHẬN THOÁT", "Bạn có chắc chắn muốn thoát không?", null));
            Shoot(host, bed, null, Path.Combine(folder, "confirm.png"));
            // Closed by hand so that the confirm window is not left over the lobby pictures.
            Sarn.App.Dialogs.DialogConfirmView.Instance.DestroyWindow();

            bed.Command("lj");
            // The chosen game is set before Shoot loads the lobby scene.
            AppGlobal.Instance.SelectedGame = Sarn.Net.GameType.TLMN;
            var rooms = new PBRoomList();
            int[] stakes = [100, 500, 1000, 2000, 5000, 10000, 20000, 50000, 100, 1000];
            // The remainders vary the rows. UserCount runs from 0 to 4 of 4 seats, and every third
            // room is playing: i = 4 gives room 105, full and not playing, while i = 3 gives room
            // 104 with three users and a game under way.
            for (var i = 0; i < stakes.Length; i++)
                rooms.GoldRooms.Add(new PBRoom { RoomId = 101 + i, Stakes = stakes[i], UserCount = i % 5, Size = 4, Playing = i % 3 == 0 });
            bed.Command("rs", rooms, "c");
            Shoot(host, bed, ShellScenes.Lobby, Path.Combine(folder, "lobby.png"));
            // The settle frames inside Shoot give the layout time to follow the new size. The size
            // is put back afterwards because the later dialogs are drawn at 1280x720.
            Raylib.SetWindowSize(1024, 768);
            Shoot(host, bed, null, Path.Combine(folder, "lobby-1024x768.png"));
            Raylib.SetWindowSize(1280, 720);
            // The same amount as the Gold in the login answer above, so the dialog agrees with the
            // balance.
            Sarn.App.Dialogs.DialogService.ShowDialog(new Sarn.App.Dialogs.DialogCreateRoom(1_250_000));
            Shoot(host, bed, null, Path.Combine(folder, "createtable.png"));
            Sarn.App.Dialogs.DialogCreateRoomView.Instance.DestroyWindow();
            Sarn.App.Dialogs.DialogService.ShowDialog(new Sarn.App.Dialogs.DialogAnnouncement(new Sarn.Net.DataAnnouncements(
            [
                new Sarn.Net.Announcement("Khuyến mãi nạp thẻ", "Nạp thẻ hôm nay được tặng thêm 20% vàng.", "https://sarn.example/km"),
                new Sarn.Net.Announcement("Bảo trì", "Hệ thống bảo trì lúc 2 giờ sáng.", ""),
            ], "")));
            Shoot(host, bed, null, Path.Combine(folder, "notify.png"));
        }
        finally
        {
            // The host goes first because its DataPath is the bed's folder.
            host.Dispose();
            bed.Dispose();
        }
        // Reading the files needs no window, as Raylib loads an image into ordinary memory, so
        // this can follow the disposal of the host.
        foreach (var name in new[] { "login.png", "worldgame.png", "lobby.png", "lobby-1024x768.png", "register.png", "message.png", "confirm.png", "createtable.png", "notify.png" })
        {
            var colours = DistinctColours(Path.Combine(folder, name));
            // A window that was merely cleared would give a single colour. The limit tells a drawn
            // screen from an empty one and does not judge whether the picture is right.
            Assert.True(colours > 200, $"{name} has only {colours} colours: it looks empty");
        }
    }

    /// <summary>
    /// Takes the windows from AccountWindowShots.All, so an entry added there is drawn and checked
    /// here with no change to this test.
    /// </summary>
    [ScreenshotFact]
    public void Account_windows_are_drawn()
    {
        if (!HasDisplay)
        {
            RunUnderXvfb(nameof(Account_windows_are_drawn));
            return;
        }
        var folder = ShotFolder;
        Directory.CreateDirectory(folder);
        var bed = new AppTestBed();
        var backend = new RaylibBackend(1280, 720, "Sarn windows", Path.Combine(RepositoryRoot(), "assets"));
        var host = new EngineHost(new EngineOptions { Backend = backend, Clock = new ManualClock(), DataPath = bed.Folder });
        var shots = new List<string>();
        try
        {
            ShellScenes.Register(host);
            // The reset comes before Install so that the module starts afresh on this host,
            // whatever an earlier test in the process did with it.
            Sarn.Features.FeatureModule.ResetForTests();
            Sarn.Features.FeatureModule.Install(host);
            bed.Command("auth", new PB_Auth_Response { UserId = 1024, Username = "lan_anh", Fullname = "Lan Anh", Gold = 1_250_000, Jar = 3_456_789 });
            host.Scenes.LoadScene(ShellScenes.WorldGame);
            // Ten frames, a third of a second, let the scene come up before the first window is
            // shown over it.
            for (var i = 0; i < 10; i++)
            {
                host.Step(1f / 30f);
                bed.Pump();
            }
            foreach (var (name, show) in AccountWindowShots.All)
            {
                show();
                var file = Path.Combine(folder, name + ".png");
                Shoot(host, bed, null, file);
                shots.Add(file);
                // Closing after each shot keeps one window from showing up in the picture of the
                // next.
                AccountWindowShots.CloseAll();
            }
        }
        finally
        {
            // Uninstalled while the host it was installed on still exists.
            Sarn.Features.FeatureModule.Uninstall();
            host.Dispose();
            bed.Dispose();
        }
        foreach (var file in shots)
        {
            var colours = DistinctColours(file);
            Assert.True(colours > 200, $"{file} has only {colours} colours: it looks empty");
        }
    }

    /// <summary>
    /// Follows one round of the game from the lobby through betting and result, then looks at its
    /// icon over a table, over the lobby and under another window. The steps depend on their order,
    /// since the game's window and icon live on between scenes.
    /// </summary>
    [ScreenshotFact]
    public void Tai_xiu_window_and_its_icon_over_a_table_are_drawn()
    {
        if (!HasDisplay)
        {
            RunUnderXvfb(nameof(Tai_xiu_window_and_its_icon_over_a_table_are_drawn));
            return;
        }
        var folder = ShotFolder;
        Directory.CreateDirectory(folder);
        var bed = new AppTestBed();
        var backend = new RaylibBackend(1280, 720, "Sarn screens", Path.Combine(RepositoryRoot(), "assets"));
        var host = new EngineHost(new EngineOptions { Backend = backend, Clock = new ManualClock(), DataPath = bed.Folder });
        var sent = new List<string>();
        // Requests of the game go into a list and do not reach the socket. The delegate is static,
        // so the finally block puts the socket sender back.
        Sarn.Games.TaiXiu.APITaiXiuGame.Send = r => sent.Add(r.ToString() ?? "");
        try
        {
            Sarn.Table.GameRegistry.Clear();
            Sarn.Table.TableScenes.Register(host);
            ShellScenes.Register(host);
            // Game and room are chosen now because the Gameplay scene, loaded near the middle of
            // the test, needs a table to show.
            AppGlobal.Instance.SelectedGame = Sarn.Net.GameType.TLMN;
            AppGlobal.Instance.SelectedRoomJoin = new Sarn.Net.DataRoomInfo { roomId = 5, roomNumber = 12 };
            Sarn.Games.TaiXiu.TaiXiuMain.ResetInstance();
            Sarn.Games.TaiXiu.TaiXiuGameObserver.ResetForTests();
            bed.Command("auth", new PB_Auth_Response { UserId = 1024, Username = "lan_anh", Fullname = "Lan Anh", Gold = 1_250_000, Jar = 3_456_789 });
            Shoot(host, bed, ShellScenes.WorldGame, Path.Combine(folder, "taixiu-lobby.png"));
            Sarn.Games.TaiXiu.TaiXiuGame.Open();
            Shoot(host, bed, null, Path.Combine(folder, "taixiu-open.png"));
            // Hands a ready-made object to the dispatcher, which skips the decoding of a socket
            // message.
            void Push(object d) => Sarn.App.ServerEventDispatcher.SetGameEvent("", d);
            Push(new Sarn.Games.TaiXiu.ResponseStateTaiXiu
            {
                id = 10245, totalTai = 12_450_000, taiUserCount = 1532, totalXiu = 9_870_500, xiuUserCount = 1211, remainSeconds = 27,
                tai = 50_000, xiu = -1, histories = "010011010001101001",
            });
            var window = Sarn.Engine.GameObject.Find("DialogTaiXiuGameView")!.GetComponent<Sarn.Games.TaiXiu.TaiXiuGameplayPlaymate>()!;
            // Picks a side and then an amount without confirming, so the picture shows a bet still
            // being made. CancelBet drops it before the result arrives.
            window.OnClickBetTai();
            window.OnClickButtonChonNhanh(10_000);
            Shoot(host, bed, null, Path.Combine(folder, "taixiu-betting.png"));
            window.CancelBet();
            Push(new Sarn.Games.TaiXiu.ResponseStateTaiXiu { id = 10245, totalTai = -1, taiUserCount = -1, totalXiu = -1, xiuUserCount = -1, remainSeconds = -1, tai = -1, xiu = -1, dices = [6, 4, 5] });
            // The numbers fit together: the dice repeat those of the state before, and 1,250,000
            // from the login plus winTai 50,000 gives the balance of 1,300,000.
            Push(new Sarn.Games.TaiXiu.ResponseFinishTaiXiu { dices = [6, 4, 5], balance = 1_300_000, winTai = 50_000, winXiu = -1, returnTai = -1, returnXiu = -1 });
            // 150 frames are 5 s, time for the result to play out before the picture.
            for (var i = 0; i < 150; i++) host.Step(1f / 30f);
            Shoot(host, bed, null, Path.Combine(folder, "taixiu-result.png"));
            // Invokes the button's own handler, so the window closes the way a click would close
            // it, and the table is then drawn without it.
            Sarn.Engine.GameObject.Find("DialogTaiXiuGameView/Panel/btnClose")!.GetComponent<Sarn.Engine.UI.Button>()!.OnClick.Invoke();
            Shoot(host, bed, ShellScenes.Gameplay, Path.Combine(folder, "taixiu-icon-table.png"));

            // back in the lobby the icon counts the next game down over the rooms, under a window's dimmer when one opens
            AppGlobal.Instance.announcements = new Sarn.Net.DataAnnouncements([], "Chào mừng bạn đến với Sarn: chúc bạn chơi vui vẻ!");
            bed.Command("lj");
            var rooms = new PBRoomList();
            for (var i = 0; i < 8; i++) rooms.GoldRooms.Add(new PBRoom { RoomId = 101 + i, Stakes = 1000 * (i + 1), UserCount = i % 5, Size = 4 });
            bed.Command("rs", rooms, "c");
            // With no settle frames this serves to load the lobby and draw it once. The shot after
            // the countdown has the same file name and overwrites this one.
            Shoot(host, bed, ShellScenes.Lobby, Path.Combine(folder, "taixiu-icon-lobby.png"), settleFrames: 0);
            Sarn.Games.TaiXiu.TaiXiuGame.Icon().StartTimer(25);
            // These 80 frames and the 40 inside the next Shoot make 4 s, so the countdown is well
            // under way in the picture.
            for (var i = 0; i < 80; i++) host.Step(1f / 30f);
            Shoot(host, bed, null, Path.Combine(folder, "taixiu-icon-lobby.png"));
            Sarn.Features.FeatureModule.ResetForTests();
            Sarn.Features.FeatureModule.Install(host);
            AppGlobal.Instance.boards = [new(1, "lan_anh", "Lan Anh", "", 12_500_000), new(2, "minh", "", "", 9_800_000)];
            Sarn.App.Dialogs.DialogService.ShowDialog(new Sarn.Features.DialogLeaderBoard(AppGlobal.Instance.boards));
            // the bars shown again while the window is open (as a scene change does) stay under its dimmer
            var header = Sarn.App.Bars.HeaderMenuView.Instance.GameObject;
            header.SetActive(false);
            header.SetActive(true);
            Shoot(host, bed, null, Path.Combine(folder, "taixiu-icon-dialog.png"));
            // Hidden, not destroyed, so that the game's window is next drawn over the lobby
            // without it.
            Sarn.Engine.GameObject.Find("DialogLeaderBoardView")?.SetActive(false);
            Sarn.Games.TaiXiu.TaiXiuGame.Open();
            Shoot(host, bed, null, Path.Combine(folder, "taixiu-over-lobby.png"));
        }
        finally
        {
            Sarn.Games.TaiXiu.APITaiXiuGame.Send = r => SarnMain.Socket.Request(r);
            Sarn.Features.FeatureModule.Uninstall();
            Sarn.Games.TaiXiu.TaiXiuGameObserver.ResetForTests();
            Sarn.Games.TaiXiu.TaiXiuMain.ResetInstance();
            host.Dispose();
            bed.Dispose();
            Sarn.Table.GameRegistry.Clear();
        }
        // taixiu-lobby, taixiu-open and taixiu-over-lobby are not in this list: for them the test
        // goes no further than the check in Shoot that a file was saved.
        foreach (var name in new[] { "taixiu-betting.png", "taixiu-result.png", "taixiu-icon-table.png", "taixiu-icon-lobby.png", "taixiu-icon-dialog.png" })
        {
            var colours = DistinctColours(Path.Combine(folder, name));
            Assert.True(colours > 200, $"{name} has only {colours} colours: it looks empty");
        }
    }

    /// <summary>
    /// Loads the scene if one is named, or keeps the current one for null, runs the settle frames
    /// and saves the next frame to the file. The default of 40 frames is about 1.3 s of game time,
    /// in which opening animations can end and posted work can be pumped.
    /// </summary>
    internal static void Shoot(EngineHost host, AppTestBed bed, string? scene, string file, int settleFrames = 40)
    {
        if (scene != null) host.Scenes.LoadScene(scene);
        for (var i = 0; i < settleFrames; i++)
        {
            host.Step(1f / 30f);
            bed.Pump();
        }
        var saved = false;
        void Save() => saved = host.Backend.SaveScreenshot(file);
        // The picture has to be taken inside the Draw phase, while the frame is being drawn. The
        // hook stays for one step, so later frames do not write this file again, and the captured
        // flag carries the result out.
        host.AddFrameHook(FramePhase.Draw, Save);
        host.Step(1f / 30f);
        host.RemoveFrameHook(FramePhase.Draw, Save);
        Assert.True(saved, "no screenshot saved to " + file);
    }

    /// <summary>
    /// Counts the different colours among every seventh pixel, so the result is a lower bound; a
    /// 1280x720 picture gives about 131,700 samples. An image that cannot be loaded has no pixels
    /// and yields 0, which fails the callers' check.
    /// </summary>
    internal static unsafe int DistinctColours(string file)
    {
        var image = Raylib.LoadImage(file);
        try
        {
            var colours = Raylib.LoadImageColors(image);
            var seen = new HashSet<int>();
            for (var i = 0; i < image.Width * image.Height; i += 7)
            {
                var c = colours[i];
                // Packs the three channels into one number and leaves alpha out: 255, 128, 0
                // becomes 0xFF8000.
                seen.Add(c.R << 16 | c.G << 8 | c.B);
            }
            // The colours are native memory that the garbage collector does not free, and the same
            // holds for the image.
            Raylib.UnloadImageColors(colours);
            return seen.Count;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until one holds Sarn.slnx. Past the top of the
    /// drive Parent is null, and the method throws.
    /// </summary>
    internal static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Sarn.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root (Sarn.slnx) was not found");
    }

    /// <summary>
    /// Runs one test of this assembly again in a child process with a virtual display and fails
    /// unless the child exits with 0. Another test class can use it by passing its own name.
    /// </summary>
    internal static void RunUnderXvfb(string test, string testClass = nameof(ScreenshotTests))
    {
        Assert.True(XvfbRun != null, "SARN_REQUIRE_DISPLAY=1 but there is no display and no xvfb-run");
        Assert.Null(Environment.GetEnvironmentVariable(ChildMark));
        var psi = new ProcessStartInfo(XvfbRun!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Each entry is passed as one argument, so the value of -s keeps its spaces without
        // quoting; -a lets xvfb-run pick a free display number. The ~ in the filter means
        // "contains", so a test whose name merely begins with this one would run too.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", "test", typeof(ScreenshotTests).Assembly.Location,
                     "--filter", "FullyQualifiedName~" + testClass + "." + test })
            psi.ArgumentList.Add(a);
        psi.Environment[ChildMark] = "1";
        // Hands over the parent's folder, so the pictures land where the parent would have put
        // them.
        psi.Environment["SARN_SHOT_DIR"] = ShotFolder;
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs. If they were left until after the wait, a
        // full pipe would block the child and end in the timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            // xvfb-run has children of its own, the display server and dotnet, which would outlive
            // it if it alone were killed.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the screenshot run did not end within 120 s");
        }
        Assert.True(p.ExitCode == 0, $"the screenshot run failed ({p.ExitCode}): {output.Result}{errors.Result}");
    }
}
