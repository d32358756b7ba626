using Critterbolt.Tests.Save;
using State = Critterbolt.GameController.STATE_GAME;
using Platform.Services;
using Platform.UI;

namespace Critterbolt.Tests.Game;

/// <summary>Personal records: written by a win only when it is better, shown on the win panel,
/// kept apart from the saved game and through anything the saved game goes through.</summary>
public class RecordsTests
{
    [Theory]
    // No record yet: any win is one.
    [InlineData(-1, 0, 30.9f, 2, 30, 2, true, false)]
    // More time left beats the record, whatever the boosters.
    [InlineData(20, 0, 30.2f, 3, 30, 3, true, true)]
    // Less time left leaves it.
    [InlineData(40, 1, 30.9f, 0, 40, 1, false, false)]
    // As many whole seconds: fewer boosters beat it, as many or more do not.
    [InlineData(30, 2, 30.99f, 1, 30, 1, true, true)]
    [InlineData(30, 2, 30.01f, 2, 30, 2, false, false)]
    [InlineData(30, 0, 30.5f, 4, 30, 0, false, false)]
    // A clock of no sense counts as no time left.
    [InlineData(5, 0, float.NaN, 0, 5, 0, false, false)]
    [InlineData(-1, 0, -3f, 0, 0, 0, true, false)]
    public void AWinWritesTheRecordOnlyWhenItIsBetter(int bestBefore, int boostersBefore, float timeLeft, int boosters,
                                                      int bestAfter, int boostersAfter, bool written, bool beaten)
    {
        var store = PreferenceStore.InMemory();
        PlayerRecords.Use(store);
        if (bestBefore >= 0) PlayerRecords.RecordWin(4, bestBefore, boostersBefore);
        var before = PlayerRecords.BestOf(4);

        var win = PlayerRecords.RecordWin(4, timeLeft, boosters);

        Assert.Equal(new PlayerRecords.Best(bestAfter, boostersAfter), PlayerRecords.BestOf(4));
        Assert.Equal(new PlayerRecords.Best(bestAfter, boostersAfter), win.Best);
        Assert.Equal(beaten, win.Beaten);
        Assert.Equal(written, before != PlayerRecords.BestOf(4) || (before is null));
        Assert.Null(PlayerRecords.BestOf(5));
        Assert.Equal(1, PlayerRecords.LevelsWon());
    }

    /// <summary>Level 1 on a board of one pair, won with about <paramref name="timeLeft"/>
    /// seconds on the clock as the pair goes, after a hint when asked; runs until the win panel
    /// is up.</summary>
    private static GameWorld WinOnce(PreferenceStore records, float timeLeft, bool hint = false)
    {
        var world = GameWorld.WithBoard("AA", records: records);
        world.WaitForPlay();
        if (hint) world.Tap(world.Game.btHint.GameObject);
        world.Game.timeLeft = timeLeft;
        world.Tap(1, 1);
        world.Tap(1, 2);
        Assert.True(world.RunUntil(() => world.Game.winPn.ActiveSelf, 3f));
        return world;
    }

    [Fact]
    public void TheWinPanelShowsTheTimeLeftAndTheBestAndANewBestOnlyWhenTheRecordIsBeaten()
    {
        var records = PreferenceStore.InMemory();

        // First win: the record is made; nothing was beaten.
        var world = WinOnce(records, 50.9f);
        Assert.Equal("Time left: 50 s", world.Game.TxtWinTime.Value);
        Assert.Equal("Best: 50 s", world.Game.TxtWinBest.Value);
        Assert.False(world.Game.NewBestMark.ActiveSelf);
        Assert.Equal(new PlayerRecords.Best(50, 0), PlayerRecords.BestOf(1));

        // Slower: the record stands and the panel says so.
        world = WinOnce(records, 30.9f);
        Assert.Equal("Time left: 30 s", world.Game.TxtWinTime.Value);
        Assert.Equal("Best: 50 s", world.Game.TxtWinBest.Value);
        Assert.False(world.Game.NewBestMark.ActiveSelf);
        Assert.Equal(new PlayerRecords.Best(50, 0), PlayerRecords.BestOf(1));

        // Faster, with a hint spent: a new best, its badge and its flourish.
        world = WinOnce(records, 70.9f, hint: true);
        Assert.Equal("Time left: 70 s", world.Game.TxtWinTime.Value);
        Assert.Equal("Best: 70 s", world.Game.TxtWinBest.Value);
        Assert.True(world.Game.NewBestMark.ActiveSelf);
        Assert.Contains(Triggers.Flourish, world.Game.NewBestMark.GetComponent<Animator>()!.TriggerHistory);
        Assert.Equal(new PlayerRecords.Best(70, 1), PlayerRecords.BestOf(1));

        // As fast without the hint: better still.
        world = WinOnce(records, 70.9f);
        Assert.True(world.Game.NewBestMark.ActiveSelf, $"{world.Game.LastWin} {world.Game.BoostersUsed}");
        Assert.Equal(new PlayerRecords.Best(70, 0), PlayerRecords.BestOf(1));

        // None of it is among the game's preference keys.
        Assert.DoesNotContain(world.Prefs.Keys, k => k.StartsWith("level ", StringComparison.Ordinal) || k.StartsWith("run ", StringComparison.Ordinal));
    }

