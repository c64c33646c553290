namespace Ostrel.Desktop.Tests;

public class CommandLineOptionsTests
{
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames -3")]
    [InlineData("--frames ten")]
    [InlineData("--size 10x10")]
    [InlineData("--size 1280")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot /tmp/x.png")]
    [InlineData("--screenshot /tmp/x.png --frames 0")]
    [InlineData("--headless --frames 5 --screenshot /tmp/x.png")]
    [InlineData("--window")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir --headless")]
    [InlineData("--data-dir /tmp/a\0b")]
    public void Options_that_cannot_work_are_refused(string commandLine)
    {
        Assert.NotNull(CommandLineOptions.Parse(commandLine.Split(' ')).Error);
    }

    [Fact]
    public void A_window_run_that_writes_a_screenshot_is_understood()
    {
        var options = CommandLineOptions.Parse(["--frames", "5", "--screenshot", "shot.png", "--size", "640x480", "--no-vsync", "--fullscreen",
            "--data-dir", "/tmp/ostrel-data"]);

        Assert.Null(options.Error);
        Assert.Equal(5, options.Frames);
        Assert.Equal("shot.png", options.ScreenshotPath);
        Assert.Equal((640, 480), (options.WindowWidth, options.WindowHeight));
        Assert.False(options.VSync);
        Assert.True(options.Fullscreen);
        Assert.False(options.Headless);
        Assert.Equal("/tmp/ostrel-data", options.DataDir);
    }
}
