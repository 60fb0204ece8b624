using System.Net.Sockets;
using Sarn.Hall.Accounts;
using Sarn.Hall.Security;
using Sarn.Hall.Shell;
using Sarn.Hall.Storage;
using Sarn.Hall.Web;

namespace Sarn.Hall;

/// <summary>A running hall: database, shell, realtime and web servers. Embedded by the desktop
/// program and the end-to-end tests, or run alone by this project's program.</summary>
public sealed class HallHost : IAsyncDisposable
{
    public const string DatabaseFileName = "hall.db";

    private readonly HallDatabase _database;
    private readonly HallRealtime _realtime;
    private readonly HallWeb _web;
    private bool _stopped;

    private HallHost(HallOptions options, HallDatabase database, HallServices services, HallShell shell, HallRealtime realtime, HallWeb web)
    {
        Options = options;
        _database = database;
        Services = services;
        Shell = shell;
        _realtime = realtime;
        _web = web;
    }

    public HallOptions Options { get; }
    public HallServices Services { get; }
    public HallShell Shell { get; }
    public HallWeb Web => _web;

    /// <summary>The realtime server under the shell (tests drop links and kick sessions with it).</summary>
    public Sarn.Realtime.RealtimeServer RealtimeServer => _realtime.Server;

    /// <summary>The bound realtime socket port.</summary>
    public int SocketPort => _realtime.Port;

    /// <summary>The bound HTTP port.</summary>
    public int HttpPort => _web.Port;

    public string HttpUrl => $"http://{Options.Host}:{HttpPort}";

    /// <summary>The key of the local-only web routes, sent in the <see cref="HallWebKey.HeaderName"/> header.</summary>
    public string WebKey => _web.Key;

    /// <summary>Starts a hall. A port already in use raises <see cref="HallPortInUseException"/>.</summary>
    public static async Task<HallHost> StartAsync(HallOptions options, CancellationToken cancellationToken = default)
    {
        string? folder = options.InMemory ? null : options.ResolveDataFolder();
        var database = folder is null ? HallDatabase.OpenInMemory() : HallDatabase.OpenFile(Path.Combine(folder, DatabaseFileName));
        HallShell? shell = null;
        HallRealtime? realtime = null;
        HallWeb? web = null;
        var listening = Task.CompletedTask;
        try
        {
            var signer = options.Secret is { } secret ? new HallSigner(secret) : folder is null ? HallSigner.Random() : HallSigner.ForFolder(folder);
            var services = new HallServices(database, options.Catalog, signer, options.Time, options.PasswordIterations, options.TestCardsPerValue);
            shell = new HallShell(services, options, open: false);
            var rt = realtime = new HallRealtime(shell, options);
            var avatars = new AvatarStore(folder is null ? null : Path.Combine(folder, "avatars"));
            var webKey = options.WebKey ?? (folder is null ? HallWebKey.Random() : HallWebKey.ForFolder(folder));
            var w = web = new HallWeb(options, services, shell, avatars, () => rt.Port, webKey);
            // the two servers start (the socket one first) while the lobby's tables are seeded; a request that
            // arrives before the lobby is open waits for it under the shell's lock
            shell.Open(() => listening = Task.Run(async () =>
            {
                try
                {
                    await rt.StartAsync(cancellationToken);
                }
                catch (Exception e) when (e is not HallPortInUseException && IsAddressInUse(e))
                {
                    throw new HallPortInUseException(options.SocketPort, e);
                }
                await w.StartAsync(cancellationToken);
            }, CancellationToken.None));
            await listening;
            options.Log?.WriteLine($"[hall] listening: socket {options.Host}:{realtime.Port}, http {options.Host}:{web.Port}{(folder is null ? " (in memory)" : $", data in {folder}")}");
            return new HallHost(options, database, services, shell, realtime, web);
        }
        catch
        {
            // servers still starting are let finish before they are stopped
            try { await listening; } catch (Exception) { }
            if (web is not null) await web.DisposeAsync();
            if (realtime is not null) await realtime.DisposeAsync();
            shell?.Dispose();
            database.Dispose();
            throw;
        }
    }

    /// <summary>Starts a hall unless its ports are already served (by another hall, most likely):
    /// then null, and the caller uses the hall that is there.</summary>
    public static async Task<HallHost?> TryStartAsync(HallOptions options, CancellationToken cancellationToken = default)
    {
        try
        {
            return await StartAsync(options, cancellationToken);
        }
        catch (HallPortInUseException e)
        {
            options.Log?.WriteLine($"[hall] port {e.Port} is already served; not starting a hall");
            return null;
        }
    }

    internal static bool IsAddressInUse(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
            if (e is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } or Microsoft.AspNetCore.Connections.AddressInUseException)
                return true;
        return false;
    }

    public async Task StopAsync()
    {
        if (_stopped) return;
        _stopped = true;
        await _web.DisposeAsync();
        await _realtime.DisposeAsync();
        Shell.Dispose();
        _database.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
