/*
 * Feeds argument lists to LaunchOptions.Parse and checks the parsed values, the defaults and the
 * refusals. Bad input is expected to come back as IsValid false with entries in Errors, not as an
 * exception.
 */
using Blitzora.Platform;

namespace Blitzora.Tests.Platform;

public class LaunchOptionsTests
{
    [Fact]
    public void ParsesEveryOption()
    {
        // Mixes both spellings, "--name value" and "--name=value", with a bare link as the deep
        // link.
        var o = LaunchOptions.Parse(["--server", "http://10.0.0.5:8080", "--screenshot=out/a.png", "--frames", "12", "--size", "1280x720", "blitzora://game?code=AB12"]);
        Assert.True(o.IsValid, string.Join("; ", o.Errors));
        Assert.Equal(new Uri("http://10.0.0.5:8080/"), o.ServerUrl);
        Assert.Equal("out/a.png", o.ScreenshotPath);
        Assert.Equal(12, o.ScreenshotFrames);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Equal("blitzora://game?code=AB12", o.DeepLink);

        // With no server, frame count or size given, the defaults must show; a web join link also
        // counts as a deep link.
        var defaults = LaunchOptions.Parse(["--screenshot", "x.png", "https://blitzora.example/go/join/QX7Z"]);
        Assert.Null(defaults.ServerUrl);
        Assert.Equal(LaunchOptions.DefaultScreenshotFrames, defaults.ScreenshotFrames);
        Assert.Equal((1600, 900), (defaults.Width, defaults.Height));
        Assert.Equal("https://blitzora.example/go/join/QX7Z", defaults.DeepLink);
        Assert.True(LaunchOptions.Parse(["--help"]).ShowHelp);
    }

    /// <summary>
    /// Covers values of the wrong kind or range, a missing value, an unknown option and a link that
    /// is not a join link.
    /// </summary>
    [Theory]
    [InlineData("--server", "ftp://host")]
    [InlineData("--server", "not a url")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--size", "10x10")]
    [InlineData("--screenshot")]
    [InlineData("--bogus")]
    [InlineData("https://example.com/elsewhere")]
    public void RejectsBadArguments(params string[] args)
    {
        var o = LaunchOptions.Parse(args);
        Assert.False(o.IsValid);
        Assert.NotEmpty(o.Errors);
    }

    /// <summary>
    /// The count 3 is acceptable in itself; it fails for lack of --screenshot.
    /// </summary>
    [Fact]
    public void FramesWithoutScreenshotIsAnError() => Assert.False(LaunchOptions.Parse(["--frames", "3"]).IsValid);
}
