using System.Globalization;
using System.Numerics;

using Sarn.Protocol;

namespace Sarn.Foundation;

/// <summary>Small functions shared by screens, table views and games.</summary>
public static partial class Util
{
    private static readonly string[] ezPassword =
    {
        "123456", "12345678", "123456789", "1234", "12345", "1234567", "111111", "000000", "123123", "654321",
        "666666", "888888", "999999", "112233", "121212", "123321", "147258", "159753", "abc123", "abcd1234",
        "password", "passw0rd", "qwerty", "qwerty123", "qwertyuio", "asdfgh", "zxcvbnm", "iloveyou", "admin", "admin123",
        "welcome", "monkey", "dragon", "master", "letmein", "football", "baseball", "sunshine", "princess", "shadow",
        "superman", "michael", "1q2w3e4r", "1qaz2wsx", "qazwsx", "trustno1", "killer", "hello123", "freedom", "whatever",
        "123abc", "aaaaaa", "abcdef", "abcabc", "7777777",
    };

    /// <summary>Upper-case display name of the selected game.</summary>
    public static string GetNameGame() => GetNameGame(FoundationHooks.SelectedGameName?.Invoke());

    /// <summary>Stake multiplier of the selected game.</summary>
    public static int GetChipNeed() => GetChipNeed(FoundationHooks.SelectedGameName?.Invoke());

    /// <summary>Upper-case display name of the game kind with the given name ("sam", "tldl"...).</summary>
    public static string GetNameGame(string? kindName) => KindOrDefault(kindName).Title;

    /// <summary>Stake multiplier of the game kind: the gold needed at a table is its stake times this.</summary>
    public static int GetChipNeed(string? kindName) => KindOrDefault(kindName).StakeMultiple;

    // Kinds without tables of their own (and no kind) read as southern Tien len.
    private static GameKind KindOrDefault(string? kindName) =>
        GameKinds.ByName(kindName) is { HasTables: true } kind ? kind : GameKinds.Tlmn;

    /// <summary>Chooses the game module for a table being joined, by the game kind's name.</summary>
    public static void StartListen(string? kindName)
    {
        var start = FoundationHooks.StartGameModule;
        if (start == null) Logger.LogError("No game is registered; the game kind {0} has no module", kindName ?? "(none)");
        else start(kindName);
    }

    /// <summary>Uniform scale preset of card pictures by size class 1 to 6; any other class gives zero.</summary>
    public static Vector3 GetScale(int sizeClass)
    {
        float s = sizeClass switch
        {
            1 => 1.0f,
            2 => 0.8f,
            3 => 0.65f,
            4 => 0.55f,
            5 => 0.35f,
            6 => 0.7f,
            _ => 0f,
        };
        return new Vector3(s, s, s);
    }

    /// <summary>
    /// The avatar picture's address: the social network's public picture of a social id (absent when empty or "0"),
    /// an absolute web address as given, or the picture name on the web server.
    /// </summary>
    public static string GetUrlAvatar(string? avatar, string? socialId)
    {
        bool hasSocial = !string.IsNullOrEmpty(socialId) && socialId != "0";
        if (string.IsNullOrEmpty(avatar) && !hasSocial) return "";
        if (hasSocial)
        {
            var host = AppConfig.Instance.SocialPictureUrl.TrimEnd('/');
            return new Uri(host + "/" + Uri.EscapeDataString(socialId!) + "/picture?type=square&width=256&height=256").AbsoluteUri;
        }
        if (Uri.TryCreate(avatar, UriKind.Absolute, out var absolute) &&
            (absolute.Scheme == Uri.UriSchemeHttp || absolute.Scheme == Uri.UriSchemeHttps))
            return avatar!;
        return new Uri(string.Format("{0}/ukiro/u/{1}256.jpg", WebBase(), Uri.EscapeDataString(avatar!))).AbsoluteUri;
    }

