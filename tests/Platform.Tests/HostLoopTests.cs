/*
 * Runs the host loop on a headless window and checks how it answers to the desktop: quitting,
 * signals, fullscreen, focus, screenshots and the start-up log. A test changes the window, presses
 * keys or sends a signal, and the loop acts on it in the next Host.Step, which returns false once
 * the app is quitting. Results are read from Engine.App, the window, the probe journal and the
 * captured log lines. Tests that need other HostOptions build a host of their own, since options
 * are given at construction.
 */
using System.Runtime.InteropServices;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Services;

namespace Platform.Tests;

/// <summary>The desktop behaviours of the host loop, on the headless window.</summary>
public class HostLoopTests : EngineTest
{
    private HeadlessWindow Window => Host.Window;

    /// <summary>
    /// Presses all keys of a chord together: "LeftAlt+Enter" becomes the two Key values of those
    /// names. A name that is not in Key throws.
    /// </summary>
    private void PressChord(string chord) => Host.Press(chord.Split('+').Select(Enum.Parse<Key>).ToArray());

    /// <summary>
    /// The first value is a signal name, "close" or a key chord; an empty second value means that
    /// no log line is checked.
    /// </summary>
    public static TheoryData<string, string> Quits => new()
    {
        { "LeftControl+Q", "Ctrl+Q: quitting" },
        { "RightControl+Q", "Ctrl+Q: quitting" },
        { "close", "" },
        { "SIGTERM", "SIGTERM received: quitting" },
        { "SIGINT", "SIGINT received: quitting" },
        { "SIGHUP", "SIGHUP received: quitting" },
    };

    [Theory]
    [MemberData(nameof(Quits))]
    public void EachWayOfQuittingQuitsOnceSavesAndRunsNoMoreFrames(string how, string logLine)
    {
        using var dir = new TempDir();
        Engine.Prefs = PreferenceStore.Open(dir.Path);
        new SceneObject("A").AddComponent<Probe>();
        Host.Step(3);
        // Set after the last normal frame and not flushed here, so the value can reach the disk
        // only if quitting saves it.
        Engine.Prefs.SetInt("KEY_LEVEL", 12);
        long frames = Engine.Time.FrameCount;

        switch (how)
        {
            case "close": Window.CloseRequested = true; break;
            // True means that the signal was taken over; the quitting itself waits for the next
            // frame.
            case "SIGTERM": Assert.True(Host.Loop.Signal(PosixSignal.SIGTERM)); break;
            case "SIGINT": Assert.True(Host.Loop.Signal(PosixSignal.SIGINT)); break;
            case "SIGHUP": Assert.True(Host.Loop.Signal(PosixSignal.SIGHUP)); break;
            default: PressChord(how); break;
        }
        Assert.False(Host.Step());
        // Asking again after the quit must neither run a frame nor send a second Quit.
        Assert.False(Host.Step(5));

        Assert.True(Engine.App.QuitRequested);
        Assert.Equal(new[] { "Quit" }, Probe.EventsOf("A").Where(e => e == "Quit"));
        Assert.Equal(frames, Engine.Time.FrameCount);
        // A new store reads the folder again, so this sees what was saved and not what is held in
        // memory.
        Assert.Equal(12, PreferenceStore.Open(dir.Path).GetInt("KEY_LEVEL"));
        if (logLine != "") Assert.Single(LogLines.Lines, logLine);
    }

    [Theory]
    [InlineData("Q")]
    [InlineData("LeftControl")]
    [InlineData("LeftAlt+Q")]
    [InlineData("LeftControl+W")]
    public void OtherKeysDoNotQuit(string chord)
    {
        PressChord(chord);
        Assert.True(Host.Step(2));
        Assert.False(Engine.App.QuitRequested);
        // Both frames ran in full, so the chord did not even cost a frame.
        Assert.Equal(2, Engine.Time.FrameCount);
    }

    [Fact]
    public void ASecondSignalWhileTheFirstIsPendingIsNotTakenOver()
    {
        Assert.True(Host.Loop.Signal(PosixSignal.SIGINT));
        // False tells the caller that this signal was not accepted, as the first one has not been
        // acted on yet.
        Assert.False(Host.Loop.Signal(PosixSignal.SIGTERM));
        Host.Step();
        // The whole log is compared, so the second signal must leave no trace, and no frame was
        // drawn before quitting.
        Assert.Equal(new[] { "SIGINT received: quitting" }, LogLines.Lines);
    }

    [Fact]
    public void ASignalFromAnotherThreadQuitsAtTheNextFrame()
    {
        Host.Step();
        var t = new Thread(() => Host.Loop.Signal(PosixSignal.SIGTERM));
        t.Start();
        t.Join();
        // Signal has returned by now, yet nothing has quit: it merely leaves a note, and the frame
        // thread does the work in its next step.
        Assert.False(Engine.App.QuitRequested);
        Assert.False(Host.Step());
        Assert.True(Engine.App.QuitRequested);
    }

