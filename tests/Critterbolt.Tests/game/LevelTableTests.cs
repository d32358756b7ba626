using Xunit;

namespace Critterbolt.Tests.Game;

public class LevelTableTests
{
    private const string Good = "{\"row\":4,\"col\":4,\"maxItem\":3,\"time\":20,\"swapModeLv\":0}";

    private static string Table(params string[] rows) => "{\"levels\":[" + string.Join(",", rows) + "]}";

    [Fact]
    public void TheShippedTableLoadsAndGrowsFromSmallToLarge()
    {
        var levels = LevelTable.Load(Content.PathOf("levels.json"), Managers.TilePictures);
        Assert.True(levels.Length >= 40);
        Assert.Equal((4, 4), (levels[0].row, levels[0].col));
        Assert.True(levels[0].maxItem <= 4);
        Assert.Equal(36, levels.Max(l => l.maxItem));
        Assert.Equal(80, levels.Max(l => l.row * l.col));
        Assert.All(levels, l => Assert.True(l.row <= 10 && l.col <= 8));
        // Every compaction mode is met once the first few levels are behind.
        Assert.Equal(8, levels.Skip(3).Select(l => l.swapModeLv).Distinct().Count());
    }

    [Theory]
    [InlineData("{\"row\":3,\"col\":3,\"maxItem\":3,\"time\":20,\"swapModeLv\":0}", "level 2, field \"col\"", "odd number of cells")]
    [InlineData("{\"row\":0,\"col\":4,\"maxItem\":3,\"time\":20,\"swapModeLv\":0}", "level 2, field \"row\"", "at least 1")]
    [InlineData("{\"row\":4,\"col\":-2,\"maxItem\":3,\"time\":20,\"swapModeLv\":0}", "level 2, field \"col\"", "at least 1")]
    [InlineData("{\"row\":4,\"col\":4,\"maxItem\":0,\"time\":20,\"swapModeLv\":0}", "level 2, field \"maxItem\"", "between 1 and 36")]
    [InlineData("{\"row\":4,\"col\":4,\"maxItem\":37,\"time\":20,\"swapModeLv\":0}", "level 2, field \"maxItem\"", "between 1 and 36")]
    [InlineData("{\"row\":4,\"col\":4,\"maxItem\":3,\"time\":-100,\"swapModeLv\":0}", "level 2, field \"time\"", "no time")]
    [InlineData("{\"row\":4,\"col\":4,\"maxItem\":3,\"time\":20,\"swapModeLv\":8}", "level 2, field \"swapModeLv\"", "0 to 7")]
    [InlineData("{\"row\":4,\"col\":4,\"maxItem\":3,\"swapModeLv\":0}", "level 2, field \"time\"", "missing")]
    [InlineData("{\"row\":\"4\",\"col\":4,\"maxItem\":3,\"time\":20,\"swapModeLv\":0}", "level 2, field \"row\"", "whole number")]
    [InlineData("{\"row\":4.5,\"col\":4,\"maxItem\":3,\"time\":20,\"swapModeLv\":0}", "level 2, field \"row\"", "whole number")]
    [InlineData("7", "level 2", "not an object")]
    public void ABrokenRowIsRefusedNamingItsLevelAndField(string row, string where, string what)
    {
        var e = Assert.Throws<LevelTableException>(() => LevelTable.Parse(Table(Good, row), "levels.json", 36));
        Assert.Contains(where, e.Message);
        Assert.Contains(what, e.Message);
        Assert.Contains("levels.json", e.Message);
    }

    [Theory]
    [InlineData("", "not valid JSON")]
    [InlineData("{\"levels\":[]}", "no levels")]
    [InlineData("{\"stages\":[]}", "no \"levels\" list")]
    [InlineData("[1,2]", "no \"levels\" list")]
    public void ATableWithoutRowsIsRefused(string json, string what)
    {
        var e = Assert.Throws<LevelTableException>(() => LevelTable.Parse(json, "levels.json", 36));
        Assert.Contains(what, e.Message);
    }

    [Fact]
    public void AMissingTableSaysWhichFile()
    {
        var path = Path.Combine(Path.GetTempPath(), "critterbolt-missing-" + Guid.NewGuid(), "levels.json");
        var e = Assert.Throws<LevelTableException>(() => LevelTable.Load(path, 36));
        Assert.Contains(path, e.Message);
        Assert.Contains("missing", e.Message);
    }

    [Fact]
    public void AGoodRowIsReadAsWritten()
    {
        var levels = LevelTable.Parse(Table(Good, "{\"row\":10,\"col\":8,\"maxItem\":36,\"time\":42.5,\"swapModeLv\":7}"), "t", 36);
        Assert.Equal(new Level { row = 10, col = 8, maxItem = 36, time = 42.5f, swapModeLv = GameController.SWAP_GAME_MODE.SWAP_4_DIRECTION }, levels[1]);
    }
}
