/*
 * Checks how a level table becomes an array of levels and how a damaged one is refused. Most tests
 * build JSON text with small helpers and pass it to LevelTable.Parse along with a name for
 * messages and the highest allowed picture count, here 36. The others go through Load or
 * TakeOrLoad with a real path. Refusals must arrive as LevelTableException, and the tests compare
 * its wording, so a changed message in the loader has to be changed here too. Only the read-ahead
 * test touches the static slot behind LevelTable.Preloaded, and it leaves that slot empty.
 */
using TestFiles;

namespace Critterbolt.Tests.Game;

public class LevelTableTests
{
    /// <summary>
    /// A row that passes the checks. Tests put it first, so a bad row after it must be reported as
    /// level 2, which shows that levels are counted from one and that a good row does not end the
    /// checking.
    /// </summary>
    private const string Good = "{\"row\":4,\"col\":4,\"maxItem\":3,\"time\":20,\"swapModeLv\":0}";

    /// <summary>
    /// Joins the rows as raw text without checking them, so a case can pass something that is no
    /// object at all, such as 7.
    /// </summary>
    private static string Table(params string[] rows) => "{\"levels\":[" + string.Join(",", rows) + "]}";

    [Fact]
    public void TheShippedTableLoadsAndGrowsFromSmallToLarge()
    {
        var levels = LevelTable.Load(Content.PathOf("levels.json"), Managers.TilePictures);
        Assert.True(levels.Length >= 40);
        Assert.Equal((4, 4), (levels[0].row, levels[0].col));
        Assert.True(levels[0].maxItem <= 4);
        // Up to most of the pictures: a board with every one of them would run out of moves too often.
        Assert.InRange(levels.Max(l => l.maxItem), Managers.TilePictures / 2, Managers.TilePictures);
        // With at most 10 rows and 8 columns, 80 cells can only be 10 by 8, so this and the next
        // check together require at least one level of the full size.
        Assert.Equal(80, levels.Max(l => l.row * l.col));
        Assert.All(levels, l => Assert.True(l.row <= 10 && l.col <= 8));
        // Every compaction mode is met once the first few levels are behind.
        Assert.Equal(8, levels.Skip(3).Select(l => l.swapModeLv).Distinct().Count());
    }

    [Fact]
    public void ATableReadAheadIsHandedOverOnceThenTheFileIsReadAgain()
    {
        var ahead = LevelTable.Parse(Table(Good, Good), "ahead.json", 36);
        // The task is already complete, so the hand-over below has nothing to wait for.
        LevelTable.Preload(Task.FromResult(ahead));
        var path = Content.PathOf("levels.json");
        // The path names the shipped file, yet the two-row array must come back as the same
        // object: a table read ahead wins over the path.
        Assert.Same(ahead, LevelTable.TakeOrLoad(path, Managers.TilePictures));
        Assert.Null(LevelTable.Preloaded);
        var read = LevelTable.TakeOrLoad(path, Managers.TilePictures);
        Assert.NotSame(ahead, read);
        // The table read ahead had two rows, so 40 or more can only have come from the file.
        Assert.True(read.Length >= 40);
    }

    /// <summary>
    /// Each row breaks one rule and must be reported under the field at fault. A 3 by 3 board has 9
    /// cells, which cannot all be paired, and the message blames col. A time of -100 leaves nothing
    /// because play lasts time + 100 seconds. The bare 7 is valid JSON with no fields, so only its
    /// level can be named.
    /// </summary>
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

    /// <summary>
    /// The time is text placed unquoted into the JSON, so cases can give numbers a float cannot
    /// hold, such as 1e400, or a quoted string such as "NaN".
    /// </summary>
    private static string Row(long row, long col, string time = "20") =>
        $"{{\"row\":{row},\"col\":{col},\"maxItem\":3,\"time\":{time},\"swapModeLv\":0}}";