    [Fact]
    public void RecordsSurviveANewBoardAndAGameOver()
    {
        var records = PreferenceStore.InMemory();
        var world = GameWorld.WithBoard("AB/BA", records: records);
        PlayerRecords.RecordWin(1, 42.5f, 1);
        world.WaitForPlay();

        world.Game.tapSetting();
        world.Game.tapResetAtSetting();
        world.WaitForPlay();
        Assert.Equal(new PlayerRecords.Best(42, 1), PlayerRecords.BestOf(1));

        world.Game.timeLeft = 0.01f;
        Assert.True(world.RunUntil(() => world.Game.gameOverPn.ActiveSelf, 4f));
        world.Game.tapReloadFromGameOver();
        Assert.Equal(new PlayerRecords.Best(42, 1), PlayerRecords.BestOf(1));
        Assert.Equal(1, PlayerRecords.LevelsWon());
    }

    [Fact]
    public void BoostersSpentBeforeARestartStillCountForTheRecord()
    {
        var records = PreferenceStore.InMemory();
        var world = GameWorld.WithBoard("AB/CC/BA", records: records);
        world.WaitForPlay();
        world.Tap(world.Game.btHint.GameObject);
        world.Game.timeLeft -= 10f;   // Room on the time bar: a clock at full time is refused.
        world.Tap(world.Game.btClock.GameObject);
        Assert.Equal(2, world.Game.BoostersUsed);
        world.Game.saveGame();

        // A new launch on the same save resumes the board and its count.
        var prefs = world.Prefs;
        var again = GameWorld.Start(store: prefs, levels: GameWorld.OneLevel(3, 2, 3), records: records);
        Assert.Equal(2, again.Game.BoostersUsed);

        // A new board of the level starts the count again.
        again.WaitForPlay();
        again.Game.tapSetting();
        again.Game.tapResetAtSetting();
        Assert.Equal(0, again.Game.BoostersUsed);
        Assert.Equal(0, PlayerRecords.RunBoosters(1));
    }

    [Fact]
    public void ADamagedRecordsFileIsSetAsideWithOneLineAndPlayGoesOnWithTheSaveUntouched()
    {
        using var dir = new TempDir();
        var prefs = PreferenceStore.Open(dir.Path);
        prefs.SetInt(GameController.CLASSIC_KEY_LV, 3);
        prefs.Flush();
        var prefsFile = Path.Combine(dir.Path, PreferenceStore.FileName);
        var saveBytes = File.ReadAllBytes(prefsFile);
        File.WriteAllText(Path.Combine(dir.Path, PlayerRecords.FileName), "{\"values\": {\"level 1 seconds\": ");

        PreferenceStore records;
        using (var log = Log.Capture())
        {
            records = PreferenceStore.Open(dir.Path, PlayerRecords.FileName);
            var line = Assert.Single(log.Lines);
            Assert.Contains(PlayerRecords.FileName, line, StringComparison.Ordinal);
            Assert.Contains("kept as", line, StringComparison.Ordinal);
        }
        Assert.Single(Directory.GetFiles(dir.Path, PlayerRecords.FileName + ".corrupt-*"));

        WinOnce(records, 20.9f);
        Assert.Equal(new PlayerRecords.Best(20, 0), PlayerRecords.BestOf(1));
        Assert.Equal(saveBytes, File.ReadAllBytes(prefsFile));
        // The new records file is whole: a new launch reads it back.
        Assert.Equal(20, PreferenceStore.Open(dir.Path, PlayerRecords.FileName).GetInt("level 1 seconds", -1));
    }

    [Fact]
    public void ARecordsPathThatIsNoFileGivesOneLineAndPlayGoesOnInMemory()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, PlayerRecords.FileName));

        PreferenceStore records;
        using (var log = Log.Capture())
        {
            records = PreferenceStore.Open(dir.Path, PlayerRecords.FileName);
            Assert.Contains("not a file", Assert.Single(log.Lines), StringComparison.Ordinal);
        }
        var world = WinOnce(records, 20.9f);
        Assert.Equal(State.GAME_WIN, world.State);
        Assert.Equal("Best: 20 s", world.Game.TxtWinBest.Value);
        Assert.True(Directory.Exists(Path.Combine(dir.Path, PlayerRecords.FileName)));
    }
}
