/*
 * Checks the static Util helpers: money and date texts, stake lookups, chip splitting, carrier
 * codes, game names and avatar addresses. Most tests are tables of inputs and expected results
 * that sit on both sides of a threshold, and they pass the culture in so that the machine's own
 * does not matter. Two tests swap the current culture instead and put it back in a finally block.
 * The second class also replaces shared settings and a hook, so it runs in the foundation
 * collection.
 */
using System.Globalization;
using System.Numerics;
using Sarn.Foundation;

namespace Sarn.Client.Tests.Foundation;

public class UtilFormatTests
{
    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    /// <summary>
    /// Shortening starts at 10,000, so 9999 stays "9,999". The unit is chosen before rounding,
    /// which is why 999,999 becomes "1000K" and not "1M". Negative amounts are written in full, a
    /// single digit is padded to two, and null or text that is no whole number gives "0".
    /// </summary>
    [Theory]
    [InlineData(9999L, "9,999")]
    [InlineData(10000L, "10K")]
    [InlineData(999999L, "1000K")]
    [InlineData(1234567L, "1.23M")]
    [InlineData(-50000L, "-50,000")]
    [InlineData(5L, "05")]
    [InlineData(0L, "0")]
    [InlineData("12,5", "0")]
    [InlineData("abc", "0")]
    [InlineData("25000", "25K")]
    [InlineData(null, "0")]
    public void ConvertShortcutMoney(object? value, string expected) =>
        Assert.Equal(expected, Util.Convert.ConvertShortcutMoney(value, EnUs));

    /// <summary>
    /// This variant shortens from 1,000 and does so for negative amounts too: -1500 / 1000 gives
    /// "-1.5K". Padding goes after the sign, so -7 becomes "-07".
    /// </summary>
    [Theory]
    [InlineData(-1500L, "-1.5K")]
    [InlineData(-2000000L, "-2M")]
    [InlineData(999L, "999")]
    [InlineData(7L, "07")]
    [InlineData(-7L, "-07")]
    [InlineData(1000L, "1K")]
    [InlineData(0L, "0")]
    public void ConvertShortcutM_Money(object value, string expected) =>
        Assert.Equal(expected, Util.Convert.ConvertShortcutM_Money(value, EnUs));

    /// <summary>
    /// Full digits are kept up to 9,999,999. From ten million the value is divided and rounded to
    /// two decimals, so 12,345,678 becomes 12.345678 and then "12.35M", while -20,000,000 stays in
    /// full.
    /// </summary>
    [Theory]
    [InlineData(10000000L, "10M")]
    [InlineData(12345678L, "12.35M")]
    [InlineData(9999999L, "9,999,999")]
    [InlineData(1500L, "1,500")]
    [InlineData(5L, "05")]
    [InlineData(0L, "0")]
    [InlineData(-5L, "-05")]
    [InlineData(-1500L, "-1,500")]
    [InlineData(-20000000L, "-20,000,000")]
    public void FormatMoney(long value, string expected) => Assert.Equal(expected, Util.Convert.FormatMoney(value, EnUs));

