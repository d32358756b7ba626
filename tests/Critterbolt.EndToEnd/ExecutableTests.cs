namespace Critterbolt.EndToEnd;

/// <summary>The executable's answers that need no window: help, version, refused options, no display.</summary>
public sealed class ExecutableTests
{
    [Theory]
    [InlineData("--help", 0, "Usage: critterbolt")]
    [InlineData("--version", 0, "critterbolt 0.1.0")]
    [InlineData("--bogus", 2, "unknown option '--bogus'")]
    [InlineData("--headless", 2, "--headless only goes with --autoplay")]
    [InlineData("--windowed wide", 2, "--windowed needs a size")]
    [InlineData("--after 2", 2, "--after only goes with --screenshot")]
    public void Options_are_answered_before_any_window_opens(string line, int exitCode, string expected)
    {
        var root = GameRun.NewRoot();
        using var run = GameRun.Start(root, underXvfb: false, line.Split(' '));
        Assert.Equal(exitCode, run.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Contains(expected, run.Output);
        if (exitCode == 2) Assert.Contains("Usage: critterbolt", run.Output);
        Assert.False(Directory.Exists(run.DataDir), "an answered option must not touch the store");
    }

    [Fact]
    public void Without_an_X_display_the_game_says_so_instead_of_crashing()
    {
        var root = GameRun.NewRoot();
        using var run = GameRun.Start(root, underXvfb: false);
        Assert.Equal(1, run.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Contains("no X display: run under xvfb-run", run.Output);
    }
}
