/*
 * Covers decoding of token payloads by JWT and the User built from the stored token. Dejwt has
 * three outcomes: an object of members, null when there is no token, and a FormatException when
 * the token can't be read. User reads its token through LocalCache, so the tests set the cache
 * clock to choose between a valid, an absent and an expired one.
 */
using TwinRooms.Engine.Storage;

namespace TwinRooms.Game.Tests.Services;

public sealed class JwtTests : IDisposable
{
    // Payload {"uid":"1001","skey":"s3cr3t","n":"~~>?"}: base64url with "-" and "_", one "=" left off.
    private const string UrlSafeToken = "h.eyJ1aWQiOiIxMDAxIiwic2tleSI6InMzY3IzdCIsIm4iOiJ-fj4_In0.sig";

    private readonly FixedClock clock = FixedClock.AtCacheSeconds(0);
    private readonly ServiceStage stage;

    public JwtTests() => stage = new ServiceStage(new ScriptedServer(_ => ScriptedServer.Json("{}")), clock);

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// The third segment may be missing, spaces around the payload are tolerated, and a numeric uid
    /// reads as text.
    /// </summary>
    [Theory]
    [InlineData(UrlSafeToken, "1001", "~~>?")]
    [InlineData("h.eyJ1aWQiOiJhYmMifQ.s", "abc", null)]
    [InlineData("h.eyJ1aWQiOiJhYmMifQ==.s", "abc", null)]
    [InlineData("h. eyJ1aWQiOjd9 ", "7", null)]
    [InlineData("h.eyJ1aWQiOiI5Iiwic2tleSI6IngifQ", "9", null)]
    public void The_payload_is_read_from_base64url_with_or_without_padding(string token, string uid, string? n)
    {
        var payload = JWT.Dejwt(token);

        Assert.NotNull(payload);
        Assert.Equal((uid, n), (payload.Text("uid"), payload.Text("n")));
        // The first token's payload does contain skey, so the decoder must leave it out.
        Assert.False(payload.ContainsKey("skey"));
    }

    /// <summary>
    /// The result is empty but not null; null is kept for a null token.
    /// </summary>
    [Theory]
    [InlineData("h.WzEsMl0.s")]
    [InlineData("h.InRleHQi.s")]
    public void A_payload_that_is_not_an_object_has_no_members(string token)
    {
        Assert.Empty(JWT.Dejwt(token)!);
    }

    /// <summary>
    /// The text null is what LocalCache returns for an absent key, so it fails here as unreadable.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("h.!!!!.s")]
    [InlineData("h.bm90IGpzb24.s")]
    public void An_unreadable_token_fails_with_the_parse_failure_text(string token)
    {
        var error = Assert.Throws<FormatException>(() => JWT.Dejwt(token));

        Assert.Equal("解析异常", error.Message);
        Assert.NotNull(error.InnerException);
        Assert.True(stage.Log.Contains("解析异常"));
    }

    [Fact]
    public void No_token_gives_no_payload()
    {
        Assert.Null(JWT.Dejwt(null));
    }

    [Theory]
    [InlineData("5L2g5aW9", "你好")]
    [InlineData("not base64!", "")]
    public void DecodeBase64_gives_utf8_text_or_nothing(string encoded, string expected)
    {
        Assert.Equal(expected, JWT.DecodeBase64(encoded));
    }

    [Theory]
    [InlineData(true, "Mia")]
    [InlineData(false, "unknown")]
    public void A_user_takes_the_token_the_name_and_the_uid(bool nameStored, string userName)
    {
        LocalCache.SetString("JWT", UrlSafeToken, DATA.OUTTIME);
        if (nameStored)
            Prefs.SetString("name", "Mia");

        var user = new User();

        Assert.Equal((UrlSafeToken, userName, "1001"), (user.GetToken(), user.GetUserName(), user.GetUID()));
        Assert.DoesNotContain(UrlSafeToken, user.ToString());
    }

    [Fact]
    public void No_user_can_be_made_without_a_valid_token()
    {
        // Nothing is stored, so the cache gives the text null and decoding throws.
        Assert.Equal("解析异常", Assert.Throws<FormatException>(() => new User()).Message);

        // Stored at 100 for 10 seconds, the token has expired by 200. The cache then gives a real
        // null, which has no payload, and User throws a different exception.
        clock.SetCacheSeconds(100);
        LocalCache.SetString("JWT", UrlSafeToken, 10);
        clock.SetCacheSeconds(200);
        Assert.Throws<InvalidOperationException>(() => new User());
    }
}
