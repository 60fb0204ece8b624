using Sarn.Net;
using Sarn.Protocol.XocDia;

namespace Sarn.Games.XocDia;

/// <summary>Betting is re-opened from scratch after a restart ("5k").</summary>
public class ResponseRestartGameOE : DataModel
{
}

/// <summary>The table's state at joining ("50"); derives from the restart, so test for it first.</summary>
public class ResponseRoomStateGameOE : ResponseRestartGameOE
{
    public int countDown;
    public List<OEPositionBets> oePositionBets;
    public List<ResultType> oeResultTypes;
    public XocDiaRoomState state;

    public ResponseRoomStateGameOE(int countDown, List<OEPositionBets> oePositionBets, List<ResultType> oeResultTypes, XocDiaRoomState state)
    {
        this.countDown = countDown;
        this.oePositionBets = oePositionBets;
        this.oeResultTypes = oeResultTypes;
        this.state = state;
    }
}

public class ResponseGameStartOE : DataModel
{
}

public class ResponseBetStartOE : DataModel
{
}

/// <summary>The user's own bet was accepted, with other seats' actions to relay.</summary>
public class ResponseBetUserOE : DataModel
{
    public OEBetData oeBetData;
    public List<OEActionPosition> decodeOEActions;

    public ResponseBetUserOE(OEBetData oeBetData, List<OEActionPosition> decodeOEActions)
    {
        this.oeBetData = oeBetData;
        this.decodeOEActions = decodeOEActions;
    }
}

public class ResponseBetUserReset : DataModel
{
}

public class ResponseUpdateOE : DataModel
{
    public List<OEActionPosition> decodeOEActions;

    public ResponseUpdateOE(List<OEActionPosition> decodeOEActions) => this.decodeOEActions = decodeOEActions;
}

public class ResponseBetStopOE : DataModel
{
}

/// <summary>The bank sold a side: odd when <see cref="isODD"/>, else even.</summary>
public class ResponseTheBankSellOE : DataModel
{
    public bool isODD;

    public ResponseTheBankSellOE(bool isODD) => this.isODD = isODD;
}

public class ResponseResultOE : DataModel
{
    public ResultType result;

    public ResponseResultOE(ResultType result) => this.result = result;
}

/// <summary>Bets handed back when the sides were balanced.</summary>
public class ResponseBalanceOE : DataModel
{
    public List<OEPositionBets> oePositionBets;

    public ResponseBalanceOE(List<OEPositionBets> oePositionBets) => this.oePositionBets = oePositionBets;
}

public class ResponseEndGameOE : DataModel
{
}

public class ResponseNotheBankOE : DataModel
{
}

public class ResponseTheBankCancelOE : DataModel
{
}

public class ResponseTheBankNewOE : DataModel
{
}

public class ResponseTheBankRequestOE : DataModel
{
}

public class ResponseTheBankAllinOE : DataModel
{
}

public class ResponseUserEnterOE : DataModel
{
    public DataPlayerController user;

    public ResponseUserEnterOE(DataPlayerController user) => this.user = user;
}

/// <summary>A user left; only the record's <c>position</c> is filled.</summary>
public class ResponseUserExitOE : DataModel
{
    public DataPlayerController user;

    public ResponseUserExitOE(DataPlayerController user) => this.user = user;
}

public class ResponseErrorOE : DataModel
{
    public string errorMsg;

    public ResponseErrorOE(string errorMsg) => this.errorMsg = errorMsg;
}
