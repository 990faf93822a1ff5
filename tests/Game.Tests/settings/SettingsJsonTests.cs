/*
 * Checks SettingsJson on bytes in memory, with no file involved. Settings go through Write and
 * back through Read to show that nothing is lost, and hand-written JSON shows where Read is
 * lenient (unknown or repeated names) and where it throws.
 */
using System.Text;
using System.Text.Json;
using NineRooms.Game.Settings;

namespace NineRooms.Game.Tests.Settings;

/// <summary>The settings file's JSON, read and written field by field.</summary>
public sealed class SettingsJsonTests
{
    [Fact]
    public void Every_field_comes_back_as_written_and_nulls_are_left_out()
    {
        var all = new GameSettings
        {
            Language = "fr",
            FullScreen = true,
            WindowWidth = 1280,
            WindowHeight = 720,
            Volume = 40,
            ShareLink = "https://example.org/ninerooms",
            Relay = "relay.example.org:3478",
            RelayUser = "ann",
            RelayCredential = "é\"<secret>",
            RecentJoins = ["123-456", "[::1]:7777"],
        };

        var back = SettingsJson.Read(Written(all))!;
        // Record equality compares the lists by reference, and Read builds its own list.
        // RecentJoins is therefore blanked on both sides here and compared item by item on the
        // next line.
        Assert.Equal(all with { RecentJoins = null }, back with { RecentJoins = null });
        Assert.Equal(all.RecentJoins, back.RecentJoins);

        // Pins the exact layout: null fields are absent, while false is written out. Line endings
        // are evened out so the comparison holds on every platform.
        Assert.Equal("{\n  \"language\": \"en\",\n  \"fullScreen\": false\n}", Encoding.UTF8.GetString(Written(new GameSettings { Language = "en" })).ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// Names are case-sensitive: in the fourth case "Language" is an unknown name, so the null
    /// under "language" stands. A leading byte order mark is skipped.
    /// </summary>
    [Theory]
    [InlineData("""{ "language": "fr", "other": { "nested": [1, { "a": null }] }, "more": [true] }""", "fr")]
    [InlineData("""{ "language": "en", "language": "fr" }""", "fr")]
    [InlineData("\uFEFF{ \"language\": \"fr\" }", "fr")]
    [InlineData("""{ "Language": "fr", "language": null }""", null)]
    [InlineData("""{}""", null)]
    public void Unknown_names_are_skipped_and_the_last_of_a_repeated_one_is_kept(string json, string? language)
    {
        var read = SettingsJson.Read(Encoding.UTF8.GetBytes(json))!;
        Assert.Equal(language, read.Language);
    }

    /// <summary>
    /// The number 99999999999 is beyond a 32-bit integer, whose largest value is 2147483647.
    /// Trailing commas, comments and a second value after the first are refused as well. ThrowsAny
    /// also accepts exception types derived from JsonException, which the reader throws for bad
    /// syntax.
    /// </summary>
    [Theory]
    [InlineData("""{ "windowWidth": 1.5 }""")]
    [InlineData("""{ "volume": 99999999999 }""")]
    [InlineData("""{ "language": 3 }""")]
    [InlineData("""{ "recentJoins": "123-456" }""")]
    [InlineData("""{ "recentJoins": [ 1 ] }""")]
    [InlineData("""{ "language": "fr" } { }""")]
    [InlineData("""{ "language": "fr", }""")]
    [InlineData("""{ /* a note */ "language": "fr" }""")]
    [InlineData("""  """)]
    public void A_value_of_the_wrong_kind_or_text_that_is_not_one_json_value_is_refused(string json) =>
        Assert.ThrowsAny<JsonException>(() => SettingsJson.Read(Encoding.UTF8.GetBytes(json)));

    [Fact]
    public void Json_null_is_no_settings() => Assert.Null(SettingsJson.Read("null"u8));

    /// <summary>
    /// The bytes are taken as soon as Write returns, so Write must have flushed everything to the
    /// stream by then.
    /// </summary>
    private static byte[] Written(GameSettings settings)
    {
        using var stream = new MemoryStream();
        SettingsJson.Write(stream, settings);
        return stream.ToArray();
    }
}
