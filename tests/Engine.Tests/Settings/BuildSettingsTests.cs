using System.Text;
using TwinRooms.Engine.Settings;
using TwinRooms.Engine.Tests.Storage;

namespace TwinRooms.Engine.Tests.Settings;

public sealed class BuildSettingsTests : IDisposable
{
    private readonly TempFolder content = new();

    public void Dispose() => content.Dispose();

    [Theory]
    [InlineData(null, null, "https://file.example")]
    [InlineData("https://env.example", null, "https://env.example")]
    [InlineData("https://env.example", "http://127.0.0.1:5000", "http://127.0.0.1:5000")]
    public void TheEnvironmentOverridesTheFileAndTheCommandLineOverridesBoth(string? fromEnvironment, string? fromCommandLine, string expected)
    {
        File.WriteAllText(content.File(BuildSettings.FileName), "{\"ServerBaseUrl\":\"https://file.example\"}");
        var settings = BuildSettings.Load(content.Path, name => name == "TWINROOMS_SERVERBASEURL" ? fromEnvironment : null);
        if (fromCommandLine is not null)
            settings.SetOverride("ServerBaseUrl", fromCommandLine);

        Assert.Equal(expected, settings.Get("ServerBaseUrl"));
    }

    [Fact]
    public void AFileSavedWithAByteOrderMarkLoads()
    {
        File.WriteAllText(content.File(BuildSettings.FileName), "{\"ServerBaseUrl\":\"https://file.example\"}", new UTF8Encoding(true));

        Assert.Equal("https://file.example", BuildSettings.Load(content.Path, _ => null).Get("ServerBaseUrl"));
    }

    [Fact]
    public void AMissingKeyNamesTheKeyTheFileAndTheVariable()
    {
        File.WriteAllText(content.File(BuildSettings.FileName), "{}");
        var settings = BuildSettings.Load(content.Path, _ => null);

        var error = Assert.Throws<KeyNotFoundException>(() => settings.Get("GeocodeKey"));

        Assert.Contains("'GeocodeKey'", error.Message);
        Assert.Contains(content.File(BuildSettings.FileName), error.Message);
        Assert.Contains("TWINROOMS_GEOCODEKEY", error.Message);
        Assert.False(settings.TryGet("GeocodeKey", out _));
    }

    [Theory]
    [InlineData("{\"AdsAppId\":7}", "'AdsAppId'")]
    [InlineData("[\"AdsAppId\"]", "one JSON object")]
    [InlineData("{\"AdsAppId\":", "not valid JSON")]
    public void ABrokenFileFailsWithAClearMessage(string json, string expectedPart)
    {
        File.WriteAllText(content.File(BuildSettings.FileName), json);

        var error = Assert.Throws<InvalidDataException>(() => BuildSettings.Load(content.Path, _ => null));

        Assert.Contains(expectedPart, error.Message);
    }

    [Fact]
    public void TheShippedSettingsAreFoundFromTheBuildOutput()
    {
        var folder = ContentFolder.Find(_ => null, AppContext.BaseDirectory);
        var settings = BuildSettings.Load(folder, _ => null);

        foreach (var key in new[] { "ServerBaseUrl", "AesKeyBase64", "AesIvBase64", "GeocodeKey", "AdsAppId", "StoreClientId" })
            Assert.True(settings.TryGet(key, out _), key);
        Assert.Equal(32, Convert.FromBase64String(settings.Get("AesKeyBase64")).Length);
        Assert.Equal(16, Convert.FromBase64String(settings.Get("AesIvBase64")).Length);
    }

    [Fact]
    public void TheContentVariableMustNameAFolder()
    {
        var missing = content.File("nowhere");

        var error = Assert.Throws<DirectoryNotFoundException>(() => ContentFolder.Find(_ => missing, AppContext.BaseDirectory));

        Assert.Contains("TWINROOMS_CONTENT", error.Message);
        Assert.Equal(content.Path, ContentFolder.Find(_ => content.Path, AppContext.BaseDirectory));
    }
}
