/*
 * Checks how updateMatrixWithSwapMode slides tiles and their views, counts its passes and changes
 * the game state. The tests call it directly on a board written as text, without playing a removal
 * first. The type grid and the view array are separate arrays that must move in step, so most
 * checks compare them cell by cell or by object identity. Other tests cover states in which the
 * board or the state must stay as it is, and view arrays that are incomplete or of the wrong size.
 */
using Mode = Critterbolt.GameController.SWAP_GAME_MODE;
using Platform.Core;

namespace Critterbolt.Tests.Board;

public class CompactionTests
{
    /// <summary>
    /// Each line packs on its own and keeps its order. With SWAP_UP on "A-B-/-C--/D-EF", column 1
    /// reads A, gap, D and becomes A, D, gap, while C in column 2 rises to the top row. The four
    /// modes at the end move nothing, yet must still count a pass and change state.
    /// </summary>
    [Theory]
    [InlineData(Mode.SWAP_UP, "A/-/B/-", "A/B/-/-")]
    [InlineData(Mode.SWAP_DOWN, "A/-/B/-", "-/-/A/B")]
    [InlineData(Mode.SWAP_LEFT, "A-B-", "AB--")]
    [InlineData(Mode.SWAP_RIGHT, "A-B-", "--AB")]
    [InlineData(Mode.SWAP_UP, "A/B/C", "A/B/C")]
    [InlineData(Mode.SWAP_LEFT, "ABC", "ABC")]
    [InlineData(Mode.SWAP_UP, "A-B-/-C--/D-EF", "ACBF/D-E-/----")]
    [InlineData(Mode.SWAP_DOWN, "A-B-/-C--/D-EF", "----/A-B-/DCEF")]
    [InlineData(Mode.SWAP_LEFT, "A-B-/-C--/D-EF", "AB--/C---/DEF-")]
    [InlineData(Mode.SWAP_RIGHT, "A-B-/-C--/D-EF", "--AB/---C/-DEF")]
    [InlineData(Mode.SWAP_NONE, "A-B-/-C--/D-EF", "A-B-/-C--/D-EF")]
    [InlineData(Mode.SWAP_LEFT_RIGHT, "A-B-/-C--/D-EF", "A-B-/-C--/D-EF")]
    [InlineData(Mode.SWAP_UP_DOWN, "A-B-/-C--/D-EF", "A-B-/-C--/D-EF")]
    [InlineData(Mode.SWAP_4_DIRECTION, "A-B-/-C--/D-EF", "A-B-/-C--/D-EF")]
    public void TilesSlideWithTheirViews(Mode mode, string before, string after)
    {
        var world = BoardWorld.With(before);
        var views = world.BuildViews();
        // Taken before the call, because the compaction moves views inside this same array.
        var linesBefore = ViewLines(views, mode);
        world.Game.curentStateGame = GameController.STATE_GAME.GAME_PLAYING;
        // Set to true so that the later check proves the call cleared it.
        world.Game.playPullingSound = true;

        world.Board.updateMatrixWithSwapMode(mode);

        Assert.Equal(after, world.Text);
        Assert.True(Boards.RingIsEmpty(world.Board.matrixAnimal));
        Assert.Equal(1, world.Board.counter);
        Assert.Equal(GameController.STATE_GAME.GAME_PULLING_ITEM, world.Game.curentStateGame);
        Assert.False(world.Game.playPullingSound);

        var m = world.Board.matrixAnimal;
        // The walk includes the ring, so a view left behind there or in a vacated cell fails the
        // null check.
        for (int r = 0; r < m.GetLength(0); r++)
        {
            for (int c = 0; c < m.GetLength(1); c++)
            {
                var view = views[r, c];
                if (m[r, c] < 0)
                {
                    Assert.Null(view);
                    continue;
                }
                Assert.NotNull(view);
                Assert.Equal(new CellPos(r, c), view.posItem);
                Assert.Equal(m[r, c], view.animalType);
            }
        }
        // Each view keeps its place in the order of its column or row.
        Assert.Equal(linesBefore, ViewLines(views, mode));
    }

    /// <summary>The views along each column (vertical modes) or row (the others), in order.</summary>
    private static List<List<Item>> ViewLines(Item?[,] views, Mode mode)
    {
        // Modes that slide nothing are read by rows as well, which is enough because their order
        // cannot change.
        bool vertical = mode is Mode.SWAP_UP or Mode.SWAP_DOWN;
        int lines = views.GetLength(vertical ? 1 : 0);
        int length = views.GetLength(vertical ? 0 : 1);
        var result = new List<List<Item>>();
        for (int line = 0; line < lines; line++)
        {
            var seen = new List<Item>();
            for (int k = 0; k < length; k++)
            {
                var view = vertical ? views[k, line] : views[line, k];
                // Gaps are skipped, so the lists stay equal when tiles close up and differ only if
                // views swap places, vanish or change line.
                if (view is not null) seen.Add(view);
            }
            result.Add(seen);
        }
        return result;
    }

