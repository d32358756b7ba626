using Critterbolt.Tests.Save;
using Platform.Services;

namespace Critterbolt.Tests.Game;

/// <summary>Stars: what a win earns, and how the records keep each level's best of them, an
/// older records file included.</summary>
public class StarsTests
{
    [Theory]
    // Half the level's time or more left, no booster: three.
    [InlineData(200f, 200f, 0, 3)]
    [InlineData(100f, 200f, 0, 3)]
    [InlineData(99.9f, 200f, 0, 2)]
    // A fifth or more: two; less: one.
    [InlineData(40f, 200f, 0, 2)]
    [InlineData(39.9f, 200f, 0, 1)]
    [InlineData(0.5f, 200f, 0, 1)]
    // One or two boosters cost a star, three or more two; never below one.
    [InlineData(150f, 200f, 1, 2)]
    [InlineData(150f, 200f, 2, 2)]
    [InlineData(150f, 200f, 3, 1)]
    [InlineData(60f, 200f, 1, 1)]
    [InlineData(1f, 200f, 5, 1)]
    // A clock booster lifting the clock past the start counts as all of it.
    [InlineData(215f, 200f, 1, 2)]
    // A clock or a level time of no sense counts as no time left.
    [InlineData(float.NaN, 200f, 0, 1)]
    [InlineData(100f, 0f, 0, 1)]
    public void AWinEarnsStarsFromTheShareOfTimeLeftAndTheBoostersSpent(float timeLeft, float levelTime, int boosters, int stars) =>
        Assert.Equal(stars, Stars.Earned(timeLeft, levelTime, boosters));

    [Fact]
    public void ALevelKeepsItsMostStarsWhateverTheRecordTimeDoesAndANewLaunchReadsThemBack()
    {
        using var dir = new TempDir();
        PlayerRecords.Use(PreferenceStore.Open(dir.Path, PlayerRecords.FileName));

        var first = PlayerRecords.RecordWin(4, 20f, 0, 3);
        Assert.Equal((3, 3), (first.Stars, first.BestStars));
        // Faster but with fewer stars: the time record moves, the stars stay.
        var faster = PlayerRecords.RecordWin(4, 90f, 0, 1);
        Assert.True(faster.Beaten);
        Assert.Equal((1, 3), (faster.Stars, faster.BestStars));
        // Slower with more stars than the record's run: the stars rise, the time stays.
        PlayerRecords.RecordWin(5, 90f, 0, 1);
        var slower = PlayerRecords.RecordWin(5, 10f, 0, 2);
        Assert.Equal((2, 2, 90), (slower.Stars, slower.BestStars, slower.Best.Seconds));

        PlayerRecords.Use(PreferenceStore.Open(dir.Path, PlayerRecords.FileName));
        Assert.Equal((3, 2, 0), (PlayerRecords.StarsOf(4), PlayerRecords.StarsOf(5), PlayerRecords.StarsOf(6)));
        Assert.Equal(5, PlayerRecords.StarsWon());
        Assert.Equal(new PlayerRecords.Best(90, 0), PlayerRecords.BestOf(4));
    }

    [Fact]
    public void ARecordsFileFromBeforeStarsLoadsWholeAndEachLevelItWonCountsOneStar()
    {
        using var dir = new TempDir();
        File.Copy(Path.Combine(AppContext.BaseDirectory, "game", "fixtures", "records-before-stars.json"),
                  Path.Combine(dir.Path, PlayerRecords.FileName));
        using (var log = Log.Capture())
        {
            PlayerRecords.Use(PreferenceStore.Open(dir.Path, PlayerRecords.FileName));
            Assert.Empty(log.Lines);
        }
        Assert.Empty(Directory.GetFiles(dir.Path, PlayerRecords.FileName + ".corrupt-*"));

        Assert.Equal(new PlayerRecords.Best(131, 0), PlayerRecords.BestOf(1));
        Assert.Equal(new PlayerRecords.Best(74, 2), PlayerRecords.BestOf(2));
        Assert.Equal((3, 3), (PlayerRecords.LevelsWon(), PlayerRecords.StarsWon()));
        Assert.Equal(new[] { 1, 1, 1, 0 }, new[] { 1, 2, 3, 4 }.Select(PlayerRecords.StarsOf));

        // A slower replay of level 2 with three stars keeps the time and raises the stars.
        var win = PlayerRecords.RecordWin(2, 60f, 0, 3);
        Assert.Equal((74, 3), (win.Best.Seconds, win.BestStars));
        PlayerRecords.Use(PreferenceStore.Open(dir.Path, PlayerRecords.FileName));
        Assert.Equal(5, PlayerRecords.StarsWon());
        Assert.Equal(new PlayerRecords.Best(131, 0), PlayerRecords.BestOf(1));
    }
}
