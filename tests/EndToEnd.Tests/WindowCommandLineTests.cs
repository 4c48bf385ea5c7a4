/*
 * Checks that DesktopOptions.Parse returns either filled options with a null error, or null with a
 * reason.
 */
using Desktop;

namespace EndToEnd.Tests;

public sealed class WindowCommandLineTests
{
    [Fact]
    public void All_flags_parse_together()
    {
        // The last "--frames" is the value of --android-message, which is taken as it stands even
        // though it looks like a flag.
        var o = DesktopOptions.Parse(["--frames", "120", "--screenshot", "out/shot.png", "--headless", "--uncapped",
            "--android-message", "loginSuccessResult:a:b", "--android-message", "--frames"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(120, o.Frames);
        Assert.Equal("out/shot.png", o.ScreenshotPath);
        Assert.True(o.Headless);
        Assert.True(o.Uncapped);
        Assert.Equal(["loginSuccessResult:a:b", "--frames"], o.AndroidMessages);

        // No arguments is valid and leaves Frames at 0, a value that is refused when given
        // explicitly.
        var none = DesktopOptions.Parse([], out _)!;
        Assert.Equal(0, none.Frames);
        Assert.Null(none.ScreenshotPath);
        Assert.False(none.Headless);
        Assert.False(none.Uncapped);
    }

    /// <summary>
    /// Covers missing values, counts that are not positive numbers, a flag where a path belongs,
    /// and an unknown flag.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-5")]
    [InlineData("--frames", "ten")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", "--headless")]
    [InlineData("--fullscreen")]
    [InlineData("--android-message")]
    public void Malformed_arguments_are_refused_with_a_reason(params string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
