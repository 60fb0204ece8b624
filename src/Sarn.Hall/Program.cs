/*
 * Turns the command line into a HallOptions, starts a HallHost with it and keeps the process alive
 * until something asks it to stop. Ctrl+C, SIGTERM and process exit all complete one shared task;
 * Main waits on that task and then shuts the host down. Admin commands typed at the terminal run
 * beside this on a background task. The exit code is 0 after a normal stop or the help text, 1
 * when a port is taken and 2 for bad arguments.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Sarn.Hall.Web;

namespace Sarn.Hall;

/// <summary>Runs the hall alone: <c>dotnet run --project src/Sarn.Hall -- [options]</c>.</summary>
public static class Program
{
    private const string Usage = """
        Sarn hall: the realtime and web servers the client talks to.
          --host ADDRESS     address to listen on (default 127.0.0.1)
          --port N           realtime socket port (default 9936)
          --http-port N      HTTP port: metadata, avatars, admin API (default 9937)
          --data FOLDER      data folder (default: local application data/Sarn/hall)
          --memory           keep everything in memory
          --seed N           seed of the dealers' shuffles
          --mb-ready         Mau binh seats say ready during the start countdown
          --quiet            no request log
        """;

    public static async Task<int> Main(string[] args)
    {
        var options = new HallOptions { Log = Console.Out, WarmUpWeb = true };
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index, so the value is not read again as an option: for "--port
            // 9000 --memory", i goes from 0 to 1 here and the loop steps on to 2. When no value
            // follows, i stays put and the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--host": options.Host = Next(); break;
                    case "--port": options.SocketPort = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--http-port": options.HttpPort = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--data": options.DataFolder = Next(); break;
                    case "--memory": options.InMemory = true; break;
                    case "--seed": options.ShuffleSeed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--mb-ready": options.MauBinhReady = true; break;
                    case "--quiet": options.Log = null; break;
                    case "-h" or "--help": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                // Parsing ends before anything is started, so a bad argument such as "--port abc"
                // leaves nothing to clean up.
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }

        HallHost host;
        try
        {
            host = await HallHost.StartAsync(options);
        }
        catch (HallPortInUseException e)
        {
            Console.Error.WriteLine($"Port {e.Port} is already in use: is another hall running?");
            return 1;
        }
        Console.WriteLine($"Sarn hall running: socket {options.Host}:{host.SocketPort}, http {host.HttpUrl}. Ctrl+C stops it.");
        // Several handlers may fire for one shutdown, hence TrySetResult: a second SetResult would
        // throw.
        var stop = new TaskCompletionSource();
        // Without Cancel the runtime would end the process at once and StopAsync below would not
        // run.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
        // Held until Main returns, because disposing the registration removes the handler.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
        if (!Console.IsInputRedirected)
        {
            Console.WriteLine("Type help for the console's commands.");
            // ReadLine blocks, so it gets its own task, which is not awaited. End of input ends
            // this loop but leaves the hall running.
            _ = Task.Run(() =>
            {
                while (Console.ReadLine() is { } line)
                {
                    var answer = AdminConsole.Execute(host, line);
                    if (answer.Length > 0) Console.WriteLine(answer);
                }
            });
        }
        await stop.Task;
        await host.StopAsync();
        return 0;
    }
}
