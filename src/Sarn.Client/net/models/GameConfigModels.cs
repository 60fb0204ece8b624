using System.Runtime.Serialization;

using Sarn.Protocol;

namespace Sarn.Net;

/// <summary>The hall's game configuration: one timing record per table game plus two hall-wide values.</summary>
public class DataGameConfig : DataModel
{
    public DataGameConfig()
    {
    }

    protected DataGameConfig(SerializationInfo info, StreamingContext context)
        : base(info, context)
    {
    }

    public PhomConfig? phomConfig { get; set; }

    public SamConfig? samConfig { get; set; }

    public TLMNConfig? tlmnConfig { get; set; }

    public BacayConfig? bacayConfig { get; set; }

    public LiengConfig? liengConfig { get; set; }

    public TaixiuConfig? txConfig { get; set; }

    public OEConfig? oeConfig { get; set; }

    public MauBinhConfig? mauBinhConfig { get; set; }

    public int startGameCountdownSeconds { get; set; }

    public int transferFeePercent { get; set; }

    /// <summary>Default of every timer a configuration does not cover (also before the first push).</summary>
    public const int FallbackSeconds = 10;

    /// <summary>
    /// The turn seconds of a game kind; 10 for a kind without an entry, and also when no configuration
    /// has arrived or its record for the kind is missing. A -1 sent by the server is passed on.
    /// </summary>
    public static int GetTurnSeconds(DataGameConfig? config, GameType? kind) =>
        (config != null && kind != null && Timers.TryGetValue(kind, out var t) ? t.Turn(config) : null) ?? FallbackSeconds;

    /// <summary>The finish-to-restart seconds of a game kind, with the same fallback as <see cref="GetTurnSeconds"/>.</summary>
    public static int GetFinishToRestartSeconds(DataGameConfig? config, GameType? kind) =>
        (config != null && kind != null && Timers.TryGetValue(kind, out var t) ? t.Restart(config) : null) ?? FallbackSeconds;

    // Where each kind's turn and restart seconds sit in the configuration; a kind without a turn timer reads none.
    private static readonly Dictionary<GameType, (Func<DataGameConfig, int?> Turn, Func<DataGameConfig, int?> Restart)> Timers = new()
    {
        [GameType.TLMN] = (c => c.tlmnConfig?.giveUpSeconds, c => c.tlmnConfig?.restartSeconds),
        [GameType.TLDL] = (c => c.tlmnConfig?.giveUpSeconds, c => c.tlmnConfig?.restartSeconds),
        [GameType.PHOM] = (c => c.phomConfig?.throwTurnSeconds, c => c.phomConfig?.restartSeconds),
        [GameType.LIENG] = (c => c.liengConfig?.turnTimeSeconds, c => c.liengConfig?.finishToRestartSeconds),
        [GameType.SAM] = (c => c.samConfig?.giveUpSeconds, c => c.samConfig?.restartSeconds),
        [GameType.MB] = (_ => null, c => c.mauBinhConfig?.finishToRestartSeconds),
        [GameType.OE] = (_ => null, c => c.oeConfig?.finishToRestartSeconds),
        [GameType.BACAY] = (_ => null, c => c.bacayConfig?.finishToRestartSeconds),
    };
}

public class PhomConfig
{
    public int pickOrTakeTurnSeconds { get; set; }

    public int throwTurnSeconds { get; set; }

    public int revealPhomTurnSeconds { get; set; }

    public int sendCardSeconds { get; set; }

    public int restartSeconds { get; set; }

    public bool enableContinue { get; set; }

    public bool enableReady { get; set; }
}

public class SamConfig
{
    public int announceSamSeconds { get; set; }

    public int giveUpSeconds { get; set; }

    public int restartSeconds { get; set; }

    public bool enableContinue { get; set; }

    public bool enableReady { get; set; }
}

public class TLMNConfig
{
    public int giveUpSeconds { get; set; }

    public int restartSeconds { get; set; }

    public bool enableContinue { get; set; }

    public bool enableReady { get; set; }
}

public class BacayConfig
{
    public int dealToFinishSeconds { get; set; }

    public int betToDealSeconds { get; set; }

    public int finishToRestartSeconds { get; set; }

    public int selectChuongSeconds { get; set; }

    public int startGameSeconds { get; set; }

    public bool enableContinue { get; set; }
}

public class LiengConfig
{
    public int turnTimeSeconds { get; set; }

    public int finishToRestartSeconds { get; set; }

    public bool enableContinue { get; set; }
}

public class TaixiuConfig
{
    public int startToFinishSeconds { get; set; }

    public int finishToRestartSeconds { get; set; }

    public bool enableContinue { get; set; }
}

public class OEConfig
{
    public int startToBetSeconds { get; set; }

    public int betSeconds { get; set; }

    public int masterTimeSeconds { get; set; }

    public int finishToRestartSeconds { get; set; }

    public bool enableContinue { get; set; }
}

public class MauBinhConfig
{
    public int playSeconds { get; set; }

    public int finishToRestartSeconds { get; set; }

    public bool enableContinue { get; set; }

    public bool enableReady { get; set; }
}