    [Theory]
    [InlineData(GameController.STATE_GAME.GAME_PLAYING, GameController.STATE_GAME.GAME_PULLING_ITEM)]
    [InlineData(GameController.STATE_GAME.GAME_SETTING, GameController.STATE_GAME.GAME_SETTING)]
    // A removal that ends after the level is over, or under an open panel, leaves the state alone.
    [InlineData(GameController.STATE_GAME.GAME_WIN, GameController.STATE_GAME.GAME_WIN)]
    [InlineData(GameController.STATE_GAME.GAME_OVER, GameController.STATE_GAME.GAME_OVER)]
    public void EveryValueCountsAPassAndHandsOverToSettling(GameController.STATE_GAME before, GameController.STATE_GAME after)
    {
        var world = BoardWorld.With("A-/-A");
        // One world serves all rounds, so the counter adds up: after value 3 it stands at 4.
        for (int value = 0; value <= 7; value++)
        {
            // State and sound flag are set again each round, because the previous call may have
            // changed them.
            world.Game.curentStateGame = before;
            world.Game.playPullingSound = true;
            world.Board.updateMatrixWithSwapMode((Mode)value);
            Assert.Equal(value + 1, world.Board.counter);
            Assert.Equal(after, world.Game.curentStateGame);
            Assert.False(world.Game.playPullingSound);
        }
    }

    [Fact]
    public void ARemovalEndingWhileANewBoardEntersLeavesThatBoardAlone()
    {
        var world = BoardWorld.With("A-/-A");
        var views = world.BuildViews();
        world.Game.curentStateGame = GameController.STATE_GAME.GAME_GETSTART;
        // In this state the pass is counted but nothing slides; while playing, SWAP_UP would turn
        // "A-/-A" into "AA/--".
        world.Board.updateMatrixWithSwapMode(Mode.SWAP_UP);
        Assert.Equal(1, world.Board.counter);
        Assert.Equal("A-/-A", world.Text);
        Assert.Same(views[2, 2], world.Game.cellObjectMatrix[2, 2]);
        Assert.Equal(GameController.STATE_GAME.GAME_GETSTART, world.Game.curentStateGame);
    }

    [Fact]
    public void ATileWhoseViewIsMissingMovesAlone()
    {
        var world = BoardWorld.With("A/-/B/-/C/-");
        var views = world.BuildViews();
        var a = views[1, 1]!;
        var c = views[5, 1]!;
        // Mid-rebuild: B has no view yet, and C's old view is already destroyed.
        views[3, 1] = null;
        var freshC = new SceneObject("fresh C").AddComponent<Item>();
        SceneObject.Destroy(c.GameObject);
        // A frame passes after Destroy so that C's view is dead when the compaction meets it.
        Engine.Loop.RunFrame(1f / 60, InputSnapshot.Empty);

        world.Board.updateMatrixWithSwapMode(Mode.SWAP_UP);

        Assert.Equal("A/B/C/-/-/-", world.Text);
        Assert.Same(a, views[1, 1]);
        Assert.Equal(new CellPos(1, 1), a.posItem);
        // B moved from row 3 to row 2 with no view to bring along, so its new slot stays null.
        Assert.Null(views[2, 1]);
        Assert.Null(views[3, 1]);
        Assert.False(views[5, 1].IsAlive());
        // The fresh view was never put into the array, and its unset position shows that the
        // compaction did not touch it.
        Assert.Equal(default, freshC.posItem);
        Assert.Equal(1, world.Board.counter);
    }

    [Fact]
    public void WithoutViewGridOfTheBoardsShapeOnlyTheTypesMove()
    {
        var world = BoardWorld.With("-A/B-");
        // With its ring the board is 4 by 4, so this array does not fit, and the slide must do
        // without views instead of indexing past its end.
        world.Game.cellObjectMatrix = new Item?[2, 2];
        world.Board.updateMatrixWithSwapMode(Mode.SWAP_LEFT);
        Assert.Equal("A-/B-", world.Text);
        Assert.Equal(GameController.STATE_GAME.GAME_PULLING_ITEM, world.Game.curentStateGame);
    }
}
