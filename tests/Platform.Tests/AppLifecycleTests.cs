/*
 * Checks how the engine's app object passes pause, quit and link requests on, and how links reach
 * an outside program. The tests share static state: `Engine`, the `Probe.Journal` that probes
 * write to, and the log in `LogLines.Lines`. Events from setup are therefore cleared, or log lines
 * counted, before the call under test. Link tests on `Engine.App` put a delegate in `LinkOpener`,
 * so no program is started, while the last three call `AppLifecycle.OpenWithSystemHandler`
 * directly.
 */
using Platform.Core;
using Platform.Services;

namespace Platform.Tests;

public class AppLifecycleTests : EngineTest
{
    [Fact]
    public void PauseAndResumeReachEveryLiveComponentOncePerChange()
    {
        new SceneObject("A").AddComponent<Probe>();
        var hidden = new SceneObject("B");
        // B is inactive before it gets its probe, yet it must hear the same events as A: being
        // hidden does not exempt a component from pause changes.
        hidden.SetActive(false);
        hidden.AddComponent<Probe>();
        var gone = new SceneObject("C");
        gone.AddComponent<Probe>();
        SceneObject.Destroy(gone);
        // Runs a frame after `Destroy`, so C is gone before the first notification.
        Host.Step();
        Probe.Journal.Clear();

        Engine.App.NotifyPause(true);
        // Repeats the current state and must add nothing: three calls in this test leave two
        // journal entries per live probe.
        Engine.App.NotifyPause(true);
        Assert.True(Engine.App.IsPaused);
        Engine.App.NotifyPause(false);

        Assert.Equal(new[] { "Pause(True)", "Pause(False)" }, Probe.EventsOf("A"));
        Assert.Equal(new[] { "Pause(True)", "Pause(False)" }, Probe.EventsOf("B"));
        Assert.Empty(Probe.EventsOf("C"));
        Assert.False(Engine.App.IsPaused);
    }

    [Fact]
    public void QuitTellsComponentsOnceAndFlushesTheStore()
    {
        using var dir = new TempDir();
        // Points the engine at a store in the temporary folder, so that what `Quit` writes can be
        // read back from disk.
        Engine.Prefs = PreferenceStore.Open(dir.Path);
        Engine.Prefs.SetInt("KEY_LEVEL", 9);
        new SceneObject("A").AddComponent<Probe>();
        Probe.Journal.Clear();

        Engine.App.Quit();
        Engine.App.Quit();

        Assert.True(Engine.App.QuitRequested);
        Assert.Equal(new[] { "Quit" }, Probe.EventsOf("A"));
        // Opens the folder as a second store, so the 9 must come from disk. The test never flushes
        // by itself; `Quit` has to.
        Assert.Equal(9, PreferenceStore.Open(dir.Path).GetInt("KEY_LEVEL"));
    }

    [Fact]
    public void ThePackageIdentifierAndFoldersComeFromTheProgramsIdentity()
    {
        // The identity is static and outlives this test, so the finally block puts it back even
        // when an assertion fails.
        var before = Engine.Identity;
        try
        {
            Engine.Identity = new AppIdentity("Demo", "org.test.demo", "demo-folder");
            Engine.Reset();
            Assert.Equal("org.test.demo", Engine.App.PackageIdentifier);
            // Only the end of the path is compared, because the parent folder depends on the
            // machine. The folder name appears twice, as directory and as log file name.
            Assert.EndsWith(Path.Combine("demo-folder", "demo-folder.log"), Engine.Identity.LogPath());
            Assert.Equal("demo-folder", Path.GetFileName(Engine.Identity.DataDirectory()));
        }
        finally
        {
            Engine.Identity = before;
        }
    }

