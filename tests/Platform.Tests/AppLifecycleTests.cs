namespace Platform.Tests;

public class AppLifecycleTests : EngineTest
{
    [Fact]
    public void PauseAndResumeReachEveryLiveComponentOncePerChange()
    {
        new SceneObject("A").AddComponent<Probe>();
        var hidden = new SceneObject("B");
        hidden.SetActive(false);
        hidden.AddComponent<Probe>();
        var gone = new SceneObject("C");
        gone.AddComponent<Probe>();
        SceneObject.Destroy(gone);
        Host.Step();
        Probe.Journal.Clear();

        Engine.App.NotifyPause(true);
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
        Engine.Prefs = PreferenceStore.Open(dir.Path);
        Engine.Prefs.SetInt("KEY_LEVEL", 9);
        new SceneObject("A").AddComponent<Probe>();
        Probe.Journal.Clear();

        Engine.App.Quit();
        Engine.App.Quit();

        Assert.True(Engine.App.QuitRequested);
        Assert.Equal(new[] { "Quit" }, Probe.EventsOf("A"));
        Assert.Equal(9, PreferenceStore.Open(dir.Path).GetInt("KEY_LEVEL"));
    }

    [Fact]
    public void ThePackageIdentifierAndFoldersComeFromTheProgramsIdentity()
    {
        var before = Engine.Identity;
        try
        {
            Engine.Identity = new AppIdentity("Demo", "org.test.demo", "demo-folder");
            Engine.Reset();
            Assert.Equal("org.test.demo", Engine.App.PackageIdentifier);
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
        Engine.App.LinkOpener = opened.Add;
        Engine.App.OpenLink(url);
        Assert.Equal(new[] { url }, opened);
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
        AppLifecycle.OpenWithSystemHandler(url);
        Assert.Equal(new[] { $"not a link, not opened: {url}" }, LogLines.Lines);
    }
}
