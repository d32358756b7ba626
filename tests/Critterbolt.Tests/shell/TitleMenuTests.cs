/*
 * Drives the title scene in a headless host and checks what the player would see, hear and open.
 * Title comes first in nearly all the tests: it resets the engine's static state, installs the
 * recording link handler, loads the scene and returns the canvas that Tap searches. Tests then
 * send taps, keys or pad presses, step frames, and read the active scene, the labels, the click
 * count, the opened list and the captured log. xUnit builds a new instance for each test case, so
 * the list and the log start empty. The test of the game scene's own button builds a GameWorld
 * instead.
 */
using Critterbolt.Tests.Game;
using Critterbolt.Tests.Save;
using Platform.Ads;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Services;
using Platform.UI;

namespace Critterbolt.Tests.Shell;

/// <summary>The title menu and the store links, tapped as a player taps them; the links go to a
/// recording handler that takes or refuses them as a test says.</summary>
public sealed class TitleMenuTests : IDisposable
{
    private const string Rate = "market://details?id=com.wrenfold.critterbolt";
    /// <summary>
    /// Expected second in the opened list, after the market link, when the handler refuses that one
    /// or throws.
    /// </summary>
    private const string RateWeb = "https://play.google.com/store/apps/details?id=com.wrenfold.critterbolt";
    private const string More = "https://play.google.com/store/apps/developer?id=Wrenfold";

    private readonly List<string> opened = new();
    private readonly Log.LogCapture log;
    /// <summary>
    /// Null until Title has run, so Tap, Press and Settle must come after it.
    /// </summary>
    private HeadlessHost host = null!;

    /// <summary>Which links the handler takes; the others it refuses, as a desktop with no
    /// handler for a scheme does.</summary>
    private Func<string, bool> takes = _ => true;

    public TitleMenuTests()
    {
        Log.ToStderr = false;
        log = Log.Capture();
    }

    public void Dispose() => log.Dispose();

    /// <summary>
    /// Builds the title from a clean engine. The order matters: the reset comes before the stores
    /// and the link handler are put in place, and the records and wins are in place before the
    /// scene loads, so the first frame's level line can show them. With no store given, an empty
    /// one in memory is used.
    /// </summary>
    private SceneObject Title(PreferenceStore? store = null, PreferenceStore? records = null, int[]? won = null)
    {
        Engine.Reset(new SeededRandom(1), store ?? PreferenceStore.InMemory());
        GameWorld.ForgetManagers();
        // The records store is switched before the wins are recorded, so they land in the test's
        // own store.
        if (records is not null) PlayerRecords.Use(records);
        foreach (int level in won ?? Array.Empty<int>()) PlayerRecords.RecordWin(level, 30.5f, 0);
        // An endless latency keeps an ad load from finishing in the middle of a test.
        AdService.Current.Settings.LoadLatency = Timeout.InfiniteTimeSpan;
        Engine.App.LinkOpener = url =>
        {
            // Recorded before the answer is given, so refused links are in the list too. The
            // answer comes from the takes field at call time, so a test may set it before or after
            // Title.
            opened.Add(url);
            return Task.FromResult(takes(url));
        };
        host = new HeadlessHost(GameWorld.Frame) { Renderer = null };
        SceneTable.RegisterAll();
        Engine.Scenes.Load(TitleScene.Index);
        host.Step();
        return Engine.Scenes.Active.Roots.Single(r => r.Name == "Canvas");
    }

    private void Tap(SceneObject canvas, string name)
    {
        host.Tap(SaveFixture.Find(canvas, name));
        host.Step();
    }

    // Link outcomes come back through the frame queue; a few frames see them through.
    private void Settle() => host.Step(4);

    /// <summary>
    /// Needs a loaded scene, since it reads the sound manager's instance. Tests take the count
    /// before an action and compare the difference.
    /// </summary>
    private static int Clicks => SoundManager.Instance!.audioClick.PlayCount;

    [Fact]
    public void TheTitleOffersStartRateAndMoreAndShowsTheLevelStartResumesWithoutWritingTheStore()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt(GameController.CLASSIC_KEY_LV, 12);
        var canvas = Title(store);

