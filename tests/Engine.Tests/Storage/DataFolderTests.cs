using TwinRooms.Engine.Storage;

namespace TwinRooms.Engine.Tests.Storage;

public sealed class DataFolderTests
{
    [Theory]
    [InlineData("/srv/xdg", "/srv/xdg/TwinRooms")]
    [InlineData("relative/xdg", null)]
    [InlineData(null, null)]
    public void OnLinuxTheDataFolderFollowsXdgDataHome(string? xdgDataHome, string? expected)
    {
        if (!OperatingSystem.IsLinux())
            return;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        expected ??= Path.Combine(home, ".local", "share", "TwinRooms");

        Assert.Equal(expected, DataFolder.DefaultPath(name => name == "XDG_DATA_HOME" ? xdgDataHome : null));
    }

    [Fact]
    public void AnExplicitFolderIsUsedAndCreated()
    {
        var path = Path.Combine(Path.GetTempPath(), "twinrooms-test-" + Guid.NewGuid().ToString("N"), "data");
        try
        {
            Assert.Equal(path, DataFolder.Resolve(path).Path);
            Assert.True(Directory.Exists(path));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }
}
