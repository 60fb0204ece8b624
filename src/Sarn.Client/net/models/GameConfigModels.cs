using System.Runtime.Serialization;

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
