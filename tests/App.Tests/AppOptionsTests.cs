namespace TwinRooms.App.Tests;

public class AppOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = AppOptions.Parse(["--scene", "A1", "--data-dir", "/tmp/d", "--server", "https://example.test", "--headless", "--frames", "120", "--autoplay"]);
        Assert.Equal(new AppOptions { Scene = "A1", DataDir = "/tmp/d", Server = "https://example.test", Headless = true, Frames = 120, Autoplay = true }, o);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--scene")]
    [InlineData("--bogus")]
    [InlineData("--headless", "--screenshot", "x.png")]
    public void Bad_command_lines_are_refused_with_the_reason(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }
}
