using System.Net;
using TwinRooms.Server;
using TwinRooms.Server.Tests.Support;

namespace TwinRooms.Server.Tests;

/// <summary>Settings, limits and stand-ins that do not depend on the database.</summary>
public sealed class ServerOperationTests
{
    /// <summary>
    /// Each row gives a setting, a bad value and a fragment its error message must contain. The
    /// fragment tells the reasons apart, since one setting can be refused for several: the signing
    /// key appears with three.
    /// </summary>
    [Theory]
    [InlineData("TwinRooms:Tokens:SigningKey", "a2tra2tra2tra2tra2tra2tra2tra2tra2tra2traw==", "at least 32")]
    [InlineData("TwinRooms:Tokens:SigningKey", "not base64!", "not Base64")]
    [InlineData("TwinRooms:Uploads:AesKey", "T1tH6nDfR6tX9oB1aB7mDb==", "exactly 32")]
    [InlineData("TwinRooms:Uploads:AesIv", "q3Jm0nVw8kq7b1Yt2LxR5sP9cZ4eH6uA0dF3gK8jN1M=", "exactly 16")]
    [InlineData("TwinRooms:Geocode:Key", "", "Geocode:Key")]
    [InlineData("TwinRooms:Codes:Key", "", "is empty")]
    [InlineData("TwinRooms:Tokens:SigningKey", "9xNOVT34Q9NhMHhz44p5GJqBZoNBtaRmqKF85ni8SPcP8FlH9D7dvyvd1Biyj8l8", "development key")]
    [InlineData("TwinRooms:Tokens:LifetimeDays", "0", "1 or more")]
    [InlineData("TwinRooms:Limits:TrustedProxies:0", "proxy.example", "not an IP address")]
    public async Task A_bad_setting_stops_the_start_with_its_name(string key, string value, string expected)
    {
        var root = Directory.CreateTempSubdirectory("twinrooms-settings-").FullName;
        try
        {
            // The bad entry comes last and is set by index, so it replaces a valid value of the
            // same name, as in the signing key rows; adding a duplicate key would throw instead.
            // The two valid keys keep the other rows from failing for a missing key.
            var error = await Assert.ThrowsAnyAsync<Exception>(() => GameServerHost.StartAsync(new GameServerOptions
            {
                DataDir = root,
                ContentDir = root,
                Settings = new Dictionary<string, string?>
                {
                    ["TwinRooms:Tokens:SigningKey"] = TestServer.SigningKey,
                    ["TwinRooms:Codes:Key"] = TestServer.CodeKey,
                    [key] = value,
                },
            }));
            // Either exception type will do, because settings may be checked by options validation
            // or by code during the start.
            Assert.True(error is InvalidOperationException or Microsoft.Extensions.Options.OptionsValidationException, error.ToString());
            Assert.Contains(expected, error.Message);
            // Drops the list index, as the message has to name the list and not the position:
            // "TwinRooms:Limits:TrustedProxies:0" becomes "TwinRooms:Limits:TrustedProxies". Keys
            // without ":0" stay whole.
            Assert.Contains(key.Split(":0")[0], error.Message);
            // A single line also shows that one bad setting gives one error and not a list.
            Assert.DoesNotContain("\n", error.Message);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public async Task Code_requests_are_limited_per_client_address()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite, new Dictionary<string, string?> { ["TwinRooms:Codes:PerAddressLimit"] = "3" });
        var statuses = new List<(HttpStatusCode, string?)>();
        // A new number each time keeps the limits per number out of play, so the fourth refusal
        // can come from the address alone.
        for (var i = 0; i < 4; i++)
        {
            var reply = await server.Client.AskCodeAsync(GameClient.NewPhone());
            statuses.Add((reply.Http, reply.Status));
        }
        Assert.Equal([(HttpStatusCode.OK, "0"), (HttpStatusCode.OK, "0"), (HttpStatusCode.OK, "0"), (HttpStatusCode.TooManyRequests, "4")], statuses);
    }