    [Theory]
    [InlineData("https://example.com/games")]
    [InlineData("https://example.com/a b?x=1&y='2';echo $HOME \"q\"")]
    [InlineData("market://details?id=com.wrenfold.critterbolt")]
    public void OpenLinkHandsTheWholeUrlToTheOpener(string url)
    {
        var opened = new List<string>();
        Engine.App.LinkOpener = u =>
        {
            opened.Add(u);
            return Task.FromResult(true);
        };
        Engine.App.OpenLink(url);
        Assert.Equal(new[] { url }, opened);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WhetherTheLinkWasTakenIsHeardOnTheFrameThreadInTheNextFrame(bool taken)
    {
        Host.Step();
        // Remembers the log length, so the end of the test can show that a listening caller gets
        // the answer without a log line, even when the link is refused.
        int lines = LogLines.Lines.Count;
        var frameThread = Environment.CurrentManagedThreadId;
        var heard = new List<(bool Ok, int Thread, long Frame)>();
        // The handler answers later, from another thread.
        Engine.App.LinkOpener = _ => Task.Run(async () =>
        {
            await Task.Delay(20);
            return taken;
        });

        Engine.App.OpenLink("https://example.com/", ok => heard.Add((ok, Environment.CurrentManagedThreadId, Engine.Time.FrameCount)));
        // `OpenLink` must return without calling back; the answer is heard only once `StepUntil`
        // runs frames.
        Assert.Empty(heard);
        Assert.True(StepUntil(() => heard.Count > 0));

        var (okSeen, thread, _) = Assert.Single(heard);
        Assert.Equal((taken, frameThread), (okSeen, thread));
        Assert.Equal(lines, LogLines.Lines.Count);
    }

    [Fact]
    public void ALinkNobodyTakesIsLoggedWhenTheCallerDoesNotListen()
    {
        Host.Step();
        int lines = LogLines.Lines.Count;
        Engine.App.LinkOpener = _ => Task.FromResult(false);
        Engine.App.OpenLink("market://details?id=org.test");
        Assert.True(StepUntil(() => LogLines.Lines.Count > lines));
        // Skipping the earlier lines leaves just what this call logged, which must be exactly one
        // line.
        Assert.Equal(new[] { "cannot open link market://details?id=org.test" }, LogLines.Lines.Skip(lines));
    }

    [Theory]
    [InlineData("https://example.com/a b?x=1&y='2';echo $HOME \"q\"", 0, true)]
    [InlineData("market://details?id=org.test; rm -rf \"$HOME\"", 4, false)]
    [InlineData("https://example.com/$(touch pwned)`id`", 3, false)]
    public async Task TheSystemHandlerGetsTheUrlUnchangedAsItsOneArgumentAndItsExitCodeSays(string url, int exitCode, bool taken)
    {
        using var dir = new TempDir();
        var args = Path.Combine(dir.Path, "args");
        var handler = Path.Combine(dir.Path, "handler");
        // Writes its argument count, then each argument ended by a NUL byte, then exits as told.
        await File.WriteAllTextAsync(handler, $"#!/bin/sh\nprintf '%s\\n' \"$#\" > '{args}'\nfor a in \"$@\"; do printf '%s\\0' \"$a\" >> '{args}'; done\nexit {exitCode}\n");
        // The handler is a `/bin/sh` script that needs Unix file modes, so on Windows the test
        // ends here without checking anything.
        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(handler, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // The time limit turns a handler that hangs into a failure instead of a stuck test run.
        bool ok = await AppLifecycle.OpenWithSystemHandler(url, handler).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(taken, ok);
        // A count of 1 shows that spaces, quotes and `$HOME` neither split nor expanded the URL.
        // The NUL marks where the argument ends, so added or lost characters would show.
        Assert.Equal("1\n" + url + "\0", await File.ReadAllTextAsync(args));
        // A non-zero exit code is reported through the result alone and leaves no log line.
        Assert.Empty(LogLines.Lines);
    }

    [Fact]
    public async Task AMissingHandlerProgramIsLoggedAndTheLinkIsNotTaken()
    {
        // A program that cannot be started gives false, not an exception the caller would have to
        // catch.
        Assert.False(await AppLifecycle.OpenWithSystemHandler("https://example.com/", "/nonexistent/handler"));
        Assert.StartsWith("cannot start /nonexistent/handler for https://example.com/", Assert.Single(LogLines.Lines));
    }

    [Theory]
    [InlineData("")]
    [InlineData("example.com")]
    [InlineData("www.example.com/page")]
    [InlineData("--help")]
    [InlineData("-x")]
    [InlineData("relative/path")]
    [InlineData("/etc/passwd")]
    [InlineData("~/notes.txt")]
    public void TheSystemHandlerRefusesWhatIsNotAnAbsoluteUrl(string url)
    {
        // The task is not awaited, so the refusal has to be logged before the method returns.
        // Entries with a leading dash could otherwise reach a handler as options.
        AppLifecycle.OpenWithSystemHandler(url);
        Assert.Equal(new[] { $"not a link, not opened: {url}" }, LogLines.Lines);
    }
}