    /// <summary>The configured HTTP address with the configured port when the address names none.</summary>
    private static string WebBase()
    {
        var url = AppConfig.HttpUrl;
        if (string.IsNullOrEmpty(url)) url = Loopback.HttpAddress;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return url.TrimEnd('/');
        var port = AppConfig.HttPort;
        if (port > 0 && uri.IsDefaultPort && port != uri.Port)
        {
            var b = new UriBuilder(uri) { Port = port };
            return b.Uri.GetLeftPart(UriPartial.Authority) + b.Uri.AbsolutePath.TrimEnd('/');
        }
        return uri.GetLeftPart(UriPartial.Authority) + uri.AbsolutePath.TrimEnd('/');
    }

    /// <summary>Whether the text is an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>Local date and time text of Unix milliseconds; "" when out of range.</summary>
    public static string CrateDateUTC(long unixMilliseconds) =>
        CrateDateUTC(unixMilliseconds, TimeZoneInfo.Local, CultureInfo.CurrentCulture);

    internal static string CrateDateUTC(long unixMilliseconds, TimeZoneInfo zone, IFormatProvider culture)
    {
        DateTime utc;
        try
        {
            utc = DateTime.UnixEpoch.AddMilliseconds(unixMilliseconds);
        }
        catch (ArgumentOutOfRangeException)
        {
            return "";
        }
        DateTime local;
        try
        {
            local = TimeZoneInfo.ConvertTimeFromUtc(utc, zone);
        }
        catch (ArgumentException)
        {
            return "";
        }
        return local.ToString("G", culture);
    }

    /// <summary>
    /// Chip multiples of a Xoc dia bet: as many 20s as fit, then 10s, 5s and 1s of the stake; what is left below
    /// one stake is dropped. The chip split of a bet (X20, X10, X5, X1) in stake multiples.
    /// </summary>
    public static List<int> ChipMultiples(long total, long stake)
    {
        var result = new List<int>();
        if (total <= 0 || stake <= 0) return result;
        long rest = total;
        foreach (var m in new[] { 20, 10, 5, 1 })
        {
            long n = rest / (m * stake);
            for (long i = 0; i < n; i++) result.Add(m);
            rest -= n * m * stake;
        }
        return result;
    }

    /// <summary>The chips drawn for a Xoc dia bet total: <see cref="ChipMultiples"/> as chips, X20 first.</summary>
    public static List<Sarn.Protocol.XocDia.BetValue> CalculatorTimesOE(int total, int stake) =>
        ChipMultiples(total, stake).Select(m => m switch
        {
            20 => Sarn.Protocol.XocDia.BetValue.X20,
            10 => Sarn.Protocol.XocDia.BetValue.X10,
            5 => Sarn.Protocol.XocDia.BetValue.X5,
            _ => Sarn.Protocol.XocDia.BetValue.X1,
        }).ToList();

    /// <summary>Seeded in-place shuffle; returns the same array.</summary>
    public static T[] ShuffleArray<T>(T[] array, int seed)
    {
        var random = new Random(seed);
        for (int i = 0; i < array.Length - 1; i++)
        {
            int j = random.Next(i, array.Length);
            (array[i], array[j]) = (array[j], array[i]);
        }
        return array;
    }

    /// <summary>Carrier code of a mobile operator code: "45201" 2, "45202" 3, "45204" 1, anything else 0.</summary>
    public static int GetTelcoFromNetworkCode(string? code) => code switch
    {
        "45201" => 2,
        "45202" => 3,
        "45204" => 1,
        _ => 0,
    };

    public static bool CheckEZPassword(string? text) => text != null && Array.IndexOf(ezPassword, text) >= 0;

    /// <summary>
    /// Money, count and name texts. The patterns use the device's culture unless a culture is given; texts drawn
    /// with digit sprites (which know only digits, ".", "-", "K" and "M") pass <see cref="CultureInfo.InvariantCulture"/>.
    /// </summary>
    public static class Convert
    {
        private const string Grouped = "{0:0,0.##}";

        private static IFormatProvider P(IFormatProvider? provider) => provider ?? CultureInfo.CurrentCulture;

