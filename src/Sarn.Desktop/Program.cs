using System.Diagnostics;
using System.Globalization;
using Sarn.Engine;

namespace Sarn.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        string? screenshot = null;
        int frames = 0;
        bool reportFps = false;
        string scene = PlaceholderScene.Name;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--screenshot" when i + 1 < args.Length: screenshot = args[++i]; break;
                case "--frames" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out frames) || frames < 1)
                    {
                        Console.Error.WriteLine($"--frames needs a positive number, got \"{args[i]}\"");
                        return 2;
                    }
                    break;
                case "--fps": reportFps = true; break;
                case "--scene" when i + 1 < args.Length: scene = args[++i]; break;
                case "--help" or "-h":
                    Console.WriteLine("Sarn [--scene NAME] [--screenshot FILE] [--frames N] [--fps]   (scenes: gallery, art)");
                    return 0;
                default:
                    Console.Error.WriteLine($"Unknown argument \"{args[i]}\" (try --help)");
                    return 2;
            }
        }
        if (screenshot is not null && frames == 0) frames = 10;

        RaylibBackend backend;
        try { backend = new RaylibBackend(1280, 720, "Sarn"); }
        catch (Exception e)
        {
            Console.Error.WriteLine("Cannot open the window: " + e.Message);
            return 3;
        }

        using var host = new EngineHost(new EngineOptions { Backend = backend });
        PlaceholderScene.Register(host);
        ArtSheetScene.Register(host);
        Sarn.Engine.UI.WidgetGallery.Register(host);
        AudioSystem.InitializeDevice();
        if (!host.Scenes.IsRegistered(scene))
        {
            Console.Error.WriteLine($"Unknown scene \"{scene}\" (known: {PlaceholderScene.Name}, {ArtSheetScene.Name}, {Sarn.Engine.UI.WidgetGallery.SceneName})");
            return 2;
        }
        host.Scenes.LoadScene(scene);

        int frame = 0;
        bool saved = false;
        if (screenshot is not null)
        {
            host.AddFrameHook(FramePhase.Draw, () =>
            {
                if (++frame < frames || saved) return;
                saved = backend.SaveScreenshot(screenshot);
                if (!saved) Console.Error.WriteLine($"Could not save the screenshot to \"{screenshot}\"");
                Application.Quit();
            });
        }
        var watch = Stopwatch.StartNew();
        int counted = 0;
        host.Run(maxFrames: screenshot is null && frames > 0 ? frames : 0, afterFrame: () => counted++);
        watch.Stop();
        if (reportFps && counted > 1)
            Console.WriteLine(FormattableString.Invariant($"frames {counted}, {counted / watch.Elapsed.TotalSeconds:0.0} FPS"));
        return screenshot is not null && !saved ? 1 : 0;
    }
}
