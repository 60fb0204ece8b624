using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.MauBinh;

namespace Sarn.Games.MauBinh;

/// <summary>A seat in a Mau binh result: its position and its 13 cards in wire order.</summary>
public sealed class MBPlayerController : DataPlayerController
{
}

/// <summary>One seat's signed chi count in a settlement that concerns one seat.</summary>
public sealed class MBBranch1
{
    public MBBranch1(int position, int branch)
    {
        this.position = position;
        this.branch = branch;
    }

    public int position { get; set; }

    public int branch { get; set; }
}

/// <summary>One settlement between two seats: the chi the loser pays the winner.</summary>
public sealed class MBBranch2
{
    public MBBranch2(int winnerPostion, int loserPosition, int branchWinner)
    {
        this.winnerPostion = winnerPostion;
        this.loserPosition = loserPosition;
        this.branchWinner = branchWinner;
    }

    public int winnerPostion { get; set; }

    public int loserPosition { get; set; }

    public int branchWinner { get; set; }
}

/// <summary>A hand's result: every revealed hand and each kind of settlement.</summary>
public sealed class MBResult
{
    public List<MBPlayerController> player { get; } = new();

    public List<MBBranch1> mauBinh { get; } = new();

    public List<MBBranch1> binhLung { get; } = new();

    public List<MBBranch2> chi1 { get; } = new();

    public List<MBBranch2> chi2 { get; } = new();

    public List<MBBranch2> chi3 { get; } = new();

    public List<MBBranch2> sapHo { get; } = new();

    public MBBranch1? sapLang { get; set; }

    public List<MBBranch1> chiAt { get; } = new();

    /// <summary>The result of the message, lists in message order; a card text that does not decode is refused.</summary>
    public static MBResult From(PB_MauBinh_Result message)
    {
        var result = new MBResult();
        foreach (var p in message.Players)
            result.player.Add(new MBPlayerController { position = p.Position, cardsList = CardText.Decode(p.OnHandCards) });
        result.mauBinh.AddRange(message.Maubinh.Select(GetDataBranch1));
        result.binhLung.AddRange(message.Binhlung.Select(GetDataBranch1));
        result.chi1.AddRange(message.Chi1.Select(GetDataBranch2));
        result.chi2.AddRange(message.Chi2.Select(GetDataBranch2));
        result.chi3.AddRange(message.Chi3.Select(GetDataBranch2));
        result.sapHo.AddRange(message.SapHo.Select(GetDataBranch2));
        if (message.SapLang != null) result.sapLang = GetDataBranch1(message.SapLang);
        result.chiAt.AddRange(message.ChiAt.Select(GetDataBranch1));
        return result;
    }

    public static MBBranch1 GetDataBranch1(PB_MauBinh_1User one) => new(one.Position, one.ChiCount);

    public static MBBranch2 GetDataBranch2(PB_MauBinh_2User two) => new(two.WinnerPosition, two.LoserPosition, two.ChiCount);
}

/// <summary>The seats changed: an enter, an exit, a restart, or a snapshot between hands.</summary>
public sealed class ResponseRestartGameMB : DataModel
{
    /// <summary>An enter or exit during a hand: re-seat only, keep the cards.</summary>
    public bool seatsOnly { get; init; }
}

/// <summary>A snapshot of a hand in play or ended.</summary>
public sealed class ResponseRoomStateGameMB : DataModel
{
    public ResponseRoomStateGameMB(MBResult result, int countDown, List<Card> cardOnHands)
    {
        this.result = result;
        this.countDown = countDown;
        this.cardOnHands = cardOnHands;
    }

    public MBResult result { get; }

    /// <summary>Seconds left to arrange; -1 when not set.</summary>
    public int countDown { get; }

    /// <summary>The user's 13 cards in wire order; empty when none.</summary>
    public List<Card> cardOnHands { get; }
}

/// <summary>The user's 13 cards were dealt.</summary>
public sealed class ResponseDealCardMB : DataModel
{
    public ResponseDealCardMB(List<Card> cardDeal) => this.cardDeal = cardDeal;

    public List<Card> cardDeal { get; }
}

/// <summary>A seat finished ("6c") or took back ("6b") its arrangement.</summary>
public sealed class ResponseSortCardMB : DataModel
{
    public ResponseSortCardMB(bool isDone, int position)
    {
        this.isDone = isDone;
        this.position = position;
    }

    public bool isDone { get; }

    public int position { get; }
}

/// <summary>The hand's result; none when the event carried no payload.</summary>
public sealed class ResponseResultMB : DataModel
{
    public ResponseResultMB(MBResult? result) => this.result = result;

    public MBResult? result { get; }
}

/// <summary>The hand is over.</summary>
public sealed class ResponseEndMB : DataModel
{
}
