/*
 * Starts small boards from a run of seeds and checks how their tiles come in, from the first frame
 * to the start of play. The seed decides which of three entrances is drawn, so the tests try up to
 * 40 seeds and fail if a wanted kind never turns up. Begin builds the world and names the kind
 * from what the start left behind; the tests then step that world and compare state, timer, tile
 * count, position and alpha. Several tests run with reduced motion as well, where the times differ
 * but the state rules stay.
 */
using State = Critterbolt.GameController.STATE_GAME;
using Platform.Core;
using Platform.Services;

namespace Critterbolt.Tests.Game;

/// <summary>The three ways a board enters, told apart by what the first frame shows. The state
/// rules hold with reduced motion too, where every entrance is a short fade in place.</summary>
public class EntranceTests
{
    private enum Kind { Classic, Random, Special }

    /// <summary>
    /// The log capture has to be open before the world is built, because the line that marks a
    /// classic entrance is written during the build. It closes on return, so the returned lines
    /// cover the start only.
    /// </summary>
    private static (GameWorld World, Kind Kind, IReadOnlyList<string> Log) Begin(int seed, bool reducedMotion = false,
                                                                             string board = "AB-C/BA-C/DDEE")
    {
        using var log = Log.Capture();
        var world = GameWorld.WithBoard(board, seed: seed, settings: GameWorld.Settings(reducedMotion: reducedMotion));
        var lines = log.Lines;
        // The special flag is asked first, then the "huong " line; a start that shows neither
        // counts as random, so that kind is known only by elimination.
        var kind = world.Game.SpecialAppearUpdate ? Kind.Special
                 : lines.Any(l => l.StartsWith("huong ", StringComparison.Ordinal)) ? Kind.Classic
                 : Kind.Random;
        return (world, kind, lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AllThreeEntrancesOccurAndEachEndsInPlayWithEveryTileOnItsCell(bool reducedMotion)
    {
        var seen = new HashSet<Kind>();
        // Each seed tried gets the full set of checks, even when its kind was seen before; the
        // loop stops early once all three kinds have occurred.
        for (int seed = 1; seed <= 40 && seen.Count < 3; seed++)
        {
            var (world, kind, _) = Begin(seed, reducedMotion);
            seen.Add(kind);
            Assert.Equal(State.GAME_GETSTART, world.State);
            // Taps and the timer wait for the entrance.
            float time = world.Game.timeLeft;
            // The hint button is tapped during the entrance, and neither the state nor the timer
            // may move because of it.
            world.Tap(world.Game.btHint.GameObject);
            Assert.Equal(State.GAME_GETSTART, world.State);
            Assert.Equal(time, world.Game.timeLeft);
            world.WaitForPlay();
            // The default board has 3 x 4 = 12 cells and two dashes for empty ones, which leaves
            // 10 tiles.
            Assert.Equal(10, world.Game.sumItemInMap);
            Assert.Null(world.GridsDisagree());
            // Rows and columns count from 1, and the null test passes over the two empty cells.
            for (int r = 1; r <= 3; r++)
                for (int c = 1; c <= 4; c++)
                    if (world.Game.cellObjectMatrix[r, c] is { } item)
                        Assert.Equal(world.CellCentre(r, c), item.Transform.LocalPosition);
        }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void WithReducedMotionEveryEntranceOfAFullBoardFadesInPlaceWithinAThirdOfASecond()
    {
        // Eight rows of six: one tile a frame would take most of a second.
        const string board = "ABCDEF/FEDCBA/ABCDEF/FEDCBA/ABCDEF/FEDCBA/ABCDEF/FEDCBA";
        var seen = new HashSet<Kind>();
        for (int seed = 1; seed <= 40 && seen.Count < 3; seed++)
        {
            var (world, kind, _) = Begin(seed, reducedMotion: true, board);
            seen.Add(kind);
            // Every tile at once, on its cell, transparent as the fade begins.
            Assert.Equal(48, world.Game.sumItemInMap);
            // Views with a negative animalType are left out, so the count must come to 8 x 6 = 48
            // tiles.
            var views = Engine.Loop.FindAll<Item>().Where(i => i.animalType >= 0).ToArray();
            Assert.Equal(48, views.Length);
            Assert.All(views, v => Assert.Equal(world.CellCentre(v.posItem.x, v.posItem.y), v.Transform.LocalPosition));
            Assert.All(views, v => Assert.True(v.Transform.AnimAlpha < 0.1f));
            float start = Engine.Time.Time;
            world.WaitForPlay();
            Assert.True(Engine.Time.Time - start <= 0.3f, $"{kind} took {Engine.Time.Time - start:0.000} s");
            Assert.All(views, v => Assert.Equal(world.CellCentre(v.posItem.x, v.posItem.y), v.Transform.LocalPosition));
            // Positions must be exact as soon as play starts, while full alpha is only required
            // one frame later.
            world.Step();
            Assert.All(views, v => Assert.Equal(1f, v.Transform.AnimAlpha));
        }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void ReducedMotionDealsTheSameBoardAndDrawsTheSameEntrance()
    {
        // The same seed must give the same matrix and the same special flag in both settings, so
        // reduced motion may not change what is drawn from the random source before this point.
        for (int seed = 1; seed <= 6; seed++)
        {
            var moving = GameWorld.Start(seed, GameWorld.OneLevel(6, 6, 9));
            var board = GameWorld.Flatten(moving.Board.matrixAnimal);
            bool special = moving.Game.SpecialAppearUpdate;
            var still = GameWorld.Start(seed, GameWorld.OneLevel(6, 6, 9), settings: GameWorld.Settings(reducedMotion: true));
            Assert.Equal(board, GameWorld.Flatten(still.Board.matrixAnimal));
            Assert.Equal(special, still.Game.SpecialAppearUpdate);
        }
    }

    [Fact]
    public void TheClassicEntranceNamesItsDirectionsAndShowsOneTilePerFrame()
    {
        for (int seed = 1; seed <= 40; seed++)
        {
            var (world, kind, log) = Begin(seed);
            if (kind != Kind.Classic) continue;
            // Single also demands that the direction line was logged exactly once; each of its two
            // numbers is 1 or -1.
            Assert.Matches(@"^huong (1|-1)   (1|-1)$", log.Single(l => l.StartsWith("huong ", StringComparison.Ordinal)));
            int shown = world.Game.sumItemInMap;
            Assert.Equal(1, shown);
            world.Step();
            Assert.Equal(2, world.Game.sumItemInMap);
            return;
        }
        Assert.Fail("no classic entrance in 40 seeds");
    }

    [Theory]
    [InlineData(false, GameController.SpecialAppearSeconds)]
    [InlineData(true, PlayerSettings.ReducedEntrance)]
    public void TheSpecialEntranceSettlesForItsTimeThenSnaps(bool reducedMotion, float seconds)
    {
        for (int seed = 1; seed <= 40; seed++)
        {
            var (world, kind, _) = Begin(seed, reducedMotion);
            if (kind != Kind.Special) continue;
            // Every tile exists at once; the timer waits.
            Assert.Equal(10, world.Game.sumItemInMap);
            float time = world.Game.timeLeft;
            // Stops just short of the limit: the 1e-4 allows for rounding in a sum of frame times.
            // The state must still be the entrance here, and the next run of at most 0.1 s has to
            // carry the counter past the limit and start play.
            world.RunUntil(() => world.Game.counterTimeAppear >= seconds - 1e-4f, 3f);
            Assert.Equal(State.GAME_GETSTART, world.State);
            Assert.Equal(time, world.Game.timeLeft);
            world.RunUntil(() => world.State == State.GAME_PLAYING, 0.1f);
            Assert.True(world.Game.counterTimeAppear > seconds);
            Assert.False(world.Game.SpecialAppearUpdate);
            Assert.Equal(world.CellCentre(1, 1), world.View(1, 1).Transform.LocalPosition);
            // The timer steps in the frame that starts play.
            Assert.Equal(time - GameWorld.Frame, world.Game.timeLeft, 4);
            return;
        }
        Assert.Fail("no special entrance in 40 seeds");
    }
}