    // Sizes whose product wraps in 32 bits, sides no screen can show, and clocks that end at
    // once or never.
    [Theory]
    [InlineData(65536, 65536, "20", "field \"row\" must be at most 20 cells (is 65536)")]
    [InlineData(2, 2147483647, "20", "field \"col\" must be at most 20 cells (is 2147483647)")]
    [InlineData(46341, 46342, "20", "field \"row\" must be at most 20 cells (is 46341)")]
    [InlineData(1, 400, "20", "field \"col\" must be at most 20 cells (is 400)")]
    [InlineData(400, 1, "20", "field \"row\" must be at most 20 cells (is 400)")]
    [InlineData(21, 2, "20", "field \"row\" must be at most 20 cells (is 21)")]
    [InlineData(4, 4, "-99.99", "field \"time\" leaves no time to play: time + 100 is 0.01 s, under 1 s")]
    [InlineData(4, 4, "-99.5", "field \"time\" leaves no time to play: time + 100 is 0.5 s, under 1 s")]
    [InlineData(4, 4, "-1e300", "field \"time\" leaves no time to play")]
    [InlineData(4, 4, "3e38", "field \"time\" makes a level that never ends: time + 100 is 3E+38 s, more than one day (86400 s)")]
    [InlineData(4, 4, "1e39", "field \"time\" makes a level that never ends")]
    [InlineData(4, 4, "86300.5", "field \"time\" makes a level that never ends")]
    [InlineData(4, 4, "1e400", "field \"time\" must be a finite number of seconds")]
    [InlineData(4, 4, "\"NaN\"", "field \"time\" must be a finite number of seconds")]
    public void SizesAndTimesOutsideTheLimitsAreRefused(long row, long col, string time, string what)
    {
        // In 32 bits 65536 * 65536 wraps to 0 and 46341 * 46342 turns negative, so a test on the
        // product alone could be fooled; each side has to be limited by itself. When both sides
        // are too long, the row is the one reported.
        var e = Assert.Throws<LevelTableException>(() => LevelTable.Parse(Table(Good, Row(row, col, time)), "levels.json", 36));
        Assert.Contains("level table levels.json, level 2, " + what, e.Message);
    }

    /// <summary>
    /// The last accepted values on each side: 20 by 20 is the largest board, 1 by 2 the smallest
    /// with an even number of cells, -99 leaves exactly 1 s of play and 86300 exactly 86400 s.
    /// </summary>
    [Theory]
    [InlineData(20, 20, "20")]
    [InlineData(1, 2, "20")]
    [InlineData(4, 4, "-99")]
    [InlineData(4, 4, "86300")]
    public void SizesAndTimesAtTheLimitsAreKept(int row, int col, string time)
    {
        var levels = LevelTable.Parse(Table(Good, Row(row, col, time)), "levels.json", 36);
        Assert.Equal((row, col), (levels[1].row, levels[1].col));
        // The invariant culture reads the text as JSON writes numbers, whatever the machine's
        // locale.
        Assert.Equal(float.Parse(time, System.Globalization.CultureInfo.InvariantCulture), levels[1].time);
    }

    [Theory]
    [InlineData("", "not valid JSON at line 1, column 1")]
    [InlineData("{\"levels\": [\n  {\"row\": 4,, \"col\": 4}]}", "not valid JSON at line 2, column 13")]
    [InlineData("{\"levels\":[]}", "no levels")]
    [InlineData("{\"stages\":[]}", "no \"levels\" list")]
    [InlineData("[1,2]", "no \"levels\" list")]
    public void ATableWithoutRowsIsRefused(string json, string what)
    {
        var e = Assert.Throws<LevelTableException>(() => LevelTable.Parse(json, "levels.json", 36));
        Assert.Contains(what, e.Message);
    }

    private const string HalfAPair = "has a name or text with half a character pair escaped (such as \\ud800 alone)";