    [Theory]
    [InlineData("F11", true)]
    [InlineData("LeftAlt+Enter", true)]
    [InlineData("RightAlt+Enter", true)]
    [InlineData("Enter", false)]
    [InlineData("LeftControl+Enter", false)]
    [InlineData("F10", false)]
    public void F11AndAltEnterToggleFullscreen(string chord, bool toggles)
    {
        PressChord(chord);
        Host.Step();
        Assert.Equal(toggles, Window.IsFullscreen);
        // Pressing the same chord again must lead back to a window; a chord that does not toggle
        // has left it windowed all along.
        PressChord(chord);
        Host.Step();
        Assert.False(Window.IsFullscreen);
        Assert.Equal(toggles ? new[] { "fullscreen", "windowed" } : Array.Empty<string>(),
                     LogLines.Lines.Where(l => l is "fullscreen" or "windowed"));
        Assert.False(Engine.App.QuitRequested);
    }

    [Fact]
    public void TheFullscreenOptionStartsFullscreen()
    {
        var host = new HeadlessHost(Frame, options: new HostOptions { Fullscreen = true });
        // Fullscreen is already on after opening, with no frame run.
        host.Loop.Open(_ => { });
        Assert.True(host.Window.IsFullscreen);
        Assert.Contains("fullscreen", LogLines.Lines);
    }

    // Each step: the window's state for one frame ("focused", "unfocused", "minimised",
    // "minimised unfocused"); the pause notifications the components got by the end.
    [Theory]
    [InlineData("focused unfocused focused", "Pause(True) Pause(False)")]
    [InlineData("focused minimised focused", "Pause(True) Pause(False)")]
    [InlineData("focused minimised-unfocused unfocused focused", "Pause(True) Pause(False)")]
    [InlineData("focused unfocused unfocused unfocused", "Pause(True)")]
    [InlineData("unfocused unfocused focused", "")]
    [InlineData("unfocused minimised unfocused focused", "Pause(True) Pause(False)")]
    [InlineData("focused focused", "")]
    public void FocusLossAndMinimisingPauseAndComingBackResumes(string states, string expected)
    {
        // Only losing focus that the window once had, or minimising, starts a pause. A window
        // unfocused from the start gives no notification, while one then minimised pauses once and
        // stays paused through the unfocused frame until focus comes.
        new SceneObject("A").AddComponent<Probe>();
        foreach (var state in states.Split(' '))
        {
            // Only the exact word "focused" gives focus, so each state that starts with
            // "minimised" is without focus as well.
            Window.IsFocused = state is "focused";
            Window.IsMinimized = state.StartsWith("minimised", StringComparison.Ordinal);
            Host.Step();
        }
        Assert.Equal(expected, string.Join(" ", Probe.EventsOf("A").Where(e => e.StartsWith("Pause", StringComparison.Ordinal))));
        // The app must still be paused exactly when the last notification was a pause; an empty
        // expectation means not paused.
        Assert.Equal(expected.EndsWith("(True)", StringComparison.Ordinal), Engine.App.IsPaused);
    }

    [Fact]
    public void ThePauseReachesTheGameBeforeThatFramesUpdate()
    {
        new SceneObject("A").AddComponent<Probe>();
        Host.Step();
        // Clears the events of creation and the first frame, so what remains belongs to the frame
        // in which focus was lost.
        Probe.Journal.Clear();
        Window.IsFocused = false;
        Host.Step();
        Assert.Equal(new[] { "A.Pause(True)", "A.Update" }, Probe.Journal);
    }

