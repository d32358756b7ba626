using Xunit.Abstractions;
using State = Critterbolt.GameController.STATE_GAME;
using Platform.Services;

namespace Critterbolt.Tests.Game;

/// <summary>
/// Every level of the shipped table, played at a steady human pace: after the board has
/// entered or settled, the player takes 2.5 s to find the hinted pair and taps it.
/// Each level must be won with time to spare.
/// </summary>
public class BalanceTests(ITestOutputHelper output)
{
    private const float SecondsPerPair = 2.5f;

    [Fact]
    public void EveryLevelCanBeWonAtAHumanPace()
    {
        var levels = LevelTable.Load(Content.PathOf("levels.json"), Managers.TilePictures);
        var report = new List<string>();
        var lost = new List<int>();
        for (int level = 1; level <= levels.Length; level++)
        {
            var store = PreferenceStore.InMemory();
            store.SetInt(GameController.CLASSIC_KEY_LV, level);
            store.SetInt(GameController.KEY_FIRST_TIME, 0);
            var world = GameWorld.Start(seed: 1000 + level, store: store);
            var (won, left) = Play(world);
            report.Add($"level {level,2}: {levels[level - 1].row}x{levels[level - 1].col}, {levels[level - 1].maxItem,2} animals, " +
                       $"{world.Game.TIME,4:0} s, {(won ? $"won with {left,5:0.0} s left ({100 * left / world.Game.TIME,3:0} %)" : "LOST")}");
            if (!won) lost.Add(level);
        }
        foreach (var line in report) output.WriteLine(line);
        var dir = Path.Combine(AppContext.BaseDirectory, "test-results");
        Directory.CreateDirectory(dir);
        File.WriteAllLines(Path.Combine(dir, "balance.txt"), report);
        Assert.True(lost.Count == 0, "lost levels: " + string.Join(", ", lost));
    }

    /// <summary>Plays until the level ends; the time left at the win.</summary>
    private static (bool Won, float Left) Play(GameWorld world)
    {
        var game = world.Game;
        float gameSeconds = 0f;
        while (gameSeconds < 2000f)
        {
            if (!world.RunUntil(() => world.State is State.GAME_PLAYING or State.GAME_WIN or State.GAME_OVER, 30f))
                return (false, 0f);
            if (world.State == State.GAME_WIN) return (true, game.timeLeft);
            if (world.State == State.GAME_OVER) return (false, 0f);

            // Finding the pair takes the player a while; the clock runs meanwhile.
            world.RunFor(SecondsPerPair);
            gameSeconds += SecondsPerPair;
            if (world.State != State.GAME_PLAYING) continue;
            var pair = world.Board.getHintPair();
            if (pair is null) { world.Step(); continue; }
            float leftAtTap = game.timeLeft;
            world.Tap(pair[0].x, pair[0].y);
            world.Tap(pair[1].x, pair[1].y);
            if (game.sumItemInMap == 0)
            {
                world.RunUntil(() => world.State is State.GAME_WIN or State.GAME_OVER, 5f);
                // The clock stops with the last pair's removal; count the time as the player saw it.
                return (world.State == State.GAME_WIN, Math.Min(leftAtTap, game.timeLeft));
            }
        }
        return (false, 0f);
    }
}
