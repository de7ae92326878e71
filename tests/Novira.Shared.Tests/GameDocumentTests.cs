/*
 * Pins how the game document is read from and written to JSON. Reading tests start from the stored
 * five-round fixture, often with one edit made to its JSON tree, and pass the text to
 * ToJsonGameData. They show that unknown keys are tolerated, whereas missing keys, misplaced nulls
 * and malformed text raise a JsonException. Writing tests compare ToJson with JsonConvert under
 * the shared Converter settings, or inspect the output through System.Text.Json so that the reader
 * under test does not check itself.
 */
using System.Text.Json.Nodes;
using Misc;
using Newtonsoft.Json;

namespace Novira.Shared.Tests;

public class GameDocumentTests
{
    [Fact]
    public void ServerDocumentReadsEveryField()
    {
        var game = Fixtures.GameJson.ToJsonGameData();

        Assert.Equal(5, game.MusicTurns.Count);
        Assert.Equal(JsonPlayer.PlayerOne, game.CurrentTurn);
        Assert.Equal(NoviraGameState.PlayerOnePlayRoundFive, game.GameState);
        Assert.Equal(new DateTimeOffset(2024, 3, 20, 18, 45, 10, TimeSpan.FromHours(3.5)), game.LastTurnTime);
        // The equality above holds for the same instant in any zone, so this is what proves that
        // the written +03:30 survives.
        Assert.Equal(TimeSpan.FromHours(3.5), game.LastTurnTime.Offset);
        Assert.Null(game.Prizes);

        var round = game.MusicTurns[1];
        Assert.Equal(MusicType.Album, round.MusicType);
        Assert.Equal([11, 12, 13], round.ChoicesIds);
        // Choice names run parallel to choice ids, so the position of ChosenId in the id list
        // selects the name.
        Assert.Equal("گزینه 1-1", round.ChoicesNames[round.ChoicesIds.IndexOf(round.ChosenId)]);
        Assert.Equal([0, 1, 2, 3, 0], round.CorrectOptions.Select(c => (int)c));
        // Option types are keyed by clip id and not by question position, so the id is looked up
        // in MusicIds first.
        Assert.Equal(OptionType.SingerName, round.OptionTypes[round.MusicIds[1]]);
        Assert.Equal([PlayerResult.Won, PlayerResult.Lost, PlayerResult.Won, PlayerResult.Won, PlayerResult.Lost], round.PlayerOneResults);
        Assert.Equal(JsonPlayer.Equal, round.Winner);
        Assert.True(round.IsCompleted);
        Assert.Equal("خواننده 0", round.TurnsInformation![0].SingerName);
        Assert.Equal("https://example.org/m/1101", round.TurnsInformation[0].DownloadUrl);
        // The last round has null turn information, which is accepted as long as its key is
        // present.
        Assert.Null(game.MusicTurns[4].TurnsInformation);
    }

    [Fact]
    public void OptionsAreFoundByTheClipIdOfEveryQuestion()
    {
        // Options are keyed by clip id too. The first option's text contains that id, so a lookup
        // that returned another question's options would fail.
        foreach (var round in Fixtures.GameJson.ToJsonGameData().MusicTurns)
        {
            for (var k = 0; k < round.MusicIds.Count; k++)
                Assert.Equal($"آهنگ {round.MusicIds[k]}", round.Options[round.MusicIds[k]][0]);
        }
    }

    [Fact]
    public void UnknownKeysAndMetadataLookalikesAreIgnored()
    {
        var json = Fixtures.GameJsonWith(root =>
        {
            // Names starting with "$" are metadata to Newtonsoft when reference or type handling
            // is on. Here they must be skipped like an ordinary unknown key, with no type being
            // resolved from the text.
            root["replay_hint"] = "new server field";
            root["$type"] = "System.IO.FileInfo, System.IO.FileSystem";
            root["$id"] = "1";
        });

        Assert.Equal(5, json.ToJsonGameData().MusicTurns.Count);
    }

    [Fact]
    public void PrizesKeyMustBePresentButMayBeNull()
    {
        var withPrizes = Fixtures.GameJsonWith(root => root["prizes"] = new JsonObject
        {
            ["player_one_coins"] = 120, ["player_two_coins"] = 30, ["player_one_cups"] = 12, ["player_two_cups"] = -8,
        });
        Assert.Equal(-8, withPrizes.ToJsonGameData().Prizes!.PlayerTwoCups);
        Assert.Null(Fixtures.GameJson.ToJsonGameData().Prizes);

        var missing = Fixtures.GameJsonWith(root => root.Remove("prizes"));
        // Throws demands this exact exception type, and the message must name the key so that a
        // bad document can be diagnosed.
        var error = Assert.Throws<JsonSerializationException>(() => missing.ToJsonGameData());
        Assert.Contains("prizes", error.Message);
    }

