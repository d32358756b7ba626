using System.Globalization;
using Platform.Services;

namespace Critterbolt.Tests.Save;

/// <summary>A game process plays level after level, a pair each, and is killed (SIGKILL) at
/// random moments, then launched again on the same folder: wherever a kill lands, every level the
/// saved game has moved past has its record, and so has a level saved cleared. With levels that
/// short a kill lands between two of a win's writes about one time in seven.</summary>
public class WinRecordCrashTests
{
    private const int Runs = 40;

    [Fact]
    public void AGameKilledAtAnyMomentNeverPassesALevelWithoutItsRecord()
    {
        using var dir = new TempDir();
        var random = new Random(22);
        int passed = 0;
        for (int run = 0; run < Runs; run++)
        {
            using (var game = new PlayerProcess("winloop", dir.Path, run.ToString(CultureInfo.InvariantCulture)))
            {
                if (!game.WaitForLine(l => l.StartsWith("won ", StringComparison.Ordinal)))
                    Assert.Fail($"run {run}: the game never won: {string.Join('\n', game.Lines.Take(5))}");
                Thread.Sleep(random.Next(0, 40));
                game.Kill();
            }

            var save = PreferenceStore.Open(dir.Path);
            PlayerRecords.Use(PreferenceStore.Open(dir.Path, PlayerRecords.FileName));
            int level = save.GetInt(GameController.CLASSIC_KEY_LV, 1);
            for (int before = 1; before < level; before++)
                Assert.True(PlayerRecords.BestOf(before) is not null, $"run {run}: level {before} passed (the save is at level {level}) with no record");
            var board = IntArrayPrefs.GetIntArray(save, GameController.CLASSIC_KEY_ITEM_MATRIX);
            bool cleared = board.Length > 0 && board.All(v => v < 0);
            if (cleared)
                Assert.True(PlayerRecords.BestOf(level) is not null, $"run {run}: level {level} saved cleared with no record");
            // Each run won at least once, and no kill takes a win back.
            int now = cleared ? level : level - 1;
            Assert.True(now > passed, $"run {run}: {now} levels won, {passed} before the run");
            passed = now;
        }
    }
}
