using System.Globalization;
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
    [InlineData("panda", "elephant")]
    [InlineData("koala", "raccoon")]
    [InlineData("mouse-face", "rabbit-face")]
    [InlineData("lion", "tiger-face")]
    [InlineData("lion", "fox")]
    [InlineData("lion", "cat-face")]
    [InlineData("tiger-face", "fox")]
    [InlineData("tiger-face", "cat-face")]
    [InlineData("fox", "cat-face")]
    [InlineData("butterfly", "lady-beetle")]
    public void LookAlikesEachHaveTheirOwnMark(string a, string b)
    {
        var ta = Array.IndexOf(Content.TileNames, a);
        var tb = Array.IndexOf(Content.TileNames, b);
        Assert.NotNull(TileMarks.Of(ta));
        Assert.NotNull(TileMarks.Of(tb));
        Assert.NotEqual(TileMarks.Of(ta), TileMarks.Of(tb));
        Assert.Equal(TileMarks.ByName.Count, TileMarks.ByName.Values.Select(m => m.Shape).Distinct().Count());
        Assert.Null(TileMarks.Of(Array.IndexOf(Content.TileNames, "frog")));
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
        var views = MarkedBoard();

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

    /// <summary>Two of each marked animal, in high contrast: an 8 x 4 board.</summary>
    internal static Item[] MarkedBoard()
    {
        var types = TileMarks.ByName.Keys.Select(n => Array.IndexOf(Content.TileNames, n)).ToArray();
        Assert.Equal(16, types.Length);
        var grid = new int[10, 6];
        for (int r = 0; r < 10; r++)
            for (int c = 0; c < 6; c++)
                grid[r, c] = r is > 0 and < 9 && c is > 0 and < 5 ? types[((r - 1) * 4 + c - 1) / 2] : -1;
        var store = Save.SaveFixture.Store();
        store.SetString(GameController.CLASSIC_KEY_ITEM_MATRIX, IntArrayPrefs.Encode(GameWorld.Flatten(grid)));
        var w = GameWorld.Start(store: store, levels: GameWorld.OneLevel(8, 4, 36), settings: GameWorld.Settings(highContrast: true));
        w.WaitForPlay();
        var views = Engine.Loop.FindAll<Item>().ToArray();
        Assert.Equal(16, views.Select(v => TileMarks.Of(v.animalType)).Distinct().Count());
        return views;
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

/// <summary>Every mark beside its animal, not on it: the picture's ears and eyes are part of the
/// picture, so a mark over almost none of its opaque pixels is over none of them.</summary>
public class TileMarkOverPictureTests
{
    /// <summary>The most of a mark's area the picture may cover (a wing's or a cheek's rim).</summary>
    private const double MostCovered = 0.03;

    [Fact]
    public void EveryMarkLiesWhereItsPictureLeavesThePlateBare()
    {
        var covered = new List<string>();
        // As the board is scanned for a pair; the one tile picked steps its mark in past the thick
        // outline, over its picture for that moment.
        foreach (var view in TileMarkPlaceTests.MarkedBoard().DistinctBy(v => v.animalType))
        {
            double share = Covered(view);
            if (share > MostCovered) covered.Add($"{Content.TileNames[view.animalType]}: {share:P1}");
        }
        Assert.True(covered.Count == 0, "marks over their pictures: " + string.Join(", ", covered));
    }

    /// <summary>The share of the mark's area that lies over opaque pixels of the animal, sampled
    /// at the picture's own pixels.</summary>
    private static double Covered(Item view)
    {
        var name = view.animalType.ToString("00", CultureInfo.InvariantCulture) + "-" + Content.TileNames[view.animalType] + ".png";
        var png = Critterbolt.EndToEnd.Png.Read(Content.PathOf("tiles/" + name));
        Matrix3x2.Invert(view.Transform.WorldMatrix(), out var toTile);
        var bars = view.Mark.Transform.Children.Select(b =>
        {
            Matrix3x2.Invert(b.WorldMatrix() * toTile, out var toBar);
            return (toBar, Half: b.Size / 2f);
        }).ToArray();
        var picture = view.imgItemAnimal.Transform;
        float k = MathF.Min(picture.Size.X / png.Width, picture.Size.Y / png.Height);
        int opaque = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                // The pixel's centre on the tile (y up), the picture centred where it is drawn.
                var p = picture.LocalPosition + new Vector2((x + 0.5f - png.Width / 2f) * k, (png.Height / 2f - y - 0.5f) * k);
                if (png.Rgba[(y * png.Width + x) * 4 + 3] > 40 && bars.Any(b => Inside(Vector2.Transform(p, b.toBar), b.Half))) opaque++;
            }
        double area = bars.Sum(b => 4.0 * b.Half.X * b.Half.Y);
        return opaque * k * k / area;
    }

    private static bool Inside(Vector2 p, Vector2 half) => Math.Abs(p.X) <= half.X && Math.Abs(p.Y) <= half.Y;
}