    // Half a UTF-16 pair escaped in a name ended the game with an InvalidOperationException (the
    // reader cannot compare such a name with "levels"); columns are counted as an editor counts
    // them, in characters, not in bytes of UTF-8.
    [Theory]
    [InlineData("{\"\\ud800levels\":[]}", HalfAPair + " at line 1, column 2")]
    [InlineData("{\"levels\":[\n  {\"row\":4,\"col\":4,\"maxItem\":3,\"time\":20,\"swapModeLv\":0,\"\\udfffx\":1}]}", HalfAPair + " at line 2, column 57")]
    [InlineData("{\"levels\":[], \"\\ud83d\\u0041\":0}", HalfAPair + " at line 1, column 15")]
    // Before the name looked up, such a name was passed over: the damaged table played unsaid.
    [InlineData("{\"\\ud800levels\":[], \"levels\":[{\"row\":4,\"col\":4,\"maxItem\":3,\"time\":20,\"swapModeLv\":0}]}", HalfAPair + " at line 1, column 2")]
    [InlineData("{\"levels\":[{\"\\udfffx\":1,\"row\":4,\"col\":4,\"maxItem\":3,\"time\":20,\"swapModeLv\":0}]}", HalfAPair + " at line 1, column 13")]
    [InlineData("{\"é\": 1,, }", "is not valid JSON at line 1, column 9")]
    [InlineData("{\"levels\": [\n  \"🦊🦊\",, 1]}", "is not valid JSON at line 2, column 8")]
    public void ATableTheReaderCannotReadIsRefusedSayingWhereFromOne(string json, string problem)
    {
        // For a bad name the column is that of its opening quote: in the third case {"levels":[],
        // and a space fill columns 1 to 14, so the name starts at 15. Each fox counts as one
        // column although it takes two UTF-16 units and four bytes, which puts the second comma at
        // column 8 and not at 10 or 14.
        var e = Assert.Throws<LevelTableException>(() => LevelTable.Parse(json, "levels.json", 36));
        // The whole message is compared, so nothing may follow the position.
        Assert.Equal($"level table levels.json {problem}", e.Message);
    }

    // A pipe in its place hung the start; a link to /dev/zero was read until memory ran out.
    [Theory]
    [InlineData(StandIns.Folder)]
    [InlineData(StandIns.Pipe)]
    [InlineData(StandIns.Zero)]
    [InlineData(StandIns.Huge)]
    public async Task AnythingButAPlainFileOfTableSizeIsNamedAsWhatItIs(string what)
    {
        // A fresh name for each case keeps runs from meeting in the same folder.
        var dir = Path.Combine(Path.GetTempPath(), "critterbolt-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "levels.json");
            StandIns.Make(path, what, System.Text.Encoding.UTF8.GetBytes(Table(Good)), LevelTable.MaxFileBytes + 1);
            // Load blocks its thread, so it runs on another one and the wait is limited to 10 s. A
            // load that hangs then fails the test with a TimeoutException, which is not the
            // expected type, instead of stalling the run; the wait ends but the load itself is not
            // cancelled.
            var e = await Assert.ThrowsAsync<LevelTableException>(() => Task.Run(() => LevelTable.Load(path, 36)).WaitAsync(TimeSpan.FromSeconds(10)));
            Assert.StartsWith($"level table {path} ", e.Message, StringComparison.Ordinal);
            Assert.Contains(StandIns.Said(what, LevelTable.MaxFileBytes), e.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void AMissingTableSaysWhichFile()
    {
        // The folder is never created, so the file's parent is missing as well as the file.
        var path = Path.Combine(Path.GetTempPath(), "critterbolt-missing-" + Guid.NewGuid(), "levels.json");
        var e = Assert.Throws<LevelTableException>(() => LevelTable.Load(path, 36));
        Assert.Contains(path, e.Message);
        Assert.Contains("missing", e.Message);
    }

    [Fact]
    public void AGoodRowIsReadAsWritten()
    {
        // Uses 36 pictures and mode 7, the highest accepted values, to show that both limits are
        // inclusive.
        var levels = LevelTable.Parse(Table(Good, "{\"row\":10,\"col\":8,\"maxItem\":36,\"time\":42.5,\"swapModeLv\":7}"), "t", 36);
        // The expected level is a new object, so this rests on levels comparing by value. 42.5 is
        // exact in a float and needs no tolerance.
        Assert.Equal(new Level { row = 10, col = 8, maxItem = 36, time = 42.5f, swapModeLv = GameController.SWAP_GAME_MODE.SWAP_4_DIRECTION }, levels[1]);
    }
}
