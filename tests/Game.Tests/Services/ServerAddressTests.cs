/*
 * Checks which server addresses the game accepts and where it takes them from. The first two tests
 * cover the address rule itself: https for any host, http only for loopback. The last two go
 * through BuildSettings, where a blank value means that no server is named and an override meets
 * the same rule.
 */
using TwinRooms.Engine.Settings;

namespace TwinRooms.Game.Tests.Services;

public sealed class ServerAddressTests
{
    [Theory]
    [InlineData("https://game.example.com/", "https://game.example.com")]
    [InlineData("https://10.0.0.5:8443", "https://10.0.0.5:8443")]
    [InlineData("http://127.0.0.1:5123", "http://127.0.0.1:5123")]
    [InlineData("http://localhost:5000/", "http://localhost:5000")]
    [InlineData("http://[::1]:5000", "http://[::1]:5000")]
    public void Https_anywhere_and_http_on_loopback_are_accepted(string given, string used)
    {
        Assert.Equal(used, URL.CheckBaseUrl(given));
    }

    /// <summary>
    /// A bare host name has no scheme, so it fails as "absolute https" and not as "plain http".
    /// </summary>
    [Theory]
    [InlineData("http://game.example.com", "plain http")]
    [InlineData("http://10.0.0.5:5000", "plain http")]
    [InlineData("game.example.com", "absolute https")]
    [InlineData("ws://127.0.0.1", "absolute https")]
    public void Other_addresses_are_refused_with_what_to_use_instead(string given, string said)
    {
        var error = Assert.Throws<ArgumentException>(() => URL.UseBaseUrl(given));

        Assert.Contains(said, error.Message);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData(" ", false)]
    [InlineData("https://game.example.com", true)]
    public void The_build_setting_names_the_server_or_leaves_it_to_the_app(string? setting, bool named)
    {
        // Null stands for a key that is missing altogether, which is tested apart from one that is
        // present but blank.
        var values = setting is null ? new Dictionary<string, string>() : new() { ["ServerBaseUrl"] = setting };
        var settings = new BuildSettings(values, "buildsettings.json", _ => null);

        Assert.Equal(named, URL.TryUseBuildSetting(settings));
    }

    [Fact]
    public void The_command_line_server_overrides_the_setting_and_is_checked_too()
    {
        var settings = new BuildSettings(new Dictionary<string, string> { ["ServerBaseUrl"] = "" }, "buildsettings.json", _ => null);
        // A private network address is not loopback, so plain http to it is refused.
        settings.SetOverride("ServerBaseUrl", "http://192.168.1.20:5000");

        Assert.Throws<ArgumentException>(() => URL.TryUseBuildSetting(settings));
    }
}