        private static string Group(long v, IFormatProvider? provider) => string.Format(P(provider), Grouped, v);

        private static string K(long v, IFormatProvider? provider) => string.Format(P(provider), "{0:0.##}K", v / 1000f);

        private static string M(long v, IFormatProvider? provider) => string.Format(P(provider), "{0:0.##}M", v / 1000000f);

        private static bool TryRead(object? value, out long v)
        {
            v = 0;
            var text = System.Convert.ToString(value, CultureInfo.InvariantCulture);
            return text != null && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out v) && v != 0;
        }

        /// <summary>Money text, millions above 9,999,999; no money reads "0" (the grouped pattern would give "00").</summary>
        public static string FormatMoney(long money, IFormatProvider? provider = null) =>
            money == 0 ? "0" : money > 9_999_999 ? M(money, provider) : Group(money, provider);

        public static string ConvertShortcutMoney(object? value, IFormatProvider? provider = null) =>
            Shortcut(value, 10_000, provider);

        /// <summary>Millions above 999,999, thousands from <paramref name="thousandsFrom"/>, else grouped.</summary>
        private static string Shortcut(object? value, long thousandsFrom, IFormatProvider? provider)
        {
            if (!TryRead(value, out var v)) return "0";
            if (v > 999_999) return M(v, provider);
            if (v >= thousandsFrom) return K(v, provider);
            return Group(v, provider);
        }

        public static string ConvertShortcutM_Money(object? value, IFormatProvider? provider = null)
        {
            if (!TryRead(value, out var v)) return "0";
            var magnitude = v == long.MinValue ? long.MaxValue : Math.Abs(v);
            if (magnitude >= 1_000_000) return M(v, provider);
            if (magnitude >= 1_000) return K(v, provider);
            return Group(v, provider);
        }

        public static string ConvertShortcutMoneyTaiXiu(object? value, IFormatProvider? provider = null) =>
            TryRead(value, out var v) ? FormatMoney(v, provider) : "0";

        public static string ConvertPeopleTX(object? value, IFormatProvider? provider = null) =>
            Shortcut(value, 1_000, provider);

        /// <summary>Network kind of the engine's reachability: local network is Cable (never Wifi).</summary>
        public static ENetworkDataType ConvertDataType(Sarn.Engine.NetworkReachability reachability) => reachability switch
        {
            Sarn.Engine.NetworkReachability.NotReachable => ENetworkDataType.None,
            Sarn.Engine.NetworkReachability.ReachableViaCarrierDataNetwork => ENetworkDataType.MobileData,
            _ => ENetworkDataType.Cable,
        };

        /// <summary>A name of more than 10 characters becomes its first 10 and "...".</summary>
        public static string ConvertNamePlayer(string? name)
        {
            if (name == null) return "";
            return name.Length <= 10 ? name : name[..10] + "...";
        }
    }

    public static class Stakes
    {
        public static readonly int[] stakesMoney = { 1, 10, 100, 500, 1000, 2000, 5000, 10000, 20000, 50000, 100000 };
        public static readonly int[] stakesMoneyServer = { 1, 100, 500, 1000, 2000, 5000, 10000, 20000, 50000, 100000, 10 };
        public static readonly int[] stakesTaiXiu = { 20, 100, 1000, 2000, 5000, 10000, 20000, 50000, 100000 };

        /// <summary>First stake position offered for that much gold.</summary>
        public static int GetIndexStakeMoney(long gold)
        {
            if (gold > 100_000) return 5;
            if (gold > 20_000) return 4;
            if (gold > 10_000) return 3;
            if (gold <= 2_000) return 1;
            return 2;
        }

        /// <summary>Position of the stake in the server's table; 0 when absent.</summary>
        public static int GetIndexStakeMoney(int stake)
        {
            int i = Array.IndexOf(stakesMoneyServer, stake);
            return i < 0 ? 0 : i;
        }

        public static int GetIndexStakeMoneyTaiXiu(long gold) => gold <= 100_000 ? 0 : 4;
    }
}