    [Fact]
    public void APauseTheGameIsToldOfOtherwiseIsLeftAlone()
    {
        Host.Step();
        // The window's state does not change here, so the loop has no return to report and must
        // not lift a pause it did not start.
        Engine.App.NotifyPause(true);
        Host.Step(3);
        Assert.True(Engine.App.IsPaused);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void TheRequestedScreenshotIsTakenAfterItsDelayThenTheAppQuits(float after)
    {
        using var dir = new TempDir();
        // The folder "shots" does not exist yet; the loop has to create it before saving.
        var shot = Path.Combine(dir.Path, "shots", "title.png");
        var host = new HeadlessHost(Frame, options: new HostOptions { ScreenshotPath = shot, ScreenshotAfter = after });
        new SceneObject("A").AddComponent<Probe>();

        // The loop ends when the host quits after the screenshot; the count fails the test if that
        // does not happen within 1000 frames.
        int frames = 0;
        while (host.Step()) Assert.True(++frames < 1000, "no screenshot");

        Assert.Equal(new[] { shot }, host.Window.Screenshots);
        // Taken in the first frame that starts at least the delay after the first frame was shown
        // (one frame later): not sooner, and not a frame more.
        float firstShown = Frame, taken = host.Window.ScreenshotTimes[0];
        // The lower bound lies half a frame under the earliest expected time and the upper one a
        // little over the latest, so rounding of summed frame times cannot fail the test. With no
        // delay the shot must come between half a frame and two frames after the first was shown.
        Assert.InRange(taken - firstShown, after + Frame / 2, after + 2 * Frame + 1e-4f);
        Assert.Equal(0, host.Loop.ExitCode);
        Assert.True(Engine.App.QuitRequested);
        Assert.Single(Probe.EventsOf("A"), "Quit");
        Assert.True(Directory.Exists(Path.GetDirectoryName(shot)));
        Assert.Contains($"screenshot saved to {shot}", LogLines.Lines);
    }

    [Fact]
    public void AScreenshotThatCannotBeWrittenQuitsWithExitCodeOne()
    {
        using var dir = new TempDir();
        // A plain file stands where the screenshot's folder should be, so creating the folder
        // fails whatever rights the user has.
        var blocker = Path.Combine(dir.Path, "file");
        File.WriteAllText(blocker, "");
        var shot = Path.Combine(blocker, "shot.png");
        var host = new HeadlessHost(Frame, options: new HostOptions { ScreenshotPath = shot, ScreenshotAfter = 0.1f });

        // False although 100 frames were allowed: the failure ends the run early, and the exit
        // code carries the error.
        Assert.False(host.Step(100));

        Assert.Empty(host.Window.Screenshots);
        Assert.Equal(1, host.Loop.ExitCode);
        Assert.Contains(LogLines.Lines, l => l.StartsWith($"screenshot {shot} cannot be written", StringComparison.Ordinal));
    }

    [Fact]
    public void PrintScreenSavesIntoTheScreenshotFolderAndGoesOn()
    {
        using var dir = new TempDir();
        var host = new HeadlessHost(Frame, options: new HostOptions { ScreenshotFolder = dir.Path });
        host.Step();
        host.Press(Key.PrintScreen);
        // Runs on past the key press, so that a single press giving more than one picture would be
        // noticed.
        host.Step(3);

        var shot = Assert.Single(host.Window.Screenshots);
        Assert.Equal(dir.Path, Path.GetDirectoryName(shot));
        // Only the start and the end of the name are fixed; the part between them is left open.
        Assert.StartsWith(Engine.Identity.FolderName + "-", Path.GetFileName(shot), StringComparison.Ordinal);
        Assert.EndsWith(".png", shot, StringComparison.Ordinal);
        Assert.False(Engine.App.QuitRequested);
    }

    [Fact]
    public void PrintScreenWithoutAFolderDoesNothing()
    {
        Host.Press(Key.PrintScreen);
        Host.Step(2);
        Assert.Empty(Window.Screenshots);
    }

    [Fact]
    public void TheFirstFrameDrawnIsLoggedOnceAfterItIsShown()
    {
        Host.Step();
        Assert.Equal(1, Host.Loop.FramesDrawn);
        // It must be the very first line of the log, ahead of the other start-up lines.
        Assert.Equal("first frame drawn", LogLines.Lines[0]);
        Host.Step(5);
        Assert.Single(LogLines.Lines, "first frame drawn");
    }

    /// <summary>Counted from the program's own start: a launcher that builds the game and then
    /// execs it (play.sh) hands over a process started long before, build and all.</summary>
    [Fact]
    public void TheStartUpIsCountedFromTheProgramsStartNotFromTheProcesses()
    {
        // Started before the mark, so it has run at least as long as the time the loop reports.
        // The extra millisecond below covers rounding; a count from the start of the test process
        // would come out far above it.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        ProgramStart.Mark();
        Host.Step();
        long most = watch.ElapsedMilliseconds + 1;

        var line = Assert.Single(LogLines.Lines, l => l.StartsWith("start-up took ", StringComparison.Ordinal));
        var form = System.Text.RegularExpressions.Regex.Match(line, @"^start-up took (\d+) ms, peak memory \d+ MB$");
        // The line itself is the failure message, so a changed format can be seen at once.
        Assert.True(form.Success, line);
        Assert.InRange(long.Parse(form.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 0, most);
    }

    /// <summary>The CPU every thread spent until the first frame was up, read with the frame:
    /// no less than the process had spent before it, no more than after the line.</summary>
    [Fact]
    public void TheFirstFramesCpuIsThatOfTheWholeProcessWhenTheFrameIsUp()
    {
        // The total only grows, so readings before and after the step enclose the one taken inside
        // it. The lower bound is cut to whole milliseconds and the upper one raised by one,
        // because the line gives whole numbers.
        double before = Environment.CpuUsage.TotalTime.TotalMilliseconds;
        Host.Step();
        double after = Environment.CpuUsage.TotalTime.TotalMilliseconds;

        var line = Assert.Single(LogLines.Lines, l => l.StartsWith("CPU to the first frame ", StringComparison.Ordinal));
        var form = System.Text.RegularExpressions.Regex.Match(line, @"^CPU to the first frame (\d+) ms, all threads$");
        Assert.True(form.Success, line);
        Assert.InRange(long.Parse(form.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), (long)before, (long)after + 1);
    }

    [Fact]
    public void AChangedTargetFrameRateReachesTheWindow()
    {
        Host.Step();
        // Changed after a frame has run, so the loop must pass on later changes and not just the
        // rate it started with.
        Engine.Time.TargetFrameRate = 30;
        Host.Step();
        Assert.Equal(30, Window.TargetFrameRate);
    }
}
