/*
 * Reads JSON text into records and maps through JsonText.FromJson and checks defaults, member
 * matching, order and errors. Unfitting input has to surface as JsonReadException, whether the
 * syntax, a member's kind, its range or a repeated key is at fault.
 */
namespace TwinRooms.Game.Tests.Data;

public class JsonRecordReaderTests
{
    [Fact]
    public void Missing_members_keep_defaults_and_whole_numbers_fill_floats()
    {
        var volume = JsonText.FromJson<Data_Volume>("""{"musicVolume":1}""");
        // The unknown member holds a nested array and object, so the reader must skip a whole
        // value, not just one token.
        var scene = JsonText.FromJson<SceneData>("""{"extra":[1,{"x":2}]}""");
        var locking = JsonText.FromJson<LevelLockingData>("{}");

        Assert.Equal((1f, 0f), (volume.musicVolume, volume.soundFX));
        Assert.Null(scene.seriesName);
        Assert.Null(scene.schedule);
        Assert.Empty(locking.levelLockingDic);
    }

    [Fact]
    public void A_lock_file_reads_as_the_map_itself_in_file_order()
    {
        var map = JsonText.FromJson<Dictionary<string, bool>>("""{"C":true,"B":false}""");

        // Comparing lists makes the order count; C comes before B in the text, so a sorted map
        // would fail.
        Assert.Equal([new("C", true), new("B", false)], map.ToList());
    }

    [Fact]
    public void A_record_without_a_parameterless_constructor_is_built_from_its_members()
    {
        // The members stand in the opposite order to the constructor's parameters, so they must be
        // matched by name. A missing one gets its type's default, as the score of 0 below shows.
        var result = JsonText.FromJson<ChallengeSceneData>("""{"score":300,"level":"\u5173K1"}""");
        var partial = JsonText.FromJson<ChallengeSceneData>("""{"level":"K2"}""");

        Assert.Equal(("关K1", 300), (result.level, result.score));
        Assert.Equal(("K2", 0), (partial.level, partial.score));
    }

    [Fact]
    public void Written_text_reads_back_to_the_same_text()
    {
        var json = JsonText.ToJson(new NestedFixture
        {
            rows = [new SceneData { seriesName = "中\"\n", schedule = null }],
            counts = new Dictionary<string, int> { ["b"] = -1, ["a"] = int.MaxValue },
            point = new(0.1f, 2, 3),
            scores = [7],
        });

        // The texts are compared because the fixture is a class without value equality. Its values
        // include a quote, a line break, a null, int.MaxValue and a fraction.
        Assert.Equal(json, JsonText.ToJson(JsonText.FromJson<NestedFixture>(json)));
    }

    /// <summary>
    /// Besides broken syntax, the rows cover a trailing comma, a null for a float, and 1e39, which
    /// is beyond the largest float of about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("""{"musicVolume":1,}""")]
    [InlineData("""{"musicVolume":"loud"}""")]
    [InlineData("""{"musicVolume":null}""")]
    [InlineData("""{"musicVolume":1e39}""")]
    [InlineData("[1]")]
    [InlineData("null")]
    public void Malformed_or_unfitting_text_raises_a_read_error_for_a_value_record(string json)
    {
        Assert.Throws<JsonReadException>(() => JsonText.FromJson<Data_Volume>(json));
    }

    /// <summary>
    /// The score is an int, so 1.5 has no exact form and 3000000000 exceeds the maximum of
    /// 2147483647.
    /// </summary>
    [Theory]
    [InlineData("""{"score":1.5}""")]
    [InlineData("""{"score":"300"}""")]
    [InlineData("""{"score":3000000000}""")]
    [InlineData("""{"level":7}""")]
    public void Members_of_the_wrong_kind_raise_a_read_error_naming_the_member(string json)
    {
        var error = Assert.Throws<JsonReadException>(() => JsonText.FromJson<ChallengeSceneData>(json));

        Assert.Contains("$.", error.Message);
    }

    [Fact]
    public void A_map_holding_a_key_twice_is_refused()
    {
        Assert.Throws<JsonReadException>(() => JsonText.FromJson<Dictionary<string, bool>>("""{"B":false,"B":true}"""));
    }
}