    [Fact]
    public void The_programs_culture_writes_money_as_the_hall_does_and_dates_day_first()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = DeviceCulture.Vietnamese;
            // With no culture argument the helpers follow the current one, which groups with a
            // point and writes decimals with a comma, so 1,500 / 1000 reads "1,5K".
            Assert.Equal("45.000", Util.Convert.FormatMoney(45_000));
            Assert.Equal("1,5K", Util.Convert.ConvertShortcutM_Money(1_500));
            Assert.Equal("Thưởng: 2.000 vàng", Sarn.Features.DialogFreeCoinView.RewardText(2000));
            var instant = new DateTimeOffset(2026, 12, 27, 13, 5, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
            Assert.Equal("27/12/2026 13:05:00", Util.CrateDateUTC(instant, TimeZoneInfo.Utc, CultureInfo.CurrentCulture));
            // reading numbers never follows it
            Assert.Equal(0.5f, float.Parse("0.5", CultureInfo.InvariantCulture));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The two formats part at 1,000, where a head count is already "1K" but money is still written
    /// in full.
    /// </summary>
    [Theory]
    [InlineData(999L, "999", "999")]
    [InlineData(1000L, "1K", "1,000")]
    [InlineData(12345678L, "12.35M", "12.35M")]
    public void Tai_xiu_counts_and_money(long value, string people, string money)
    {
        Assert.Equal(people, Util.Convert.ConvertPeopleTX(value, EnUs));
        Assert.Equal(money, Util.Convert.ConvertShortcutMoneyTaiXiu(value, EnUs));
    }

    [Fact]
    public void Sprite_digit_texts_use_only_digits_point_minus_and_suffixes_with_the_invariant_culture()
    {
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("vi-VN");
        try
        {
            Assert.Equal("1.500.000", Util.Convert.FormatMoney(1_500_000)); // device culture by default
            // Passing the invariant culture overrides the Vietnamese one set above, so the decimal
            // mark stays a point that the digit sprites can show.
            Assert.Equal("-1.5K", Util.Convert.ConvertShortcutM_Money(-1500, CultureInfo.InvariantCulture));
            Assert.Equal("2.35M", Util.Convert.ConvertShortcutM_Money(2_345_678, CultureInfo.InvariantCulture));
            Assert.Equal("999", Util.Convert.ConvertShortcutM_Money(999, CultureInfo.InvariantCulture));
        }
        finally
        {
            CultureInfo.CurrentCulture = old;
        }
    }

    /// <summary>
    /// Ten characters still fit. The eleven of "eleven char" are cut to the first ten and three
    /// points are added.
    /// </summary>
    [Theory]
    [InlineData("short", "short")]
    [InlineData("exactly10c", "exactly10c")]
    [InlineData("eleven char", "eleven cha...")]
    public void ConvertNamePlayer(string name, string expected) => Assert.Equal(expected, Util.Convert.ConvertNamePlayer(name));

    /// <summary>
    /// Upper bounds are inclusive: 2,000 is still position 1 and 2,001 is position 2. The long
    /// argument picks this overload; the int one in the next test maps a stake to its code, so
    /// 100000 gives 4 here and 9 there.
    /// </summary>
    [Theory]
    [InlineData(2000L, 1)]
    [InlineData(2001L, 2)]
    [InlineData(10000L, 2)]
    [InlineData(10001L, 3)]
    [InlineData(20001L, 4)]
    [InlineData(100000L, 4)]
    [InlineData(100001L, 5)]
    public void Stake_position_by_gold(long gold, int expected) => Assert.Equal(expected, Util.Stakes.GetIndexStakeMoney(gold));

    [Theory]
    [InlineData(10, 10)]
    [InlineData(1, 0)]
    [InlineData(300, 0)]
    [InlineData(100000, 9)]
    public void Stake_code_by_stake(int stake, int expected) => Assert.Equal(expected, Util.Stakes.GetIndexStakeMoney(stake));

    /// <summary>
    /// Up to and including 100,000 gold the position is 0, and one more gold moves it straight to
    /// 4.
    /// </summary>
    [Theory]
    [InlineData(100000L, 0)]
    [InlineData(100001L, 4)]
    public void Tai_xiu_stake_position(long gold, int expected) => Assert.Equal(expected, Util.Stakes.GetIndexStakeMoneyTaiXiu(gold));

    [Fact]
    public void Dates_from_unix_milliseconds_in_the_given_zone_and_culture()
    {
        var utcPlus7 = TimeZoneInfo.CreateCustomTimeZone("+7", TimeSpan.FromHours(7), "+7", "+7");
        // Some culture data puts a narrow no-break space before AM and PM, so it is turned into a
        // plain one before comparing.
        string Date(long ms) => Util.CrateDateUTC(ms, utcPlus7, EnUs).Replace('\u202f', ' ');
        Assert.Equal("1/1/1970 7:00:00 AM", Date(0));
        // The instant is 22:13:20 UTC on 13 November, so seven hours more cross midnight into the
        // 14th.
        Assert.Equal("11/14/2023 5:13:20 AM", Date(1_699_913_600_000));
        // Values beyond the range of a date give an empty text instead of an exception.
        Assert.Equal("", Util.CrateDateUTC(long.MaxValue, utcPlus7, EnUs));
        Assert.Equal("", Util.CrateDateUTC(long.MinValue));
    }

    [Theory]
    [InlineData("45201", 2)]
    [InlineData("45202", 3)]
    [InlineData("45204", 1)]
    [InlineData("45205", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void Carrier_codes(string? code, int expected) => Assert.Equal(expected, Util.GetTelcoFromNetworkCode(code));

    /// <summary>
    /// Classes outside 1 to 6 give a zero scale. The scale does not fall steadily with the class: 6
    /// is larger than 5.
    /// </summary>
    [Theory]
    [InlineData(1, 1.0f)]
    [InlineData(2, 0.8f)]
    [InlineData(3, 0.65f)]
    [InlineData(4, 0.55f)]
    [InlineData(5, 0.35f)]
    [InlineData(6, 0.7f)]
    [InlineData(0, 0f)]
    [InlineData(7, 0f)]
    public void Card_scales(int sizeClass, float s) => Assert.Equal(new Vector3(s, s, s), Util.GetScale(sizeClass));

    /// <summary>
    /// The total is counted in whole stakes and split greedily into 20, 10, 5 and 1. For 37 that
    /// leaves 17, 7, 2, then two ones. With stake 2, 7 makes three units and the odd 1 is dropped.
    /// A zero stake gives no chips instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(37, 1, new[] { 20, 10, 5, 1, 1 })]
    [InlineData(7, 2, new[] { 1, 1, 1 })]
    [InlineData(40, 1, new[] { 20, 20 })]
    [InlineData(0, 1, new int[0])]
    [InlineData(5, 0, new int[0])]
    public void Chip_split(long total, long stake, int[] expected) => Assert.Equal(expected, Util.ChipMultiples(total, stake));

    [Theory]
    [InlineData("123456", true)]
    [InlineData("Password", false)]
    [InlineData("x9!Kq2#z", false)]
    public void Weak_passwords(string text, bool weak) => Assert.Equal(weak, Util.CheckEZPassword(text));

    [Fact]
    public void Shuffle_is_seeded_and_a_permutation()
    {
        var a = Util.ShuffleArray(Enumerable.Range(0, 20).ToArray(), 42);
        var b = Util.ShuffleArray(Enumerable.Range(0, 20).ToArray(), 42);
        Assert.Equal(a, b);
        // Sorting the result must give back the range, which shows that no element was lost or
        // doubled.
        Assert.Equal(Enumerable.Range(0, 20), a.OrderBy(x => x));
        Assert.Empty(Util.ShuffleArray(Array.Empty<int>(), 1));
    }

    /// <summary>
    /// Kinds without a case of their own, here "tx", "pk" and null, fall back to the same name and
    /// multiplier as "tlmn".
    /// </summary>
    [Theory]
    [InlineData("sam", "SÂM", 20)]
    [InlineData("lieng", "LIÊNG", 10)]
    [InlineData("mb", "MẬU BINH", 20)]
    [InlineData("phom", "PHỎM", 5)]
    [InlineData("oe", "XÓC ĐĨA", 1)]
    [InlineData("bacay", "BA CÂY", 5)]
    [InlineData("tldl", "TIẾN LÊN ĐẾM LÁ", 20)]
    [InlineData("tlmn", "TIẾN LÊN MIỀN NAM", 6)]
    [InlineData("tx", "TIẾN LÊN MIỀN NAM", 6)]
    [InlineData("pk", "TIẾN LÊN MIỀN NAM", 6)]
    [InlineData(null, "TIẾN LÊN MIỀN NAM", 6)]
    public void Game_names_and_multipliers(string? kind, string name, int chips)
    {
        Assert.Equal(name, Util.GetNameGame(kind));
        Assert.Equal(chips, Util.GetChipNeed(kind));
    }
}

[Collection(FoundationGlobals.Name)]
public class UtilConfigTests
{
    /// <summary>
    /// A social id other than null, empty or "0" wins over the avatar name. An https address is
    /// returned unchanged; other names are escaped into a single path segment, so slashes and even
    /// a file address cannot change the path.
    /// </summary>
    [Theory]
    [InlineData("", "0", "")]
    [InlineData(null, null, "")]
    [InlineData("abc", "0", "http://127.0.0.1:9937/ukiro/u/abc256.jpg")]
    [InlineData("a b/../x", "", "http://127.0.0.1:9937/ukiro/u/a%20b%2F..%2Fx256.jpg")]
    [InlineData("https://cdn.example/p.png", "0", "https://cdn.example/p.png")]
    [InlineData("file:///etc/passwd", "0", "http://127.0.0.1:9937/ukiro/u/file%3A%2F%2F%2Fetc%2Fpasswd256.jpg")]
    [InlineData("abc", "1234", "http://127.0.0.1:9937/social/1234/picture?type=square&width=256&height=256")]
    [InlineData("", "../x?y", "http://127.0.0.1:9937/social/..%2Fx%3Fy/picture?type=square&width=256&height=256")]
    public void Avatar_addresses(string? avatar, string? social, string expected) =>
        Assert.Equal(expected, Util.GetUrlAvatar(avatar, social));

    [Fact]
    public void The_selected_game_names_the_game_and_its_multiplier()
    {
        RecordingSettings.Install();
        var global = Sarn.App.AppGlobal.Instance;
        var before = global.SelectedGame;
        var hook = FoundationHooks.SelectedGameName;
        // The parameterless lookups get the game through this hook. A null selection passes
        // through it as null and ends in the default name and multiplier.
        FoundationHooks.SelectedGameName = () => global.SelectedGame?.getGameName();
        try
        {
            global.SelectedGame = Sarn.Net.GameType.MB;
            Assert.Equal("MẬU BINH", Util.GetNameGame());
            Assert.Equal(20, Util.GetChipNeed());
            global.SelectedGame = null;
            Assert.Equal("TIẾN LÊN MIỀN NAM", Util.GetNameGame());
            Assert.Equal(6, Util.GetChipNeed());
        }
        finally
        {
            // The hook and the selected game outlive the test, so both go back to what they were.
            FoundationHooks.SelectedGameName = hook;
            global.SelectedGame = before;
        }
    }
}
