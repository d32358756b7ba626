using System.Globalization;
using Platform.Services;

namespace Critterbolt.Tests.Save;

/// <summary>A game process plays level after level and is killed (SIGKILL) at random moments,
/// then launched again on the same folder: wherever a kill lands, every level the saved game has
/// moved past has its record, and so has a level saved cleared.</summary>
public class WinRecordCrashTests
{
    private const int Runs = 16;

    [Fact]
    public void AGameKilledAtAnyMomentNeverPassesALevelWithoutItsRecord()
    {
        using var dir = new TempDir();
        var random = new Random(22);
        int wins = 0;
        for (int run = 0; run < Runs; run++)
        {
            using (var game = new PlayerProcess("winloop", dir.Path, run.ToString(CultureInfo.InvariantCulture)))
            {
                if (!game.WaitForLine(l => l.StartsWith("won ", StringComparison.Ordinal)))
                    Assert.Fail($"run {run}: the game never won: {string.Join('\n', game.Lines.Take(5))}");
                Thread.Sleep(random.Next(0, 40));
                game.Kill();
                wins += game.Lines.Count(l => l.StartsWith("won ", StringComparison.Ordinal));
            }

            var save = PreferenceStore.Open(dir.Path);
            PlayerRecords.Use(PreferenceStore.Open(dir.Path, PlayerRecords.FileName));
            int level = save.GetInt(GameController.CLASSIC_KEY_LV, 1);
            for (int passed = 1; passed < level; passed++)
                Assert.True(PlayerRecords.BestOf(passed) is not null, $"run {run}: level {passed} passed (the save is at level {level}) with no record");
            var board = IntArrayPrefs.GetIntArray(save, GameController.CLASSIC_KEY_ITEM_MATRIX);
            if (board.Length > 0 && board.All(v => v < 0))
                Assert.True(PlayerRecords.BestOf(level) is not null, $"run {run}: level {level} saved cleared with no record");
        }
        Assert.True(wins >= Runs, $"only {wins} wins in {Runs} runs");
    }
}
