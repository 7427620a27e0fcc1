/*
 * Pins the exact text that JsonText.ToJson produces for records, maps, lists and strings. Two data
 * tables pair inputs with expected JSON, and theories compare them character by character, so a
 * change in field order, spacing, escaping or number format fails here. Values that JSON cannot
 * express must be refused rather than written.
 */
using System.Numerics;

namespace TwinRooms.Game.Tests.Data;

public class JsonTextWriterTests
{
    /// <summary>
    /// The rows fix several choices at once: whole floats are written without a decimal point, 0.1f
    /// stays 0.1 instead of its longer binary expansion, null fields are kept, and a null record
    /// becomes the word null.
    /// </summary>
    public static TheoryData<object?, string> Records => new()
    {
        { new Dictionary<string, bool> { ["B"] = false, ["C"] = false }, """{"B":false,"C":false}""" },
        { new Data_SetTargetFrame { is60Frame = true }, """{"is30Frame":false,"is60Frame":true,"isNoLimitedFrame":false}""" },
        { new Data_Volume { musicVolume = 1, soundFX = 1 }, """{"musicVolume":1,"soundFX":1}""" },
        { new Data_Volume { musicVolume = 0.5f, soundFX = 1 }, """{"musicVolume":0.5,"soundFX":1}""" },
        { new Data_Volume { musicVolume = 0.1f, soundFX = -0.25f }, """{"musicVolume":0.1,"soundFX":-0.25}""" },
        { new SceneData(), """{"seriesName":null,"schedule":null}""" },
        { new SceneData { seriesName = "A", schedule = "A3" }, """{"seriesName":"A","schedule":"A3"}""" },
        { new ChallengeSceneData("K1", 300), """{"level":"K1","score":300}""" },
        { new LevelProgerssData(), """{"levelProgressDic":{}}""" },
        {
            new ChallengeLevelData { levelCover = "c.png", levelName = "K1", diffObjNum = 5, levelScore = 300, levelTime = 180 },
            """{"levelCover":"c.png","levelName":"K1","diffObjNum":5,"levelScore":300,"levelTime":180}"""
        },
        { null, "null" },
    };

    /// <summary>
    /// Escapes use four upper-case hex digits per UTF-16 unit, so the emoji takes two, D83D and
    /// DE00. DEL is escaped although it is ASCII, the slash is not, and space and tilde are the
    /// ends of the range left as it is.
    /// </summary>
    public static TheoryData<string, string> Texts => new()
    {
        { "关卡", """{"level":"\u5173\u5361","score":0}""" },
        { "é€😀", """{"level":"\u00E9\u20AC\uD83D\uDE00","score":0}""" },
        { "\u0000\u0001\u001F\u007F", """{"level":"\u0000\u0001\u001F\u007F","score":0}""" },
        { "a\"b\\c/d", """{"level":"a\"b\\c/d","score":0}""" },
        { "\n\r\t\b\f", """{"level":"\n\r\t\b\f","score":0}""" },
        { " ~", """{"level":" ~","score":0}""" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Records_are_written_compact_in_field_order(object? record, string expected)
    {
        Assert.Equal(expected, JsonText.ToJson(record));
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Texts_escape_everything_outside_printable_ascii(string level, string expected)
    {
        Assert.Equal(expected, JsonText.ToJson(new ChallengeSceneData(level, 0)));
    }

    [Fact]
    public void Nested_records_lists_and_maps_keep_their_order()
    {
        // Z stands before A in the map, so sorted keys would fail. The null row and the unset last
        // field must both appear as null instead of being left out.
        var nested = new NestedFixture
        {
            rows = [new SceneData { seriesName = "B", schedule = "B2" }, null],
            counts = new Dictionary<string, int> { ["Z"] = 2, ["A"] = 1 },
            point = new Vector3(1, 0.5f, -2),
            scores = [3, 1],
        };

        Assert.Equal(
            """{"rows":[{"seriesName":"B","schedule":"B2"},null],"counts":{"Z":2,"A":1},"point":{"X":1,"Y":0.5,"Z":-2},"scores":[3,1],"none":null}""",
            JsonText.ToJson(nested));
    }

    /// <summary>
    /// JSON has no literal for NaN or infinity, so writing one would give text that a JSON reader
    /// rejects.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Numbers_without_a_json_form_are_refused(float volume)
    {
        Assert.Throws<NotSupportedException>(() => JsonText.ToJson(new Data_Volume { musicVolume = volume }));
    }
}