        Assert.NotNull(canvas.GetComponent<MenuManager>());
        foreach (var (name, label) in new[] { ("Start", "Start"), ("Rate", "Rate"), ("More", "More games") })
        {
            var button = SaveFixture.Find(canvas, name);
            Assert.NotNull(button.GetComponent<Button>());
            Assert.Equal(label, button.GetComponentInChildren<Text>()!.Value);
        }
        Assert.Equal("Level 12", SaveFixture.Find(canvas, "Level").GetComponent<Text>()!.Value);
        // The title reads the stored level without changing it, and the keys below must stay
        // absent: showing the menu must not look like a first game begun or a board saved.
        Assert.Equal(12, store.GetInt(GameController.CLASSIC_KEY_LV));
        Assert.False(store.HasKey(GameController.KEY_FIRST_TIME));
        Assert.False(store.HasKey(GameController.CLASSIC_KEY_ITEM_MATRIX));
    }

    /// <summary>
    /// A null case leaves the key out of the store altogether. Zero and negative levels read as
    /// level 1, while 3 is shown as it stands.
    /// </summary>
    [Theory]
    [InlineData(null, "Level 1")]
    [InlineData(0, "Level 1")]
    [InlineData(-4, "Level 1")]
    [InlineData(3, "Level 3")]
    public void TheLevelLabelReadsAsTheGameWillStart(int? stored, string shown)
    {
        var store = PreferenceStore.InMemory();
        if (stored is int lv) store.SetInt(GameController.CLASSIC_KEY_LV, lv);
        var canvas = Title(store);
        Assert.Equal(shown, SaveFixture.Find(canvas, "Level").GetComponent<Text>()!.Value);
        // The key is there exactly when the test put it there: showing "Level 1" for a missing key
        // must not write that default back.
        Assert.Equal(stored is null, !store.HasKey(GameController.CLASSIC_KEY_LV));
    }

    /// <summary>
    /// Wins recorded without a star count add one star apiece, so four wins give four stars. Level
    /// 7 counts although the stored level is 4, because the tally comes from the records and not
    /// from the level reached. With no wins the tally is left off the line.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "Level 4")]
    [InlineData(new[] { 1 }, "Level 4 – 1 won, 1 star")]
    [InlineData(new[] { 1, 2, 3, 7 }, "Level 4 – 4 won, 4 stars")]
    public void TheLevelLineCountsTheLevelsWonOnTheSameLine(int[] won, string shown)
    {
        var store = PreferenceStore.InMemory();
        store.SetInt(GameController.CLASSIC_KEY_LV, 4);
        var records = PreferenceStore.InMemory();
        // A stray key and a record of no sense do not count as levels won.
        records.SetInt("level x seconds", 3);
        records.SetInt("level 9 seconds", -2);
        var canvas = Title(store, records, won);
        Assert.Equal(shown, SaveFixture.Find(canvas, "Level").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void TheLevelLineAddsUpEachLevelsBestStars()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt(GameController.CLASSIC_KEY_LV, 12);
        var records = PreferenceStore.InMemory();
        // Chosen here already because the wins below are recorded before Title runs; Title then
        // selects the same store again after its reset.
        PlayerRecords.Use(records);
        PlayerRecords.RecordWin(1, 90f, 0, 3);
        // A second, worse win on level 1: its one star must neither replace the three nor add to
        // them, and the level still counts once. With level 2's two stars that makes 2 won and 3 +
        // 2 = 5 stars.
        PlayerRecords.RecordWin(1, 95f, 2, 1);
        PlayerRecords.RecordWin(2, 30f, 0, 2);
        var canvas = Title(store, records);
        Assert.Equal("Level 12 – 2 won, 5 stars", SaveFixture.Find(canvas, "Level").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void StartPlaysTheClickAndLoadsTheGameScene()
    {
        var canvas = Title();
        int clicks = Clicks;

        Tap(canvas, "Start");

        Assert.Equal(GameScene.Index, Engine.Scenes.ActiveIndex);
        // Read after the scene has changed, so the count has to survive the load.
        Assert.Equal(clicks + 1, Clicks);
        Assert.NotNull(GameController.Instance);
        Assert.Empty(opened);
    }

    [Theory]
    [InlineData("Rate", Rate)]
    [InlineData("More", More)]
    public void RateAndMorePlayTheClickAndOpenTheirExactLinks(string button, string link)
    {
        var canvas = Title();
        int clicks = Clicks;

        Tap(canvas, button);
        Settle();

        Assert.Equal(new[] { link }, opened);
        Assert.Equal(clicks + 1, Clicks);
        Assert.Equal(TitleScene.Index, Engine.Scenes.ActiveIndex);
        // The messages about a refused link all contain "open", so none may appear when the first
        // link is taken.
        Assert.DoesNotContain(log.Lines, l => l.Contains("open", StringComparison.Ordinal));
    }

    [Fact]
    public void TheGameScenesRateButtonOpensTheRatingLinkWithoutAClick()
    {
        var world = GameWorld.WithBoard("AB/BA");
        // Set after the world is built, as this test does not go through Title and its handler.
        Engine.App.LinkOpener = url =>
        {
            opened.Add(url);
            return Task.FromResult(true);
        };
        world.WaitForPlay();
        world.TapButton(world.Canvas(), "Settings");
        // Taken after the tap on Settings, so that a click from opening the panel is not counted
        // against the Rate button.
        int clicks = world.Sound.audioClick.PlayCount;

        world.TapButton(world.Game.settingPn, "Rate");
        world.Step(4);

        Assert.Equal(new[] { Rate }, opened);
        Assert.Equal(clicks, world.Sound.audioClick.PlayCount);
        Assert.Equal(GameController.STATE_GAME.GAME_SETTING, world.State);
        Assert.True(world.Game.settingPn.ActiveSelf);
    }

    [Theory]
    [InlineData(true, true, new[] { Rate }, new string[0])]
    [InlineData(false, true, new[] { Rate, RateWeb }, new[] { "nothing opens " + Rate + "; opening " + RateWeb + " instead" })]
    [InlineData(false, false, new[] { Rate, RateWeb },
                new[] { "nothing opens " + Rate + "; opening " + RateWeb + " instead", "cannot open " + RateWeb + " either; the rating link is left" })]
    public void WhenNothingOpensTheRatingLinkTheListingsWebPageIsOpenedInstead(bool marketTaken, bool webTaken, string[] links, string[] lines)
    {
        // Answers by scheme, so the two links can be refused separately: the market link by the
        // first flag, the web page by the second.
        takes = url => url.StartsWith("market:", StringComparison.Ordinal) ? marketTaken : webTaken;
        var canvas = Title();

        Tap(canvas, "Rate");
        Settle();

        Assert.Equal(links, opened);
        // Other log lines are passed over, but those about opening must match in number, order and
        // wording.
        Assert.Equal(lines, log.Lines.Where(l => l.Contains("open", StringComparison.Ordinal)));
        // The menu carries on.
        Tap(canvas, "Start");
        Assert.Equal(GameScene.Index, Engine.Scenes.ActiveIndex);
    }

    [Fact]
    public void AHandlerThatThrowsCountsAsRefusingTheLink()
    {
        var canvas = Title();
        // Replaces the handler Title installed. The throw happens in the call itself, before there
        // is a task to return, and the link is noted first, so the failed attempt still shows in
        // the list.
        Engine.App.LinkOpener = url =>
        {
            opened.Add(url);
            if (url.StartsWith("market:", StringComparison.Ordinal)) throw new InvalidOperationException("no handler");
            return Task.FromResult(true);
        };

        Tap(canvas, "Rate");
        Settle();

        Assert.Equal(new[] { Rate, RateWeb }, opened);
    }

    private void Press(params Key[] keys)
    {
        host.Press(keys);
        host.Step();
    }

    /// <summary>
    /// No Tab comes first: with nothing in focus, either key acts as Start.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void EnterOrSpaceOnTheTitleStartsTheGame(Key key)
    {
        Title();
        Press(key);
        host.Step();
        Assert.Equal(GameScene.Index, Engine.Scenes.ActiveIndex);
    }

    [Fact]
    public void TabWalksStartRateAndMoreAndEnterPressesTheOneInFocus()
    {
        var canvas = Title();
        // The ring is moved under the button in focus, so its parent's name tells where the focus
        // is.
        var ring = SaveFixture.Find(canvas, "FocusRing");
        var seen = new List<string>();
        // Four presses for three buttons, so the last one shows the walk wrapping round to Start.
        for (int i = 0; i < 4; i++)
        {
            Press(Key.Tab);
            seen.Add(ring.Transform.Parent!.Owner.Name);
        }
        Assert.Equal(new[] { "Start", "Rate", "More", "Start" }, seen);
        // From Start, where the fourth Tab left the focus, Right leads to Rate. Enter must then
        // press Rate and not start the game, as it does when nothing is in focus.
        Press(Key.Right);
        Press(Key.Enter);
        Settle();
        Assert.Equal(new[] { Rate }, opened);
        Assert.Equal(TitleScene.Index, Engine.Scenes.ActiveIndex);
    }

    [Fact]
    public void AClickClearsTheFocusSoEnterStartsAgain()
    {
        var canvas = Title();
        Press(Key.Tab);
        Press(Key.Tab);   // on Rate
        Tap(canvas, "Version");
        Assert.False(SaveFixture.Find(canvas, "FocusRing").ActiveSelf);
        // Were the focus still on Rate, this would open the rating link and stay on the title; an
        // empty list and the game scene show that it was cleared.
        Press(Key.Enter);
        host.Step();
        Assert.Empty(opened);
        Assert.Equal(GameScene.Index, Engine.Scenes.ActiveIndex);
    }

    [Fact]
    public void APadWalksTheTitleWithItsDPadAndAPressesTheButtonInFocus()
    {
        var canvas = Title();
        host.Pads.Connect(0);
        host.Pads.Tap(0, PadButton.DPadDown);
        host.Step();
        host.Pads.Tap(0, PadButton.DPadRight);
        host.Step();
        Assert.Equal("Rate", SaveFixture.Find(canvas, "FocusRing").Transform.Parent!.Owner.Name);
        // With a button in focus A presses it; with none, as in the test below, A starts the game.
        host.Pads.Tap(0, PadButton.A);
        host.Step();
        Settle();
        Assert.Equal(new[] { Rate }, opened);
    }

    [Theory]
    [InlineData(PadButton.A)]
    [InlineData(PadButton.Start)]
    public void AOrStartOnAPadStartsTheGame(PadButton button)
    {
        Title();
        host.Pads.Connect(0);
        host.Pads.Tap(0, button);
        host.Step(2);
        Assert.Equal(GameScene.Index, Engine.Scenes.ActiveIndex);
    }
}
