using Sarn.Protocol;

namespace Sarn.Net;

/// <summary>The hall's fixed catalogue of game kinds; kinds are shared instances compared by identity.</summary>
public class GameType
{
    public static readonly GameType PHOM = new("phom", 1, "p", 4, true);
    public static readonly GameType TLMN = new("tlmn", 2, "t", 4, true);
    public static readonly GameType BACAY = new("bacay", 3, "b", 7, true);
    public static readonly GameType SAM = new("sam", 4, "s", 4, false);
    public static readonly GameType TLDL = new("tldl", 5, "d", 4, false);
    public static readonly GameType COTUONG = new("ct", 6, "e", 2, false);
    public static readonly GameType POKER = new("pk", 7, "f", 9, false);
    public static readonly GameType LIENG = new("lieng", 8, "l", 5, true);
    public static readonly GameType OE = new("oe", 9, "o", 9, true);
    public static readonly GameType MB = new("mb", 11, "m", 11, true);
    public static readonly GameType TX = new("tx", 12, "t", 12, true);
    public static readonly GameType BC = new("bc", 13, "c", 13, true);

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

    public GameType(string name, int intValue, string shortName, int maxUsers, bool botEnabled)
    {
        this.name = name;
        this.intValue = intValue;
        this.shortName = shortName;
        this.maxUsers = maxUsers;
        this.botEnabled = botEnabled;
    }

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

    public static GameType? fromByteValue(byte value) => fromIntValue(value);

    public static GameType? fromName(string? name)
    {
        if (name is null)
        {
            return null;
        }
        foreach (var kind in All)
        {
            if (string.Equals(kind.name, name, StringComparison.Ordinal))
            {
                return kind;
            }
        }
        return null;
    }

    public static GameType? fromShortName(string? text)
    {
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
