using System.Globalization;
using Sarn.Foundation;
using Sarn.Protocol.Proto;

using Sarn.Protocol;

namespace Sarn.Net;

/// <summary>Seat records from the shared in-room player messages.</summary>
public static class Helper
{
    private const string SeatPictureQuery = "/picture?type=square&width=128&height=128";
    private const string NewPlayerPictureQuery = "/picture?width=256&height=256";

    private static string? _socialPictureAddress;

    /// <summary>
    /// The social network's public picture address (scheme, host and leading path, ending in "/");
    /// by default the configured social picture address.
    /// </summary>
    public static string SocialPictureAddress
    {
        get => _socialPictureAddress ?? AppConfig.Instance.SocialPictureUrl.TrimEnd('/') + "/";
        set => _socialPictureAddress = value;
    }

    /// <summary>The picture-link template of a player who joins later: address, social id, then the query.</summary>
    public static string linkFbID => SocialPictureAddress + "{0}" + NewPlayerPictureQuery;

    public static DataPlayerController parseGameUser(PBPlayerPosition player) =>
        Build(player, SeatPictureQuery);

    /// <summary>One seat record per entry, in order; a missing list gives an empty list.</summary>
    public static List<DataPlayerController> parseGameUser(IEnumerable<PBPlayerPosition>? players) =>
        (players ?? []).Select(parseGameUser).ToList();

    /// <summary>The seat record of a player who joins, with the larger picture link; none for no message.</summary>
    public static DataPlayerController? parseGameUser(PBNewPlayer? newPlayer)
    {
        if (newPlayer is null)
        {
            return null;
        }
        return Build(newPlayer.Position ?? new PBPlayerPosition(), NewPlayerPictureQuery);
    }

    /// <summary>A seat record holding only the position of the player who left; none for no message.</summary>
    public static DataPlayerController? parseGameUserExit(PBPlayerExit? exit)
    {
        if (exit is null)
        {
            return null;
        }
        return new DataPlayerController { position = exit.Position };
    }

    private static DataPlayerController Build(PBPlayerPosition player, string pictureQuery) => new()
    {
        position = player.Position,
        id = player.UserId,
        userName = player.Username,
        fullName = player.Fullname,
        gold = player.Gold,
        numberWinGames = player.WinCount,
        numberLossGames = player.LoseCount,
        avatar = player.FbId > 0
            ? SocialPictureAddress + player.FbId.ToString(CultureInfo.InvariantCulture) + pictureQuery
            : player.Avatar,
    };
}
