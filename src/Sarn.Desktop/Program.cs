/*
 * Runs the desktop client, or a drawing demo, from the command line. Main parses the options,
 * starts the embedded hall on a pool thread while the window opens, and shows a boot frame. It
 * then sets up the engine, waits for the hall, points the client's configuration at it and loads
 * the splash scene. RunWindow blocks until the program quits, counting frames for the screenshot,
 * the recording and the timing report. The hall is stopped last, after the engine host has been
 * disposed; FirstFrameAt and HallLog carry state between these steps.
 */
using System.Diagnostics;
using System.Globalization;
using Sarn.App.Screens;
using Sarn.Engine;
using Sarn.Foundation;
using Sarn.Hall;
using Sarn.Hall.Web;

namespace Sarn.Desktop;

public static class Program
{
    /// <summary>
    /// Printed by --help only. The parser in Main does not read it, so a new option has to be added
    /// in both places.
    /// </summary>
    private const string Usage =
        "Sarn [--server HOST:PORT] [--http-port N] [--hall-port N] [--hall-data DIR] [--mb-ready] [--screenshot FILE] [--after-scene NAME] [--frames N] [--fps [N]] [--lobby] [--table] [--record-frame FILE] [--scene NAME]\n" +
        "  --server      play on the hall at HOST:PORT (its web server on --http-port, default PORT + 1)\n" +
        "                instead of starting the embedded hall\n" +
        "  --hall-port   socket port of the embedded hall (its web server on --http-port, default N + 1);\n" +
        "                0 picks free ports. Without it the configured ports are used, or the hall already there\n" +
        "  --hall-data   data folder of the embedded hall\n" +
        "  --mb-ready    Mau binh tables of the embedded hall take ready marks at the start countdown\n" +
        "  --frames      quit after N frames\n" +
        "  --screenshot  save the window after --frames frames (default 10) and quit\n" +
        "  --fps         print the frames per second of those frames and the times from launch to the first frame and\n" +
        "                to the login screen; with N, draw at most N frames a second (0: uncapped)\n" +
        "  --after-scene count those frames from when the engine scene NAME is shown (e.g. LoginScene);\n" +
        "                exit 1 when it is not shown within 60 s\n" +
        "  --record-frame write the draw calls of the last of --frames frames to FILE (for the bench baseline)\n" +
        "  --lobby       register a fresh account on the hall and open a game's lobby, closing the windows pushed\n" +
        "                after the login; frames are counted from when the lobby lists its rooms\n" +
        "  --table       the same on to a table: \"Choi ngay\" in the Tien len mien Nam lobby; frames are counted once\n" +
        "                the player sits at the table\n" +
        "  --scene       show a drawing demo instead of the client: placeholder (a table), art (the generated sprites)\n" +
        "                or gallery (the widgets)";

