using System.Globalization;
using Critterbolt.Desktop;
using Platform.Services;

namespace Critterbolt.Tests.Game;

/// <summary>
/// The shipped level table against players of a few paces, played by the balance tool's own
/// demo player without a window (docs/balance.md has the full tables): where each pace
/// first loses, and the rules the table keeps from one level to the next.
/// </summary>
public sealed class DifficultyCurveTests
{
    private static Level[] Table => LevelTable.Load(Content.PathOf("levels.json"), Managers.TilePictures);

    /// <summary>pace, first level, level ends, levels that must all be won at the first try
    /// (from the first level on), and the last level by which a loss must have come (0: none).</summary>
    public static TheoryData<float, int, int, int, int> Points => new()
    {
        // A slow player learns the first five levels and is stopped soon after.
        { 7f, 1, 12, 5, 12 },
        // A steady player gets through the first 14 without a loss, and the 14 after the tight stretch.
        { 5f, 1, 15, 14, 0 },
        { 5f, 31, 14, 44, 0 },
        // A quick one goes past level 40 and is stopped before 100.
        { 3.5f, 40, 25, 44, 64 },
        // A very quick one wins the table's tightest rows and the levels past it, to 100.
        { 2.5f, 56, 45, 100, 0 },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void EachPaceWinsAndLosesWhereTheCurveSays(float pace, int from, int ends, int wonThrough, int lostBy)
    {
        var played = Play(pace, from, ends);

        var firstLoss = played.FirstOrDefault(p => !p.Won);
        int wonUpTo = firstLoss is null ? played[^1].Level : firstLoss.Level - 1;
        Assert.True(wonUpTo >= wonThrough, $"{pace} s a pair lost level {firstLoss?.Level}, must win every level from {from} to {wonThrough}");
        if (lostBy > 0)
            Assert.True(firstLoss is not null && firstLoss.Level <= lostBy,
                $"{pace} s a pair first lost at {firstLoss?.Level.ToString(CultureInfo.InvariantCulture) ?? "no level"}, must lose by level {lostBy}");
    }

    [Fact]
    public void AFiveSecondPlayerLosesNowAndThenInTheTightStretchButIsNeverStuck()
    {
        // Levels 16-30 leave a 5 s player about a second: most tries are won, some lost.
        var runs = new[] { Play(5f, 16, 30, seed: 1), Play(5f, 16, 30, seed: 2) };
        Assert.Contains(runs.SelectMany(r => r), p => !p.Won && p.Level <= 30);
        foreach (var run in runs)
        {
            var tries = run.GroupBy(p => p.Level).Max(g => g.Count());
            Assert.True(tries <= 5, $"{tries} tries on one level");
            Assert.True(run[^1].Level >= 24, $"only level {run[^1].Level} after 30 tries");
        }
    }

    [Fact]
    public void TheLargestBoardsAreReshuffledAtMostOneAndAHalfTimesALevel()
    {
        // Past the middle every level is 10 x 8, the largest board.
        var played = Play(2.5f, 40, 24);
        Assert.All(played, p => Assert.Equal(80, p.Cells));
        double perLevel = played.Average(p => p.Reshuffles);
        Assert.True(perLevel <= 1.5, $"{perLevel:0.00} reshuffles a level on 10 x 8");
    }

    [Fact]
    public void NoLevelAsksForAPairMuchQuickerThanTheOneBefore()
    {
        var table = Table;
        for (int i = 1; i < table.Length; i++)
        {
            double before = PerPair(table[i - 1]), now = PerPair(table[i]);
            Assert.True(now >= before * 0.88, $"level {i + 1}: {now:0.00} s a pair after {before:0.00} s, more than 12 % less");
        }
    }

    [Fact]
    public void TheFirstSlidingLevelKeepsTheBoardOfTheLevelBefore()
    {
        var table = Table;
        int first = Array.FindIndex(table, lv => lv.swapModeLv is >= GameController.SWAP_GAME_MODE.SWAP_UP and <= GameController.SWAP_GAME_MODE.SWAP_RIGHT);
        Assert.True(first > 0, "the first level must keep its tiles still");
        var (was, now) = (table[first - 1], table[first]);
        Assert.Equal((was.row, was.col, was.maxItem), (now.row, now.col, now.maxItem));
    }

    private static double PerPair(Level lv) => (lv.time + 100.0) / (lv.row * lv.col / 2);

    private sealed record End(int Level, bool Won, int Cells, int Reshuffles);

    /// <summary>The balance tool from a given level: one entry per level end.</summary>
    private static List<End> Play(float pace, int from, int ends, int seed = 1)
    {
        var line = $"--autoplay --headless --levels {ends} --pace {pace.ToString(CultureInfo.InvariantCulture)}";
        Assert.True(CommandLine.TryParse(line.Split(' '), out var options, out var error), error);
        var store = PreferenceStore.InMemory();
        store.SetInt(GameController.CLASSIC_KEY_LV, from);
        store.SetInt(GameController.KEY_FIRST_TIME, 0);
        var output = new StringWriter();
        GameWorld.ForgetManagers();
        Assert.Equal(0, HeadlessRun.Run(options, seed, store, output));
        var played = new List<End>();
        foreach (var text in output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var w = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // level N  board RxC  A animals  mode M  win|lost  time left ...  reshuffles K
            var size = w[3].Split('x');
            played.Add(new End(int.Parse(w[1], CultureInfo.InvariantCulture), w[8] == "win",
                int.Parse(size[0], CultureInfo.InvariantCulture) * int.Parse(size[1], CultureInfo.InvariantCulture),
                int.Parse(w[^1], CultureInfo.InvariantCulture)));
        }
        Assert.Equal(ends, played.Count);
        Assert.Equal(from, played[0].Level);
        return played;
    }
}
