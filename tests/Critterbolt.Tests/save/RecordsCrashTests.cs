using System.Globalization;
using Platform.Services;

namespace Critterbolt.Tests.Save;

/// <summary>A game process writes better and better records and is killed (SIGKILL) at random
/// moments: the records file holds the records as they were after the last write reported or
/// after the one under way, each level's seconds and boosters from one run, and the saved game
/// beside it is never touched.</summary>
public class RecordsCrashTests
{
    private const int Levels = 150;

    [Fact]
    public void AGameKilledWhileWritingRecordsLeavesTheOldOrTheNewRecordsAndTheSaveUntouched()
    {
        var random = new Random(14);
        for (int run = 0; run < 12; run++)
        {
            using var dir = new TempDir();
            var save = PreferenceStore.Open(dir.Path);
            save.SetInt(GameController.CLASSIC_KEY_LV, 6);
            save.SetString(GameController.CLASSIC_KEY_ITEM_MATRIX, IntArrayPrefs.Encode(new[] { -1, 3, 3, -1 }));
            save.Flush();
            var saveFile = Path.Combine(dir.Path, PreferenceStore.FileName);
            var saveBytes = File.ReadAllBytes(saveFile);

            int reported = RunAndKill(dir.Path, random.Next(0, 80));

            using var log = Log.Capture();
            PlayerRecords.Use(PreferenceStore.Open(dir.Path, PlayerRecords.FileName));
            Assert.True(log.Lines.Count == 0, $"run {run}: {string.Join(" | ", log.Lines)}");
            int written = WritesIn(run);
            Assert.True(written == reported || written == reported + 1,
                $"run {run}: the file holds {written} writes, the game last reported {reported}");
            Assert.Equal(saveBytes, File.ReadAllBytes(saveFile));
            Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
        }
    }

    /// <summary>How many wins the records on disk add up to: levels 1..k at generation g and the
    /// rest at g - 1 (or none), each with the boosters of its own generation.</summary>
    private static int WritesIn(int run)
    {
        var bests = Enumerable.Range(1, Levels).Select(PlayerRecords.BestOf).ToArray();
        int top = bests.Max(b => b?.Seconds ?? 0);
        int atTop = bests.TakeWhile(b => b?.Seconds == top).Count();
        for (int i = 0; i < Levels; i++)
        {
            int expected = i < atTop ? top : top - 1;
            var best = bests[i];
            Assert.True(expected == 0 ? best is null : best == new PlayerRecords.Best(expected, expected % 4),
                $"run {run}: level {i + 1} holds {best}, expected generation {expected}");
        }
        return (top - 1) * Levels + atTop;
    }

    /// <summary>Starts the writer, lets it run a moment past its first record and kills it;
    /// answers the number of wins it reported written.</summary>
    private static int RunAndKill(string dir, int milliseconds)
    {
        using var game = new PlayerProcess("recordloop", dir, Levels.ToString(CultureInfo.InvariantCulture));
        if (!game.WaitForLine(l => l.StartsWith("won ", StringComparison.Ordinal)))
            Assert.Fail($"the game never wrote a record: {string.Join('\n', game.Lines.Take(5))}");
        Thread.Sleep(milliseconds);
        game.Kill();
        var last = game.Lines.Last(l => l.StartsWith("won ", StringComparison.Ordinal)).Split(' ');
        int level = int.Parse(last[1], CultureInfo.InvariantCulture), generation = int.Parse(last[2], CultureInfo.InvariantCulture);
        return (generation - 1) * Levels + level;
    }
}
