/*
 * Checks how endpoint addresses follow from the configured base URL, which base URLs are refused,
 * and that fresh records start with empty maps. The base URL is shared by the whole process, so
 * the tests sit in a collection that does not run in parallel with others.
 */
namespace TwinRooms.Game.Tests.Data;

// The server address is one per run, and the stages of other tests set it while they start.
[CollectionDefinition(nameof(ServerAddressCollection), DisableParallelization = true)]
public sealed class ServerAddressCollection;

[Collection(nameof(ServerAddressCollection))]
public class DataConfigTests
{
    [Fact]
    public void Endpoints_join_the_configured_base_url_and_their_path()
    {
        URL.UseBaseUrl("https://game.example.com/");

        // The trailing slash given above is dropped, which keeps the joined addresses from holding
        // a double slash.
        Assert.Equal("https://game.example.com", URL.BASEURL);
        Assert.Equal("https://game.example.com/valid/nonce", URL.GET_NONCE);
        Assert.Equal("https://game.example.com/data/leisure/saveschedule", URL.SAVE_LEVEL_URL);
        Assert.Equal("https://game.example.com/data/challenge/getchallengefinishcount", URL.GET_CHALLENGE_URL);
    }

    /// <summary>
    /// The rows are an empty text, a host without a scheme, and an absolute URL whose scheme is not
    /// http or https.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("game.example.com")]
    [InlineData("ftp://game.example.com")]
    public void UseBaseUrl_rejects_anything_but_an_absolute_http_url(string baseUrl)
    {
        Assert.Throws<ArgumentException>(() => URL.UseBaseUrl(baseUrl));
    }

    [Fact]
    public void New_lock_and_progress_records_hold_empty_maps()
    {
        Assert.Empty(new LevelLockingData().levelLockingDic);
        Assert.Empty(new LevelProgerssData().levelProgressDic);
    }
}
