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
