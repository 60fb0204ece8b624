using Sarn.Realtime;

namespace Sarn.Hall.Shell;

/// <summary>A game played at zone level beside every screen (the Tai xiu mini-game): it gets the
/// zone requests that neither the shell nor the player's table handles. Calls come one at a time under
/// the game's own lock (never the shell's); its own timers go through <see cref="ZoneContext.Run"/>.</summary>
public interface IZoneGame : IDisposable
{
    /// <summary>A zone request of a logged-in player; false when the command is not this game's.</summary>
    bool OnRequest(PlayerSession player, string command, ParamObject parameters);

    /// <summary>The player's session ended (logout, kick, disconnect).</summary>
    void OnSessionEnded(PlayerSession player);
}

public delegate IZoneGame ZoneGameFactory(ZoneContext context);

/// <summary>What a zone game may use of the hall.</summary>
public sealed class ZoneContext
{
    private readonly HallShell _shell;
    private readonly Lock _gate = new();

    internal ZoneContext(HallShell shell, Random random)
    {
        _shell = shell;
        Random = random;
    }

    public Accounts.HallServices Services => _shell.Services;
    public HallOptions Options => _shell.Options;

    /// <summary>The hall's bot accounts, for a game's own bettors.</summary>
    public Dealers.BotPool Bots => _shell.Bots;
    public TimeProvider Time => _shell.Time;
    public Random Random { get; }

    /// <summary>Runs work of the game under its lock (a timer's callback, say); nothing once the hall stopped.</summary>
    public void Run(Action work)
    {
        lock (_gate)
        {
            if (_shell.IsDisposed) return;
            work();
        }
    }

    /// <summary>Work of the hall for the game, under its lock whether or not the hall still runs.</summary>
    internal T Locked<T>(Func<T> work)
    {
        lock (_gate) return work();
    }

    public IReadOnlyList<PlayerSession> Online => _shell.OnlineSessions();

    public static void Send(PlayerSession player, string command, ParamObject parameters) => player.Connection.Send(command, parameters);
}
