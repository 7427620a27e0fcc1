using System.Text;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Storage;
using TwinRooms.Engine.Tests.Logging;

namespace TwinRooms.Engine.Tests.Storage;

public sealed class PreferencesStoreTests : IDisposable
{
    private const string Token = "eyJhbGciOiJIUzI1NiJ9.eyJ1aWQiOiI0MiJ9.c2lnbmF0dXJl";

    private readonly TempFolder folder = new();
    private readonly CapturingLogSink log = CapturingLogSink.Install();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void ValuesSurviveARestartAndTheTokenIsNeverOnDiskInTheClear()
    {
        var store = new PreferencesStore(folder.Path);
        store.SetString("JWT", Token);
        store.SetString("JWT_TIMEEND", "123456789");
        store.SetString("name", "玩家 one");
        store.SetInt("agree", 1);
        store.SetFloat("volume", 0.35f);
        store.SetInt("gone", 7);
        store.DeleteKey("gone");

        var reopened = new PreferencesStore(folder.Path);

        Assert.Equal(Token, reopened.GetString("JWT", "null"));
        Assert.Equal("123456789", reopened.GetString("JWT_TIMEEND"));
        Assert.Equal("玩家 one", reopened.GetString("name"));
        Assert.Equal(1, reopened.GetInt("agree"));
        Assert.Equal(0.35f, reopened.GetFloat("volume"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Empty(log.Errors);
        foreach (var file in Directory.GetFiles(folder.Path, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain(Token, Encoding.UTF8.GetString(File.ReadAllBytes(file)));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder.Path, SecretBox.KeyFileName)));
    }

    [Fact]
    public void ReadingAKeyAsAnotherKindOrAMissingKeyGivesTheDefault()
    {
        var store = new PreferencesStore(folder.Path);
        store.SetString("level", "3");

        Assert.Equal(-1, store.GetInt("level", -1));
        Assert.Equal("null", store.GetString("JWT", "null"));
        Assert.Equal(2.5f, store.GetFloat("missing", 2.5f));
    }

    [Fact]
    public void DeleteAllSurvivesARestart()
    {
        var store = new PreferencesStore(folder.Path);
        store.SetString("JWT", Token);
        store.SetInt("agree", 1);

        store.DeleteAll();

        var reopened = new PreferencesStore(folder.Path);
        Assert.False(reopened.HasKey("JWT"));
        Assert.False(reopened.HasKey("agree"));
    }

    [Theory]
    [InlineData(0b110_100_100, 0b110_000_000, true)]
    [InlineData(0b110_110_000, 0b110_000_000, true)]
    [InlineData(0b100_000_000, 0b100_000_000, false)]
    [InlineData(0b110_000_000, 0b110_000_000, false)]
    public void AKeyFileOthersCanReachIsMadeOwnerOnlyAndAnOwnerOnlyOneIsLeftAsItIs(int mode, int expected, bool warned)
    {
        if (OperatingSystem.IsWindows())
            return;
        new PreferencesStore(folder.Path).SetString("JWT", Token);
        var keyFile = Path.Combine(folder.Path, SecretBox.KeyFileName);
        File.SetUnixFileMode(keyFile, (UnixFileMode)mode);

        Assert.Equal(Token, new PreferencesStore(folder.Path).GetString("JWT"));
        Assert.Equal((UnixFileMode)expected, File.GetUnixFileMode(keyFile));
        Assert.Equal(warned, log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains(keyFile)));
    }

    [Theory]
    [InlineData(PreferencesStore.FileName)]
    [InlineData(SecretBox.KeyFileName)]
    public void AFolderWhereAFileBelongsIsKeptAsideAndTheStoreWorksAcrossARestart(string fileName)
    {
        var path = Path.Combine(folder.Path, fileName);
        Directory.CreateDirectory(Path.Combine(path, "inside"));

        new PreferencesStore(folder.Path).SetString("JWT", Token);

        Assert.Equal(Token, new PreferencesStore(folder.Path).GetString("JWT"));
        Assert.True(Directory.Exists(Path.Combine(path + DamagedFile.Suffix, "inside")));
        Assert.Single(log.Errors, e => e.Contains(path) && e.Contains("is a folder"));
    }

    [Fact]
    public void AFolderThatCannotBeMovedAsideLeavesTheValuesForThisRunAndOneError()
    {
        var path = Path.Combine(folder.Path, PreferencesStore.FileName);
        Directory.CreateDirectory(path);
        // A folder already in the way of every kept name, so nothing can be moved.
        Directory.CreateDirectory(path + DamagedFile.Suffix);
        for (var n = 2; n <= 10; n++)
            Directory.CreateDirectory($"{path}{DamagedFile.Suffix}.{n}");

        var store = new PreferencesStore(folder.Path);
        store.SetInt("agree", 1);
        store.SetString("name", "player");

        Assert.Equal(1, store.GetInt("agree"));
        Assert.Equal(2, log.Errors.Count());
        Assert.Contains(log.Errors, e => e.Contains("could not be moved aside"));
    }

    [Fact]
    public void StagesOnSeveralThreadsSharingTheStoreLoseNoWrite()
    {
        var store = new PreferencesStore(folder.Path);

        Parallel.For(0, 4, stage =>
        {
            for (var i = 0; i < 50; i++)
            {
                store.SetInt($"s{stage}.{i}", i);
                store.SetString("JWT", $"token {stage}.{i}");
            }
        });

        var reopened = new PreferencesStore(folder.Path);
        Assert.All(Enumerable.Range(0, 200), n => Assert.Equal(n % 50, reopened.GetInt($"s{n / 50}.{n % 50}", -1)));
        Assert.StartsWith("token ", reopened.GetString("JWT"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AFileSavedByHandWithAByteOrderMarkKeepsItsValues()
    {
        File.WriteAllText(Path.Combine(folder.Path, PreferencesStore.FileName), "{\"agree\":{\"type\":\"int\",\"value\":\"1\"}}", new UTF8Encoding(true));

        Assert.Equal(1, new PreferencesStore(folder.Path).GetInt("agree"));
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("{\"agree\":{\"type\":\"int\",\"value\":\"1\"")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"agree\":{\"type\":\"int\",\"value\":\"one\"}}")]
    [InlineData("{\"agree\":{\"type\":\"bool\",\"value\":\"true\"}}")]
    [InlineData("{\"agree\":{\"type\":\"int\"}}")]
    public void ABrokenFileIsKeptAsideAndTheStoreStartsEmpty(string content)
    {
        var path = Path.Combine(folder.Path, PreferencesStore.FileName);
        File.WriteAllText(path, content);

        var store = new PreferencesStore(folder.Path);

        Assert.False(store.HasKey("agree"));
        Assert.Equal(content, File.ReadAllText(path + ".broken"));
        Assert.Contains(log.Errors, e => e.Contains(path) && e.Contains("broken"));
        store.SetInt("agree", 1);
        Assert.Equal(1, new PreferencesStore(folder.Path).GetInt("agree"));
    }

    [Fact]
    public void ATokenSealedUnderALostKeyIsDroppedAndTheRestKept()
    {
        var store = new PreferencesStore(folder.Path);
        store.SetString("JWT", Token);
        store.SetString("name", "player");
        File.Delete(Path.Combine(folder.Path, SecretBox.KeyFileName));

        var reopened = new PreferencesStore(folder.Path);

        Assert.False(reopened.HasKey("JWT"));
        Assert.Equal("player", reopened.GetString("name"));
        Assert.Contains(log.Errors, e => e.Contains("'JWT'"));
    }
}