    /// <summary>
    /// Remove drops the key, while assigning null keeps it with a JSON null; the two are separate
    /// failures. The turn_information row matters because that value may be null, yet leaving out
    /// its key is still an error.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>> BrokenDocuments => new()
    {
        { "missing value key", root => root.Remove("game_state") },
        { "missing key in a round", root => ((JsonObject)root["music_turns"]![0]!).Remove("winner") },
        { "missing reference key in a round", root => ((JsonObject)root["music_turns"]![0]!).Remove("turn_information") },
        { "null for an enumeration", root => root["current_turn"] = null },
        { "null for a bool", root => ((JsonObject)root["music_turns"]![0]!)["is_completed"] = null },
        { "unreadable date", root => root["last_turn_time"] = "not a date" },
    };

    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void DocumentThatBreaksTheKeyRuleFails(string _, Action<JsonObject> edit)
    {
        Assert.ThrowsAny<JsonException>(() => Fixtures.GameJsonWith(edit).ToJsonGameData());
    }

    /// <summary>
    /// By default JsonConvert returns null for empty text and for "null", so these rows require the
    /// reader to turn a missing document into an exception instead of handing null to its caller.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{\"music_turns\": [")]
    [InlineData("not json")]
    public void TextThatIsNoDocumentFails(string json)
    {
        Assert.ThrowsAny<JsonException>(() => json.ToJsonGameData());
    }

    [Fact]
    public void TextAfterTheDocumentFails()
    {
        // A bare JsonSerializer stops after the first value unless it is told to check for
        // additional content, so a second document behind the first could pass unnoticed.
        Assert.ThrowsAny<JsonException>(() => (Fixtures.GameJson + " {}").ToJsonGameData());
    }

    /// <summary>
    /// Cases are factories, so each run gets its own document and the edits in the last case cannot
    /// leak into another.
    /// </summary>
    public static TheoryData<string, Func<JsonGameData>> DocumentsToWrite => new()
    {
        { "a match in its last round", () => Fixtures.GameJson.ToJsonGameData() },
        { "a new match", () => new JsonGameData() },
        {
            "prizes, a UTC time and text that needs escaping", () =>
            {
                var game = Fixtures.GameJson.ToJsonGameData();
                game.Prizes = new Prizes { PlayerOneCoins = 120, PlayerTwoCups = -8 };
                game.LastTurnTime = new DateTimeOffset(2024, 12, 31, 23, 59, 59, 999, TimeSpan.Zero);
                // Mixes quotes, a backslash, a closing script tag, a tab, a control character and
                // a zero-width non-joiner, so any difference in escaping shows in the text
                // comparison.
                game.MusicTurns[0].ChoicesNames[0] = "\"نقل\" \\ </script>\t\u0001 ‌نیم‌فاصله";
                game.MusicTurns[1].TurnsInformation = null;
                return game;
            }
        },
    };

    [Theory]
    [MemberData(nameof(DocumentsToWrite))]
    public void KeptSerializerWritesAndReadsAsJsonConvertDoes(string _, Func<JsonGameData> make)
    {
        var game = make();
        var expected = JsonConvert.SerializeObject(game, Converter.Settings);

        var written = new string[16];
        // Sixteen writes of the same object may overlap, so state shared between calls would show
        // up as mixed or damaged text.
        Parallel.For(0, written.Length, i => written[i] = game.ToJson());

        Assert.All(written, text => Assert.Equal(expected, text));
        // Reading the expected text and writing it again must give the same text, which shows that
        // no written value is lost or changed on the way in.
        Assert.Equal(expected, JsonConvert.SerializeObject(expected.ToJsonGameData(), Converter.Settings));
    }

    [Fact]
    public void EnumerationsAndMapKeysAreWrittenAsNumbers()
    {
        var game = Fixtures.GameJson.ToJsonGameData();

        var written = JsonNode.Parse(game.ToJson())!;

        // GetValue<int> throws on a JSON string, so this checks the kind of the value as well as
        // the number. PlayerOnePlayRoundFive is 13, and Equal below is 3.
        Assert.Equal(13, written["game_state"]!.GetValue<int>());
        Assert.Equal(3, written["music_turns"]![1]!["winner"]!.GetValue<int>());
        Assert.Equal(1, written["music_turns"]![0]!["option_types"]!["102"]!.GetValue<int>());
        Assert.Equal(game.LastTurnTime, written["last_turn_time"]!.GetValue<DateTimeOffset>());
    }

    [Fact]
    public void TimeWithoutZoneIsReadAsUtcWhateverTheLocalZone()
    {
        // Tehran is ahead of UTC, so taking the time as local would give a non-zero offset and
        // fail the first assertion.
        var json = Fixtures.GameJsonWith(root => root["last_turn_time"] = "2024-03-20T12:00:00");

        var read = LocalTimeZone.Run("Asia/Tehran", () => json.ToJsonGameData().LastTurnTime);

        Assert.Equal(TimeSpan.Zero, read.Offset);
        Assert.Equal(new DateTime(2024, 3, 20, 12, 0, 0), read.DateTime);
    }
}
