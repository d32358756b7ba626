using System.Numerics;
using Mode = Critterbolt.GameController.SWAP_GAME_MODE;
using State = Critterbolt.GameController.STATE_GAME;
using Platform.Core;

namespace Critterbolt.Tests.Game;

/// <summary>How the frame tick glides tile views onto their cells: one critically damped step a
/// frame, with its own smoothing time after a compaction and after the gliding entrance, and the
/// distance under which a sliding tile counts as arrived. The expected positions are worked out
/// here from the step's definition, not taken from the game.</summary>
public class SettlingStepTests
{
    /// <summary>Share of the remaining distance one step leaves, for frame time dt and smoothing time t.</summary>
    private static double Left(double dt, double t)
    {
        double x = 2 * dt / t;
        return (1 + x) / (1 + x + 0.48 * x * x + 0.235 * x * x * x);
    }

    private static Vector2 Step(Vector2 p, Vector2 q, double dt, double t) => q + (p - q) * (float)Left(dt, t);

    [Theory]
    [InlineData(0.02, 0.52)]
    [InlineData(0.03, 0.70)]
    public void AtSixtyFramesAStepLeavesAboutHalfOrSevenTenthsOfTheWay(double t, double about)
    {
        // The figures the step is known by; a check on this file's own formula.
        Assert.Equal(about, Left(1.0 / 60, t), 2);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(0.05f)]
    public void ATileSlidingAfterACompactionTakesOneStepAFrameWithASmoothingTimeOfTwoHundredths(float frame)
    {
        // Row 2 loses nothing but slides left: its right B travels two cells.
        var world = GameWorld.WithBoard("A-A-/B--B", Mode.SWAP_LEFT);
        world.WaitForPlay();
        var b = world.View(2, 4);
        world.Tap(1, 1);
        world.Tap(1, 3);
        Assert.True(world.RunUntil(() => world.State == State.GAME_PULLING_ITEM, 1f));
        Assert.Same(b, world.Game.cellObjectMatrix[2, 2]);
        var target = world.CellCentre(2, 2);
        Assert.Equal(world.CellCentre(2, 4), b.Transform.LocalPosition);

        world.Host.FrameStep = frame;
        for (int i = 0; i < 4; i++)
        {
            var expected = Step(b.Transform.LocalPosition, target, frame, 0.02);
            world.Step();
            Assert.Equal(State.GAME_PULLING_ITEM, world.State);
            AssertNear(expected, b.Transform.LocalPosition);
        }
    }

    [Fact]
    public void ASlideOfTwoCellsEndsOnTheFirstFrameThatMovesNoMoreThanATenth()
    {
        var world = GameWorld.WithBoard("A-A-/B--B", Mode.SWAP_LEFT);
        world.WaitForPlay();
        var b = world.View(2, 4);
        world.Tap(1, 1);
        world.Tap(1, 3);
        Assert.True(world.RunUntil(() => world.State == State.GAME_PULLING_ITEM, 1f));

        // The frame the slide must end in, from the step and the 0.1 rule.
        var p = world.CellCentre(2, 4);
        var q = world.CellCentre(2, 2);
        int frames = 0;
        while (true)
        {
            frames++;
            var next = Step(p, q, GameWorld.Frame, 0.02);
            if (Vector2.Distance(p, next) <= 0.1f) break;
            p = next;
        }
        Assert.InRange(frames, 10, 20);

        world.Step(frames - 1);
        Assert.Equal(State.GAME_PULLING_ITEM, world.State);
        world.Step();
        Assert.Equal(State.GAME_PLAYING, world.State);
        Assert.Equal(q, b.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(1.02, true)]
    [InlineData(0.98, false)]
    public void ATileCountsAsStillMovingWhenItsStepIsLongerThanATenth(double share, bool moving)
    {
        var world = GameWorld.WithBoard("AB/BA");
        world.WaitForPlay();
        var view = world.View(1, 1);
        var centre = world.CellCentre(1, 1);
        // An offset whose one step covers just over, or just under, 0.1.
        double offset = 0.1 * share / (1 - Left(GameWorld.Frame, 0.02));
        view.Transform.LocalPosition = centre + new Vector2((float)offset, 0f);
        int sounds = world.Sound.audioUpdateMatrix.PlayCount;
        world.Board.updateMatrixWithSwapMode(Mode.SWAP_NONE);
        Assert.Equal(State.GAME_PULLING_ITEM, world.State);

        world.Step();

        if (moving)
        {
            Assert.Equal(State.GAME_PULLING_ITEM, world.State);
            Assert.Equal(sounds + 1, world.Sound.audioUpdateMatrix.PlayCount);
            AssertNear(Step(centre + new Vector2((float)offset, 0f), centre, GameWorld.Frame, 0.02), view.Transform.LocalPosition);
        }
        else
        {
            Assert.Equal(State.GAME_PLAYING, world.State);
            Assert.Equal(sounds, world.Sound.audioUpdateMatrix.PlayCount);
            Assert.Equal(centre, view.Transform.LocalPosition);
        }
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(0.05f)]
    public void TheGlidingEntranceTakesOneStepAFrameWithASmoothingTimeOfThreeHundredths(float frame)
    {
        var world = SpecialEntrance();
        var views = Views(world);
        Assert.NotEmpty(views);
        world.Host.FrameStep = frame;
        for (int i = 0; i < 3; i++)
        {
            var expected = views.Select(v => Step(v.Item.Transform.LocalPosition, v.Centre, frame, 0.03)).ToArray();
            world.Step();
            Assert.True(world.Game.SpecialAppearUpdate);
            for (int k = 0; k < views.Length; k++) AssertNear(expected[k], views[k].Item.Transform.LocalPosition);
        }
    }

    /// <summary>A saved board whose entrance is the gliding one (found by seed).</summary>
    internal static GameWorld SpecialEntrance(string rows = "AB-C/BA-C/DDEE")
    {
        for (int seed = 1; seed <= 60; seed++)
        {
            var world = GameWorld.WithBoard(rows, seed: seed);
            if (world.Game.SpecialAppearUpdate) return world;
        }
        throw new InvalidOperationException("no gliding entrance in 60 seeds");
    }

    internal static (Item Item, Vector2 Centre)[] Views(GameWorld world)
    {
        var list = new List<(Item, Vector2)>();
        var grid = world.Game.cellObjectMatrix;
        for (int r = 0; r < grid.GetLength(0); r++)
            for (int c = 0; c < grid.GetLength(1); c++)
                if (grid[r, c] is { } item && item.IsAlive()) list.Add((item, world.CellCentre(r, c)));
        return list.ToArray();
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }
}
