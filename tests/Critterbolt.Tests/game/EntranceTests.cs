using Platform;
using Xunit;
using State = Critterbolt.GameController.STATE_GAME;

namespace Critterbolt.Tests.Game;

/// <summary>The three ways a board enters, told apart by what the first frame shows.</summary>
public class EntranceTests
{
    private enum Kind { Classic, Random, Special }

    private static (GameWorld World, Kind Kind, IReadOnlyList<string> Log) Begin(int seed)
    {
        using var log = Log.Capture();
        var world = GameWorld.WithBoard("AB-C/BA-C/DDEE", seed: seed);
        var lines = log.Lines;
        var kind = world.Game.SpecialAppearUpdate ? Kind.Special
                 : lines.Any(l => l.StartsWith("huong ", StringComparison.Ordinal)) ? Kind.Classic
                 : Kind.Random;
        return (world, kind, lines);
    }

    [Fact]
    public void AllThreeEntrancesOccurAndEachEndsInPlayWithEveryTileOnItsCell()
    {
        var seen = new HashSet<Kind>();
        for (int seed = 1; seed <= 40 && seen.Count < 3; seed++)
        {
            var (world, kind, _) = Begin(seed);
            seen.Add(kind);
            Assert.Equal(State.GAME_GETSTART, world.State);
            world.WaitForPlay();
            Assert.Equal(10, world.Game.sumItemInMap);
            Assert.Null(world.GridsDisagree());
            for (int r = 1; r <= 3; r++)
                for (int c = 1; c <= 4; c++)
                    if (world.Game.cellObjectMatrix[r, c] is { } item)
                        Assert.Equal(world.CellCentre(r, c), item.Transform.LocalPosition);
        }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void TheClassicEntranceNamesItsDirectionsAndShowsOneTilePerFrame()
    {
        for (int seed = 1; seed <= 40; seed++)
        {
            var (world, kind, log) = Begin(seed);
            if (kind != Kind.Classic) continue;
            Assert.Matches(@"^huong (1|-1)   (1|-1)$", log.Single(l => l.StartsWith("huong ", StringComparison.Ordinal)));
            int shown = world.Game.sumItemInMap;
            Assert.Equal(1, shown);
            world.Step();
            Assert.Equal(2, world.Game.sumItemInMap);
            return;
        }
        Assert.Fail("no classic entrance in 40 seeds");
    }

    [Fact]
    public void TheSpecialEntranceGlidesForOneAndAHalfSecondsThenSnaps()
    {
        for (int seed = 1; seed <= 40; seed++)
        {
            var (world, kind, _) = Begin(seed);
            if (kind != Kind.Special) continue;
            // Every tile exists at once, away from its cell; the timer waits.
            Assert.Equal(10, world.Game.sumItemInMap);
            float time = world.Game.timeLeft;
            world.RunUntil(() => world.Game.counterTimeAppear >= 1.5f - 1e-4f, 3f);
            Assert.Equal(State.GAME_GETSTART, world.State);
            Assert.Equal(time, world.Game.timeLeft);
            world.RunUntil(() => world.State == State.GAME_PLAYING, 0.1f);
            Assert.True(world.Game.counterTimeAppear > 1.5f);
            Assert.False(world.Game.SpecialAppearUpdate);
            Assert.Equal(world.CellCentre(1, 1), world.View(1, 1).Transform.LocalPosition);
            // The timer steps in the frame that starts play.
            Assert.Equal(time - GameWorld.Frame, world.Game.timeLeft, 4);
            return;
        }
        Assert.Fail("no special entrance in 40 seeds");
    }
}