    /// <summary>
    /// Locations are longitude first, then latitude. The accepted points need not be a city's exact
    /// position; the refused ones have a wrong key, a single number, or text and an out-of-range
    /// latitude.
    /// </summary>
    [Theory]
    [InlineData("dev-geocode-key", "116.4,39.9", HttpStatusCode.OK, "北京市东城区")]
    [InlineData("dev-geocode-key", "121.47,31.23", HttpStatusCode.OK, "上海市黄浦区")]
    [InlineData("dev-geocode-key", "113.9,22.5", HttpStatusCode.OK, "广东省深圳市福田区")]
    [InlineData("wrong-key", "116.4,39.9", HttpStatusCode.Forbidden, null)]
    [InlineData("dev-geocode-key", "39.9", HttpStatusCode.BadRequest, null)]
    [InlineData("dev-geocode-key", "abc,200", HttpStatusCode.BadRequest, null)]
    public async Task Geocoding_answers_the_nearest_city_to_the_right_key(string key, string location, HttpStatusCode http, string? address)
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        // Escaping turns the comma into %2C, so the server has to decode the location before
        // splitting it.
        var reply = await server.Client.GetAsync($"/v3/geocode/regeo?key={Uri.EscapeDataString(key)}&location={Uri.EscapeDataString(location)}");
        Assert.Equal(http, reply.Http);
        // Refusals carry no "regeocode", which leaves null here and matches the null address of
        // those rows.
        var found = reply.Body.TryGetProperty("regeocode", out var regeo) ? regeo.GetProperty("formatted_address").GetString() : null;
        Assert.Equal(address, found);
    }

    [Fact]
    public async Task A_store_account_logs_in_again_only_with_its_password()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        var client = server.Client;
        var created = await client.PostAsync("/store/accounts", null, ("name", "eve"), ("password", "correct horse"));
        var unionId = created.Body.GetProperty("unionId").GetString()!;

        var wrong = await client.PostAsync("/store/login", null, ("unionId", unionId), ("password", "wrong horse"));
        var right = await client.PostAsync("/store/login", null, ("unionId", unionId), ("password", "correct horse"));
        // Recorded by hand because this token comes from a plain PostAsync, which collects just
        // the server's own login tokens; NewStoreAccountAsync does the same for its accounts.
        client.Secrets.Add(right.Body.GetProperty("accessToken").GetProperty("mac_key").GetString()!);
        // The token goes back as the exact JSON text the store gave, without being serialized
        // again.
        var login = await client.StoreLoginAsync(right.Body.GetProperty("accessToken").GetRawText(), "null");

        Assert.Equal((HttpStatusCode.Unauthorized, HttpStatusCode.OK), (wrong.Http, right.Http));
        Assert.Equal("0", login.Status);
    }

    [Fact]
    public async Task The_outbox_holds_one_readable_file_per_message()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        var phone = GameClient.NewPhone();
        await server.Client.AskCodeAsync(phone);

        var file = Assert.Single(Directory.GetFiles(server.Running.OutboxDir));
        var lines = File.ReadAllLines(file);
        // The name holds a UTC time to the millisecond, the last four digits of the number and six
        // hex digits. For 13912345678 it contains "-5678-". GameClient.LatestCode searches by
        // those digits and sorts by the time, so a change of the name must be made there too.
        Assert.Matches($@"sms-\d{{8}}T\d{{9}}Z-{phone[^4..]}-[0-9a-f]{{6}}\.txt$", file);
        Assert.Contains("To: " + phone, lines);
        Assert.Matches(@"^Code: \d{6}$", lines.Single(l => l.StartsWith("Code: ", StringComparison.Ordinal)));
        // Has no assertion of its own: LatestCode throws if it cannot find the message or its
        // code.
        server.Client.LatestCode(phone);
    }
}
