using Mode = Critterbolt.GameController.SWAP_GAME_MODE;
using State = Critterbolt.GameController.STATE_GAME;
using Platform.Core;

namespace Critterbolt.Tests.Game;

/// <summary>
/// Long runs of random taps in every compaction mode: after every frame in which the board
/// is in play, the board grid and the tile-view grid agree.
/// </summary>
public class RandomPlayTests
{
    public static IEnumerable<object[]> Modes() =>
        Enumerable.Range(0, 8).Select(m => new object[] { (Mode)m });

    [Theory]
    [MemberData(nameof(Modes))]
    public void TheGridsAgreeAfterEveryFrameOfRandomPlay(Mode mode)
    {
        for (int seed = 1; seed <= 10; seed++)
        {
            var table = new[] { new Level { row = 6, col = 6, maxItem = 6, time = 400, swapModeLv = mode } };
            var world = GameWorld.Start(seed * 31 + (int)mode, table);
            var rng = new Random(seed);
            for (int frame = 0; frame < 3000; frame++)
            {
                if (world.Game.wathAdsPN.ActiveSelf) world.Game.tapCancelWathAds();
                if (world.State == State.GAME_PLAYING && rng.Next(3) == 0) TapSomething(world, rng);
                world.Step();
                if (world.State is State.GAME_WIN or State.GAME_OVER) break;
                if (world.State is State.GAME_PLAYING or State.GAME_PULLING_ITEM && !world.Game.SpecialAppearUpdate)
                {
                    var fault = world.GridsDisagree();
                    Assert.True(fault is null, $"mode {mode}, seed {seed}, frame {frame}: {fault}");
                }
            }
        }
    }

    /// <summary>Mostly a random tile, sometimes the two halves of a hinted pair in a row, so
    /// removals come quickly and overlap; now and then a swap or a hint booster, which can land
    /// while a removal is still under way.</summary>
    private static void TapSomething(GameWorld world, Random rng)
    {
        var game = world.Game;
        int roll = rng.Next(40);
        if (roll == 0) { world.Host.Tap(game.btSwap.GameObject); return; }
        if (roll == 1) { world.Host.Tap(game.btHint.GameObject); return; }
        if (rng.Next(2) == 0)
        {
            var pair = world.Board.getHintPair();
            if (pair is null) return;
            world.Host.Tap(game.cellObjectMatrix[pair[0].x, pair[0].y]!.GameObject);
            world.Step();
            var second = game.cellObjectMatrix[pair[1].x, pair[1].y];
            if (second.IsAlive() && world.State == State.GAME_PLAYING) world.Host.Tap(second.GameObject);
            return;
        }
        var views = Engine.Loop.FindAll<Item>().Where(i => i.animalType >= 0).ToList();
        if (views.Count > 0) world.Host.Tap(views[rng.Next(views.Count)].GameObject);
    }
}