    /// <summary>
    /// Exit codes: 0 for success, 1 when a scene or lobby was not reached or the screenshot was not
    /// saved, 2 for bad arguments or an unknown demo, 3 when the window cannot open, 4 when a
    /// requested hall port is taken.
    /// </summary>
    public static int Main(string[] args)
    {
        LaunchTrace.Mark("main");
        MemoryRelease.LimitNativeHeap();
        // money and dates read as the hall writes them, whatever the machine's regional settings
        DeviceCulture.Apply();
        string? screenshot = null, server = null, hallData = null, afterScene = null, recordFrame = null;
        int frames = 0, httpPort = 0;
        // Nullable because 0 is a real choice here (free ports). For frames and httpPort 0 can
        // mean "not given", since TryPositive refuses it on the command line.
        int? hallPort = null;
        bool reportFps = false, lobby = false, table = false, mbReady = false;
        int? frameRate = null;
        string? scene = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Options with a value match only if another argument follows; ++i consumes it, so
                // the loop does not read it as an option. A trailing "--screenshot" without a file
                // falls through to default and is reported as unknown.
                case "--screenshot" when i + 1 < args.Length: screenshot = args[++i]; break;
                case "--after-scene" when i + 1 < args.Length: afterScene = args[++i]; break;
                case "--server" when i + 1 < args.Length: server = args[++i]; break;
                case "--hall-data" when i + 1 < args.Length: hallData = args[++i]; break;
                case "--mb-ready": mbReady = true; break;
                case "--frames" when i + 1 < args.Length:
                    if (!TryPositive(args[++i], out frames)) return Bad("--frames needs a positive number", args[i]);
                    break;
                case "--http-port" when i + 1 < args.Length:
                    if (!TryPositive(args[++i], out httpPort) || httpPort > 65535) return Bad("--http-port needs a port number", args[i]);
                    break;
                case "--hall-port" when i + 1 < args.Length:
                    // NumberStyles.None takes digits only, so "-1" fails to parse while 0 gets
                    // through.
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                        return Bad("--hall-port needs a port number (0 for a free one)", args[i]);
                    hallPort = port;
                    break;
                case "--fps":
                    reportFps = true;
                    // The number is optional, so the next argument is only looked at and i moves
                    // on just when it parses. In "--fps --lobby" the second word is left for the
                    // next round; "--fps 30" consumes both.
                    if (i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var fps))
                    {
                        if (fps > 1000) return Bad("--fps needs a frame rate from 0 (uncapped) to 1000", args[i + 1]);
                        frameRate = fps;
                        i++;
                    }
                    break;
                case "--scene" when i + 1 < args.Length: scene = args[++i]; break;
                case "--lobby": lobby = true; break;
                // The way to a table leads through the lobby, so this sets both flags; table on
                // its own only selects where LobbyRoute ends.
                case "--table": lobby = table = true; break;
                case "--record-frame" when i + 1 < args.Length: recordFrame = args[++i]; break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    return Bad("Unknown argument (try --help)", args[i]);
            }
        }
        if (screenshot is not null && frames == 0) frames = 10;
        // RunWindow arms the recorder one frame ahead, when the count reaches frames - 1. The
        // count starts at 1, so with a single frame that moment would never come. A screenshot
        // without --frames has already set 10 and passes.
        if (recordFrame is not null && frames < 2) return Bad("--record-frame needs --frames of 2 or more", frames.ToString(CultureInfo.InvariantCulture));

        string? socketHost = null;
        int socketPort = 0;
        if (server is not null && !TryEndpoint(server, out socketHost, out socketPort))
            return Bad("--server needs HOST:PORT", server);
        if (server is not null && hallPort is not null)
            return Bad("--hall-port is for the embedded hall and cannot go with --server", server);

        var demo = scene is not null;
        // --table has set lobby too, so this one test covers both options.
        if (lobby && demo) return Bad("--lobby and --table are for the client and cannot go with --scene", scene!);
        HallHost? hall = null;
        // The embedded hall starts while the window opens and the art is painted: neither waits for the other.
        var hallStart = !demo && server is null
            ? Task.Run(() =>
            {
                // Only a taken port comes back as false. Other exceptions stay in the task and are
                // thrown again where Main waits for its result.
                var ok = TryStartHall(hallData, hallPort, httpPort, mbReady, out var started);
                LaunchTrace.Mark("hall ready");
                return (Ok: ok, Hall: started);
            })
            : null;

        RaylibBackend backend;
        try { backend = new RaylibBackend(1280, 720, "Sarn"); }
        catch (Exception e)
        {
            if (hallStart is not null)
            {
                // a hall that could not start says why first, as it did before the window was opened
                var (ok, started) = hallStart.GetAwaiter().GetResult();
                if (!ok) return 4;
                // The hall may be up by now although no window is, so it is stopped before
                // leaving. For a hall that was already running elsewhere started is null and
                // StopHall does nothing.
                StopHall(started);
            }
            Console.Error.WriteLine("Cannot open the window: " + e.Message);
            return 3;
        }
        // the first frame is drawn at once, before the art is painted
        backend.DrawBootFrame("Đang tải…");
        // Kept for RunWindow, which prints it with --fps.
        FirstFrameAt = SinceLaunch();
        LaunchTrace.Mark("first frame");

        int result;
        var recorder = recordFrame is null ? null : new FrameRecorder(backend);
        // With --record-frame the engine draws through the recorder, which passes the calls on;
        // RunWindow still gets the plain backend for screenshots. A rate of 0 from --fps is kept,
        // as only a missing one becomes 60.
        using (var host = new EngineHost(new EngineOptions { Backend = (IRenderBackend?)recorder ?? backend, TargetFrameRate = frameRate ?? 60 }))
        {
            AudioSystem.InitializeDevice();
            // the generated sounds are made on a pool thread while the scenes are set up
            _ = AudioClips.PreloadAsync();
            if (demo)
            {
                PlaceholderScene.Register(host);
                ArtSheetScene.Register(host);
                Sarn.Engine.UI.WidgetGallery.Register(host);
                var name = scene == "placeholder" ? PlaceholderScene.Name : scene!;
                // Checked before loading, so a mistyped name ends with a message listing the known
                // demos and exit code 2.
                if (!host.Scenes.IsRegistered(name))
                {
                    Console.Error.WriteLine($"Unknown scene \"{scene}\" (known: placeholder, {ArtSheetScene.Name}, {Sarn.Engine.UI.WidgetGallery.SceneName})");
                    return 2;
                }
                host.Scenes.LoadScene(name);
            }
            else
            {
                // Rows, scenes and features are all registered before the splash scene is loaded
                // below.
                Sarn.Games.GameRows.RegisterAll();
                Sarn.Table.TableScenes.Register(host);
                ShellScenes.Register(host);
                Sarn.Features.FeatureModule.Install(host);
                LaunchTrace.Mark("scenes registered");
                // the splash asks the hall for its metadata at once: the client must know where the hall is by then
                if (hallStart is not null)
                {
                    // Blocks until the hall thread is done, because the port numbers needed below
                    // are known only then.
                    var (ok, started) = hallStart.GetAwaiter().GetResult();
                    if (!ok) return 4;
                    hall = started;
                    socketHost = "127.0.0.1";
                    // the hall's local-only routes want its key: ours, or the one in the data folder of the hall found running
                    Sarn.Platform.LocalHallKey.Key = hall?.WebKey
                        ?? Sarn.Hall.Security.HallWebKey.Read(new HallOptions { DataFolder = hallData }.ResolveDataFolder()) ?? "";
                    // A hall started here reports its real ports, which matters when 0 asked for
                    // free ones. When hall is null the client joins the one already running, and
                    // that case arises only with the configured ports.
                    socketPort = hall?.SocketPort ?? ConfiguredSocketPort;
                    httpPort = hall?.HttpPort ?? ConfiguredHttpPort;
                }
                else if (httpPort == 0)
                {
                    // Reached only with --server and no --http-port: a server on port 7000 gets
                    // web port 7001.
                    httpPort = socketPort + 1;
                }
                // socketHost is set on both ways here: by TryEndpoint for --server, or to the
                // loopback address for the embedded hall.
                PointClientAt(socketHost!, socketPort, httpPort);
                host.Scenes.LoadScene(ShellScenes.Splash);
            }
            result = RunWindow(host, backend, screenshot, afterScene, frames, reportFps, lobby ? LobbyRoute.Start(host, table) : null,
                recorder is null ? null : () => recorder.RecordNextFrame(recordFrame!));
        }
        // Runs after the using block, so the client is shut down before its hall goes away.
        StopHall(hall);
        return result;
    }

    /// <summary>
    /// Runs the window. Frames are counted from the first frame that shows <paramref name="afterScene"/> (and, on the
    /// way to the lobby, once it is reached), else from the first; after <paramref name="frames"/> of them the
    /// screenshot is saved (and the last one's draw calls written) and the program quits. The frame rate reported is
    /// over the counted frames.
    /// </summary>
    private static int RunWindow(EngineHost host, RaylibBackend backend, string? screenshot, string? afterScene, int frames, bool reportFps,
        LobbyRoute? lobby, Action? recordLastFrame)
    {
        // Limits the wait for the scene or lobby to 60 seconds.
        var waited = Stopwatch.StartNew();
        var watch = new Stopwatch();
        int counted = 0;
        // Without a scene or lobby to wait for, counting begins with the first drawn frame.
        bool counting = afterScene is null && lobby is null, saved = false, gaveUp = false;
        TimeSpan? loginAt = null, lobbyAt = null;
        long residentAtLastFrame = 0;
        host.AddFrameHook(FramePhase.Draw, () =>
        {
            if (loginAt is null && host.Scenes.ActiveScene.Name == ShellScenes.Login) loginAt = SinceLaunch();
            if (lobbyAt is null && lobby is { Arrived: true }) lobbyAt = SinceLaunch();
            if (gaveUp) return;
            if (!counting)
            {
                // Both conditions must hold when both are given. The pattern on lobby is also true
                // for null, so a run without a route is not held up.
                if ((afterScene is null || host.Scenes.ActiveScene.Name == afterScene) && lobby is not { Arrived: false })
                {
                    counting = true;
                    watch.Start();
                }
                else
                {
                    if (waited.Elapsed < TimeSpan.FromSeconds(60)) return;
                    // Makes later calls of the hook return early, so the message is printed once
                    // and the exit code becomes 1.
                    gaveUp = true;
                    Console.Error.WriteLine(lobby is { Arrived: false }
                        ? $"The {lobby.Goal} was not reached within 60 s"
                        : $"The scene \"{afterScene}\" was not shown within 60 s");
                    Application.Quit();
                    return;
                }
            }
            // Called during the frame before the last, so that the recorder is armed when the next
            // one begins. With --frames 10 this happens at count 9 and the tenth frame is written.
            if (++counted == frames - 1) recordLastFrame?.Invoke();
            // With frames at 0 there is no limit, and the program runs until it is closed some
            // other way.
            if (counted < frames || frames == 0) return;
            // Read before the screenshot is taken, so saving it does not add to the figure.
            residentAtLastFrame = Environment.WorkingSet;
            if (screenshot is not null)
            {
                saved = backend.SaveScreenshot(screenshot);
                if (!saved) Console.Error.WriteLine($"Could not save the screenshot to \"{screenshot}\"");
            }
            Application.Quit();
        });
        host.Run();
        watch.Stop();
        if (reportFps && counted > 1)
            Console.WriteLine(FormattableString.Invariant($"frames {counted}, {counted / watch.Elapsed.TotalSeconds:0.0} FPS{Resident(residentAtLastFrame)}"));
        if (reportFps)
            Console.WriteLine(FormattableString.Invariant(
                $"first frame {FirstFrameAt.TotalMilliseconds:0} ms after launch, login screen {Shown(loginAt)}{(lobby is null ? "" : $", {lobby.Goal} " + Shown(lobbyAt))}"));
        // The saved flag counts only if a screenshot was asked for; closing the window before the
        // last frame then also gives 1.
        return gaveUp || (screenshot is not null && !saved) ? 1 : 0;
    }

    /// <summary>The resident memory at the last counted frame, as the baseline reports it.</summary>
    private static string Resident(long bytes) =>
        bytes > 0 ? FormattableString.Invariant($", resident {bytes >> 20} MiB") : "";

    /// <summary>
    /// A null time means the moment never came during the run.
    /// </summary>
    private static string Shown(TimeSpan? at) =>
        at is { } t ? t.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture) + " ms" : "not shown";

    private static TimeSpan FirstFrameAt;

    private static TimeSpan SinceLaunch() => LaunchTrace.SinceLaunch;

    /// <summary>
    /// A configured port of 0 or less counts as not set and gives way to the hall's default.
    /// </summary>
    private static int ConfiguredSocketPort => AppConfig.SocketPort > 0 ? AppConfig.SocketPort : HallOptions.DefaultSocketPort;

    private static int ConfiguredHttpPort => AppConfig.HttPort > 0 ? AppConfig.HttPort : HallOptions.DefaultHttpPort;

    /// <summary>
    /// Starts the embedded hall: on the given ports (0 = free ones), else on the configured ports, where a hall already
    /// serving them is used instead (null). False when a port given on the command line is taken.
    /// </summary>
    private static bool TryStartHall(string? dataFolder, int? socketPort, int httpPort, bool mbReady, out HallHost? hall)
    {
        // the hall's request and table lines go to a file in its data folder; the console keeps the program's own
        var folder = new HallOptions { DataFolder = dataFolder }.ResolveDataFolder();
        HallLogFile? log = null;
        // A log that cannot be opened does not keep the hall from starting: log stays null and
        // only the console message tells of it.
        try { log = new HallLogFile(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[desktop] the hall's log cannot be written in \"{folder}\": {e.Message}");
        }
        // Without --hall-port both ports come from the configuration. Otherwise --http-port wins,
        // then 0 stays 0, then the web port is the next number: 7000 alone gives 7001, 7000 with
        // --http-port 8000 gives 8000. The arm for 0 must stay above the last one, or free ports
        // would become port 1.
        var options = new HallOptions
        {
            SocketPort = socketPort ?? ConfiguredSocketPort,
            HttpPort = socketPort switch
            {
                null => ConfiguredHttpPort,
                _ when httpPort > 0 => httpPort,
                0 => 0,
                var p => p.Value + 1,
            },
            DataFolder = dataFolder,
            MauBinhReady = mbReady,
            Log = log,
            WarmUpWeb = true,
        };
        try
        {
            hall = HallHost.StartAsync(options).GetAwaiter().GetResult();
            // Handed over only once the hall runs; from then on StopHall closes the log. The
            // failure paths below dispose of it themselves.
            HallLog = log;
            Console.WriteLine($"[desktop] embedded hall on {options.Host}:{hall.SocketPort}{(log is null ? "" : $", its log in {log.FilePath}")}");
            return true;
        }
        catch (HallPortInUseException e) when (socketPort is null)
        {
            log?.Dispose();
            Console.WriteLine($"[desktop] port {e.Port} is already served: playing on the hall running there");
            // Null together with true tells Main to use the hall already there.
            hall = null;
            return true;
        }
        catch (HallPortInUseException e)
        {
            log?.Dispose();
            Console.Error.WriteLine($"[desktop] port {e.Port} is already in use: the embedded hall cannot start");
            // The port was asked for by number, so joining whatever holds it would not be what the
            // command line said; false makes Main exit with 4.
            hall = null;
            return false;
        }
        catch
        {
            log?.Dispose();
            throw;
        }
    }

    /// <summary>The embedded hall's log file, closed once the hall stops.</summary>
    private static HallLogFile? HallLog;

    private static void StopHall(HallHost? hall)
    {
        if (hall is null) return;
        // A failed stop is only reported, so the log is still closed and Main still returns its
        // result.
        try { hall.StopAsync().GetAwaiter().GetResult(); }
        catch (Exception e) { Console.Error.WriteLine("[desktop] the hall did not stop cleanly: " + e.Message); }
        HallLog?.Dispose();
        HallLog = null;
    }

    /// <summary>Points the client's selected endpoints at the hall.</summary>
    private static void PointClientAt(string host, int socketPort, int httpPort)
    {
        var config = AppConfig.Instance;
        // All four values go to the same entry, the selected one, so socket and web addresses stay
        // a pair.
        var index = config.SelectedDistributeIndex;
        config.SetSocketUrl(index, host);
        config.SetSocketPort(index, socketPort);
        config.SetDistributtor(index, "http://" + host);
        config.SetHttpPort(index, httpPort);
    }

    private static bool TryEndpoint(string text, out string host, out int port)
    {
        host = "";
        port = 0;
        // Splits at the last colon, so "myhall:7000" gives "myhall" and 7000. A missing colon (-1)
        // and an empty host (0) both fail. The outputs count only when the result is true.
        var colon = text.LastIndexOf(':');
        if (colon <= 0) return false;
        host = text[..colon];
        return TryPositive(text[(colon + 1)..], out port) && port <= 65535;
    }

    /// <summary>
    /// The Integer style lets "-3" parse, and the comparison then refuses it. Value can hold that
    /// -3 after a false result, so callers must check the result first.
    /// </summary>
    private static bool TryPositive(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value > 0;

    /// <summary>
    /// Returns the exit code so that Main can report and leave in a single return statement.
    /// </summary>
    private static int Bad(string message, string value)
    {
        Console.Error.WriteLine($"{message}, got \"{value}\"");
        return 2;
    }
}
