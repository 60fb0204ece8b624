/*
 * Builds a fixed set of game kinds once from the GameKinds definitions and finds them again by
 * number, name or short name. Each look-up walks the same private array and returns the shared
 * instance, or null when nothing matches. Callers can therefore compare kinds by reference or use
 * them as dictionary keys. The extension at the end lets Util start listening from a kind by
 * handing on its name.
 */
using Sarn.Foundation;
using Sarn.Protocol;

namespace Sarn.Net;

/// <summary>The hall's fixed catalogue of game kinds; kinds are shared instances compared by identity.</summary>
public class GameType
{
    /// <summary>
    /// The kind fields must stay above All, because static initializers run in textual order and a
    /// kind declared below the array would enter it as null.
    /// </summary>
    public static readonly GameType PHOM = Of(GameKinds.Phom);
    public static readonly GameType TLMN = Of(GameKinds.Tlmn);
    public static readonly GameType BACAY = Of(GameKinds.BaCay);
    public static readonly GameType SAM = Of(GameKinds.Sam);
    public static readonly GameType TLDL = Of(GameKinds.Tldl);
    public static readonly GameType COTUONG = Of(GameKinds.CoTuong);
    public static readonly GameType POKER = Of(GameKinds.Poker);
    public static readonly GameType LIENG = Of(GameKinds.Lieng);
    public static readonly GameType OE = Of(GameKinds.XocDia);
    public static readonly GameType MB = Of(GameKinds.MauBinh);
    public static readonly GameType TX = Of(GameKinds.TaiXiu);
    public static readonly GameType BC = Of(GameKinds.BauCua);

    // Declaration order is the search order of every look-up.
    private static readonly GameType[] All = [PHOM, TLMN, BACAY, SAM, TLDL, COTUONG, POKER, LIENG, OE, MB, TX, BC];

    private readonly string name = "";
    private readonly int intValue;
    private readonly string shortName = "";
    private readonly int maxUsers;
    private readonly bool botEnabled;

    public GameType()
    {
    }

    /// <summary>
    /// An instance made here by other code is not in All, so no look-up returns it. Equality is by
    /// reference, so even with identical values it differs from the shared kind.
    /// </summary>
    public GameType(string name, int intValue, string shortName, int maxUsers, bool botEnabled)
    {
        this.name = name;
        this.intValue = intValue;
        this.shortName = shortName;
        this.maxUsers = maxUsers;
        this.botEnabled = botEnabled;
    }

    private static GameType Of(GameKind kind) => new(kind.Name, kind.Code, kind.ShortName, kind.MaxUsers, kind.BotEnabled);

    /// <summary>The twelve shared kinds in declaration order.</summary>
    public static IReadOnlyList<GameType> Values => All;

    public string getGameName() => name;

    public int getIntValue() => intValue;

    public string getShortName() => shortName;

    public int getMaxUsers() => maxUsers;

    public bool isBotEnabled() => botEnabled;

    public static GameType? fromIntValue(int code)
    {
        foreach (var kind in All)
        {
            if (kind.intValue == code)
            {
                return kind;
            }
        }
        return null;
    }

    /// <summary>
    /// The byte widens to int, so only codes 0 to 255 can be found this way.
    /// </summary>
    public static GameType? fromByteValue(byte value) => fromIntValue(value);

    public static GameType? fromName(string? name)
    {
        if (name is null)
        {
            return null;
        }
        foreach (var kind in All)
        {
            // Ordinal comparison makes the match case-sensitive and independent of the device's
            // culture.
            if (string.Equals(kind.name, name, StringComparison.Ordinal))
            {
                return kind;
            }
        }
        return null;
    }

    public static GameType? fromShortName(string? text)
    {
        // Rejects anything but a single character before searching, so a kind with a longer or
        // empty short name cannot be found here.
        if (text is null || text.Length != 1)
        {
            return null;
        }
        foreach (var kind in All)
        {
            if (string.Equals(kind.shortName, text, StringComparison.Ordinal))
            {
                return kind;
            }
        }
        return null;
    }

    public override string ToString() => name;
}

/// <summary>The app-wide utilities that take a game kind.</summary>
public static class UtilGameKinds
{
    /// <summary>
    /// The argument is a string, so the call binds to Util's own overload and does not recurse; a
    /// null kind passes a null name.
    /// </summary>
    extension(Util)
    {
        /// <summary>Chooses the game module for a table being joined.</summary>
        public static void StartListen(GameType? kind) => Util.StartListen(kind?.getGameName());
    }
}
