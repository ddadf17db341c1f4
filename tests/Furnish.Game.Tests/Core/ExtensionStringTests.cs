/*
 * Pins down text helpers by input and expected output: key names, times, initials, query strings
 * and random text, then enum parsing. Everything is a static call without a host. The only outside
 * state is the current culture, which the first test changes and puts back.
 */
using System.Globalization;
using Furnish.Game.Core;

namespace Furnish.Game.Tests.Core;

public class ExtensionStringTests
{
    /// <summary>
    /// A "_" goes before each capital and before a run of digits, but not at the start or after an
    /// existing "_". Lower-case letters after digits stay attached: Buy1stPet gives buy_1st_pet.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("A", "a")]
    [InlineData("UserInfo", "user_info")]
    [InlineData("StageLevel", "stage_level")]
    [InlineData("GamePlayConfig", "game_play_config")]
    [InlineData("Level12Up", "level_12_up")]
    [InlineData("ABC", "a_b_c")]
    [InlineData("Stage_Config", "stage_config")]
    [InlineData("Item2", "item_2")]
    [InlineData("2x", "2x")]
    [InlineData("Bgmusic", "bgmusic")]
    [InlineData("HintPhase2", "hint_phase_2")]
    [InlineData("Buy1stPet", "buy_1st_pet")]
    [InlineData("Item", "item")]
    [InlineData("Idle", "idle")]
    public void PascalToSnake_gives_the_same_key_under_any_culture(string input, string expected)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Turkish is the case that matters: its rules lower "I" to a dotless letter, so Item
            // and Idle would get different keys there if the conversion followed the culture.
            foreach (var culture in new[] { "en-US", "tr-TR", "de-DE" })
            {
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
                Assert.Equal(expected, input.PascalToSnake());
            }
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Theory]
    [InlineData("user_info", "UserInfo")]
    [InlineData("stage_1", "Stage1")]
    [InlineData("a_B", "A_B")] // the "_" before an upper-case letter stays
    public void SnakeToPascal(string input, string expected) => Assert.Equal(expected, input.SnakeToPascal());

    /// <summary>
    /// The day part appears only from 86400 seconds on; 90061 is one day, one hour, one minute and
    /// one second.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(86399, "23:59:59")]
    [InlineData(86400, "1d 00:00:00")]
    [InlineData(90061, "1d 01:01:01")]
    public void ToTime(int seconds, string expected) => Assert.Equal(expected, seconds.ToTime());

    /// <summary>
    /// 3725 seconds are 1 h 2 min 5 s, and the hour is left out. For -5 the integer division gives
    /// 0 minutes and the remainder keeps its sign, hence "0:-05".
    /// </summary>
    [Theory]
    [InlineData(3725, "2:05")]
    [InlineData(59, "0:59")]
    [InlineData(600, "10:00")]
    [InlineData(0, "0:00")]
    [InlineData(-5, "0:-05")]
    [InlineData(int.MaxValue, "14:07")]
    public void ToMinuteTime_drops_whole_hours(int seconds, string expected) => Assert.Equal(expected, seconds.ToMinuteTime());

    /// <summary>
    /// At most three initials are taken, so the fourth word is ignored; "7up" begins with a digit
    /// and is kept whole.
    /// </summary>
    [Theory]
    [InlineData("john ronald smith tolkien", "JRS")]
    [InlineData("anna", "A")]
    [InlineData("7up club", "7UPC")]
    [InlineData("   ", "UNK")]
    [InlineData(null, "UNK")]
    public void ToShortName(string? input, string expected) => Assert.Equal(expected, input.ToShortName());

    [Fact]
    public void Small_formats()
    {
        // 11 ends in 1 but takes TH, so the last digit alone does not decide.
        Assert.Equal("TH", 11.GetOrdinalNumber());
        Assert.Equal("a b \nc d \ne", "a b c d e".InsertLineBreaksAfterWords(2));
        // The first value of a repeated key wins, and a part without "=" is left out.
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1" }, "x?a=1&a=2&b".ToParams());
        Assert.Null("no-query".ToParams());
        Assert.Equal("", ExtensionString.RandomString(0, "ab"));
        Assert.All(ExtensionString.RandomString(200, "xyz"), c => Assert.Contains(c, "xyz"));
        // A negative length and an empty alphabet are refused with different exceptions, while
        // length 0 above simply gives an empty text.
        Assert.Throws<ArgumentOutOfRangeException>(() => ExtensionString.RandomString(-1, "ab"));
        Assert.Throws<ArgumentException>(() => ExtensionString.RandomString(1, ""));
    }
}

public class EnumNamesTests
{
    /// <summary>
    /// The gap before 7 keeps value and position apart: "7" must give Third, although Third is the
    /// third member.
    /// </summary>
    public enum Sample { First, Second, Third = 7 }

    [Theory]
    [InlineData("Second", true, Sample.Second)]
    [InlineData("Third", true, Sample.Third)]
    [InlineData("7", true, Sample.Third)] // other texts are read as the runtime reads them
    [InlineData("second", false, Sample.First)]
    [InlineData("Fourth", false, Sample.First)]
    [InlineData(null, false, Sample.First)]
    public void A_member_is_found_by_its_exact_name_and_other_texts_as_the_runtime_parses_them(string? text, bool found, Sample expected)
    {
        Assert.Equal(found, EnumNames<Sample>.TryParse(text, out var value));
        Assert.Equal(expected, value);
        // The runtime's own parser is run on the same text, so success and value must both agree
        // with it, including the default First after a failure.
        Assert.Equal(Enum.TryParse<Sample>(text, out var runtime), found);
        Assert.Equal(runtime, value);
        Assert.Equal("Third", EnumNames<Sample>.Of(Sample.Third));
    }
}
