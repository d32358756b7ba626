using System.Globalization;
using System.Text.Json;
using Critterbolt.Tests.Game;
using Platform.Services;

namespace Critterbolt.Tests.Save;

/// <summary>A game process saves generation after generation and is killed (SIGKILL) at random
/// moments: every time, the store on disk holds one whole save, the last one reported or the one
/// under way, never a mix of two and never nothing, and the game restores it.</summary>
public class CrashSafetyTests
{
    private const int Runs = 25;

    [Fact]
    public void AGameKilledWhileSavingLeavesTheOldOrTheNewSaveNeverAMix()
    {
        using var dir = new TempDir();
        var random = new Random(46);
        int previous = 0;
        for (int run = 0; run < Runs; run++)
        {
            var (records, lastSaved) = RunAndKill(dir.Path, run, random.Next(0, 60));

            using var log = Log.Capture();
            var store = PreferenceStore.Open(dir.Path);
            Assert.True(log.Lines.Count == 0, $"run {run}: {string.Join(" | ", log.Lines)}");
            var saved = Saved.Read(store);
            int generation = saved.Hint;
            Assert.True(generation == lastSaved || generation == lastSaved + 1,
                $"run {run}: the store holds generation {generation}, the game last reported {lastSaved}");
            Assert.True(generation >= previous, $"run {run}: went back from {previous} to {generation}");
            Assert.True(records.ContainsKey(generation), $"run {run}: generation {generation} was never written");
            records[generation].AssertEqual(saved);
            previous = generation;

            // The game itself takes it up: the same board, time, mode and counts.
            var copy = new TempDir();
            using (copy)
            {
                File.Copy(Path.Combine(dir.Path, PreferenceStore.FileName), Path.Combine(copy.Path, PreferenceStore.FileName));
                var world = GameWorld.Start(store: PreferenceStore.Open(copy.Path));
                Assert.Equal(saved.Board, GameWorld.Flatten(world.Board.matrixAnimal));
                Assert.Equal(saved.Time - GameWorld.Frame, world.Game.timeLeft);
                Assert.Equal(saved.Mode, (int)world.Game.swapMode);
                Assert.Equal((saved.Hint, saved.Swap, saved.Clock), (world.Game.btHint.count, world.Game.btSwap.count, world.Game.btClock.count));
            }
        }
        Assert.DoesNotContain(Directory.GetFiles(dir.Path), f => f.Contains(".corrupt-", StringComparison.Ordinal));
    }

    /// <summary>Starts the saving game, lets it save for a moment after its first save and kills it;
    /// answers what it was about to write per generation and the last generation it reported saved.</summary>
    private static (Dictionary<int, Saved> Records, int LastSaved) RunAndKill(string dir, int seed, int milliseconds)
    {
        using var game = new PlayerProcess("saveloop", dir, seed.ToString(CultureInfo.InvariantCulture));
        if (!game.WaitForLine(l => l.StartsWith("saved ", StringComparison.Ordinal)))
            Assert.Fail($"the game never saved: {string.Join('\n', game.Lines.Take(5))}");
        Thread.Sleep(milliseconds);
        game.Kill();

        var records = new Dictionary<int, Saved>();
        int lastSaved = 0;
        foreach (var line in game.Lines)
        {
            if (line.StartsWith("saved ", StringComparison.Ordinal))
            {
                lastSaved = int.Parse(line["saved ".Length..], CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith("gen ", StringComparison.Ordinal))
            {
                var s = JsonDocument.Parse(line["gen ".Length..]).RootElement;
                var record = new Saved(s.GetProperty("level").GetInt32(), s.GetProperty("time").GetSingle(),
                    s.GetProperty("board").EnumerateArray().Select(e => e.GetInt32()).ToArray(), s.GetProperty("mode").GetInt32(),
                    s.GetProperty("hint").GetInt32(), s.GetProperty("swap").GetInt32(), s.GetProperty("clock").GetInt32());
                records[record.Hint] = record;
            }
        }
        return (records, lastSaved);
    }
}
