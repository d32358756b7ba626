using System.Numerics;
using Critterbolt.Tests.Game;
using Platform.Core;

namespace Critterbolt.Tests.View;

/// <summary>The look-alike animals' marks: each its own, shown only in high contrast, and the
/// deal the same with or without them.</summary>
public class TileMarkTests
{
    [Theory]
    [InlineData("dolphin", "spouting-whale")]
    [InlineData("rabbit-face", "koala")]
    [InlineData("zebra", "elephant")]
    [InlineData("wolf", "elephant")]
    [InlineData("raccoon", "koala")]
    [InlineData("wolf", "raccoon")]
    public void LookAlikesEachHaveTheirOwnMark(string a, string b)
    {
        var ta = Array.IndexOf(Content.TileNames, a);
        var tb = Array.IndexOf(Content.TileNames, b);
        Assert.NotNull(TileMarks.Of(ta));
        Assert.NotNull(TileMarks.Of(tb));
        Assert.NotEqual(TileMarks.Of(ta), TileMarks.Of(tb));
        Assert.Equal(TileMarks.ByName.Count, TileMarks.ByName.Values.Distinct().Count());
        Assert.Null(TileMarks.Of(Array.IndexOf(Content.TileNames, "fox")));
        Assert.All(TileMarks.ByName.Keys, name => Assert.Contains(name, Content.TileNames));
        Assert.Null(TileMarks.Of(-1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMarkedAnimalShowsItsMarkInHighContrastOnly(bool highContrast)
    {
        var world = GameWorld.Start(5, GameWorld.OneLevel(8, 6, 36), settings: GameWorld.Settings(highContrast: highContrast));
        world.WaitForPlay();
        var views = Engine.Loop.FindAll<Item>().ToArray();
        Assert.Contains(views, v => TileMarks.Of(v.animalType) is not null);
        Assert.Contains(views, v => TileMarks.Of(v.animalType) is null);
        Assert.All(views, v => Assert.Equal(TileMarks.Of(v.animalType) is not null, v.Mark.Transform.ChildCount > 0));
        Assert.All(views, v => Assert.Equal(highContrast, v.Mark.ActiveSelf));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void HighContrastDealsExactlyTheSameBoard(int seed)
    {
        var plain = GameWorld.Start(seed, GameWorld.OneLevel(8, 6, 36));
        var board = GameWorld.Flatten(plain.Board.matrixAnimal);
        var contrast = GameWorld.Start(seed, GameWorld.OneLevel(8, 6, 36), settings: GameWorld.Settings(highContrast: true));
        Assert.Equal(board, GameWorld.Flatten(contrast.Board.matrixAnimal));
    }
}

/// <summary>Every mark inside its plate with a gap to the outline, thin or thick.</summary>
public class TileMarkPlaceTests
{
    /// <summary>Canvas units kept free between a mark and the tile's outline.</summary>
    private const float Gap = 6f;

    [Fact]
    public void EveryMarkKeepsClearOfTheOutlineSelectedOrNot()
    {
        // Two of each marked animal on a 4 x 4 board.
        var types = TileMarks.ByName.Keys.Select(n => Array.IndexOf(Content.TileNames, n)).ToArray();
        Assert.Equal(8, types.Length);
        var grid = new int[6, 6];
        for (int r = 0; r < 6; r++)
            for (int c = 0; c < 6; c++)
                grid[r, c] = r is > 0 and < 5 && c is > 0 and < 5 ? types[((r - 1) * 4 + c - 1) / 2] : -1;
        var store = Save.SaveFixture.Store();
        store.SetString(GameController.CLASSIC_KEY_ITEM_MATRIX, IntArrayPrefs.Encode(GameWorld.Flatten(grid)));
        var w = GameWorld.Start(store: store, levels: GameWorld.OneLevel(4, 4, 36), settings: GameWorld.Settings(highContrast: true));
        w.WaitForPlay();
        var views = Engine.Loop.FindAll<Item>().ToArray();
        Assert.Equal(8, views.Select(v => TileMarks.Of(v.animalType)).Distinct().Count());

        foreach (var view in views)
            foreach (bool selected in new[] { false, true })
            {
                view.setSetllected(selected);
                float inner = Templates.TileSize / 2f - (selected ? Item.SelectedOutlineWidth : Item.OutlineWidth);
                float reach = Reach(view);
                Assert.True(reach <= inner - Gap,
                            $"{Content.TileNames[view.animalType]}'s mark reaches {reach:0.0} from the centre, {(selected ? "the thick" : "the")} outline begins at {inner}");
            }
    }

    /// <summary>How far from the tile's centre, across or up, the tile's mark reaches.</summary>
    private static float Reach(Item view)
    {
        Matrix3x2.Invert(view.Transform.WorldMatrix(), out var toTile);
        float reach = 0f;
        foreach (var bar in view.Mark.Transform.Children)
        {
            var half = bar.Size / 2f;
            var m = bar.WorldMatrix() * toTile;
            foreach (var corner in new[] { new Vector2(-half.X, -half.Y), new Vector2(half.X, -half.Y), half, new Vector2(-half.X, half.Y) })
            {
                var p = Vector2.Transform(corner, m);
                reach = Math.Max(reach, Math.Max(Math.Abs(p.X), Math.Abs(p.Y)));
            }
        }
        return reach;
    }
}
