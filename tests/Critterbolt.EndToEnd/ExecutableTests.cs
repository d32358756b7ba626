/*
 * Starts the game as a separate process with no display and judges it from outside, by exit code,
 * printed output and whether a data folder appeared. Code 0 stands for an answered question, 2 for
 * a refused command line and 1 for a start that found no display. Each test waits for the exit
 * before it checks the output or the folder.
 */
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
    [InlineData("--data-dir --autoplay", 2, "--data-dir needs a folder")]
    [InlineData("--screenshot --after 1", 2, "--screenshot needs a file name")]
    [InlineData("--screenshot shot.jpg", 2, "ending in .png, not 'shot.jpg'")]
    public void OptionsAreAnsweredBeforeAnyWindowOpens(string line, int exitCode, string expected)
    {
        // Splitting at spaces makes each word its own argument: "--data-dir --autoplay" arrives as
        // two, and the refusal shows that a following option is not taken for the folder's name.
        using var run = GameRun.Start(new GameLaunch { Window = false, Args = line.Split(' ') });
        Assert.Equal(exitCode, run.WaitForExit(GameRun.Patience));
        Assert.Contains(expected, run.Output);
        if (exitCode == 2) Assert.Contains("Usage: critterbolt", run.Output);
        Assert.False(Directory.Exists(run.DataDir), "an answered option must not touch the store");
    }

    // Found before anything opens; /proc takes no new files, whoever runs the test.
    [Theory]
    [InlineData("/proc/critterbolt-shot.png", "the folder /proc cannot be written")]
    [InlineData("/dev/null/shot.png", "the folder /dev/null cannot be written")]
    public void AScreenshotThatCannotBeWrittenIsRefusedUpFront(string path, string reason)
    {
        using var run = GameRun.Start(new GameLaunch { Window = false, Args = ["--screenshot", path] });
        Assert.Equal(2, run.WaitForExit(GameRun.Patience));
        Assert.Contains($"critterbolt: --screenshot {path} cannot be written: {reason}", run.Output);
        // This run has no display either, so the missing complaint shows that the path is checked
        // first.
        Assert.DoesNotContain("no X display", run.Output);
        Assert.False(Directory.Exists(run.DataDir));
    }

    [Fact]
    public void WithoutAnXDisplayTheGameSaysSoInsteadOfCrashing()
    {
        // No options are passed, so nothing is refused before the display is looked for.
        using var run = GameRun.Start(new GameLaunch { Window = false });
        Assert.Equal(1, run.WaitForExit(GameRun.Patience));
        Assert.Contains("no X display: run under xvfb-run", run.Output);
    }
}
