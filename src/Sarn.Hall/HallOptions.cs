using Sarn.Hall.Dealers;
using Sarn.Hall.Security;
using Sarn.Hall.Shell;
using Sarn.Protocol;

namespace Sarn.Hall;

/// <summary>Settings of one hall. The defaults run it on loopback on the client's default ports,
/// with its database and secret in the data folder.</summary>
public sealed class HallOptions
{
    public const int DefaultSocketPort = 9936;
    public const int DefaultHttpPort = 9937;

    /// <summary>Address both servers listen on (loopback by default).</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>Realtime socket port; 0 picks a free one.</summary>
    public int SocketPort { get; set; } = DefaultSocketPort;

    /// <summary>HTTP port (metadata, avatars, stand-in endpoints, admin); 0 picks a free one.</summary>
    public int HttpPort { get; set; } = DefaultHttpPort;

    /// <summary>Folder of the database, the secret and the avatars; null means the user's local
    /// application data folder + "/Sarn/hall".</summary>
    public string? DataFolder { get; set; }

    /// <summary>Keeps everything in memory (tests): no file is written.</summary>
    public bool InMemory { get; set; }

    /// <summary>Secret that signs social tokens and store receipts; null loads (or creates) the one
    /// kept in the data folder, or a random one in memory.</summary>
    public byte[]? Secret { get; set; }

    /// <summary>Key of the local-only web routes (admin, social-login and store stand-ins); null loads (or
    /// creates) the one kept in the data folder, or a random one in memory.</summary>
    public string? WebKey { get; set; }

    /// <summary>Serves the local-only web routes also when the hall listens beyond loopback (they are
    /// switched off then by default).</summary>
    public bool LocalRoutesBeyondLoopback { get; set; }

    /// <summary>The web server asks itself for the metadata once it listens, so the first player's request finds its
    /// routes built (a program that is started to be played at once wants this; tests do not).</summary>
    public bool WarmUpWeb { get; set; }

    public HallCatalog Catalog { get; set; } = new();

    public HallMetaSettings Meta { get; set; } = new();

    public TimeProvider Time { get; set; } = TimeProvider.System;

    public int PasswordIterations { get; set; } = PasswordHasher.DefaultIterations;

    public int TestCardsPerValue { get; set; } = 20;

    /// <summary>Delay between the notice of a card top-up and its result.</summary>
    public TimeSpan TopupDelay { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>When set, waiting redemptions are approved by the hall this long after they were made;
    /// otherwise only the admin API approves them.</summary>
    public TimeSpan? RedemptionAutoApprove { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How often the hall looks at the top of the gold leaderboard, and pushes it to every logged-in
    /// player when it changed.</summary>
    public TimeSpan LeaderboardRefresh { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>A logged-in connection whose client sends nothing this long (not even its keep-alive) is
    /// dropped with reason "idle"; zero never. One that has not logged in a minute after its handshake is too.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromMinutes(2);

    public int MaxAvatarBytes { get; set; } = 1024 * 1024;

    public int MaxChatLength { get; set; } = 200;

    /// <summary>Mau binh tables take ready marks: after "3n" the seats say ready ("ry", withdrawn with "uy") and the
    /// deal comes once every seated player is ready or at the countdown's end. The game configuration tells the
    /// client so (<c>enableReady</c>).</summary>
    public bool MauBinhReady { get; set; } = GameTimings.MbEnableReady;

    /// <summary>Seed of the dealers' shuffles; null shuffles at random.</summary>
    public int? ShuffleSeed { get; set; }

    /// <summary>The dealers of the games that have one; tables of the other games seat players only.</summary>
    public DealerRegistry Dealers { get; set; } = DealerRegistry.Standard();

    /// <summary>Tables the lobby opens per game and stake when the hall starts (some with bots).</summary>
    public int LobbyTablesPerStake { get; set; } = 3;

    /// <summary>How long an empty seat of a table a person sits at waits before a bot takes it
    /// (up to twice this, at random).</summary>
    public TimeSpan BotFillDelay { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>A bot acts this long into its turn at the earliest, and at the latest <see cref="BotActMax"/>
    /// (never past most of the turn).</summary>
    public TimeSpan BotActMin { get; set; } = TimeSpan.FromSeconds(1.5);

    public TimeSpan BotActMax { get; set; } = TimeSpan.FromSeconds(4);

    /// <summary>Tables where only bots sit play hands too (dealer tests, load tests); otherwise a hand
    /// starts only with a person at the table (the books do not fill with bots' hands while nobody
    /// watches), and the lobby shows bots' tables as busy.</summary>
    public bool BotTablesPlay { get; set; }

    /// <summary>Zone-level games (the Tai xiu mini-game), made when the hall starts.</summary>
    /// <summary>Bot bettors of the hall's Tai xiu game.</summary>
    public int TaiXiuBots { get; set; } = 12;

    public List<ZoneGameFactory> ZoneGames { get; set; } = [Sarn.Hall.Dealers.TaiXiu.TaiXiuLoop.Factory()];

    /// <summary>Logs requests and answers (never passwords, tokens or the secret) to this writer.</summary>
    public TextWriter? Log { get; set; }

    public string ResolveDataFolder()
        => DataFolder ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Sarn", "hall");
}

/// <summary>What the metadata answer carries; the maintenance text and the version update can be
/// switched while the hall runs (admin API, tests).</summary>
public sealed class HallMetaSettings
{
    public string ServerName { get; set; } = "Sarn";
    public string SupportPhone { get; set; } = "19001234";
    public string SupportLink { get; set; } = "https://sarn.example/support";
    public string SmsShortCode { get; set; } = "8079";
    public string SmsCommand { get; set; } = "SARN MK";
    public string MaintenanceMessage { get; set; } = "";
    public VersionUpdateSettings? VersionUpdate { get; set; }
}

public sealed record VersionUpdateSettings(string Version, string Message, string Url, bool Force);
